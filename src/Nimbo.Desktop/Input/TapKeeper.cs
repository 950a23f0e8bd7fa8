using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// Keeps quick clicks. The window's held-button state is sampled once a frame, so a press and its release
/// that fall between two samples would leave no trace. Given the button events of the frame interval, a
/// button pressed and released again within it is reported held on this frame and released on the next.
/// Further taps of the same interval follow on later frames, one press and one release each.
/// </summary>
internal sealed class TapKeeper
{
    private const int ButtonCount = 3;

    private readonly int[] _pendingTaps = new int[ButtonCount];
    private readonly bool[] _downInInterval = new bool[ButtonCount];
    private MouseButtons _releaseNext;

    /// <summary>The buttons to report for this frame.</summary>
    /// <param name="held">Buttons the window holds now.</param>
    /// <param name="events">Button events since the last frame, oldest first: the button (0 left, 1 right, 2 middle) and whether it went down.</param>
    public MouseButtons Next(MouseButtons held, IReadOnlyList<(int Button, bool Pressed)> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        // A press followed by its release inside the interval is a tap the held state cannot show.
        bool[] downInInterval = _downInInterval;
        Array.Clear(downInInterval);
        foreach ((int button, bool pressed) in events)
        {
            if ((uint)button >= ButtonCount) continue;
            if (pressed) downInInterval[button] = true;
            else if (downInInterval[button])
            {
                downInInterval[button] = false;
                _pendingTaps[button]++;
            }
        }

        MouseButtons reported = held;
        for (int button = 0; button < ButtonCount; button++)
        {
            var flag = (MouseButtons)(1 << button);
            if ((_releaseNext & flag) != 0)
            {
                // The frame after a kept tap shows its release, even if the button is down again by now.
                _releaseNext &= ~flag;
                reported &= ~flag;
                continue;
            }
            if ((held & flag) != 0)
            {
                _pendingTaps[button] = 0; // held now: the press shows anyway
                continue;
            }
            if (_pendingTaps[button] == 0) continue;
            _pendingTaps[button]--;
            reported |= flag;
            _releaseNext |= flag;
        }
        return reported;
    }
}
