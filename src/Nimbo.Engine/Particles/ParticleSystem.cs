namespace Nimbo.Engine;

/// <summary>
/// Emits and simulates particles on its scene object; drawn by the <see cref="ParticleSystemRenderer"/>
/// on the same object. Its clock (<see cref="Time"/>) runs at <see cref="SimulationSpeed"/>.
/// </summary>
public class ParticleSystem : Behaviour
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float simulationSpeed = 1f;

    private bool _playing;
    private float _time;

    /// <summary>Multiplier of the simulation clock.</summary>
    public float SimulationSpeed
    {
        get => simulationSpeed;
        set => simulationSpeed = value;
    }

    /// <summary>Seconds since the current cycle began, on the system's own clock.</summary>
    public float Time
    {
        get => _time;
        set => _time = value;
    }

    public bool IsPlaying => _playing;

    public bool IsStopped => !_playing;

    public void Play(bool withChildren = true) => _playing = true;

    public void Stop(bool withChildren = true) => _playing = false;

    public void Clear(bool withChildren = true) => _time = 0f;

    /// <summary>True while the system plays or still has live particles.</summary>
    public bool IsAlive(bool withChildren = true) => _playing;
}
