namespace Nimbo.Engine.Tests.Platform;

/// <summary>Tests that change the process-wide platform statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string Name = "Platform statics";
}
