using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>What a board cell is in a reachability search.</summary>
[ScriptExport]
public enum NodeType
{
    StartNode = 0,
    CanReached = 1,
    Forbidden = 2,
}
