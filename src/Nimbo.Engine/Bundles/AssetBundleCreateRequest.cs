namespace Nimbo.Engine;

/// <summary>An asynchronous bundle open: <see cref="AssetBundle"/> is the bundle once done, or null when it could not be opened.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) { Path = path; }

    public string Path { get; }

    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        MarkDone();
    }
}
