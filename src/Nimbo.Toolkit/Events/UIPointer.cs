using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>What a pointer did this frame.</summary>
public enum UIPointerPhase
{
    /// <summary>A mouse over the screen with its button up.</summary>
    Hover,
    /// <summary>The finger (or button) went down this frame.</summary>
    Began,
    /// <summary>Still down, moved or not.</summary>
    Held,
    /// <summary>Lifted this frame.</summary>
    Ended,
}

/// <summary>One pointer of this frame: a touch id (the mouse is -1), its screen position in pixels (origin bottom-left) and phase.</summary>
public readonly record struct UIPointer(int Id, Vector2 Position, UIPointerPhase Phase, bool IsMouse);
