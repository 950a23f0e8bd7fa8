/*
 * Checks the life of a system and its particles: playing, pausing, stopping, clearing, the clock,
 * and when the system ends by itself. Tests step the world in 0.1 s frames and compare counts,
 * ages and ps.Time with values worked out by hand. Those values rest on one rule: a particle has
 * age 0 at the end of the frame that emits it, and dies in the frame where its age reaches its
 * lifetime. Stop ends emission but leaves live particles, while Clear removes particles but leaves
 * the system playing.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticlePlaybackTests
{
    [Fact]
    public void Particles_die_on_the_frame_their_lifetime_ends()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startLifetime = new ParticleFloat(0.5f);
        ps.emission.rateOverTime = 10f;
        ps.Play();
        var counts = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            kit.Step();
            counts.Add(ps.ParticleCount);
        }
        // The first particle has age 0 after frame 1 and reaches 0.5 in frame 6, where a new one
        // replaces it, so the count settles at 5.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 5, 5 }, counts);
        // After eight frames the oldest survivor, from frame 4, sits at index 0 with age 0.4.
        Assert.Equal(0.4f, ps.Particles[0].age, 4);
    }

    [Fact]
    public void Setting_the_time_to_no_number_is_refused_and_the_system_keeps_emitting()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.emission.rateOverTime = 10f;
        ps.Play();
        kit.Step(2);

        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Time = float.NaN);
        kit.Step(3);

        // Five particles and 0.5 s are what five undisturbed frames give, so the refused value
        // left clock and emission untouched. A stored NaN would stay NaN through every later
        // addition.
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time, 4);
    }

    [Fact]
    public void Stop_keeps_live_particles_until_they_die_while_Clear_removes_them_at_once()
    {
        using var kit = new ParticleKit();
        ParticleSystem stopped = kit.AddQuiet("stopped");
        ParticleSystem cleared = kit.AddQuiet("cleared");
        foreach (ParticleSystem ps in new[] { stopped, cleared })
        {
            ps.startLifetime = new ParticleFloat(0.3f);
            ps.emission.rateOverTime = 10f;
            ps.Play();
        }
        kit.Step(3);

        // At this point both systems hold particles of age 0.2, 0.1 and 0.
        stopped.Stop();
        cleared.Clear();
        Assert.False(stopped.IsPlaying);
        Assert.True(stopped.IsStopped);
        Assert.True(stopped.IsAlive());
        Assert.Equal(3, stopped.ParticleCount);
        Assert.Equal(0, cleared.ParticleCount);
        Assert.True(cleared.IsPlaying);

        kit.Step();
        Assert.Equal(2, stopped.ParticleCount); // the oldest died, nothing new came
        Assert.Equal(1, cleared.ParticleCount); // a cleared system goes on emitting
        kit.Step(2);
        Assert.Equal(0, stopped.ParticleCount);
        Assert.False(stopped.IsAlive());
    }

    [Fact]
    public void A_one_cycle_system_plays_until_its_last_particle_dies_after_the_duration()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.loop = false;
        ps.duration = 1f;
        ps.startLifetime = new ParticleFloat(0.5f);
        ps.emission.rateOverTime = 10f;
        ps.Play();

        kit.Step(10);
        Assert.Equal(5, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        // The clock stops at exactly the duration, hence the comparison without tolerance.
        Assert.Equal(1f, ps.Time);
        // The last particle is born in frame 10. After four more frames its age is 0.4, so the
        // system still counts as playing although it no longer emits. The fifth brings it to 0.5,
        // and its death stops the system.
        kit.Step(4);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        kit.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());
    }

    [Theory]
    [InlineData(1f, 14)]
    [InlineData(2f, 7)]
    [InlineData(0.5f, 28)]
    public void Simulation_speed_scales_the_systems_clock(float speed, int framesUntilGone)
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.loop = false;
        ps.duration = 1f;
        ps.startLifetime = new ParticleFloat(0.4f);
        ps.emission.rateOverTime = 10f;
        ps.SimulationSpeed = speed;
        ps.Play();

        Assert.Equal(framesUntilGone, kit.StepUntil(() => !ps.IsAlive()));
    }

    [Fact]
    public void The_clock_follows_simulation_speed_and_the_time_scale_unless_unscaled()
    {
        using var kit = new ParticleKit();
        ParticleSystem fast = kit.AddQuiet("fast");
        ParticleSystem unscaled = kit.AddQuiet("unscaled");
        fast.SimulationSpeed = 2f;
        unscaled.useUnscaledTime = true;
        fast.Play();
        unscaled.Play();
        kit.Step(3);
        Assert.Equal(0.6f, fast.Time, 4);

        Time.TimeScale = 0f;
        try
        {
            kit.Step(2);
            Assert.Equal(0.6f, fast.Time, 4);
            // Three frames before the scale became 0 and two after it add up to 0.5 s, while the
            // scaled clock stays at 3 * 0.1 * 2 = 0.6.
            Assert.Equal(0.5f, unscaled.Time, 4);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Pause_freezes_particles_and_clock_until_Play_resumes_them()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startSpeed = new ParticleFloat(1f);
        ps.shape.shapeType = ParticleShapeType.Box;
        // A box of no size puts the particles at the origin and sends them straight up, so at
        // speed 1 the height equals the age.
        ps.shape.boxSize = Vector3.zero;
        ps.emission.rateOverTime = 10f;
        ps.Play();
        kit.Step(2);
        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        kit.Step(5);
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(0.2f, ps.Time, 4);
        Assert.Equal(0.1f, ps.Particles[0].position.y, 4);

        ps.Play();
        kit.Step();
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(0.2f, ps.Particles[0].position.y, 4);
    }

    [Fact]
    public void Play_after_Stop_starts_a_new_cycle_with_its_bursts_and_the_same_seeded_particles()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.randomSeed = 7;
        ps.startSize = new ParticleFloat(0.5f, 2f);
        ps.emission.bursts = new[] { new ParticleBurst(0f, 3) };
        ps.Play();
        kit.Step(2);
        float[] first = ps.Particles.ToArray().Select(p => p.startSize).ToArray();

        ps.Stop();
        // Stop alone would leave the first three particles alive for 100 s, and they would be
        // mixed with the new ones in the comparison.
        ps.Clear();
        ps.Play();
        Assert.Equal(0f, ps.Time);
        kit.Step();
        Assert.Equal(first, ps.Particles.ToArray().Select(p => p.startSize).ToArray());
        Assert.All(first, s => Assert.InRange(s, 0.5f, 2f));
        // Three different sizes show that the match comes from repeating the random sequence, not
        // from one constant value.
        Assert.Equal(3, first.Distinct().Count());
    }

    [Fact]
    public void Play_on_awake_plays_on_every_activation_and_deactivation_clears()
    {
        using var kit = new ParticleKit();
        var o = new SceneObject("fx");
        // Built without AddQuiet, which turns playOnAwake off. AddComponent plays the system at
        // once, but nothing is emitted before the first Step, so the burst can still be set
        // afterwards.
        ParticleSystem ps = o.AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        ps.emission.bursts = new[] { new ParticleBurst(0f, 2) };
        ps.emission.rateOverTime = 0f;
        kit.Step();
        Assert.Equal(2, ps.ParticleCount);

        o.SetActive(false);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        o.SetActive(true);
        Assert.True(ps.IsPlaying);
        kit.Step();
        Assert.Equal(2, ps.ParticleCount);

        var quiet = new SceneObject("quiet");
        // Creation steps are held back until playOnAwake is false. Otherwise the system would
        // already be playing when the field is set.
        using (kit.World.SuspendCreationSteps()) quiet.AddComponent<ParticleSystem>().playOnAwake = false;
        kit.World.RunCreationSteps(quiet);
        Assert.True(quiet.GetComponent<ParticleSystem>()!.IsStopped);
    }
}
