namespace Nimbo.Engine;

public sealed partial class WorldOptions
{
    /// <summary>
    /// Where input comes from; null gives a <see cref="SimulatedInputDevice"/>, reachable through
    /// <see cref="World.InputDevice"/>. The caller keeps ownership of a device it passes.
    /// </summary>
    public IInputDevice? InputDevice { get; init; }
}
