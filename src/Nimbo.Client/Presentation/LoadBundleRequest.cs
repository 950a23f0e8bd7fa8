using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;

namespace Tessarin;

/// <summary>
/// One template request under the request pattern of <see cref="TypeLoadProcess"/>: the loaded
/// templates with their handles, and the callers queued while the load is Processing (the callback and
/// parameter lists run in step).
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class LoadBundleRequest
{
    private static ObjectManager? s_objMgr;

    /// <summary>The object manager of the registry; asked again while the one found last is gone.</summary>
    public static ObjectManager? objMgr
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(s_objMgr))
                s_objMgr = AppFacade.Instance.GetManager<ObjectManager>(ManagerName.Object);
            return s_objMgr;
        }
    }

    /// <summary>The template name, without ".prefab".</summary>
    public string name = "";

    /// <summary>Always none.</summary>
    public AssetBundle? bundle;

    public TypeLoadProcess loadProcess;

    public readonly List<FuncCommonCallback?> funcs = new();

    public readonly List<object?[]?> parameters = new();

    /// <summary>Where each queued caller of an effect template wants its effect (in step with <see cref="funcs"/>).</summary>
    internal readonly List<EffectPlacement> placements = new();

    public FuncCommonCallback? preloadFunc;

    public object?[]? preloadParam;

    /// <summary>Every preload callback that arrived while the load was under way, in arrival order (the last is <see cref="preloadFunc"/>).</summary>
    internal readonly List<(FuncCommonCallback? Func, object?[]? Parameters)> pendingPreloads = new();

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

    /// <summary>The objects made from <see cref="prefab"/> without pool that are out (object requests).</summary>
    internal readonly List<SceneObject> handedOut = new();

    /// <summary>Whether the request has a live instance of its pool template.</summary>
    public bool HasPoolInstance => !EngineObject.IsNullOrDestroyed(poolIns);

    /// <summary>Queues one caller.</summary>
    internal void Enqueue(FuncCommonCallback? func, object?[]? callerParameters, EffectPlacement placement = default)
    {
        funcs.Add(func);
        parameters.Add(callerParameters);
        placements.Add(placement);
    }

    /// <summary>Forgets the queued callers.</summary>
    internal void ClearQueue()
    {
        funcs.Clear();
        parameters.Clear();
        placements.Clear();
    }

    /// <summary>
    /// Gives the templates back: the template's handle, and with a pool template its instance (destroyed)
    /// and its handle. Each handle is given back once; a second call does nothing.
    /// </summary>
    public virtual void Release()
    {
        if (prefabAsset is not null)
        {
            ResourceManager.QuillonUnLoad(prefabAsset);
            prefabAsset = null;
        }
        if (poolAsset is not null)
        {
            if (HasPoolInstance) EngineObject.Destroy(poolIns);
            poolIns = null;
            ResourceManager.QuillonUnLoad(poolAsset);
            poolAsset = null;
        }
    }
}
