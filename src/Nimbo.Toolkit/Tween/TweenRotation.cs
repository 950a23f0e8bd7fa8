/*
 * Rotates an object between two sets of Euler angles, kept as angles and converted to a quaternion
 * whenever value is written. OnUpdate gets the eased factor from UITweener and blends either whole
 * rotations or separate angles. The two differ: from 350 to 10 degrees about one axis, the halfway
 * point is 0 by shortest arc but 180 angle by angle.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Turns its object from the Euler angles <see cref="from"/> to <see cref="to"/> (degrees, local).</summary>
[ScriptExport]
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>Interpolates the rotations along the shortest arc instead of angle by angle.</summary>
    public bool quaternionLerp;

    public Quaternion value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = quaternionLerp
            ? Quaternion.Slerp(Quaternion.Euler(from), Quaternion.Euler(to), factor)
            : Quaternion.Euler(new Vector3(
                Mathf.LerpUnclamped(from.x, to.x, factor),
                Mathf.LerpUnclamped(from.y, to.y, factor),
                Mathf.LerpUnclamped(from.z, to.z, factor)));
    }

    public static TweenRotation Begin(SceneObject go, float duration, Quaternion rotation)
    {
        TweenRotation tween = Begin<TweenRotation>(go, duration);
        // Different angles can describe one rotation, so the angles read back need not be those
        // once assigned. Begin leaves quaternionLerp as it was.
        tween.from = tween.value.eulerAngles;
        tween.to = rotation.eulerAngles;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value.eulerAngles;
    public override void SetEndToCurrentValue() => to = value.eulerAngles;
    public override void SetCurrentValueToStart() => value = Quaternion.Euler(from);
    public override void SetCurrentValueToEnd() => value = Quaternion.Euler(to);
}
