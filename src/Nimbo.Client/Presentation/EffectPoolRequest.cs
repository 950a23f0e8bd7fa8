using Nimbo.Engine;
using Quillon;

namespace Tessarin;

/// <summary>
/// The request of one effect pool: its template, its instance and the callers queued while it loads. The queue
/// lists run in step, one entry per caller; a preload caller has no effect name.
/// </summary>
public class EffectPoolRequest
{
    private static EffectManager? s_effMgr;

    /// <summary>The effect manager of the registry; asked again while the one found last is gone.</summary>
    public static EffectManager? effMgr
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(s_effMgr))
                s_effMgr = AppFacade.Instance.GetManager<EffectManager>(ManagerName.Effect);
            return s_effMgr;
        }
    }

    public string poolName = "";

    public TypeLoadProcess loadProcess;

    /// <summary>The effect name of each queued caller; none for a preload.</summary>
    public readonly List<string?> effNames = new();

    public readonly List<FuncCommonCallback?> funcs = new();

    public readonly List<object?[]?> parameters = new();

    /// <summary>Where each queued caller wants its effect and at what speed.</summary>
    internal readonly List<EffectPlacement> placements = new();

    /// <summary>The loaded pool template.</summary>
    public Template? pool;

    /// <summary>The instance of the pool template, which carries the spawn pool named <see cref="poolName"/>.</summary>
    public SceneObject? poolIns;

    /// <summary>The pool template's handle, given back once the pool is destroyed and none of its effects is out.</summary>
    internal Asset? poolAsset;

    /// <summary>Requests served so far (log lines only).</summary>
    public int count;

    /// <summary>Whether the pool template has a live instance.</summary>
    public bool HasPoolInstance => !EngineObject.IsNullOrDestroyed(poolIns);

    internal void Enqueue(string? effName, FuncCommonCallback? func, object?[]? callerParameters, EffectPlacement placement)
    {
        effNames.Add(effName);
        funcs.Add(func);
        parameters.Add(callerParameters);
        placements.Add(placement);
    }

    internal void ClearQueue()
    {
        effNames.Clear();
        funcs.Clear();
        parameters.Clear();
        placements.Clear();
    }
}
