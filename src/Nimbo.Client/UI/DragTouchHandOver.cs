using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>Touch bookkeeping shared by the drag-drop items that hand a drag over to a copy.</summary>
internal static class DragTouchHandOver
{
    /// <summary>
    /// Makes <paramref name="touch"/> the toolkit's current touch when no event is being sent (a drag
    /// started from a press-and-hold in the frame step), so the messages that follow see it.
    /// </summary>
    public static void AdoptAsCurrent(UICamera.MouseOrTouch? touch)
    {
        if (touch is null || UICamera.CurrentTouch is not null) return;
        UIEventState events = UIWorldState.Current.Events;
        events.CurrentTouch = touch;
        events.CurrentTouchId = touch.id;
    }

    /// <summary>Points the touch that went down on <paramref name="source"/> at <paramref name="target"/>.</summary>
    public static void Redirect(UICamera.MouseOrTouch? touch, Nimbo.Engine.SceneObject source, Nimbo.Engine.SceneObject target)
    {
        if (touch is null || !ReferenceEquals(touch.pressed, source)) return;
        touch.current = target;
        touch.pressed = target;
        touch.dragged = target;
        touch.last = target;
    }
}
