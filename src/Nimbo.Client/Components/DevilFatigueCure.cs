using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>A single designer curve: <see cref="GetX"/> is its value at a progress.</summary>
[ScriptExport(Module = "Tessarin")]
public class DevilFatigueCure : Behaviour
{
    public AnimationCurve? xCure;

    /// <summary>The value of <see cref="xCure"/> at <paramref name="progress"/>; 0 without a curve.</summary>
    public float GetX(float progress) => xCure?.Evaluate(progress) ?? 0f;
}
