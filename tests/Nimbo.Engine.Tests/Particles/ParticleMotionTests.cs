/*
 * Checks where particles are born, how they move and at what point of the frame they are advanced.
 * Some tests read ps.Particles directly, while those about simulation space and scale read the
 * recorded vertices, because there the object's transform shows in the drawn result. Emit creates
 * particles at once, so a test can change the transform between birth and the next Step. The last
 * test fixes the order within a frame: late steps, then particles, then drawing.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticleMotionTests
{
    [Fact]
    public void Gravity_pulls_particles_down_each_frame()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.gravityModifier = 1f;
        ps.Play();
        ps.Emit(1);
        kit.Step(2);
        Particle p = ps.Particles[0];
        Assert.Equal(-2f * ParticleSystem.Gravity * 0.1f, p.velocity.y, 4);
        // Velocity is updated before position, so the two frames move the particle by 1 and then 2
        // units of Gravity * 0.01, together 3. Moving first would give 1.
        Assert.Equal(-3f * ParticleSystem.Gravity * 0.01f, p.position.y, 4);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_follow_the_object_and_world_particles_stay_behind(ParticleSimulationSpace space, float expectedX)
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.simulationSpace = space;
        ps.startSize = new ParticleFloat(1f);
        ps.Play();
        ps.Emit(1);
        // Moved after Emit and before the first frame, so the drawn quad tells whether the
        // particle kept its birth place (0) or follows the object (5).
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        // The average of a quad's four corners is its centre.
        float centreX = draw.Vertices.Take(4).Average(v => v.position.x);
        Assert.Equal(expectedX, centreX, 4);
    }

    [Fact]
    public void World_particles_take_the_objects_scale_at_emission_and_local_ones_scale_with_it_later()
    {
        using var kit = new ParticleKit();
        ParticleSystem local = kit.AddQuiet("local");
        ParticleSystem world = kit.AddQuiet("world");
        world.simulationSpace = ParticleSimulationSpace.World;
        foreach (ParticleSystem ps in new[] { local, world })
        {
            ps.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            ps.Play();
            ps.Emit(1);
            // The scale changes after birth: a world particle keeps the 2 it was born with, while
            // a local one is drawn with the current 3.
            ps.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        }
        kit.Step();

        // Corners 0 and 3 are the two ends of the bottom edge, so their x difference is the width.
        // The expected order relies on the local system being drawn first.
        float[] widths = kit.Device.LastFrameDraws.Select(d => d.Vertices[3].position.x - d.Vertices[0].position.x).ToArray();
        Assert.Equal(new[] { 3f, 2f }, widths);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Box)]
    public void Shapes_place_and_aim_new_particles(ParticleShapeType type)
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startSpeed = new ParticleFloat(1f);
        ps.shape.shapeType = type;
        ps.shape.radius = 2f;
        ps.shape.angle = 30f;
        ps.shape.boxSize = new Vector3(1f, 2f, 3f);
        ps.maxParticles = 500;
        ps.Play();
        ps.Emit(500);

        // No frame has run, so these are the positions and velocities given at birth.
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(1f, p.velocity.magnitude, 4);
            switch (type)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.zero, p.position);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.InRange(p.position.magnitude, 0f, 2.0001f);
                    // A sphere particle flies straight out from the centre, so its unit direction
                    // and its velocity of length 1 have a dot product of 1.
                    Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(p.position), p.velocity), 3);
                    break;
                case ParticleShapeType.Box:
                    // boxSize is the full extent, so positions reach half of it to either side:
                    // 0.5, 1 and 1.5.
                    Assert.InRange(p.position.x, -0.5f, 0.5f);
                    Assert.InRange(p.position.y, -1f, 1f);
                    Assert.InRange(p.position.z, -1.5f, 1.5f);
                    Assert.Equal(Vector3.up, p.velocity);
                    break;
                case ParticleShapeType.Cone:
                    // Cone particles start on a flat disc of radius 2 and lean at most 30 degrees
                    // from up. The small margins allow for float rounding.
                    Assert.Equal(0f, p.position.y);
                    Assert.InRange(p.position.magnitude, 0f, 2.0001f);
                    Assert.InRange(Vector3.Angle(Vector3.up, p.velocity), 0f, 30.01f);
                    break;
            }
        }
        // The spread is real, not one repeated value.
        Assert.True(ps.Particles.ToArray().Select(p => p.velocity).Distinct().Count() > 400 || type == ParticleShapeType.Box);
    }

    [Fact]
    public void Systems_advance_after_the_late_steps_and_before_drawing()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        // World space keeps the birth position in the particle itself. If the system advanced
        // before LateUpdate, it would read 0 instead of 3.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.emission.bursts = new[] { new ParticleBurst(0f, 1) };
        ps.SceneObject.AddComponent<MoveInLateStep>();
        ps.Play();
        kit.Step();

        // Emitted where the late step put the object, and drawn in the same frame.
        Assert.Equal(new Vector3(3f, 0f, 0f), ps.Particles[0].position);
        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(3f, draw.Vertices.Take(4).Average(v => v.position.x), 4);
    }

    private sealed class MoveInLateStep : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position = new Vector3(3f, 0f, 0f);
    }
}
