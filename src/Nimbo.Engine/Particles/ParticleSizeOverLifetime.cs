namespace Nimbo.Engine;

/// <summary>
/// Multiplies each particle's size over its life (0 born .. 1 dying): by <see cref="curve"/> when given, else by a
/// straight blend from <see cref="start"/> to <see cref="end"/>.
/// </summary>
[Serializable]
public sealed class ParticleSizeOverLifetime
{
    public bool enabled;
    public float start = 1f;
    public float end;
    public AnimationCurve? curve;

    internal float Evaluate(float ageFraction)
    {
        if (!enabled) return 1f;
        if (curve is { Length: > 0 }) return curve.Evaluate(ageFraction);
        return start + (end - start) * Mathf.Clamp01(ageFraction);
    }
}
