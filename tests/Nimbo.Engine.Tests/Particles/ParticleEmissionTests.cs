/*
 * Checks when a particle system emits and how many particles it makes, by reading the live count
 * after a known number of frames. A test takes a quiet system from ParticleKit, turns on a rate or
 * bursts, calls Play and steps the world. Quiet particles live 100 s, so the count equals the
 * number emitted unless a test shortens startLifetime. World.Current and Screen are static, so the
 * test classes share one collection, which xUnit does not run in parallel.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticleEmissionTests
{
    [Theory]
    [InlineData(10f, 0.1f, 1, 1)]
    [InlineData(10f, 0.1f, 7, 7)]
    [InlineData(25f, 0.1f, 4, 10)]     // 2.5 a frame: the half carries over
    [InlineData(30f, 1f / 60f, 60, 30)] // thirty over one second of 60 frames
    [InlineData(3f, 0.1f, 3, 0)]       // 0.9 so far: not one yet
    [InlineData(3f, 0.1f, 4, 1)]
    public void Rate_over_time_emits_a_whole_particle_each_time_the_rate_has_owed_one(float rate, float frame, int frames, int expected)
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.emission.rateOverTime = rate;
        ps.Play();
        // Steps the world directly because the frame length varies here, while kit.Step is fixed
        // at 0.1 s.
        for (int i = 0; i < frames; i++) kit.World.Step(frame);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_on_the_frame_that_reaches_their_time_and_repeat_their_cycles()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.emission.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.25f, 3, cycles: 2, interval: 0.1f) };
        ps.Play();
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            kit.Step();
            counts.Add(ps.ParticleCount);
        }
        // 0: five at once; 0.25 and 0.35: three each, nothing more in this cycle.
        Assert.Equal(new[] { 5, 5, 8, 11, 11, 11 }, counts);
    }

    [Fact]
    public void A_full_system_passes_the_due_cycles_of_a_huge_burst_at_once_and_fires_the_later_ones()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.maxParticles = 50;
        ps.startLifetime = new ParticleFloat(0.15f);
        // With a zero interval, the 200 million cycles are all due at time 0. The first five fill
        // the 50 places, and the rest must be used up rather than left waiting, or they would
        // refill the system later.
        ps.emission.bursts = new[] { new ParticleBurst(0f, 10, cycles: 200_000_000, interval: 0f), new ParticleBurst(0.25f, 4) };
        ps.Play();

        kit.Step();
        Assert.Equal(50, ps.ParticleCount);
        kit.Step(2); // the first fifty die at 0.15 s; the second burst fires at 0.25 s
        // Four proves that deaths come before emission in a frame: otherwise the full system would
        // have no room for the second burst.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_starts_its_bursts_again_in_every_cycle()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.duration = 0.5f;
        ps.emission.bursts = new[] { new ParticleBurst(0f, 2) };
        ps.Play();
        var counts = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            kit.Step();
            counts.Add(ps.ParticleCount);
        }
        // The fifth frame reaches 0.5 s, wraps the clock and fires the new cycle's burst at once,
        // so the count rises there and not one frame later.
        Assert.Equal(new[] { 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6 }, counts);
        Assert.True(ps.Time < 0.5f);
    }

    [Fact]
    public void Start_delay_holds_the_first_cycle_back_and_the_clock_at_zero()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.startDelay = 0.3f;
        ps.emission.bursts = new[] { new ParticleBurst(0f, 4) };
        ps.emission.rateOverTime = 10f;
        ps.Play();
        kit.Step(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        // The third frame uses up the 0.3 s delay and fires the burst at time 0. The rate owes
        // nothing for the delay, so its first particle comes a frame later.
        kit.Step();
        Assert.Equal(4, ps.ParticleCount);
        kit.Step();
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.1f, ps.Time, 4);
    }

    [Fact]
    public void Max_particles_caps_the_live_count_and_emission_resumes_when_room_is_made()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.maxParticles = 3;
        ps.startLifetime = new ParticleFloat(0.55f);
        ps.emission.bursts = new[] { new ParticleBurst(0f, 10) };
        ps.emission.rateOverTime = 10f;
        ps.Play();
        kit.Step(6);
        Assert.Equal(3, ps.ParticleCount);
        kit.Step(1); // the three born in the first frame die at age 0.6 and the rate fills one place
        // One and not three: the seven burst particles refused in the first frame are dropped, not
        // queued.
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void A_disabled_emission_emits_nothing_but_Emit_still_does()
    {
        using var kit = new ParticleKit();
        ParticleSystem ps = kit.AddQuiet("fx");
        ps.emission.enabled = false;
        ps.emission.rateOverTime = 100f;
        ps.emission.bursts = new[] { new ParticleBurst(0f, 5) };
        ps.Play();
        kit.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(2);
        Assert.Equal(2, ps.ParticleCount);
    }
}
