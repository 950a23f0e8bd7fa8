namespace Nimbo.Engine;

/// <summary>The source of mouse, keyboard and text input. The world polls it once per frame, on its own thread.</summary>
public interface IInputDevice
{
    /// <summary>The current state; the scroll and text since the previous poll are consumed by this call.</summary>
    InputState Poll();
}
