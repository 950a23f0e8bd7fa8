/*
 * Checks that a particle effect written as a template document is read in full, and that objects
 * built from it are repeatable and independent. Parse turns the text into a TemplateDocument, and
 * Instantiate builds an object whose creation steps have run, so the system is already playing
 * when the test receives it. The tests share one document and compare its numbers with component
 * fields, then compare particles after a few frames. The fixed randomSeed in the document is what
 * lets separate builds emit the same particles.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticleTemplateTests
{
    /// <summary>
    /// The tests repeat these numbers, so a change here needs the same change in the assertions.
    /// Some entries are left out on purpose of the checks: startSpeed has no mode and the first
    /// burst has no cycles, which tests the defaults.
    /// </summary>
    private const string Document = """
        {
          "name": "Sparks",
          "components": [
            { "type": "ParticleSystem", "fields": {
                "duration": 0.5, "loop": false, "playOnAwake": true, "simulationSpeed": 2, "startDelay": 0.1,
                "startLifetime": { "mode": "RandomBetweenTwo", "min": 0.2, "max": 0.4 },
                "startSpeed": { "constant": 3 },
                "startSize": { "mode": "RandomBetweenTwo", "min": 0.1, "max": 0.3 },
                "startRotation": { "constant": 45 },
                "startColor": { "mode": "RandomBetweenTwo", "min": [1, 0, 0, 1], "max": [1, 1, 0, 1] },
                "gravityModifier": 0.5, "maxParticles": 40, "simulationSpace": "World", "randomSeed": 1234,
                "emission": { "rateOverTime": 20, "bursts": [ { "time": 0, "count": 8 }, { "time": 0.2, "count": 2, "cycles": 3, "interval": 0.05 } ] },
                "shape": { "shapeType": "Sphere", "radius": 0.25 },
                "colorOverLifetime": { "enabled": true, "start": [1, 1, 1, 1], "end": [1, 1, 1, 0] },
                "sizeOverLifetime": { "enabled": true, "curve": [[0, 1], [1, 0.5]] } } },
            { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 7 } },
            { "type": "TrailRenderer", "fields": { "time": 0.4, "startWidth": 0.3, "endWidth": 0.1, "startColor": [1, 0.5, 0, 1], "endColor": [1, 0, 0, 0], "minVertexDistance": 0.05 } }
          ]
        }
        """;

    [Fact]
    public void Every_setting_comes_from_the_template_document()
    {
        using var kit = new ParticleKit();
        SceneObject o = TemplateDocument.Parse(Document, "fx/sparks.prefab").Instantiate();
        ParticleSystem ps = o.GetComponent<ParticleSystem>()!;

        Assert.Equal((0.5f, false, 2f, 0.1f), (ps.duration, ps.loop, ps.SimulationSpeed, ps.startDelay));
        Assert.Equal((ParticleValueMode.RandomBetweenTwo, 0.2f, 0.4f), (ps.startLifetime.mode, ps.startLifetime.min, ps.startLifetime.max));
        // The document gives just a constant for startSpeed, and the mode must then be Constant.
        Assert.Equal((ParticleValueMode.Constant, 3f), (ps.startSpeed.mode, ps.startSpeed.constant));
        Assert.Equal(new Color(1f, 1f, 0f, 1f), ps.startColor.max);
        Assert.Equal((0.5f, 40, ParticleSimulationSpace.World, 1234u), (ps.gravityModifier, ps.maxParticles, ps.simulationSpace, ps.randomSeed));
        Assert.Equal(20f, ps.emission.rateOverTime);
        // The first burst names no cycles and must get 1.
        Assert.Equal(new[] { (0f, 8, 1), (0.2f, 2, 3) }, ps.emission.bursts!.Select(b => (b.time, b.count, b.cycles)));
        Assert.Equal((ParticleShapeType.Sphere, 0.25f), (ps.shape.shapeType, ps.shape.radius));
        Assert.True(ps.colorOverLifetime.enabled);
        // The curve's pairs are time and value, so at the end of life, time 1, the factor is 0.5.
        Assert.Equal(0.5f, ps.sizeOverLifetime.curve!.Evaluate(1f), 4);
        Assert.Equal(7, o.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        TrailRenderer trail = o.GetComponent<TrailRenderer>()!;
        Assert.Equal((0.4f, 0.3f, 0.1f, 0.05f), (trail.time, trail.startWidth, trail.endWidth, trail.minVertexDistance));
        Assert.True(ps.IsPlaying); // played on awake
    }

    [Fact]
    public void Two_builds_of_one_document_and_a_clone_of_a_build_emit_the_same_particles_and_share_no_settings()
    {
        using var kit = new ParticleKit();
        TemplateDocument doc = TemplateDocument.Parse(Document, "fx/sparks.prefab");
        ParticleSystem a = doc.Instantiate().GetComponent<ParticleSystem>()!;
        ParticleSystem b = doc.Instantiate().GetComponent<ParticleSystem>()!;
        // Cloned before any frame has run, so the copy starts from the same point as the two
        // builds.
        ParticleSystem c = EngineObject.Instantiate(a.SceneObject).GetComponent<ParticleSystem>()!;
        kit.Step(4);

        Particle[] expected = a.Particles.ToArray();
        // Two empty arrays would also be equal, so the comparison needs at least one live particle
        // to mean anything.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, b.Particles.ToArray());
        Assert.Equal(expected, c.Particles.ToArray());
        Assert.All(expected, p => Assert.InRange(p.lifetime, 0.2f, 0.4f));

        // Writes into an array element and a nested value of the clone. If the clone shared either
        // with its source, the 8 and 0.3 read below would have changed too.
        c.emission.bursts![0].count = 99;
        c.startSize.max = 5f;
        Assert.Equal(8, a.emission.bursts![0].count);
        Assert.Equal(0.3f, a.startSize.max);
    }

    [Fact]
    public void Another_seed_gives_other_particles()
    {
        using var kit = new ParticleKit();
        TemplateDocument doc = TemplateDocument.Parse(Document, "fx/sparks.prefab");
        ParticleSystem a = doc.Instantiate().GetComponent<ParticleSystem>()!;
        ParticleSystem b = doc.Instantiate().GetComponent<ParticleSystem>()!;
        // The build is already playing with the document's seed. Stopping and playing again starts
        // a new cycle, which takes up the new seed, and since no frame has run, both systems still
        // start together.
        b.Stop();
        b.Clear();
        b.randomSeed = 99;
        b.Play();
        kit.Step(4);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        // Sizes are drawn from 0.1 to 0.3, so another seed shows up as another sequence of values,
        // while the number of particles must stay the same.
        Assert.NotEqual(a.Particles.ToArray().Select(p => p.startSize), b.Particles.ToArray().Select(p => p.startSize));
    }
}
