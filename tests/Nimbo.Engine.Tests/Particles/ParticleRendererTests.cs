/*
 * Checks what the particle renderer sends to the device, by reading the draws that RecordingDevice
 * kept from the last frame. Tests emit a known number of particles, step the kit so that the world
 * draws, and compare vertices, indices, colours, material and draw order with the particles' own
 * data. A particle becomes one quad of 4 vertices and 6 indices, with corners in the order bottom
 * left, top left, top right, bottom right as the camera sees them. The kit's camera looks along z,
 * so unless a test turns it, x and y in the vertices are the view's right and up.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticleRendererTests
{
    [Fact]
    public void All_live_particles_go_in_one_draw_as_camera_facing_quads_with_the_default_material()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startSize = new ParticleFloat(2f);
        ps.startColor = new ParticleColor(new Color(1f, 0f, 0f, 1f));
        ps.shape.shapeType = ParticleShapeType.Box;
        // No depth, so the particles lie in one plane, and their different x and y let the test
        // match each quad to its particle.
        ps.shape.boxSize = new Vector3(6f, 6f, 0f);
        ps.Play();
        ps.Emit(3);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(ParticleSystemRenderer.AlphaBlendedShaderName, draw.ShaderName);
        Assert.Equal(BlendMode.Alpha, draw.Blend);
        // Three particles in one draw: 3 * 4 vertices and 3 * 6 indices.
        Assert.Equal(12, draw.VertexCount);
        Assert.Equal(18, draw.IndexCount);
        Assert.Equal(kit.IdOf(ParticleSystemRenderer.SoftDot), draw.GetTextureId("_MainTex"));
        for (int i = 0; i < 3; i++)
        {
            RenderVertex[] quad = draw.Vertices.Skip(i * 4).Take(4).ToArray();
            Vector3 centre = ps.Particles[i].position;
            // Square, 2 x 2, in the camera's view plane, around the particle, red.
            Assert.All(quad, v => Assert.Equal(centre.z, v.position.z, 4));
            Assert.Equal(centre.x - 1f, quad[0].position.x, 4);
            Assert.Equal(centre.y - 1f, quad[0].position.y, 4);
            Assert.Equal(centre.x + 1f, quad[2].position.x, 4);
            Assert.Equal(centre.y + 1f, quad[2].position.y, 4);
            Assert.All(quad, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
            // Indices count through the whole draw, so the second quad has 4, 5, 6, 4, 6, 7.
            // Subtracting 4 per earlier quad must give the same two triangles each time.
            Assert.Equal(new[] { 0u, 1u, 2u, 0u, 2u, 3u }, draw.Indices.Skip(i * 6).Take(6).Select(x => x - (uint)(i * 4)));
        }
    }

    [Fact]
    public void Quads_turn_with_the_camera_and_with_their_rotation()
    {
        using var kit = new ParticleKit();
        // Turned 90 degrees about y and placed at x = -10, the camera looks along +x at the
        // origin, so the quad must lie in the plane x = 0.
        kit.Camera.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        kit.Camera.Transform.Position = new Vector3(-10f, 0f, 0f);
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startRotation = new ParticleFloat(90f);
        ps.Play();
        ps.Emit(1);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Vector3 right = kit.Camera.Transform.Right, up = kit.Camera.Transform.Up;
        // Turned a quarter counter-clockwise: the quad's first corner sits at +right -up of the view.
        Vector3 corner = draw.Vertices[0].position;
        Assert.Equal(0f, corner.x, 4);
        // Unturned, corner 0 is at (-0.5, -0.5) in view axes. A quarter turn counter-clockwise
        // maps (x, y) to (-y, x), which gives (0.5, -0.5).
        Assert.Equal(0.5f, Vector3.Dot(corner, right), 4);
        Assert.Equal(-0.5f, Vector3.Dot(corner, up), 4);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_shape_the_quads_as_particles_age()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startLifetime = new ParticleFloat(1f);
        ps.startSize = new ParticleFloat(2f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = new Color(1f, 1f, 1f, 1f);
        ps.colorOverLifetime.end = new Color(0f, 1f, 1f, 0f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = 1f;
        ps.sizeOverLifetime.end = 0f;
        ps.Play();
        ps.Emit(1);
        // Emitted before the first frame, the particle ages in all five and is at 0.5 of its 1 s
        // life, halfway between start and end.
        kit.Step(5);

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        // Size 2 times the factor 0.5 gives a width of 1. The expected colour goes through
        // ToColor32 so that it is rounded to bytes like a real colour.
        Assert.Equal(1f, draw.Vertices[2].position.x - draw.Vertices[0].position.x, 4);
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.5f).ToColor32(), draw.Vertices[0].color);
    }

    [Fact]
    public void A_shared_material_is_used_and_sorting_order_places_the_draw_among_other_renderers()
    {
        using var kit = new ParticleKit();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.texture = new Texture2D(2, 2);
        sprite.sortingOrder = 5;
        ParticleSystem ps = kit.AddQuiet("fx");
        var renderer = ps.GetComponent<ParticleSystemRenderer>()!;
        var additive = new Material(ParticleSystemRenderer.AdditiveShaderName) { MainTexture = new Texture2D(4, 4) };
        renderer.sharedMaterials = new Material?[] { additive };
        ps.Play();
        ps.Emit(2);

        // The sprite has order 5. At 10 the particles are drawn after it, and at 0 before it, so
        // the list of shader names shows the sorting.
        renderer.sortingOrder = 10;
        kit.Step();
        Assert.Equal(new[] { "Nimbo/Unlit/Texture", ParticleSystemRenderer.AdditiveShaderName }, kit.Device.LastFrameDraws.Select(d => d.ShaderName));
        Assert.Equal(BlendMode.Additive, kit.Device.LastFrameDraws.Last().Blend);
        Assert.Equal(kit.IdOf(additive.MainTexture!), kit.Device.LastFrameDraws.Last().GetTextureId("_MainTex"));

        renderer.sortingOrder = 0;
        kit.Step();
        Assert.Equal(new[] { ParticleSystemRenderer.AdditiveShaderName, "Nimbo/Unlit/Texture" }, kit.Device.LastFrameDraws.Select(d => d.ShaderName));
    }

    [Fact]
    public void No_draw_without_live_particles_and_particles_out_of_view_are_culled()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.Play();
        // The system is playing, but its rate is 0, so it has no particles and must make no draw
        // at all.
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);

        ps.Emit(1);
        // These are local particles, so the one already emitted goes with the object out of view
        // and comes back with it.
        ps.Transform.Position = new Vector3(500f, 0f, 0f);
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
        ps.Transform.Position = Vector3.zero;
        kit.Step();
        Assert.Single(kit.Device.LastFrameDraws);
    }

    [Fact]
    public void The_draw_follows_the_particle_count_as_it_falls_and_rises_again()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.shape.shapeType = ParticleShapeType.Box;
        ps.shape.boxSize = new Vector3(6f, 6f, 0f);
        ps.Play();
        var seen = new List<(int Vertices, int Indices)>();
        foreach (int emit in new[] { 3, 0, 2 })
        {
            // Zero marks the shrinking round: the system is cleared and holds one particle. The
            // rounds therefore draw 3, 1 and then 1 + 2 = 3 particles.
            if (emit == 0) { ps.Clear(); ps.Emit(1); }
            else ps.Emit(emit);
            kit.Step();
            RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
            seen.Add((draw.VertexCount, draw.IndexCount));
            // Checked again in every round, so vertices or indices left from a larger or smaller
            // earlier draw would be noticed.
            for (int q = 0; q < ps.ParticleCount; q++)
            {
                RenderVertex[] quad = draw.Vertices.Skip(q * 4).Take(4).ToArray();
                Vector3 centre = ps.Particles[q].position;
                Assert.Equal(centre.x, (quad[0].position.x + quad[2].position.x) * 0.5f, 4);
                Assert.Equal(centre.y, (quad[0].position.y + quad[2].position.y) * 0.5f, 4);
                Assert.Equal(new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) }, quad.Select(v => v.uv));
                Assert.Equal(new[] { 0u, 1u, 2u, 0u, 2u, 3u }, draw.Indices.Skip(q * 6).Take(6).Select(x => x - (uint)(q * 4)));
            }
        }
        Assert.Equal(new[] { (12, 18), (4, 6), (12, 18) }, seen);
    }

    [Fact]
    public void Culling_follows_a_paused_system_whose_object_moves_and_particles_emitted_elsewhere()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.Play();
        ps.Emit(1);
        ps.Pause();
        kit.Step();
        Assert.Single(kit.Device.LastFrameDraws);

        // The view is 40 units high: 100 to the right is out of it. Paused, the particles stay as they are.
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        // A paused system does not advance, so the bounds used for culling have to follow the
        // object without a simulation step.
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
        ps.Transform.Position = Vector3.zero;
        kit.Step();
        Assert.Single(kit.Device.LastFrameDraws);

        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.Clear();
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        // The reverse case: the particle is born at x = 100 and stays there in world space while
        // the object returns to the origin. Culling by the object's place would wrongly draw it.
        // Emit works here although the system is still paused.
        ps.Emit(1);
        ps.Transform.Position = Vector3.zero;
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
    }
}
