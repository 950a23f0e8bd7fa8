/*
 * Checks the two named axes, typed text and scrolling as seen through the static Input class. Each
 * test feeds a simulated device, runs a frame so that the world polls it, and only then reads
 * Input; a change on the device is not looked for before that frame. Frame lengths are passed
 * explicitly where the smoothing depends on them.
 */
namespace Nimbo.Engine.Tests.InputSystem;

[Collection("World")]
public sealed class AxisAndTextTests
{
    [Theory]
    [InlineData("Horizontal", new KeyCode[0], 0f)]
    [InlineData("Horizontal", new[] { KeyCode.RightArrow }, 1f)]
    [InlineData("Horizontal", new[] { KeyCode.D }, 1f)]
    [InlineData("Horizontal", new[] { KeyCode.LeftArrow }, -1f)]
    [InlineData("Horizontal", new[] { KeyCode.A }, -1f)]
    [InlineData("Horizontal", new[] { KeyCode.A, KeyCode.RightArrow }, 0f)]
    [InlineData("Horizontal", new[] { KeyCode.D, KeyCode.RightArrow }, 1f)]
    [InlineData("Horizontal", new[] { KeyCode.UpArrow }, 0f)]
    [InlineData("Vertical", new[] { KeyCode.UpArrow }, 1f)]
    [InlineData("Vertical", new[] { KeyCode.W }, 1f)]
    [InlineData("Vertical", new[] { KeyCode.DownArrow }, -1f)]
    [InlineData("Vertical", new[] { KeyCode.S }, -1f)]
    [InlineData("Vertical", new[] { KeyCode.W, KeyCode.S }, 0f)]
    [InlineData("Vertical", new[] { KeyCode.D }, 0f)]
    public void RawAxisFollowsArrowsAndWasd(string axis, KeyCode[] held, float expected)
    {
        // Opposite keys cancel to 0, two keys for the same direction still give 1 and not 2, and
        // keys of the other axis have no effect.
        using var f = new InputFixture();
        foreach (KeyCode key in held) f.Device.PressKey(key);
        f.Frame();
        Assert.Equal(expected, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void SmoothAxisMovesTowardsTheRawValueAtThreeUnitsPerSecond()
    {
        using var f = new InputFixture();
        f.Device.PressKey(KeyCode.RightArrow);
        f.Frame(0.1f);
        // The value moves by 3 times the frame time: 3 x 0.1 = 0.3, then 0.6 after the next frame.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 4);
        f.Frame(0.1f);
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), 4);
        f.Frame(0.5f);
        // A step of 3 x 0.5 = 1.5 would overshoot, so the value stops at the raw value 1.
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        f.Device.ReleaseKey(KeyCode.RightArrow);
        f.Device.PressKey(KeyCode.S);
        f.Frame(0.2f);
        // Releasing lets the value fall at the same rate instead of snapping to 0: 1 - 3 x 0.2 =
        // 0.4, while the vertical axis moves from 0 to -0.6.
        Assert.Equal(0.4f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-0.6f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void SmoothAxisUsesRealTimeNotScaledTime()
    {
        using var f = new InputFixture();
        // A scale of 0 stops scaled time, so reaching 0.3 shows that the unscaled frame length
        // drives the smoothing.
        Time.TimeScale = 0f;
        f.Device.PressKey(KeyCode.W);
        f.Frame(0.1f);
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 4);
    }

    [Theory]
    [InlineData("Mouse X")]
    [InlineData("horizontal")]
    [InlineData("")]
    public void UnknownAxisThrows(string axis)
    {
        using var f = new InputFixture();
        f.Frame();
        // Names must match exactly, including case, and both the smoothed and the raw reader
        // refuse the rest.
        Assert.Throws<ArgumentException>(() => Input.GetAxis(axis));
        Assert.Throws<ArgumentException>(() => Input.GetAxisRaw(axis));
    }

    [Fact]
    public void InputStringHoldsWhatWasTypedThisFrameOnly()
    {
        using var f = new InputFixture();
        f.Device.TypeText("he");
        f.Device.TypeText("llo 世界\b");
        f.Frame();
        // Text from several calls before a frame is joined in order, and the backspace stays in
        // the string as a character instead of deleting one.
        Assert.Equal("hello 世界\b", Input.InputString);

        f.Frame();
        Assert.Equal("", Input.InputString);

        f.Device.TypeText("x");
        f.Frame();
        Assert.Equal("x", Input.InputString);
    }

    [Fact]
    public void NothingTypedOrScrolledCountsWithoutFocus()
    {
        using var f = new InputFixture();
        f.Device.SetFocus(false);
        f.Device.TypeText("lost");
        f.Device.Scroll(new Vector2(0f, 4f));
        f.Frame();
        Assert.Equal("", Input.InputString);
        Assert.Equal(Vector2.zero, Input.MouseScrollDelta);
    }
}
