using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "EffectManager") that puts visual effects on screen. Effects come
/// from templates loaded by file name and are kept in spawn pools by pool name: a pool template
/// (pool name + ".prefab") is loaded and instantiated once and its spawn pool hands the effects out; an
/// effect that pool lacks is loaded as its own template (effect name + ".prefab") and added to the pool at
/// run time; a self-owned effect is a fresh copy of its template per request, destroyed when it ends. Loads
/// follow the request pattern of <see cref="TypeLoadProcess"/>: callers arriving while a load is under way
/// are queued and served in order when it ends, each with its own parent and speed; a load that fails refuses
/// them and drops its record, so that a later call tries again. A destroyed pool gives its templates back once
/// none of its effects is out. A callback receives the effect first and at most four of
/// the caller's parameters after it. Every effect template carries an <see cref="EffectParent"/>, which
/// ends the effect. Main thread only.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class EffectManager : Manager
{
    public const string ParentPath = "UI Root/CombatRoot/Rotate/BattleEffectRoot";
    public const string PoolParentPath = ObjectManager.ParentPath;

    /// <summary>Extra parameters passed to a callback at most.</summary>
    public const int MaxParameters = 4;

    internal const string LoadFailedError = RequestPattern.LoadFailedError;
    internal const string TooManyParametersError = "参数太多了";
    internal const string NoSpawnPoolError = "ObjectManager:LoadPrefab() can not find SpawnPool which name is ";
    internal const string NoEffectParentError = "特效没有附带EffectParent，特效名为：";
    internal const string NotInPoolError = "特效Pool中不存在：";

    /// <summary>Pool requests by pool name.</summary>
    internal readonly Dictionary<string, EffectPoolRequest> loadedEffPool = new(StringComparer.Ordinal);

    /// <summary>Per pool name, the effects added to that pool as extra templates.</summary>
    public Dictionary<string, List<string>> poolAssistBundles = new(StringComparer.Ordinal);

    /// <summary>Requests of extra templates by effect name.</summary>
    public Dictionary<string, LoadBundleRequest> loadedAssist = new(StringComparer.Ordinal);

    /// <summary>Requests of self-owned effect templates by effect name.</summary>
    internal readonly Dictionary<string, LoadBundleRequest> loadedEffSelf = new(StringComparer.Ordinal);

    private Transform? parent;
    private Transform? poolParent;

    // Self-owned records whose queue is being served, and those of them whose last copy went meanwhile.
    private readonly HashSet<LoadBundleRequest> _servingSelf = new();
    private readonly HashSet<LoadBundleRequest> _releaseAfterServing = new();

    // Handles of destroyed pools whose effects are still out.
    private readonly OutObjectHandles _destroyedPools = new();

    /// <summary>The default effect parent "UI Root/CombatRoot/Rotate/BattleEffectRoot", looked up again on every use until found.</summary>
    public Transform? Parent
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(parent)) parent = SceneObject.Find(ParentPath)?.Transform;
            return parent;
        }
    }

    /// <summary>Where pool instances are parked: "UI Root/DefaultObjParent", looked up again on every use until found.</summary>
    public Transform? PoolParent
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(poolParent)) poolParent = SceneObject.Find(PoolParentPath)?.Transform;
            return poolParent;
        }
    }

    /// <summary>
    /// Forgets every pool: each pool instance is destroyed with the records of its extra templates. Self-owned
    /// effects stay.
    /// </summary>
    public void Init()
    {
        foreach (EffectPoolRequest request in loadedEffPool.Values) OnDestroyPool(request);
        loadedEffPool.Clear();
    }

    /// <summary>
    /// Puts the effect <paramref name="effName"/> of the pool <paramref name="poolName"/> under
    /// <paramref name="ParentTrans"/> (none or destroyed: the default effect parent) and calls <paramref name="func"/>
    /// with [effect, parameters...]. <paramref name="folder"/> takes no part in finding the templates.
    /// </summary>
    public void LoadEffect(string effName, string poolName, string? folder, Transform? ParentTrans, FuncCommonCallback? func, params object?[]? parameters)
        => LoadPooled(effName, poolName, new EffectPlacement(ParentTrans, 1f), func, parameters);

    /// <summary>
    /// As <see cref="LoadEffect"/>, and the effect's particle systems play at <paramref name="speed"/> (only a
    /// positive speed other than 1 changes them) until the effect ends.
    /// </summary>
    public void LoadEffectwithSpeed(string effName, string poolName, string? folder, Transform? ParentTrans, FuncCommonCallback? func, float speed, params object?[]? parameters)
        => LoadPooled(effName, poolName, new EffectPlacement(ParentTrans, speed), func, parameters);

    /// <summary>A self-owned copy of the effect template <paramref name="effName"/> under the default effect parent, named effName_count.</summary>
    public void LoadEffectSelf(string effName, string? folder, FuncCommonCallback? func, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(effName);
        RequestPattern.Route(loadedEffSelf, effName, r => r.loadProcess,
            start: () =>
            {
                LoadBundleRequest request = NewQueuedRecord(effName, func, parameters, EffectPlacement.Default);
                loadedEffSelf.Add(effName, request);
                StartRoutine(StartLoadEffectSelf(request));
            },
            processing: request => request.Enqueue(func, parameters),
            finished: request => ServeSelf(request, func, parameters));
    }

    /// <summary>Loads the pool <paramref name="poolName"/> without spawning; <paramref name="func"/> receives [none, parameters...] when it is ready.</summary>
    public void PreloadEffectPool(string poolName, FuncCommonCallback? func, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        RequestPattern.Route(loadedEffPool, poolName, r => r.loadProcess,
            start: () => StartLoadEffectPool(poolName, null, func, parameters, EffectPlacement.Default),
            processing: request => request.Enqueue(null, func, parameters, EffectPlacement.Default),
            finished: _ =>
            {
                if (func is not null) ParamsCall(func, null, parameters);
            });
    }

    /// <summary>
    /// Ends an effect: back into the spawn pool <paramref name="poolName"/>, or destroyed as a self-owned effect
    /// when the pool name is empty or names no live spawn pool. An effect that was out when its pool was
    /// destroyed is destroyed.
    /// </summary>
    public void DespawnPrefab(SceneObject? obj, string? poolName)
    {
        if (EngineObject.IsNullOrDestroyed(obj))
        {
            VT_Debug.LogError("EffectManager.DespawnPrefab: the effect is gone already, pool name = " + poolName);
            return;
        }
        if (_destroyedPools.HandBack(obj))
        {
            EngineObject.Destroy(obj);
            return;
        }
        SpawnPool? spawnPool = string.IsNullOrEmpty(poolName) ? null : SpawnPools.Find(poolName);
        if (spawnPool is null)
        {
            DestroyEffectSelf(obj);
            return;
        }
        if (!loadedEffPool.TryGetValue(poolName!, out EffectPoolRequest? request))
        {
            VT_Debug.LogError(" error in func DespawnPrefab , loadedEffPool has no EffectPoolRequest: " + poolName + " , And objName is :" + obj.Name);
            return;
        }
        spawnPool.Despawn(obj, request.HasPoolInstance ? request.poolIns!.Transform : null);
    }

    /// <summary>
    /// Forgets a loaded pool: its instance is destroyed and its extra templates' records dropped; their handles
    /// are given back once none of the pool's effects is out.
    /// </summary>
    public void DestroyEffectPool(string poolName)
    {
        if (poolName is null) return;
        RequestPattern.Route(loadedEffPool, poolName, r => r.loadProcess,
            start: () => { },
            processing: _ => VT_Debug.LogError("删除bundle出现严重错误，因为此时正在读取该bundle"),
            finished: request =>
            {
                OnDestroyPool(request);
                loadedEffPool.Remove(poolName);
            },
            otherError: "删除bundle出现严重错误");
    }

    /// <summary>Spawns the template <paramref name="name"/> of the spawn pool <paramref name="poolName"/> under the default effect parent; none (logged) when either is missing.</summary>
    public SceneObject? LoadPrefab(string poolName, string name)
    {
        SpawnPool? spawnPool = poolName is null ? null : SpawnPools.Find(poolName);
        if (spawnPool is null)
        {
            VT_Debug.LogError(NoSpawnPoolError + poolName);
            return null;
        }
        if (name is null || !spawnPool.HasTemplate(name))
        {
            VT_Debug.LogError("ObjectManager:LoadPrefab() can not find Prefab which name is " + name + " , pool name is " + poolName);
            return null;
        }
        SceneObject? effect = spawnPool.Spawn(name, Parent);
        if (effect is null) return null;
        EffectParent? effectParent = effect.GetComponent<EffectParent>();
        if (effectParent is null) VT_Debug.LogError("this eff has no \"EffectParent\"，this eff's name is：" + name);
        else
        {
            effectParent.SetPool(poolName);
            // Handed back directly (without its own ending), it still plays at an earlier caller's speed.
            effectParent.RestoreChangedSpeeds();
        }
        return effect;
    }

    /// <summary>
    /// Destroys the pool's instance and forgets the extra templates added to it. The handles of the pool template
    /// and of those extra templates are given back at once, or once the last effect of the pool that is out now
    /// has been handed back or is gone (those effects stay on screen).
    /// </summary>
    protected virtual void OnDestroyPool(EffectPoolRequest request)
    {
        var handles = new List<Asset>();
        var effectsOut = new List<SceneObject>();
        if (request.poolAsset is not null) handles.Add(request.poolAsset);
        request.poolAsset = null;
        if (request.HasPoolInstance)
        {
            effectsOut.AddRange(OutObjectHandles.SpawnedFrom(request.poolIns!));
            EngineObject.Destroy(request.poolIns);
        }
        request.poolIns = null;
        if (poolAssistBundles.Remove(request.poolName, out List<string>? assists))
        {
            foreach (string effectName in assists)
            {
                if (!loadedAssist.Remove(effectName, out LoadBundleRequest? assist) || assist.prefabAsset is null) continue;
                handles.Add(assist.prefabAsset);
                assist.prefabAsset = null;
            }
        }
        _destroyedPools.GiveBackWhenGone(handles, effectsOut);
    }

    /// <summary>Gives back the handles of destroyed pools none of whose effects is out any more.</summary>
    protected override void Update() => _destroyedPools.Sweep();

    // The pooled road

    private void LoadPooled(string effName, string poolName, EffectPlacement placement, FuncCommonCallback? func, object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(effName);
        ArgumentNullException.ThrowIfNull(poolName);
        RequestPattern.Route(loadedEffPool, poolName, r => r.loadProcess,
            start: () => StartLoadEffectPool(poolName, effName, func, parameters, placement),
            processing: request => request.Enqueue(effName, func, parameters, placement),
            finished: request => ServeFromLoadedPool(request, effName, placement, func, parameters));
    }

    /// <summary>A caller of a loaded pool; the only road that applies the effect sound switch.</summary>
    private void ServeFromLoadedPool(EffectPoolRequest request, string effName, EffectPlacement placement, FuncCommonCallback? func, object?[]? parameters)
    {
        request.count++;
        if (request.pool is null)
        {
            VT_Debug.LogError(LoadFailedError);
            return;
        }
        if (!HasEffectInPool(request, effName))
        {
            LoadEffectAssist(effName, request.poolName, placement, func, parameters);
            return;
        }
        SceneObject? effect = GetEffectObject(request, effName);
        if (effect is null)
        {
            VT_Debug.LogError(NotInPoolError + effName);
            return;
        }
        PlaceAndHandOver(effect, placement, func, parameters);
        VT_Debug.Log("StartLoadEffect------>>>>" + effName + Count(request.count));
        ApplySoundSwitch(effect);
    }

    private void StartLoadEffectPool(string poolName, string? effName, FuncCommonCallback? func, object?[]? parameters, EffectPlacement placement)
    {
        var request = new EffectPoolRequest { poolName = poolName, loadProcess = TypeLoadProcess.Processing };
        request.Enqueue(effName, func, parameters, placement);
        loadedEffPool.Add(poolName, request);
        StartRoutine(StartLoadEffect(request, effName));
    }

    /// <summary>
    /// Loads the pool template, makes its instance and serves the queue, each caller with its own parent and
    /// speed. A template that cannot be loaded drops the request and gives its handle back, and the queued callers
    /// are refused, so that a later call tries again. A request dropped meanwhile (by <see cref="Init"/>) gives its
    /// handle back, makes no instance and serves nobody.
    /// </summary>
    private IEnumerator StartLoadEffect(EffectPoolRequest request, string? firstEffName)
    {
        string poolName = request.poolName;
        Asset? handle = ResourceManager.QuillonLoadAsync<Template>(poolName + ".prefab");
        if (handle is not null)
        {
            yield return handle;
            request.pool = handle.asset as Template;
            if (request.pool is not null) request.poolAsset = handle;
        }
        if (!IsCurrent(request))
        {
            ResourceManager.QuillonUnLoad(handle);
            request.poolAsset = null;
            yield break;
        }
        if (request.pool is null)
        {
            VT_Debug.LogError(NotInBundleError(firstEffName ?? ""));
            ResourceManager.QuillonUnLoad(handle);
            loadedEffPool.Remove(poolName);
            RequestPattern.Refuse(request.effNames.Count);
            request.ClearQueue();
            yield break;
        }

        request.loadProcess = TypeLoadProcess.Finished;
        if (!request.HasPoolInstance) MakePoolInstance(request, PoolParent);
        try
        {
            for (int i = 0; i < request.effNames.Count; i++)
            {
                // A callback destroyed the pool: the callers after it are refused, not served from a pool made again.
                if (!IsCurrent(request))
                {
                    RequestPattern.Refuse(request.effNames.Count - i);
                    yield break;
                }
                request.count++;
                string? effName = request.effNames[i];
                FuncCommonCallback? func = request.funcs[i];
                object?[]? parameters = request.parameters[i];
                EffectPlacement placement = request.placements[i];
                if (effName is null)
                {
                    if (func is not null) ParamsCall(func, null, parameters);
                }
                else if (HasEffectInPool(request, effName))
                {
                    SceneObject? effect = GetEffectObject(request, effName);
                    if (effect is null) VT_Debug.LogError(NotInPoolError + effName);
                    else PlaceAndHandOver(effect, placement, func, parameters);
                }
                else
                {
                    LoadEffectAssist(effName, poolName, placement, func, parameters);
                }
                VT_Debug.Log("StartCreateEff------>>>>" + effName + Count(request.count));
            }
        }
        finally { request.ClearQueue(); }
    }

    private bool IsCurrent(EffectPoolRequest request) => RequestPattern.IsCurrent(loadedEffPool, request.poolName, request);

    /// <summary>Whether <paramref name="request"/> is still the record of its name (a pool forgotten meanwhile took it away).</summary>
    private static bool IsCurrent(Dictionary<string, LoadBundleRequest> records, LoadBundleRequest request)
        => RequestPattern.IsCurrent(records, request.name, request);

    private static LoadBundleRequest NewQueuedRecord(string effName, FuncCommonCallback? func, object?[]? parameters, EffectPlacement placement)
    {
        var request = new LoadBundleRequest { name = effName, loadProcess = TypeLoadProcess.Processing };
        request.Enqueue(func, parameters, placement);
        return request;
    }

    /// <summary>
    /// Keeps the loaded template and its handle on the request and tells whether the record may serve its queue.
    /// A record dropped meanwhile gives the handle back; a template that cannot be loaded ends the load: the
    /// handle is given back, the record dropped and its queued callers refused, so that a later call tries again.
    /// </summary>
    private static bool TakeLoadedTemplate(Dictionary<string, LoadBundleRequest> records, LoadBundleRequest request, Asset? handle)
    {
        request.pool = handle?.asset as Template;
        if (request.pool is not null) request.prefabAsset = handle;
        if (!IsCurrent(records, request))
        {
            ResourceManager.QuillonUnLoad(handle);
            request.prefabAsset = null;
            return false;
        }
        if (request.pool is not null) return true;
        VT_Debug.LogError(NotInBundleError(request.name));
        ResourceManager.QuillonUnLoad(handle);
        records.Remove(request.name);
        RequestPattern.Refuse(request.funcs.Count);
        request.ClearQueue();
        return false;
    }

    /// <summary>Whether the request's spawn pool holds a template named <paramref name="effName"/>; the pool instance is made again first when it is gone.</summary>
    private bool HasEffectInPool(EffectPoolRequest request, string effName)
    {
        EnsurePoolInstance(request);
        SpawnPool? spawnPool = SpawnPools.Find(request.poolName);
        if (spawnPool is null)
        {
            VT_Debug.LogError(NoSpawnPoolError + request.poolName);
            return false;
        }
        return spawnPool.HasTemplate(effName);
    }

    private SceneObject? GetEffectObject(EffectPoolRequest request, string effName)
    {
        EnsurePoolInstance(request);
        return LoadPrefab(request.poolName, effName);
    }

    /// <summary>
    /// Makes the pool instance again (without a parent) when it is gone, e.g. with the scene that held it. The
    /// extra templates added to the old instance are added to the new one, so that they can be spawned again.
    /// </summary>
    private void EnsurePoolInstance(EffectPoolRequest request)
    {
        if (request.HasPoolInstance || request.pool is null) return;
        MakePoolInstance(request, null);
        if (!poolAssistBundles.TryGetValue(request.poolName, out List<string>? assists)) return;
        SpawnPool? spawnPool = SpawnPools.Find(request.poolName);
        if (spawnPool is null) return;
        foreach (string effName in assists)
            if (loadedAssist.TryGetValue(effName, out LoadBundleRequest? assist) && assist.pool is { } template && !spawnPool.HasTemplate(effName))
                spawnPool.CreateTemplatePool(NewAssistPool(template));
    }

    private static void MakePoolInstance(EffectPoolRequest request, Transform? under)
    {
        SceneObject instance = request.pool!.Instantiate();
        if (under is not null) instance.Transform.SetParent(under, false);
        request.poolIns = instance;
    }

    // The extra-template road

    private void LoadEffectAssist(string effName, string poolName, EffectPlacement placement, FuncCommonCallback? func, object?[]? parameters)
        => RequestPattern.Route(loadedAssist, effName, r => r.loadProcess,
            start: () => StartRoutine(StartLoadEffAddToPool(poolName, effName, placement, func, parameters)),
            processing: request => request.Enqueue(func, parameters, placement),
            finished: _ => VT_Debug.LogError("我认为不会存在这个可能，因为一旦这里被置为Finished之后，就会从pool中直接找到eff"));

    /// <summary>
    /// Loads an effect template, adds it to the spawn pool <paramref name="poolName"/> and serves the queue, each
    /// caller with its own parent and speed. A template that cannot be loaded ends the load as the pool road
    /// does; a pool forgotten meanwhile serves nobody.
    /// </summary>
    private IEnumerator StartLoadEffAddToPool(string poolName, string effName, EffectPlacement placement, FuncCommonCallback? func, object?[]? parameters)
    {
        if (SpawnPools.Find(poolName) is null)
        {
            VT_Debug.LogError(NoSpawnPoolError + poolName);
            yield break;
        }
        LoadBundleRequest request = NewQueuedRecord(effName, func, parameters, placement);
        loadedAssist.Add(effName, request);

        Asset? handle = ResourceManager.QuillonLoadAsync<Template>(effName + ".prefab");
        if (handle is not null) yield return handle;
        if (!TakeLoadedTemplate(loadedAssist, request, handle)) yield break;
        SpawnPool? spawnPool = SpawnPools.Find(poolName);
        if (spawnPool is null)
        {
            VT_Debug.LogError(NoSpawnPoolError + poolName);
            request.Release();
            loadedAssist.Remove(effName);
            RequestPattern.Refuse(request.funcs.Count);
            request.ClearQueue();
            yield break;
        }

        spawnPool.CreateTemplatePool(NewAssistPool(request.pool!));
        if (!poolAssistBundles.TryGetValue(poolName, out List<string>? assists)) poolAssistBundles[poolName] = assists = new List<string>();
        if (assists.Contains(effName)) VT_Debug.LogError("AssistBundles记录出错，这里有重复的添加");
        else assists.Add(effName);

        request.loadProcess = TypeLoadProcess.Finished;
        try
        {
            for (int i = 0; i < request.funcs.Count; i++)
            {
                // A callback destroyed the pool, and the record with it: the callers after it are refused.
                if (!IsCurrent(loadedAssist, request))
                {
                    RequestPattern.Refuse(request.funcs.Count - i);
                    yield break;
                }
                request.count++;
                SceneObject? effect = loadedEffPool.TryGetValue(poolName, out EffectPoolRequest? poolRequest)
                    ? GetEffectObject(poolRequest, effName)
                    : LoadPrefab(poolName, effName);
                if (effect is null)
                {
                    VT_Debug.LogError("特效加载出错：" + effName);
                    continue;
                }
                EffectParent? effectParent = effect.GetComponent<EffectParent>();
                if (effectParent is null) VT_Debug.LogError(NoEffectParentError + effName);
                else effectParent.SetPool(poolName);
                PlaceAndHandOver(effect, request.placements[i], request.funcs[i], request.parameters[i]);
                VT_Debug.Log("StartCreateEffSelf------>>>>" + effName + Count(request.count));
            }
        }
        finally { request.ClearQueue(); }
    }

    private static TemplatePool NewAssistPool(Template template) => new(template) { preloadAmount = 1, limitFIFO = true };

    // The self-owned road

    /// <summary>Loads a self-owned effect template and serves the queue; a template that cannot be loaded ends the load as the pool road does.</summary>
    private IEnumerator StartLoadEffectSelf(LoadBundleRequest request)
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<Template>(request.name + ".prefab");
        if (handle is not null) yield return handle;
        if (!TakeLoadedTemplate(loadedEffSelf, request, handle)) yield break;

        request.loadProcess = TypeLoadProcess.Finished;
        _servingSelf.Add(request);
        try
        {
            for (int i = 0; i < request.funcs.Count; i++) ServeSelf(request, request.funcs[i], request.parameters[i]);
        }
        finally
        {
            request.ClearQueue();
            _servingSelf.Remove(request);
            if (_releaseAfterServing.Remove(request) && request.count <= 0) ReleaseSelf(request);
        }
    }

    private void ServeSelf(LoadBundleRequest request, FuncCommonCallback? func, object?[]? parameters)
    {
        string effName = request.name;
        request.count++;
        SceneObject? effect = null;
        try { effect = request.pool?.Instantiate(); }
        catch (Exception e) { Log.Exception(e); }
        if (effect is null)
        {
            request.count--;
            VT_Debug.LogError("特效加载出错：" + effName);
            return;
        }
        effect.Name = effName + "_" + Count(request.count);
        Place(effect, Parent);
        EffectParent? effectParent = effect.GetComponent<EffectParent>();
        if (effectParent is null) VT_Debug.LogError(NoEffectParentError + effName);
        else effectParent.effName = effName;
        HandOver(effect, func, parameters);
        VT_Debug.Log("StartCreateEffSelf------>>>>" + effName + Count(request.count));
    }

    /// <summary>
    /// Destroys a self-owned effect; the last copy of a template gives the template back. An object that is not
    /// a live copy of a recorded self-owned effect (or one already handed back) is refused with an error.
    /// </summary>
    private void DestroyEffectSelf(SceneObject obj)
    {
        EffectParent? effectParent = obj.GetComponent<EffectParent>();
        if (effectParent is null || effectParent.handedBack || !loadedEffSelf.TryGetValue(effectParent.effName ?? "", out LoadBundleRequest? request))
        {
            VT_Debug.LogError("Destroy Effect Wrong!Obj name is :    " + obj.Name);
            return;
        }
        effectParent.handedBack = true;
        request.count--;
        EngineObject.Destroy(obj);
        if (request.count > 0) return;
        // A copy handed back from its callback while later callers still wait: they get copies of the same
        // template, so the record is given back only once the queue has been served.
        if (_servingSelf.Contains(request)) _releaseAfterServing.Add(request);
        else ReleaseSelf(request);
    }

    private void ReleaseSelf(LoadBundleRequest request)
    {
        request.Release();
        if (IsCurrent(loadedEffSelf, request)) loadedEffSelf.Remove(request.name);
    }

    // Shared steps

    private static void Place(SceneObject effect, Transform? under)
    {
        Transform transform = effect.Transform;
        transform.SetParent(under, false);
        transform.LocalScale = Vector3.one;
        transform.LocalPosition = Vector3.zero;
    }

    /// <summary>Places a pooled effect under the caller's parent (the default effect parent when none or destroyed), applies its speed and hands it over.</summary>
    private void PlaceAndHandOver(SceneObject effect, EffectPlacement placement, FuncCommonCallback? func, object?[]? parameters)
    {
        Place(effect, EngineObject.IsNullOrDestroyed(placement.Parent) ? Parent : placement.Parent);
        ChangeEffectSimulateSpeed(effect, placement.Speed);
        HandOver(effect, func, parameters);
    }

    /// <summary>
    /// Calls back when there is a callback. The effect's trails are cleared either way: a reused effect must not
    /// draw a trail from its old place.
    /// </summary>
    private void HandOver(SceneObject effect, FuncCommonCallback? func, object?[]? parameters)
    {
        if (func is null) ClearTrails(effect);
        else ParamsCall(func, effect, parameters);
    }

    private static void ClearTrails(SceneObject effect)
    {
        foreach (TrailRenderer trail in effect.GetComponentsInChildren<TrailRenderer>()) trail.Clear();
    }

    /// <summary>Calls <paramref name="func"/> with [obj, parameters...], passing at most four parameters; an effect's trails are cleared first.</summary>
    protected virtual void ParamsCall(FuncCommonCallback func, SceneObject? obj, object?[]? parameters)
    {
        if (obj is not null) ClearTrails(obj);
        object?[] passed = LimitParameters(parameters);
        var args = new object?[1 + passed.Length];
        args[0] = obj;
        passed.CopyTo(args, 1);
        try { func(args); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The parameters, or their first four after the "too many" error.</summary>
    internal static object?[] LimitParameters(object?[]? parameters)
    {
        object?[] passed = parameters ?? Array.Empty<object?>();
        if (passed.Length <= MaxParameters) return passed;
        VT_Debug.LogError(TooManyParametersError);
        return passed[..MaxParameters];
    }

    /// <summary>
    /// Plays every particle system under the effect (inactive ones included) at <paramref name="speed"/> and has
    /// its <see cref="EffectParent"/> remember the former speeds; only a positive speed other than 1 does anything.
    /// While an earlier change has not been restored, the speeds remembered then are kept: they are the template's own.
    /// </summary>
    internal static void ChangeEffectSimulateSpeed(SceneObject effect, float speed)
    {
        if (!(speed > 0f) || speed == 1f) return;
        ParticleSystem[] systems = effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        var former = new List<float>(systems.Length);
        foreach (ParticleSystem system in systems)
        {
            former.Add(system.SimulationSpeed);
            system.SimulationSpeed = speed;
        }
        if (systems.Length == 0) return;
        EffectParent? effectParent = effect.GetComponent<EffectParent>();
        if (effectParent is null)
        {
            Log.Error(effect.Name + "没有绑定EffectParent");
            return;
        }
        if (effectParent.needSetDefault && effectParent.defaultSimulationSpeeds.Count == systems.Length) return;
        effectParent.needSetDefault = true;
        effectParent.defaultSimulationSpeeds = former;
    }

    /// <summary>Enables the effect's audio source when the effect sound preference is on (1), disables it otherwise.</summary>
    private static void ApplySoundSwitch(SceneObject effect)
    {
        if (effect.GetComponent<AudioSource>() is { } source)
            source.Enabled = Preferences.GetInt(SoundManager.EffectsStateKey, 0) == 1;
    }

    private static string NotInBundleError(string name) => "bundle包中取不到 " + name + ", 有可能是 " + name + " 依赖的其他bundle还没有加载出来";

    private static string Count(int count) => count.ToString(CultureInfo.InvariantCulture);
}
