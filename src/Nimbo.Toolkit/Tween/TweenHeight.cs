using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Changes the height of the widget of its object; see <see cref="TweenWidgetSize"/>.</summary>
[ScriptExport]
public class TweenHeight : TweenWidgetSize
{
    protected override int ReadSize(UIWidget widget) => widget.Height;
    protected override void WriteSize(UIWidget widget, int size) => widget.Height = size;

    public static TweenHeight Begin(UIWidget widget, float duration, int height) => BeginSize<TweenHeight>(widget, duration, height);
}
