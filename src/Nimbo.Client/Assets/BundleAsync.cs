using Nimbo.Engine;

namespace Quillon;

/// <summary>
/// A bundle opened with the engine's asynchronous file request. It reaches Loaded when the request
/// completes (with the engine bundle, or none when the file was missing or unreadable). When no request
/// could be made at all, its error is its path followed by " LoadFromFile failed." and it counts as done.
/// </summary>
public class BundleAsync : Bundle
{
    private AssetBundleCreateRequest? _request;

    public override bool isDone
    {
        get
        {
            if (error is not null) return true;
            if (loadState == LoadState.Init) return false;
            return _request is null || _request.IsDone;
        }
    }

    public override float progress => _request?.Progress ?? 0f;

    protected internal override void Load()
    {
        AssetBundleCreateRequest? request;
        try { request = Bundles.OpenFile(name + Bundles.FileExtension); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            request = null;
        }
        if (request is null)
        {
            error = name + " LoadFromFile failed.";
            return;
        }
        _request = request;
        _request.Completed += OnRequestCompleted;
        loadState = LoadState.LoadAssetBundle;
    }

    protected internal override void Unload()
    {
        if (_request is not null) _request.Completed -= OnRequestCompleted;
        _request = null;
        loadState = LoadState.Unload;
        assetBundle?.Unload(true);
        asset = null;
    }

    private void OnRequestCompleted(AsyncOperation operation)
    {
        if (!ReferenceEquals(operation, _request)) return;
        asset = _request.AssetBundle;
        loadState = LoadState.Loaded;
    }
}
