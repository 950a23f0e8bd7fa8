/*
 * Checks that the left mouse button is presented as a single touch with phases, movement and tap
 * counts. Each test sets the simulated mouse, steps a frame and reads the touch, whose phase and
 * delta describe the change since the previous frame. The phases therefore depend on the exact
 * sequence of frames, and adding or dropping one alters the expected result.
 */
namespace Nimbo.Engine.Tests.InputSystem;

[Collection("World")]
public sealed class TouchTests
{
    [Fact]
    public void TheLeftButtonIsTouchZeroThroughItsPhases()
    {
        using var f = new InputFixture();
        f.Device.SetMousePosition(new Vector2(100f, 200f));
        f.Frame();
        Assert.Equal(0, Input.TouchCount);

        f.Device.PressButton(0);
        f.Frame();
        AssertTouch(TouchPhase.Began, new Vector2(100f, 200f), Vector2.zero);

        f.Device.SetMousePosition(new Vector2(110f, 195f));
        f.Frame();
        // The delta is the new position minus the last frame's: (110 - 100, 195 - 200) = (10, -5).
        AssertTouch(TouchPhase.Moved, new Vector2(110f, 195f), new Vector2(10f, -5f));

        f.Frame();
        AssertTouch(TouchPhase.Stationary, new Vector2(110f, 195f), Vector2.zero);

        f.Device.SetMousePosition(new Vector2(130f, 195f));
        // Moving and releasing before the same frame reports Ended, not Moved, yet the delta still
        // carries the last movement of 20.
        f.Device.ReleaseButton(0);
        f.Frame();
        AssertTouch(TouchPhase.Ended, new Vector2(130f, 195f), new Vector2(20f, 0f));

        f.Frame();
        // An ended touch is visible for one frame only; after that even index 0 is out of range.
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OtherButtonsAreNoTouch(int button)
    {
        using var f = new InputFixture();
        f.Device.PressButton(button);
        f.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void OnlyTouchZeroExists()
    {
        using var f = new InputFixture();
        f.Device.PressButton(0);
        f.Frame();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
        // Touch support reads false even while touch 0 is present, because that touch comes from
        // the mouse.
        Assert.False(Input.TouchSupported);
    }

    [Fact]
    public void QuickPressesNearTheLastReleaseCountTaps()
    {
        using var f = new InputFixture();
        f.Device.SetMousePosition(new Vector2(50f, 50f));
        for (int tap = 1; tap <= 3; tap++)
        {
            f.Device.PressButton(0);
            f.Frame();
            // The count rises when the press is seen and keeps its value through the release; each
            // press here follows the last release by one short frame.
            Assert.Equal(tap, Input.GetTouch(0).TapCount);
            f.Device.ReleaseButton(0);
            f.Frame();
            Assert.Equal(tap, Input.GetTouch(0).TapCount);
        }

        // Too late after the last release: a new single tap.
        f.Frame(1f);
        f.Device.PressButton(0);
        f.Frame();
        Assert.Equal(1, Input.GetTouch(0).TapCount);
        f.Device.ReleaseButton(0);
        f.Frame();

        // Soon but far away: also a single tap.
        f.Device.SetMousePosition(new Vector2(400f, 50f));
        // This press is 350 units from the last release at (50, 50), so distance alone breaks the
        // series.
        f.Device.PressButton(0);
        f.Frame();
        Assert.Equal(1, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void LosingFocusWhileHeldCancelsTheTouch()
    {
        using var f = new InputFixture();
        f.Device.PressButton(0);
        f.Frame();
        f.Device.SetFocus(false);
        // The button is never released, so the touch ends as Canceled instead of Ended. It still
        // counts as one touch in this frame and is gone in the next.
        f.Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        f.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    private static void AssertTouch(TouchPhase phase, Vector2 position, Vector2 delta)
    {
        // Checking the count first gives a clear failure when there is no touch, since GetTouch
        // would throw.
        Assert.Equal(1, Input.TouchCount);
        Touch t = Input.GetTouch(0);
        Assert.Equal(0, t.FingerId);
        Assert.Equal(phase, t.Phase);
        Assert.Equal(position, t.Position);
        Assert.Equal(delta, t.DeltaPosition);
    }
}
