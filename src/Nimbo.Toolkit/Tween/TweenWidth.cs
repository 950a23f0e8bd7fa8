using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Changes the width of the widget of its object; see <see cref="TweenWidgetSize"/>.</summary>
[ScriptExport]
public class TweenWidth : TweenWidgetSize
{
    protected override int ReadSize(UIWidget widget) => widget.Width;
    protected override void WriteSize(UIWidget widget, int size) => widget.Width = size;

    public static TweenWidth Begin(UIWidget widget, float duration, int width) => BeginSize<TweenWidth>(widget, duration, width);
}
