/*
 * Moves an object by blending two points and writing the result through value, which picks the
 * local or world position. UITweener supplies the eased factor to OnUpdate. The factor is not
 * clamped here, so a curve that passes 1 carries the object beyond its end point.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Moves its object from <see cref="from"/> to <see cref="to"/> (local position, or world with <see cref="worldSpace"/>).</summary>
[ScriptExport]
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    /// <summary>The position the tween drives.</summary>
    public Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 position, bool worldSpace = false)
    {
        TweenPosition tween = Begin<TweenPosition>(go, duration);
        // Must be set before from is read, because value depends on it; otherwise the start could
        // be taken in the wrong space.
        tween.worldSpace = worldSpace;
        tween.from = tween.value;
        tween.to = position;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
