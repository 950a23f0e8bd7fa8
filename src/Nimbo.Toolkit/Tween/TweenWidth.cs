/*
 * Animates a widget's width in whole units. OnUpdate blends the two sizes with the eased factor
 * from UITweener, rounds, writes value and then, if asked, flags the parent table for layout. The
 * Widget property finds the target on demand and looks again after it is destroyed. With no
 * widget, the width reads as 0 and writes are ignored.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Changes the width of the widget of its object from <see cref="from"/> to <see cref="to"/>; optionally keeps the table above it laid out.</summary>
[ScriptExport]
public class TweenWidth : UITweener
{
    public int from = 100;
    public int to = 100;
    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;

    private UIWidget? _widget;
    private UITable? _table;

    private UIWidget? Widget => EngineObject.IsNullOrDestroyed(_widget) ? _widget = SceneObject.GetComponent<UIWidget>() : _widget;

    public int value
    {
        get => Widget?.Width ?? 0;
        set
        {
            if (Widget is { } w) w.Width = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Halves round to the even number: from 100 to 105 at factor 0.5 is 102.5, which gives
        // 102.
        value = (int)MathF.Round(from * (1f - factor) + to * factor, MidpointRounding.ToEven);
        if (!updateTable) return;
        if (EngineObject.IsNullOrDestroyed(_table))
        {
            _table = SceneObject.GetComponentInParent<UITable>();
            if (_table is null)
            {
                updateTable = false;
                return;
            }
        }
        _table!.repositionNow = true;
    }

    public static TweenWidth Begin(UIWidget widget, float duration, int width)
    {
        ArgumentNullException.ThrowIfNull(widget);
        TweenWidth tween = Begin<TweenWidth>(widget.SceneObject, duration);
        tween.from = tween.value;
        tween.to = width;
        // Shows the new end width, which was not yet set when the generic Begin sampled an instant
        // tween.
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
