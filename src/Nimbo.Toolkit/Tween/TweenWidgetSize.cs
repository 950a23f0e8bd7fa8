using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Changes one dimension of the widget of its object from <see cref="UIValueTweener{T}.from"/> to
/// <see cref="UIValueTweener{T}.to"/>; optionally keeps the table above it laid out.
/// <see cref="TweenWidth"/> and <see cref="TweenHeight"/> pick the dimension.
/// </summary>
[ScriptExport]
public abstract class TweenWidgetSize : UIValueTweener<int>
{
    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;

    private UIWidget? _widget;

    protected TweenWidgetSize() : base(100, 100) { }

    private UIWidget? Widget => EngineObject.IsNullOrDestroyed(_widget) ? _widget = SceneObject.GetComponent<UIWidget>() : _widget;

    protected abstract int ReadSize(UIWidget widget);
    protected abstract void WriteSize(UIWidget widget, int size);

    public override int value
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
        RepositionTable(ref updateTable);
    }

    /// <summary>Starts a tween of type <typeparamref name="T"/> on the widget's object towards <paramref name="size"/>.</summary>
    protected static T BeginSize<T>(UIWidget widget, float duration, int size) where T : TweenWidgetSize
    {
        ArgumentNullException.ThrowIfNull(widget);
        return BeginTo<T>(widget.SceneObject, duration, size);
    }
}
