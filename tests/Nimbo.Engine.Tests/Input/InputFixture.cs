namespace Nimbo.Engine.Tests.InputSystem;

/// <summary>A world driven by a simulated device; <see cref="Frame"/> runs one frame of 1/60 s.</summary>
internal sealed class InputFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public InputFixture() => World = new World(new WorldOptions { InputDevice = Device });

    public SimulatedInputDevice Device { get; } = new();
    public World World { get; }

    public void Frame(float deltaTime = FrameTime) => World.Step(deltaTime);

    public void Dispose() => World.Dispose();
}
