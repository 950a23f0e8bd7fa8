namespace Nimbo.Lua.Tests;

/// <summary>Tests that create a World run one at a time: only one world may be current.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }
