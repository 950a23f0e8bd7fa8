/*
 * Turns the engine's polled mouse state into at most one pointer per Collect call, with the wheel
 * read separately through ScrollDelta.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>The engine's input: the mouse (left button) as pointer -1.</summary>
internal sealed class EngineTouchSource : IUITouchSource
{
    public static readonly EngineTouchSource Instance = new();

    public void Collect(List<UIPointer> pointers)
    {
        Vector2 position = Input.MousePosition;
        UIPointerPhase phase = Input.GetMouseButtonDown(0) ? UIPointerPhase.Began
            : Input.GetMouseButtonUp(0) ? UIPointerPhase.Ended
            : Input.GetMouseButton(0) ? UIPointerPhase.Held
            : UIPointerPhase.Hover;
        // Only hovering stops without focus; a button already down still reports Held and Ended,
        // so a drag can finish.
        if (phase == UIPointerPhase.Hover && !Input.HasFocus) return;
        pointers.Add(new UIPointer(-1, position, phase, true));
    }

    public float ScrollDelta => Input.MouseScrollDelta.y;
}
