using Nimbo.Engine;

namespace Tessarin;

/// <summary>The request of one sound bundle under the request pattern of <see cref="TypeLoadProcess"/> (the callback and parameter lists run in step).</summary>
public class SoundBundleRequest
{
    public string bundleName = "";

    public AssetBundle? bundle;

    public TypeLoadProcess loadProcess;

    public readonly List<ArgumentsCallback?> funcs = new();

    public readonly List<object?[]?> parameters = new();

    /// <summary>Requests served so far.</summary>
    public int count;

    /// <summary>Unloads the bundle with its objects, when there is one, and forgets it.</summary>
    public virtual void Release()
    {
        if (bundle is null) return;
        if (!bundle.IsUnloaded) bundle.Unload(true);
        bundle = null;
    }
}
