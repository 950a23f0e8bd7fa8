using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Changes one dimension of the widget of its object from <see cref="from"/> to <see cref="to"/>;
/// optionally keeps the table above it laid out. <see cref="TweenWidth"/> and <see cref="TweenHeight"/>
/// pick the dimension.
/// </summary>
[ScriptExport]
public abstract class TweenWidgetSize : UITweener
{
    public int from = 100;
    public int to = 100;
    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;

    private UIWidget? _widget;
    private UITable? _table;

    private UIWidget? Widget => EngineObject.IsNullOrDestroyed(_widget) ? _widget = SceneObject.GetComponent<UIWidget>() : _widget;

    protected abstract int ReadSize(UIWidget widget);
    protected abstract void WriteSize(UIWidget widget, int size);

    public int value
    {
        get => Widget is { } w ? ReadSize(w) : 0;
        set
        {
            if (Widget is { } w) WriteSize(w, value);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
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

    /// <summary>Starts a tween of type <typeparamref name="T"/> on the widget's object towards <paramref name="size"/>.</summary>
    protected static T BeginSize<T>(UIWidget widget, float duration, int size) where T : TweenWidgetSize
    {
        ArgumentNullException.ThrowIfNull(widget);
        T tween = Begin<T>(widget.SceneObject, duration);
        tween.from = tween.value;
        tween.to = size;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
