namespace Nimbo.Engine;

/// <summary>Multiplies each particle's colour by a blend from <see cref="start"/> (born) to <see cref="end"/> (dying).</summary>
[Serializable]
public sealed class ParticleColorOverLifetime
{
    public bool enabled;
    public Color start = Color.white;
    public Color end = new(1f, 1f, 1f, 0f);

    internal Color Evaluate(float ageFraction) => enabled ? Color.Lerp(start, end, ageFraction) : Color.white;
}
