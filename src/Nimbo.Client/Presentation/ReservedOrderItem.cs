using Nimbo.Lua;

namespace Tessarin;

/// <summary>A named block of order slots that the scripts keep free.</summary>
[Serializable]
[ScriptExport(Module = "Tessarin")]
public sealed class ReservedOrderItem
{
    public string orderKey = "";
    public int reservedCount = 1;
}
