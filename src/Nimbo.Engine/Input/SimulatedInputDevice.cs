namespace Nimbo.Engine;

/// <summary>
/// Input set by code, for tests and headless runs: what is set before a poll is what that poll
/// reports. Held buttons and keys stay held until released; scrolling and typed text are reported
/// by the next poll only. A press and a release made between the same two polls cancel out, as they
/// would on a device sampled once per frame. A poll that finds nothing changed returns the previous
/// snapshot again (snapshots never change). Safe to drive from any thread.
/// </summary>
public sealed class SimulatedInputDevice : IInputDevice
{
    private readonly object _gate = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _mouse;
    private MouseButtons _buttons;
    private Vector2 _scroll;
    private bool _focused = true;
    // The last snapshot and whether the held keys changed since; an unchanged device hands it out again.
    private InputState? _last;
    private bool _keysChanged = true;

    public void SetMousePosition(Vector2 position)
    {
        lock (_gate) _mouse = position;
    }

    public void PressButton(int button)
    {
        MouseButtons flag = Flag(button);
        lock (_gate) _buttons |= flag;
    }

    public void ReleaseButton(int button)
    {
        MouseButtons flag = Flag(button);
        lock (_gate) _buttons &= ~flag;
    }

    public void PressKey(KeyCode key)
    {
        if (key == KeyCode.None) throw new ArgumentException("KeyCode.None cannot be pressed.", nameof(key));
        lock (_gate) _keysChanged |= _keys.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        lock (_gate) _keysChanged |= _keys.Remove(key);
    }

    /// <summary>Adds wheel movement; several calls before a poll add up.</summary>
    public void Scroll(Vector2 delta)
    {
        lock (_gate) _scroll += delta;
    }

    /// <summary>Appends typed characters ('\b' for backspace, '\n' for return).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate) _typed.Append(text);
    }

    public void SetFocus(bool focused)
    {
        lock (_gate) _focused = focused;
    }

    /// <summary>Releases every button and key and drops pending scroll and text.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            _buttons = MouseButtons.None;
            _keysChanged |= _keys.Count > 0;
            _keys.Clear();
            _scroll = Vector2.zero;
            _typed.Clear();
        }
    }

    public InputState Poll()
    {
        lock (_gate)
        {
            if (_last is { } last && !_keysChanged && _scroll == Vector2.zero && _typed.Length == 0
                && last.MousePosition == _mouse && last.Buttons == _buttons && last.HasFocus == _focused
                && last.ScrollDelta == Vector2.zero && last.TypedText.Length == 0)
                return last;
            var state = new InputState
            {
                MousePosition = _mouse,
                Buttons = _buttons,
                ScrollDelta = _scroll,
                HeldKeys = _keys.Count == 0 ? InputState.Idle.HeldKeys : new HashSet<KeyCode>(_keys),
                TypedText = _typed.ToString(),
                HasFocus = _focused,
            };
            _scroll = Vector2.zero;
            _typed.Clear();
            _keysChanged = false;
            _last = state;
            return state;
        }
    }

    private static MouseButtons Flag(int button) => button is >= 0 and <= 2
        ? (MouseButtons)(1 << button)
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
