using Nimbo.Engine;

namespace Quillon;

/// <summary>
/// A bundle handle, shared by path and counted like an asset handle. <see cref="Asset.name"/> is the
/// bundle's full path without extension. It holds one reference of each of its dependencies.
/// This base opens its file synchronously; the loader's bundles are <see cref="BundleAsync"/>.
/// </summary>
public class Bundle : Asset
{
    /// <summary>The dependency bundles this bundle holds one reference of each.</summary>
    public readonly List<Bundle> dependencies = new();

    /// <summary>The engine bundle once open, else none.</summary>
    public AssetBundle? assetBundle => asset as AssetBundle;

    protected internal override void Load()
    {
        asset = AssetBundle.LoadFromFile(name + Bundles.FileExtension);
        loadState = LoadState.Loaded;
    }

    protected internal override void Unload()
    {
        loadState = LoadState.Unload;
        assetBundle?.Unload(true);
        asset = null;
    }
}
