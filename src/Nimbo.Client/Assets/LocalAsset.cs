using Nimbo.Lua;

namespace Quillon;

/// <summary>A handle for a path that no bundle lists: done at once, never loaded, no object.</summary>
[ScriptExport(Module = "Quillon")]
public class LocalAsset : Asset
{
}
