using Nimbo.Lua;

namespace Tessarin;

/// <summary>A named group of particle renderers that share one sorting order.</summary>
[Serializable]
[ScriptExport(Module = "Tessarin")]
public sealed class ParticleOrderList
{
    public string listName = "";
    public List<ParticleOrderItem> particleItemList = new();
}
