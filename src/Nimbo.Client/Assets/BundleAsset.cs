using Nimbo.Lua;

namespace Quillon;

/// <summary>A handle for an asset of a bundle: the bundle's name and the bundle handle it holds.</summary>
[ScriptExport(Module = "Quillon")]
public class BundleAsset : Asset
{
    /// <summary>The bundle that holds the path.</summary>
    public string assetBundleName = "";

    /// <summary>The bundle handle held (one reference) while the asset loads and lives.</summary>
    public Bundle? bundle { get; protected internal set; }
}
