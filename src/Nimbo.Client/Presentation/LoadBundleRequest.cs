using Nimbo.Engine;
using Quillon;

namespace Tessarin;

/// <summary>
/// One template request under the request pattern of <see cref="TypeLoadProcess"/>: the loaded
/// templates with their handles, and the callers queued while the load is Processing (the callback and
/// parameter lists run in step).
/// </summary>
public class LoadBundleRequest
{
    /// <summary>The template name, without ".prefab".</summary>
    public string name = "";

    /// <summary>Always none.</summary>
    public AssetBundle? bundle;

    public TypeLoadProcess loadProcess;

    public readonly List<FuncCommonCallback?> funcs = new();

    public readonly List<object?[]?> parameters = new();

    public FuncCommonCallback? preloadFunc;

    public object?[]? preloadParam;

    public Template? prefab;

    /// <summary>The pool template, or none (the effect manager keeps effect templates here).</summary>
    public Template? pool;

    public SceneObject? poolIns;

    /// <summary>Objects handed out so far.</summary>
    public int count;

    public Asset? prefabAsset;

    public Asset? poolAsset;

    /// <summary>Objects handed out and not yet given back.</summary>
    public int refCount;
}
