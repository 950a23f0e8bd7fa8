/*
 * Advances the registered particle systems, then the trails, once per frame, skipping destroyed or
 * inactive ones and logging an exception from one so that the rest still run.
 */
namespace Nimbo.Engine;

public sealed partial class World
{
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<TrailRenderer> _trails = new();

    internal void AddParticleSystem(ParticleSystem system) => _particleSystems.Add(system);

    internal void RemoveParticleSystem(ParticleSystem system) => _particleSystems.Remove(system);

    internal void AddTrail(TrailRenderer trail) => _trails.Add(trail);

    internal void RemoveTrail(TrailRenderer trail) => _trails.Remove(trail);

    // Stage 6, after the late steps: everything has moved for this frame, so particles and trails see the final positions.
    partial void UpdateParticlesStage()
    {
        float scaled = Clock.DeltaTime;
        // Unscaled time is capped at the clock's maximum step, so a long stall does not reach the
        // particle systems as one huge jump; with a cap of 0.1, a 2 second stall counts as 0.1.
        float unscaled = MathF.Min(Clock.UnscaledDeltaTime, Clock.MaximumDeltaTime);
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            ParticleSystem system = _particleSystems[i];
            if (system.destroyed || !system.IsActiveAndEnabled) continue;
            try { system.AdvanceFrame(scaled, unscaled); }
            catch (Exception e) { Log.Exception(e); }
        }
        for (int i = 0; i < _trails.Count; i++)
        {
            TrailRenderer trail = _trails[i];
            if (trail.destroyed || !trail.IsActiveAndEnabled) continue;
            try { trail.AdvanceFrame(scaled); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
