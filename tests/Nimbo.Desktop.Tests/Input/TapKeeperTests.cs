/*
 * Feeds TapKeeper a table of frames and compares the buttons it reports with the expected ones.
 * Each row gives, per frame, the buttons held at that moment and the events since the frame
 * before, so a tap that the held state misses can still be asked for. Parse turns the short event
 * notation into the list that Next takes.
 */
using Nimbo.Engine;

namespace Nimbo.Desktop.Tests;

public sealed class TapKeeperTests
{
    private const MouseButtons L = MouseButtons.Left, R = MouseButtons.Right, None = MouseButtons.None;

    // One frame: the buttons the window holds at the frame and the events of the interval before it ("L+" press, "L-" release).
    public static TheoryData<string, (MouseButtons Held, string Events)[], MouseButtons[]> Frames => new()
    {
        { "a tap inside one interval shows as a press, then a release",
            [(None, "L+ L-"), (None, ""), (None, "")], [L, None, None] },
        { "a slow click is reported as the window holds it",
            [(L, "L+"), (L, ""), (None, "L-"), (None, "")], [L, L, None, None] },
        { "two taps in one interval come as two presses with releases between",
            [(None, "L+ L- L+ L-"), (None, ""), (None, ""), (None, "")], [L, None, L, None] },
        { "a tap, then the button down again: press, release, press",
            [(None, "L+ L-"), (L, "L+"), (L, "")], [L, None, L] },
        { "taps of two buttons are kept each",
            [(None, "L+ R+ R- L-"), (None, "")], [L | R, None] },
        { "a release of a button held before is no tap",
            [(L, "L+"), (None, "L-"), (None, "")], [L, None, None] },
        { "a press released and pressed again within the interval shows held",
            [(L, "L+ L- L+"), (L, ""), (None, "L-")], [L, L, None] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Quick_clicks_reach_the_frames_as_a_press_and_a_release(string because, (MouseButtons Held, string Events)[] frames, MouseButtons[] expected)
    {
        // One keeper serves the whole row, because a later frame can depend on an earlier one: "L+
        // L- L+ L-" in the first frame has to give its second press in the third.
        var keeper = new TapKeeper();
        MouseButtons[] reported = frames.Select(f => keeper.Next(f.Held, Parse(f.Events))).ToArray();
        Assert.True(expected.SequenceEqual(reported), $"{because}: {string.Join(", ", reported)}");
    }

    /// <summary>
    /// "L+ R-" becomes (0, true), (1, false); an empty string becomes an empty list, and a letter
    /// other than L or R becomes button 2.
    /// </summary>
    private static List<(int Button, bool Pressed)> Parse(string events) => events
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(e => (e[0] switch { 'L' => 0, 'R' => 1, _ => 2 }, e[1] == '+'))
        .ToList();
}
