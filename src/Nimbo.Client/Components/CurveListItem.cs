using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>A designer curve under a key, one entry of a <see cref="CurveList"/>.</summary>
[Serializable]
[ScriptExport(Module = "Tessarin")]
public class CurveListItem
{
    [ScriptHidden]
    public string? key;

    [ScriptHidden]
    public AnimationCurve? curve;

    public string? Key => key;

    public AnimationCurve? Curve => curve;

    /// <summary>The curve's value at <paramref name="time"/>; 0 without a curve or keys.</summary>
    public float Evaluate(float time) => curve?.Evaluate(time) ?? 0f;

    /// <summary>The time of the first key; 0 without keys.</summary>
    public float MinTime() => curve is { Length: > 0 } c ? c[0].time : 0f;

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float MaxTime() => curve is { Length: > 0 } c ? c[c.Length - 1].time : 0f;
}
