namespace Nimbo.Engine;

public sealed partial class World
{
    private IInputDevice _inputDevice = null!;
    private readonly InputTracker _inputTracker = new();
    private bool _inputFailureLogged;

    /// <summary>The device input is polled from: the one in <see cref="WorldOptions.InputDevice"/>, else a simulated one.</summary>
    public IInputDevice InputDevice => _inputDevice;

    internal InputTracker InputTracker => _inputTracker;

    partial void InitInput(WorldOptions options) => _inputDevice = options.InputDevice ?? new SimulatedInputDevice();

    // Stage 1. A failing device gives an idle frame (nothing held, focus kept) instead of breaking the frame.
    partial void PollInputStage()
    {
        InputState? state;
        try
        {
            state = _inputDevice.Poll();
            _inputFailureLogged = false;
        }
        catch (Exception e)
        {
            if (!_inputFailureLogged) Log.Exception(e);
            _inputFailureLogged = true;
            state = null;
        }
        state ??= new InputState { MousePosition = _inputTracker.MousePosition };
        _inputTracker.Advance(state, Clock.UnscaledDeltaTime, Clock.UnscaledTime);
    }
}
