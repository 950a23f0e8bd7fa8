namespace Nimbo.Engine;

/// <summary>
/// Mouse, keyboard and text input of the current frame, as polled from the world's
/// <see cref="IInputDevice"/> in stage 1. Values hold for the whole frame. The "Down" and "Up"
/// queries are true only in the frame of the change. Screen positions are pixels with the origin at
/// the bottom left and +y up. While the window has no focus nothing is held, typed or scrolled.
/// </summary>
public static class Input
{
    private static InputTracker Tracker => World.Current.InputTracker;

    /// <summary>The mouse in screen pixels (z is 0).</summary>
    public static Vector3 MousePosition => Tracker.MousePosition;

    /// <summary>Wheel movement this frame: y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta => Tracker.ScrollDelta;

    /// <summary>Whether mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => Tracker.IsButtonHeld(button);
    public static bool GetMouseButtonDown(int button) => Tracker.WasButtonPressed(button);
    public static bool GetMouseButtonUp(int button) => Tracker.WasButtonReleased(button);

    public static bool GetKey(KeyCode key) => Tracker.IsKeyHeld(key);
    public static bool GetKeyDown(KeyCode key) => Tracker.WasKeyPressed(key);
    public static bool GetKeyUp(KeyCode key) => Tracker.WasKeyReleased(key);

    /// <summary>Any key or mouse button is held.</summary>
    public static bool AnyKey => Tracker.AnyHeld;

    /// <summary>A key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => Tracker.AnyPressed;

    /// <summary>Characters typed this frame, '\b' for backspace and '\n' for return.</summary>
    public static string InputString => Tracker.TypedText;

    /// <summary>
    /// "Horizontal" (left/right arrows, A/D) or "Vertical" (up/down arrows, W/S), -1..1, following
    /// the keys at 3 units per second of real time. Other names throw <see cref="ArgumentException"/>.
    /// </summary>
    public static float GetAxis(string axisName) => Tracker.GetAxis(axisName, raw: false);

    /// <summary>The axis straight from the keys: -1, 0 or 1 (opposite keys together give 0).</summary>
    public static float GetAxisRaw(string axisName) => Tracker.GetAxis(axisName, raw: true);

    /// <summary>
    /// The mouse stands in for a touch screen as touch 0: 1 while button 0 is held and in the frame it
    /// is released, else 0.
    /// </summary>
    public static int TouchCount => Tracker.TouchCount;

    /// <summary>Touch <paramref name="index"/> of this frame (only 0 exists, while <see cref="TouchCount"/> is 1).</summary>
    public static Touch GetTouch(int index) => Tracker.GetTouch(index);

    /// <summary>
    /// False on the desktop: there is no touch screen. Touch 0 still follows the left mouse button,
    /// so code written for touches works with the mouse.
    /// </summary>
    public static bool TouchSupported => false;

    /// <summary>Kept for scripts that set it; the mouse gives one touch either way.</summary>
    public static bool MultiTouchEnabled
    {
        get => Tracker.MultiTouchEnabled;
        set => Tracker.MultiTouchEnabled = value;
    }

    /// <summary>Whether the window had focus when input was polled this frame.</summary>
    public static bool HasFocus => Tracker.HasFocus;
}
