/*
 * Checks the snapshots that `SimulatedInputDevice.Poll` returns. A snapshot must keep its values
 * after later changes, and a poll with nothing new returns the same object again. Tests therefore
 * compare both the values and the object identity of successive polls.
 */
namespace Nimbo.Engine.Tests.InputSystem;

public sealed class SimulatedInputDeviceTests
{
    /// <summary>
    /// Each row pairs a change with a reader that turns the affected part of a snapshot into text,
    /// so one test body can compare all kinds of input.
    /// </summary>
    public static TheoryData<string, Action<SimulatedInputDevice>, Func<InputState, string>> Changes => new()
    {
        { "mouse", d => d.SetMousePosition(new Vector2(3f, 4f)), s => s.MousePosition.ToString() },
        { "button", d => d.PressButton(2), s => s.Buttons.ToString() },
        { "key", d => d.PressKey(KeyCode.Q), s => string.Join(",", s.HeldKeys) },
        { "scroll", d => d.Scroll(new Vector2(0f, 2f)), s => s.ScrollDelta.ToString() },
        { "text", d => d.TypeText("hi"), s => s.TypedText },
        { "focus", d => d.SetFocus(false), s => s.HasFocus.ToString() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_gives_a_new_snapshot_and_a_quiet_poll_the_previous_one_unchanged(string name, Action<SimulatedInputDevice> change, Func<InputState, string> read)
    {
        var device = new SimulatedInputDevice();
        InputState idle = device.Poll();
        string idleValue = read(idle);

        change(device);
        InputState changed = device.Poll();
        InputState after = device.Poll();

        Assert.NotSame(idle, changed);
        Assert.NotEqual(idleValue, read(changed));
        // Reading the old snapshot again proves that the change did not write into it.
        Assert.Equal(idleValue, read(idle));
        // Scroll and text are events, not held state: the next poll must give a new snapshot with
        // the idle value back.
        if (name is "scroll" or "text")
        {
            // Reported by one poll only.
            Assert.NotSame(changed, after);
            Assert.Equal(idleValue, read(after));
        }
        else
        {
            Assert.Same(changed, after);
        }
        // Once everything has been reported, repeated polls return one and the same object.
        Assert.Same(device.Poll(), device.Poll());
    }

    [Fact]
    public void Keys_pressed_and_released_between_polls_give_a_snapshot_of_what_is_held()
    {
        var device = new SimulatedInputDevice();
        device.PressKey(KeyCode.A);
        InputState held = device.Poll();

        // Both changes fall between two polls, so the snapshot shows only the end result: B held,
        // A gone.
        device.ReleaseKey(KeyCode.A);
        device.PressKey(KeyCode.B);
        InputState swapped = device.Poll();
        device.ReleaseAll();
        InputState released = device.Poll();

        Assert.Equal(new[] { KeyCode.A }, held.HeldKeys);
        Assert.Equal(new[] { KeyCode.B }, swapped.HeldKeys);
        Assert.Empty(released.HeldKeys);
        Assert.Same(released, device.Poll());
    }
}
