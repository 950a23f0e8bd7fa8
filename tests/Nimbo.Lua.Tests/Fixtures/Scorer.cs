using Nimbo.Engine;

namespace Nimbo.Lua.Tests.Fixtures;

/// <summary>An engine component whose auto-property takes the quick path.</summary>
[ScriptExport]
public sealed class Scorer : Behaviour
{
    public int Score { get; set; }
}
