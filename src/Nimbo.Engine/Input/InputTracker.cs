/*
 * Advance runs once per frame, before that frame's queries. It first keeps the last buttons and
 * keys as the previous ones, then stores the new snapshot with focus applied, and finally steps
 * the two axes and the touch from it. The queries only compare or return these fields, so their
 * answers hold until the next Advance. Because focus is applied before anything is compared,
 * losing it reads as a release of whatever was held, and a button or key still down when focus
 * returns reads as a new press.
 */
namespace Nimbo.Engine;

/// <summary>
/// The per-frame view of input that <see cref="Input"/> reads: this frame's snapshot against the
/// previous one, the smoothed axes and the mouse as touch 0. Without focus nothing counts as held
/// and nothing typed or scrolled is reported, so keys never stay stuck after the window loses focus.
/// </summary>
internal sealed class InputTracker
{
    /// <summary>Units per second at which a smoothed axis follows its raw value.</summary>
    internal const float AxisSpeed = 3f;
    /// <summary>A press this soon after the previous release, and this close to it, continues a multi-tap.</summary>
    internal const double MultiTapSeconds = 0.5;
    internal const float MultiTapPixels = 32f;

    /// <summary>
    /// Other bits that a device reports are masked off, so AnyHeld and AnyPressed react only to
    /// buttons that Flag accepts.
    /// </summary>
    private const MouseButtons TrackedButtons = MouseButtons.Left | MouseButtons.Right | MouseButtons.Middle;
    private static readonly IReadOnlySet<KeyCode> NoKeys = InputState.Idle.HeldKeys;

    private MouseButtons _buttons, _previousButtons;
    /// <summary>
    /// These are references to the snapshots' own sets, not copies. A device that changed a set
    /// after returning it would alter the previous state too, and presses would go unnoticed.
    /// </summary>
    private IReadOnlySet<KeyCode> _keys = NoKeys, _previousKeys = NoKeys;
    private Vector2 _mouse;
    private float _horizontal, _vertical;
    private Touch _touch;
    private int _touchCount;
    private int _tapCount;
    /// <summary>
    /// With negative infinity the time since the last release is infinite, so the next press starts
    /// at tap 1.
    /// </summary>
    private double _lastReleaseTime = double.NegativeInfinity;
    private Vector2 _lastReleasePosition;

    public Vector2 MousePosition => _mouse;
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool HasFocus { get; private set; } = true;
    public int TouchCount => _touchCount;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Takes this frame's snapshot; <paramref name="deltaTime"/> and <paramref name="now"/> are unscaled seconds.</summary>
    public void Advance(InputState state, float deltaTime, double now)
    {
        Vector2 previousMouse = _mouse;
        // The old state has to be saved before the fields below are overwritten, or no press or
        // release would show.
        _previousButtons = _buttons;
        _previousKeys = _keys;

        HasFocus = state.HasFocus;
        _mouse = state.MousePosition;
        _buttons = HasFocus ? state.Buttons & TrackedButtons : MouseButtons.None;
        _keys = HasFocus ? state.HeldKeys ?? NoKeys : NoKeys;
        ScrollDelta = HasFocus ? state.ScrollDelta : Vector2.zero;
        TypedText = HasFocus ? state.TypedText ?? "" : "";

        // A negative frame time counts as 0, which leaves the axes where they are. At 0.1 s the
        // step is 0.3, so an axis at rest with its key held goes 0.3, 0.6, 0.9, 1.
        float step = AxisSpeed * MathF.Max(deltaTime, 0f);
        // RawAxis reads _keys, so this must follow the focus handling above; without focus the
        // target is 0 and the axis glides back instead of jumping.
        _horizontal = Mathf.MoveTowards(_horizontal, RawAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A), step);
        _vertical = Mathf.MoveTowards(_vertical, RawAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S), step);

        AdvanceTouch(previousMouse, now);
    }

    private void AdvanceTouch(Vector2 previousMouse, double now)
    {
        bool wasDown = (_previousButtons & MouseButtons.Left) != 0;
        bool isDown = (_buttons & MouseButtons.Left) != 0;
        if (isDown && !wasDown)
        {
            // Both limits are inclusive and measured from the last release. After a release at
            // 10.0 s, a press at 10.4 s and 20 pixels away is tap 2; at 10.6 s it would be tap 1
            // again.
            bool continues = now - _lastReleaseTime <= MultiTapSeconds
                && Vector2.Distance(_mouse, _lastReleasePosition) <= MultiTapPixels;
            _tapCount = continues ? _tapCount + 1 : 1;
            _touch = new Touch(0, _mouse, Vector2.zero, TouchPhase.Began, _tapCount);
            _touchCount = 1;
        }
        else if (isDown)
        {
            Vector2 delta = _mouse - previousMouse;
            _touch = new Touch(0, _mouse, delta, delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved, _tapCount);
            _touchCount = 1;
        }
        else if (wasDown)
        {
            // Losing focus takes the touch away; that is no tap.
            TouchPhase phase = HasFocus ? TouchPhase.Ended : TouchPhase.Canceled;
            // The touch is still reported in the release frame so that callers can see how it
            // ended; the next frame without a press drops the count to 0.
            _touch = new Touch(0, _mouse, _mouse - previousMouse, phase, _tapCount);
            _touchCount = 1;
            _lastReleaseTime = HasFocus ? now : double.NegativeInfinity;
            _lastReleasePosition = _mouse;
        }
        else _touchCount = 0;
    }

    private float RawAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float value = 0f;
        // Two keys for the same direction count once, so D with the right arrow gives 1, and
        // adding A gives 0.
        if (_keys.Contains(positive) || _keys.Contains(positiveAlt)) value += 1f;
        if (_keys.Contains(negative) || _keys.Contains(negativeAlt)) value -= 1f;
        return value;
    }

    public bool IsButtonHeld(int button) => (_buttons & Flag(button)) != 0;
    /// <summary>
    /// Keeps bits set now but not before: with Left held earlier and Left and Right held now, only
    /// button 1 counts as pressed.
    /// </summary>
    public bool WasButtonPressed(int button) => (_buttons & ~_previousButtons & Flag(button)) != 0;
    public bool WasButtonReleased(int button) => (~_buttons & _previousButtons & Flag(button)) != 0;

    public bool IsKeyHeld(KeyCode key) => _keys.Contains(key);
    public bool WasKeyPressed(KeyCode key) => _keys.Contains(key) && !_previousKeys.Contains(key);
    public bool WasKeyReleased(KeyCode key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    public bool AnyHeld => _keys.Count > 0 || _buttons != MouseButtons.None;

    public bool AnyPressed
    {
        get
        {
            if ((_buttons & ~_previousButtons) != MouseButtons.None) return true;
            // Comparing the set sizes would not do: releasing one key and pressing another in the
            // same frame leaves the count unchanged.
            foreach (KeyCode key in _keys)
                if (!_previousKeys.Contains(key)) return true;
            return false;
        }
    }

    /// <summary>
    /// Names must match exactly, including case.
    /// </summary>
    public float GetAxis(string axisName, bool raw) => axisName switch
    {
        "Horizontal" => raw ? RawAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A) : _horizontal,
        "Vertical" => raw ? RawAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S) : _vertical,
        null => throw new ArgumentNullException(nameof(axisName)),
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up; the axes are \"Horizontal\" and \"Vertical\".", nameof(axisName)),
    };

    public Touch GetTouch(int index)
    {
        // _touch keeps its last value after the count drops to 0, so this check is what stops an
        // old touch from being returned.
        if (index < 0 || index >= _touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, _touchCount == 0 ? "There is no touch this frame." : "Only touch 0 exists.");
        return _touch;
    }

    /// <summary>
    /// The range check matters because C# uses only the low five bits of the shift count, so button
    /// 32 would otherwise turn into button 0.
    /// </summary>
    private static MouseButtons Flag(int button) => button is >= 0 and <= 2
        ? (MouseButtons)(1 << button)
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
