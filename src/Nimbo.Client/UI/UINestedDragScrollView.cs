using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// The drag-scroll view of a scroll view inside another one: at each drag start the dominant direction of
/// the touch decides whether the drag moves the inner view (its own direction wins) or the outer one
/// (a tie goes to the outer). Both views see every press.
/// </summary>
[ScriptExport]
public class UINestedDragScrollView : UIDragScrollView
{
    /// <summary>The outer scroll view.</summary>
    public UIScrollView? parentScrollView;
    /// <summary>The inner scroll view scrolls vertically (false: horizontally).</summary>
    public bool isVertical;

    /// <summary>The current drag belongs to the inner scroll view.</summary>
    [ScriptHidden] public bool isSelf { get; private set; }

    private bool OuterReady => parentScrollView is not null && !parentScrollView.IsDestroyed && IsActiveAndEnabled;

    protected virtual void OnDragStart()
    {
        Vector2 delta = UICamera.CurrentTouch?.delta ?? Vector2.zero;
        float dx = MathF.Abs(delta.x);
        float dy = MathF.Abs(delta.y);
        isSelf = isVertical ? dy > dx : dx > dy;
    }

    protected override void OnPress(bool pressed)
    {
        base.OnPress(pressed);
        if (OuterReady) parentScrollView!.Press(pressed);
    }

    protected override void OnDrag(Vector2 delta)
    {
        if (isSelf) base.OnDrag(delta);
        else if (OuterReady) parentScrollView!.Drag();
    }

    protected override void OnScroll(float delta)
    {
        if (isSelf) base.OnScroll(delta);
        else if (OuterReady) parentScrollView!.Scroll(delta);
    }
}
