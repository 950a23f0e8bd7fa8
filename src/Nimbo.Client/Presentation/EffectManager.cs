using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "EffectManager") that keeps visual effects in pools by pool
/// name. Resource initialisation clears the pools through <see cref="Init"/>.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class EffectManager : Manager
{
    /// <summary>Pool requests by pool name.</summary>
    internal readonly Dictionary<string, EffectPoolRequest> loadedEffPool = new(StringComparer.Ordinal);

    /// <summary>Per pool name, the effects added to that pool as extra templates.</summary>
    public Dictionary<string, List<string>> poolAssistBundles = new(StringComparer.Ordinal);

    /// <summary>Requests of extra templates by effect name.</summary>
    public Dictionary<string, LoadBundleRequest> loadedAssist = new(StringComparer.Ordinal);

    /// <summary>Requests of self-owned effect templates by effect name.</summary>
    internal readonly Dictionary<string, LoadBundleRequest> loadedEffSelf = new(StringComparer.Ordinal);

    /// <summary>Forgets every pool: each pool instance is destroyed with the records of its extra templates. Self-owned effects stay.</summary>
    public void Init()
    {
        foreach (EffectPoolRequest request in loadedEffPool.Values) OnDestroyPool(request);
        loadedEffPool.Clear();
    }

    /// <summary>Destroys the pool's instance and forgets the extra templates added to it.</summary>
    protected virtual void OnDestroyPool(EffectPoolRequest request)
    {
        if (!EngineObject.IsNullOrDestroyed(request.poolIns)) EngineObject.Destroy(request.poolIns);
        request.poolIns = null;
        if (poolAssistBundles.Remove(request.poolName, out List<string>? assists))
            foreach (string effectName in assists) loadedAssist.Remove(effectName);
    }
}
