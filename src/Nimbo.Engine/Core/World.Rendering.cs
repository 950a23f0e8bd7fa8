namespace Nimbo.Engine;

public sealed partial class World
{
    private RenderPipeline? _rendering;

    /// <summary>The device this world draws through.</summary>
    public IRenderDevice RenderDevice => Rendering.Device;

    internal RenderPipeline Rendering => _rendering ?? throw new InvalidOperationException("Rendering is not initialised.");

    partial void InitRendering(WorldOptions options)
        => _rendering = new RenderPipeline(options.RenderDevice ?? RecordingDevice.CreateNull());

    // Stage 7: cameras by depth, each with its renderers, draw hooks and image effects.
    partial void RenderStage() => _rendering?.RenderFrame();

    partial void DisposeServices() => _rendering?.Shutdown();
}
