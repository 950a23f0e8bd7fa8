namespace Nimbo.Toolkit.Tests;

/// <summary>Tests that create a world share one collection: only one world can be current.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }
