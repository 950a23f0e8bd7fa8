using Nimbo.Engine;
using Nimbo.Lua;

namespace Quillon;

/// <summary>
/// The handle every load produces: it holds its bundle (and through it the bundle's dependencies), and
/// once they are open asks the bundle for its asset asynchronously. A failure anywhere (the bundle, a
/// dependency, a bundle without an engine bundle, an asset the bundle lacks) ends it done, with its
/// <see cref="Asset.error"/> set and no object, in the state it failed in.
/// </summary>
[ScriptExport(Module = "Quillon")]
public class BundleAssetAsync : BundleAsset
{
    private AssetBundleRequest? _request;

    public override bool isDone
    {
        get
        {
            if (error is not null) return true;
            if (bundle is null)
            {
                if (loadState == LoadState.Unload) return false;
                error = "assetBundle == null";
                return true;
            }
            if (bundle.error is not null)
            {
                error = bundle.error;
                return true;
            }
            if (loadState == LoadState.Loaded) return true;
            foreach (Bundle dependency in bundle.dependencies)
            {
                if (dependency.error is not null)
                {
                    error = dependency.error;
                    return true;
                }
            }
            if (loadState == LoadState.LoadAssetBundle)
            {
                if (!bundle.isDone) return false;
                foreach (Bundle dependency in bundle.dependencies)
                    if (!dependency.isDone) return false;
                AssetBundle? engineBundle = bundle.assetBundle;
                if (engineBundle is null)
                {
                    error = "assetBundle == null";
                    return true;
                }
                _request = engineBundle.LoadAssetAsync(FileNameOf(name), assetType ?? typeof(EngineObject));
                loadState = LoadState.LoadAsset;
            }
            if (loadState == LoadState.LoadAsset)
            {
                if (_request is null || !_request.IsDone) return false;
                asset = _request.Asset;
                if (asset is null)
                {
                    error = "asset == null: " + name + " is not in " + assetBundleName + " as " + (assetType ?? typeof(EngineObject)).Name;
                    return true;
                }
                loadState = LoadState.Loaded;
                return true;
            }
            return false;
        }
    }

    public override float progress
    {
        get
        {
            float bundles = 0f;
            int count = 1;
            if (bundle is not null)
            {
                bundles = bundle.progress;
                foreach (Bundle dependency in bundle.dependencies) bundles += dependency.progress;
                count += bundle.dependencies.Count;
            }
            float request = _request?.Progress ?? 0f;
            return 0.3f * bundles / count + 0.7f * request;
        }
    }

    protected internal override void Load()
    {
        bundle = Bundles.LoadAsync(assetBundleName);
        loadState = LoadState.LoadAssetBundle;
    }

    protected internal override void Unload()
    {
        _request = null;
        loadState = LoadState.Unload;
        bundle?.Release();
        bundle = null;
        // Templates go with their bundle; other assets are unloaded one by one.
        if (asset is not null && asset is not Template && !asset.IsDestroyed) Resources.UnloadAsset(asset);
        asset = null;
    }

    internal static string FileNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
