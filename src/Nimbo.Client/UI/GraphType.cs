using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Board layouts a <see cref="Graph"/> can be built as.</summary>
[ScriptExport]
public enum GraphType
{
    /// <summary>4 by 4 cells, each linked to its horizontal and vertical neighbours.</summary>
    BaseGraph16 = 0,
}
