/*
 * Checks how device state becomes the held, pressed and released answers of the static Input
 * class. Those answers come from comparing one frame's poll with the one before, so the tests
 * change the device, step a frame and then read. Most go through the fixture and its simulated
 * device; the last two build a World directly, to supply a failing device or none at all. Two
 * private helpers at the end record what a component sees during a frame and act as the failing
 * device.
 */
namespace Nimbo.Engine.Tests.InputSystem;

[Collection("World")]
public sealed class ButtonAndKeyTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void MouseButtonDownAndUpAreTrueOnlyInTheFrameOfTheChange(int button)
    {
        using var f = new InputFixture();
        // A frame without any press gives a baseline before the change.
        f.Frame();
        Assert.False(Input.GetMouseButton(button));

        f.Device.PressButton(button);
        f.Frame();
        // The tuples read held, went down, went up. Comparing the three together also catches a
        // flag that stays set for too long.
        Assert.Equal((true, true, false), (Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button)));

        f.Frame();
        Assert.Equal((true, false, false), (Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button)));

        f.Device.ReleaseButton(button);
        f.Frame();
        Assert.Equal((false, false, true), (Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button)));

        f.Frame();
        Assert.Equal((false, false, false), (Input.GetMouseButton(button), Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button)));
    }

    [Fact]
    public void ButtonsAreIndependent()
    {
        using var f = new InputFixture();
        f.Device.PressButton(1);
        f.Frame();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(2));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ButtonOutsideZeroToTwoThrows(int button)
    {
        using var f = new InputFixture();
        f.Frame();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(button));
        // Both sides check the range: reading a button through Input and pressing one on the
        // simulated device.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Device.PressButton(button));
    }

    [Theory]
    [InlineData(KeyCode.A)]
    [InlineData(KeyCode.Alpha7)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.F12)]
    [InlineData(KeyCode.LeftShift)]
    public void KeyDownAndUpAreTrueOnlyInTheFrameOfTheChange(KeyCode key)
    {
        using var f = new InputFixture();
        f.Device.PressKey(key);
        f.Frame();
        Assert.Equal((true, true, false), (Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key)));
        f.Frame();
        // The second held frame shows that the down flag does not come back while the key stays
        // down.
        f.Frame();
        Assert.Equal((true, false, false), (Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key)));
        f.Device.ReleaseKey(key);
        f.Frame();
        Assert.Equal((false, false, true), (Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key)));
        f.Frame();
        Assert.False(Input.GetKeyUp(key));
    }

    [Fact]
    public void AnyKeyCoversKeysAndButtonsAndAnyKeyDownOnlyNewPresses()
    {
        using var f = new InputFixture();
        f.Frame();
        Assert.False(Input.AnyKey);

        f.Device.PressKey(KeyCode.Space);
        f.Frame();
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);

        f.Frame();
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);

        // A second key joining a held one is a new press.
        f.Device.PressKey(KeyCode.Q);
        f.Frame();
        Assert.True(Input.AnyKeyDown);

        f.Device.ReleaseAll();
        // Space and Q go up in the same poll in which button 2 goes down, so both true results
        // below can only come from the mouse button.
        f.Device.PressButton(2);
        f.Frame();
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);

        f.Device.ReleaseButton(2);
        f.Frame();
        Assert.False(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
    }

    [Fact]
    public void LosingFocusReleasesHeldKeysAndButtons()
    {
        using var f = new InputFixture();
        f.Device.PressKey(KeyCode.W);
        f.Device.PressButton(1);
        f.Frame();

        // No release is sent for W or button 1. The loss of focus alone makes them read as
        // released, while the device still remembers W as held, which the last step depends on.
        f.Device.SetFocus(false);
        f.Frame();
        Assert.False(Input.HasFocus);
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.AnyKey);

        // Back in focus with the key still down: it counts as a new press.
        f.Device.SetFocus(true);
        f.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.W));
    }

    [Fact]
    public void MousePositionAndScrollAreThisFramesOnly()
    {
        using var f = new InputFixture();
        f.Device.SetMousePosition(new Vector2(120f, 40f));
        f.Device.Scroll(new Vector2(0f, 1f));
        f.Device.Scroll(new Vector2(0f, 2f));
        f.Frame();
        Assert.Equal(new Vector3(120f, 40f, 0f), Input.MousePosition);
        // Scrolls made before one frame add up, 1 + 2 = 3, and start again from zero in the next
        // frame, whereas the mouse position persists until it is changed.
        Assert.Equal(new Vector2(0f, 3f), Input.MouseScrollDelta);

        f.Frame();
        Assert.Equal(new Vector3(120f, 40f, 0f), Input.MousePosition);
        Assert.Equal(Vector2.zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void InputIsPolledBeforeTheFramesSteps()
    {
        using var f = new InputFixture();
        var probe = new SceneObject("probe").AddComponent<KeyProbe>();
        f.Frame(0.02f);
        // The first frame gets the new component past its start-up; dropping its entries leaves
        // only the frame with the key press.
        probe.Seen.Clear();
        f.Device.PressKey(KeyCode.Return);
        f.Frame(0.02f);
        // The down flag is already true in the fixed step, which comes first, so polling has to
        // happen before it. One entry of each kind also means that a 0.02 s frame holds exactly
        // one fixed step here.
        Assert.Equal(new[] { "fixed:True", "update:True", "late:True" }, probe.Seen);
    }

    [Fact]
    public void AFailingDeviceGivesAnIdleFrameInsteadOfBreakingTheFrame()
    {
        var device = new FlakyDevice();
        // Built directly because the fixture always supplies a simulated device.
        using var world = new World(new WorldOptions { InputDevice = device });
        device.Next = new InputState { HeldKeys = new HashSet<KeyCode> { KeyCode.A }, MousePosition = new Vector2(5f, 6f) };
        world.Step(0.02f);
        Assert.True(Input.GetKey(KeyCode.A));

        device.Fail = true;
        // The device's exception must not escape from this call. The frame counts as idle, so A
        // reads as released, but the last mouse position is kept and the device stays attached.
        world.Step(0.02f);
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.Equal(new Vector3(5f, 6f, 0f), Input.MousePosition);
        Assert.Same(device, world.InputDevice);
    }

    [Fact]
    public void TheWorldMakesASimulatedDeviceWhenNoneIsGiven()
    {
        using var world = new World();
        // IsType demands this exact class and returns the cast object, which is then driven like
        // the fixture's device.
        var device = Assert.IsType<SimulatedInputDevice>(world.InputDevice);
        device.PressKey(KeyCode.B);
        world.Step(0.02f);
        Assert.True(Input.GetKeyDown(KeyCode.B));
    }

    private sealed class KeyProbe : Behaviour
    {
        public List<string> Seen { get; } = new();
        protected internal override void FixedUpdate() => Seen.Add("fixed:" + Input.GetKeyDown(KeyCode.Return));
        protected internal override void Update() => Seen.Add("update:" + Input.GetKeyDown(KeyCode.Return));
        protected internal override void LateUpdate() => Seen.Add("late:" + Input.GetKeyDown(KeyCode.Return));
    }

    private sealed class FlakyDevice : IInputDevice
    {
        public InputState Next { get; set; } = InputState.Idle;
        public bool Fail { get; set; }
        /// <summary>
        /// Fail takes precedence over Next. While it is false the same state is returned at every
        /// poll, so keys in it stay held until Next is replaced.
        /// </summary>
        public InputState Poll() => Fail ? throw new InvalidOperationException("device gone") : Next;
    }
}
