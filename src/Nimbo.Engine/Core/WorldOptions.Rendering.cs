namespace Nimbo.Engine;

public sealed partial class WorldOptions
{
    /// <summary>The drawing device; null draws into a recording device that keeps no history.</summary>
    public IRenderDevice? RenderDevice { get; init; }
}
