namespace Nimbo.Engine;

/// <summary>What a world is built with; engine services add their devices in their own files.</summary>
public sealed partial class WorldOptions
{
}
