namespace Nimbo.Client.Tests;

/// <summary>Tests that create a world or change process-wide state (log, preferences, phone bridge, registry) run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}
