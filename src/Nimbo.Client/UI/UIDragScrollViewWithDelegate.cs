using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>A drag-scroll view that tells the scripts of every drag step, also of those it did not forward.</summary>
[ScriptExport]
public class UIDragScrollViewWithDelegate : UIDragScrollView
{
    [ScriptExport]
    public delegate void OnDragScrollView();

    [NotTemplateField] public OnDragScrollView? onDragScrollView;

    protected override void OnDrag(Vector2 delta)
    {
        base.OnDrag(delta);
        onDragScrollView?.Invoke();
    }
}
