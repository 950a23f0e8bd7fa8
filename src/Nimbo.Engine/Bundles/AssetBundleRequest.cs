namespace Nimbo.Engine;

/// <summary>An asynchronous asset load from a bundle: <see cref="Asset"/> is the asset once done, or null when there is none.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(string assetName, Type assetType)
    {
        AssetName = assetName;
        AssetType = assetType;
    }

    public string AssetName { get; }

    public Type AssetType { get; }

    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        MarkDone();
    }
}
