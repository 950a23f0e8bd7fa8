namespace Nimbo.Engine;

/// <summary>
/// What an input device saw in one poll. Positions are screen pixels with the origin at the bottom
/// left and +y up. <see cref="ScrollDelta"/> and <see cref="TypedText"/> hold what happened since
/// the previous poll; the rest is the state at the moment of the poll. A device hands over a new
/// snapshot each poll and never changes one it has returned.
/// </summary>
public sealed class InputState
{
    private static readonly IReadOnlySet<KeyCode> NoKeys = new HashSet<KeyCode>();

    /// <summary>Nothing held, nothing typed, the window focused, the mouse at the origin.</summary>
    public static InputState Idle { get; } = new();

    public Vector2 MousePosition { get; init; }
    public MouseButtons Buttons { get; init; }
    /// <summary>Wheel movement since the previous poll: y positive away from the user, x to the right.</summary>
    public Vector2 ScrollDelta { get; init; }
    public IReadOnlySet<KeyCode> HeldKeys { get; init; } = NoKeys;
    /// <summary>Characters typed since the previous poll, in order; '\b' for backspace and '\n' for return.</summary>
    public string TypedText { get; init; } = "";
    public bool HasFocus { get; init; } = true;

    /// <summary>Whether mouse button <paramref name="button"/> (0..2) is held.</summary>
    public bool IsButtonHeld(int button) => button is >= 0 and <= 2 && ((int)Buttons & (1 << button)) != 0;
}
