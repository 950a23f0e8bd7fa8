/*
 * Scales an object by blending two vectors, and can request a new table layout along the way.
 * OnUpdate, called by UITweener with the eased factor, writes value first and then flags the
 * table. The SetCurrentValue methods write the scale without flagging it.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Scales its object from <see cref="from"/> to <see cref="to"/>; optionally keeps the table above it laid out.</summary>
[ScriptExport]
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;
    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;

    private UITable? _table;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from * (1f - factor) + to * factor;
        if (!updateTable) return;
        // The table is searched for again only when none is held or the held one was destroyed.
        if (EngineObject.IsNullOrDestroyed(_table))
        {
            _table = SceneObject.GetComponentInParent<UITable>();
            if (_table is null)
            {
                // Finding no table switches the option off, which avoids a search up the hierarchy
                // on every step; a table added later needs updateTable set again.
                updateTable = false;
                return;
            }
        }
        _table!.repositionNow = true;
    }

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        TweenScale tween = Begin<TweenScale>(go, duration);
        tween.from = tween.value;
        tween.to = scale;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
