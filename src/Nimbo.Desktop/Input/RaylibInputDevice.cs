using System.Text;
using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop;

/// <summary>
/// Input from the raylib window. Poll it once per frame on the window's thread, after raylib has
/// taken the window events (as the world's input stage does). The mouse is reported in the same
/// pixels as the drawing surface, with the origin at the bottom left.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (KeyCode Key, KeyboardKey RaylibKey)[] KeyMap = BuildKeyMap();

    private readonly StringBuilder _typed = new();
    private readonly TapKeeper _taps = new();
    private readonly List<(int Button, bool Pressed)> _buttonEvents = new();
    private bool _recording;

    private readonly HashSet<KeyCode> _keysDown = new();
    private InputState _last = InputState.Idle;

    /// <summary>The window's input now; the previous snapshot again while nothing has changed.</summary>
    public InputState Poll()
    {
        _keysDown.Clear();
        foreach ((KeyCode key, KeyboardKey raylibKey) in KeyMap)
            if (Raylib.IsKeyDown(raylibKey)) _keysDown.Add(key);

        Vector2 mouse = MousePixels();
        MouseButtons buttons = Buttons();
        Vector2 scroll = Scroll();
        string typed = TypedText();
        bool focused = Raylib.IsWindowFocused();
        InputState last = _last;
        bool sameKeys = SameKeys(last.HeldKeys);
        if (sameKeys && typed.Length == 0 && last.TypedText.Length == 0 && mouse == last.MousePosition
            && buttons == last.Buttons && scroll == last.ScrollDelta && focused == last.HasFocus)
            return last;

        return _last = new InputState
        {
            MousePosition = mouse,
            Buttons = buttons,
            ScrollDelta = scroll,
            HeldKeys = sameKeys ? last.HeldKeys : _keysDown.Count == 0 ? InputState.Idle.HeldKeys : new HashSet<KeyCode>(_keysDown),
            TypedText = typed,
            HasFocus = focused,
        };
    }

    private bool SameKeys(IReadOnlySet<KeyCode> held)
    {
        if (held.Count != _keysDown.Count) return false;
        foreach (KeyCode key in _keysDown)
            if (!held.Contains(key)) return false;
        return true;
    }

    /// <summary>
    /// Raylib gives the mouse in window units from the top left; the surface may have more pixels
    /// than the window has units (high-dpi screens), so scale to the surface and flip y.
    /// </summary>
    private static Vector2 MousePixels()
    {
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        int surfaceWidth = Raylib.GetRenderWidth(), surfaceHeight = Raylib.GetRenderHeight();
        float scaleX = windowWidth > 0 && surfaceWidth > 0 ? (float)surfaceWidth / windowWidth : 1f;
        float scaleY = windowHeight > 0 && surfaceHeight > 0 ? (float)surfaceHeight / windowHeight : 1f;
        int height = surfaceHeight > 0 ? surfaceHeight : windowHeight;
        return new Vector2(m.X * scaleX, height - m.Y * scaleY);
    }

    /// <summary>The buttons raylib holds, with the quick clicks it cannot show kept for the next frames.</summary>
    private MouseButtons Buttons()
    {
        MouseButtons held = MouseButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) held |= MouseButtons.Left;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) held |= MouseButtons.Right;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) held |= MouseButtons.Middle;
        if (!_recording)
        {
            // The first poll runs after the window opened; what happened before it is not a tap.
            _recording = GlfwButtonEvents.TryInstall();
            return held;
        }
        GlfwButtonEvents.TakeInto(_buttonEvents);
        return _taps.Next(held, _buttonEvents);
    }

    private static Vector2 Scroll()
    {
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        return new Vector2(wheel.X, wheel.Y);
    }

    /// <summary>The characters raylib queued this frame, then '\b' and '\n' for backspace and return (with key repeat).</summary>
    private string TypedText()
    {
        _typed.Clear();
        // The queue is bounded in raylib; the cap only guards against a call that never reports empty.
        for (int i = 0; i < 256; i++)
        {
            int codePoint = Raylib.GetCharPressed();
            if (codePoint == 0) break;
            // Code points from the window system are outside input: skip what is not a character.
            if (codePoint < 0x20 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF) || codePoint == 0x7F) continue;
            _typed.Append(char.ConvertFromUtf32(codePoint));
        }
        if (PressedOrRepeated(KeyboardKey.Backspace)) _typed.Append('\b');
        if (PressedOrRepeated(KeyboardKey.Enter) || PressedOrRepeated(KeyboardKey.KpEnter)) _typed.Append('\n');
        return _typed.Length == 0 ? "" : _typed.ToString();
    }

    private static bool PressedOrRepeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
