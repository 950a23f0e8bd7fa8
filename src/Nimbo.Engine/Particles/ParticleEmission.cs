namespace Nimbo.Engine;

/// <summary>How many particles a system emits: a steady rate plus bursts at set times of each cycle.</summary>
[Serializable]
public sealed class ParticleEmission
{
    public bool enabled = true;
    /// <summary>Particles per second of the system's clock.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[]? bursts;
}
