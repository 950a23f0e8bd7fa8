using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "ObjectManager") that gives the scripts scene objects made from
/// named templates. The template name + ".prefab" is loaded once per name; when the asset-name map also
/// holds name + "Pool.prefab", that template is instantiated once and its spawn pool (registered as
/// name + "Pool") hands the objects out and takes them back. Otherwise every object is a new instance
/// and the template is given back when the last of them is despawned. A callback receives the object
/// first and the caller's parameters after it. Main thread only.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class ObjectManager : Manager
{
    public const string ParentPath = "UI Root/DefaultObjParent";

    /// <summary>Extra parameters passed to a callback at most.</summary>
    public const int MaxParameters = 6;

    internal const string LoadFailedError = RequestPattern.LoadFailedError;
    internal const string GoneError = " now do delete an object ,witch was null already ";

    /// <summary>Requests by template name.</summary>
    internal readonly Dictionary<string, LoadBundleRequest> loadedObject = new(StringComparer.Ordinal);

    private Transform? parent;

    // Handles of dropped requests whose objects are still out.
    private readonly OutObjectHandles _droppedRequests = new();

    // Unpooled objects handed back and destroyed at the end of the frame: a second hand-back before then is refused.
    private readonly HashSet<SceneObject> _handedBack = new();

    /// <summary>The transform of "UI Root/DefaultObjParent", looked up again on every use until found.</summary>
    public Transform? Parent
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(parent)) parent = SceneObject.Find(ParentPath)?.Transform;
            return parent;
        }
    }

    /// <summary>Drops every request, giving its templates back once none of its objects is out.</summary>
    public void Init()
    {
        foreach (LoadBundleRequest request in loadedObject.Values) Drop(request);
        loadedObject.Clear();
    }

    /// <summary>
    /// Asks for one object of the template <paramref name="name"/>; <paramref name="func"/> is called with
    /// [object, parameters...] once it exists: at once when the template is loaded, else when the load ends.
    /// </summary>
    public void CreateObject(string name, FuncCommonCallback? func, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequestPattern.Route(loadedObject, name, r => r.loadProcess,
            start: () =>
            {
                LoadBundleRequest request = NewRequest(name);
                request.Enqueue(func, parameters);
                StartRoutine(LoadObjectRoutine(request, preload: false, null, null));
            },
            processing: request => request.Enqueue(func, parameters),
            finished: request => Serve(request, func, parameters));
    }

    /// <summary>One object of a template that has finished loading, at once; none (logged) otherwise.</summary>
    public SceneObject? CreateObjectImmediate(string name)
    {
        if (name is not null && loadedObject.TryGetValue(name, out LoadBundleRequest? request) && request.loadProcess == TypeLoadProcess.Finished)
        {
            request.count++;
            if (request.prefab is null)
            {
                VT_Debug.LogError(LoadFailedError);
                return null;
            }
            return HandOut(request);
        }
        VT_Debug.LogError("对没有预加载上的obj，使用了马上获取");
        return null;
    }

    /// <summary>
    /// Loads the template <paramref name="objName"/> without handing out an object; <paramref name="func"/>
    /// is called with [none, parameters...] when it is ready. Preloads arriving while the load is under way
    /// are called back in arrival order after the queued callers (<see cref="LoadBundleRequest.preloadFunc"/>
    /// shows the latest).
    /// </summary>
    public void PreloadObjectBundle(string objName, FuncCommonCallback? func, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(objName);
        RequestPattern.Route(loadedObject, objName, r => r.loadProcess,
            start: () => StartRoutine(LoadObjectRoutine(NewRequest(objName), preload: true, func, parameters)),
            processing: request =>
            {
                request.preloadFunc = func;
                request.preloadParam = parameters;
                request.pendingPreloads.Add((func, parameters));
            },
            finished: request =>
            {
                ParamsCall(func, null, parameters);
                VT_Debug.Log("PreloadObjectBundle( already finished )------>>>>" + Name + request.count.ToString(CultureInfo.InvariantCulture));
            });
    }

    /// <summary>Gives an object back: into its spawn pool, or destroyed (the last one releases its template).</summary>
    public void DespawnPrefab(SceneObject? obj, string name) => DespawnPrefab(obj, name, false);

    /// <summary>
    /// Gives an object back; with <paramref name="destoryImmediate"/> it is destroyed at once and the counts stay.
    /// An object handed back already (parked in its pool, or on its way out) is refused and not counted again.
    /// </summary>
    public void DespawnPrefab(SceneObject? obj, string name, bool destoryImmediate)
    {
        _handedBack.RemoveWhere(EngineObject.IsNullOrDestroyed);
        if (!IsValidToDespawn(obj, name)) return;
        if (_handedBack.Contains(obj!))
        {
            VT_Debug.LogError(GoneError);
            return;
        }
        if (destoryImmediate)
        {
            EngineObject.DestroyImmediate(obj);
            return;
        }

        SpawnPool? spawnPool = SpawnPools.Find(name + "Pool");
        if (!loadedObject.TryGetValue(name, out LoadBundleRequest? request))
        {
            VT_Debug.LogError("已兼容，但请注意：外界进行了非法的Destroy ， name = " + name + "   , obj = " + obj!.Name);
            EngineObject.Destroy(obj);
            _droppedRequests.HandBack(obj);
            return;
        }

        if (spawnPool is not null && !spawnPool.IsSpawned(obj))
        {
            VT_Debug.LogError("ObjectManager.DespawnPrefab: " + obj!.Name + " is not out of the spawn pool " + name + "Pool (given back already?)");
            return;
        }
        request.refCount--;
        if (spawnPool is null)
        {
            _handedBack.Add(obj!);
            request.handedOut.Remove(obj!);
            EngineObject.Destroy(obj);
            if (request.refCount < 1)
            {
                Drop(request);
                loadedObject.Remove(name);
            }
            return;
        }

        if (!obj!.ActiveSelf)
        {
            obj.SetActive(true);
            obj.Transform.LocalPosition = Vector3.zero;
        }
        spawnPool.Despawn(obj, request.HasPoolInstance ? request.poolIns!.Transform : null);
    }

    /// <summary>
    /// Drops a finished request and gives its templates back; objects handed out stay in the scene, and the
    /// templates are given back once none of them is out.
    /// </summary>
    public void UnloadObjectBundle(string name)
    {
        if (name is null) return;
        RequestPattern.Route(loadedObject, name, r => r.loadProcess,
            start: () => { },
            processing: _ => VT_Debug.LogError("删除bundle出现严重错误，因为此时正在读取该bundle"),
            finished: request =>
            {
                Drop(request);
                loadedObject.Remove(name);
            },
            otherError: "删除bundle出现严重错误");
    }

    /// <summary>Spawns the template <paramref name="prefabName"/> of the spawn pool <paramref name="poolName"/> under <see cref="Parent"/>; none (logged) when either is missing.</summary>
    public SceneObject? LoadPrefab(string poolName, string prefabName)
    {
        SpawnPool? spawnPool = poolName is null ? null : SpawnPools.Find(poolName);
        if (spawnPool is null)
        {
            VT_Debug.LogError("ObjectManager:LoadPrefab() can not find SpawnPool which name is " + poolName);
            return null;
        }
        if (prefabName is null || !spawnPool.HasTemplate(prefabName))
        {
            VT_Debug.LogError("ObjectManager:LoadPrefab() can not find Prefab which name is " + prefabName + " , pool name is " + poolName);
            return null;
        }
        return spawnPool.Spawn(prefabName, Parent);
    }

    private LoadBundleRequest NewRequest(string name)
    {
        var request = new LoadBundleRequest { name = name, loadProcess = TypeLoadProcess.Processing };
        loadedObject.Add(name, request);
        return request;
    }

    /// <summary>
    /// Loads the template and, when the asset-name map has one, the pool template; makes the pool
    /// instance, then serves the queued callers, the preload routine's own callback and every preload
    /// callback stored meanwhile. A template that cannot be loaded drops the request, so that a later
    /// call tries again, and the queued callers are refused. A request dropped meanwhile (by
    /// <see cref="Init"/>) gives back what was loaded for it and serves nobody; one dropped by a callback
    /// refuses the callers after it.
    /// </summary>
    private IEnumerator LoadObjectRoutine(LoadBundleRequest request, bool preload, FuncCommonCallback? func, object?[]? parameters)
    {
        string name = request.name;
        Asset? prefabHandle = ResourceManager.QuillonLoadAsync<Template>(name + ".prefab");
        if (prefabHandle is not null)
        {
            yield return prefabHandle;
            request.prefabAsset = prefabHandle;
            request.prefab = prefabHandle.asset as Template;
            if (!IsCurrent(request))
            {
                request.Release();
                yield break;
            }
        }

        string poolFile = name + "Pool.prefab";
        if (ResourceManager.QuillonContainsRes(poolFile) && ResourceManager.QuillonLoadAsync<Template>(poolFile) is { } poolHandle)
        {
            yield return poolHandle;
            request.pool = poolHandle.asset as Template;
            if (request.pool is null) ResourceManager.GiveBackFailed(poolHandle, "ObjectManager");
            else request.poolAsset = poolHandle;
        }

        yield return new WaitForEndOfFrame();

        if (!IsCurrent(request))
        {
            request.Release();
            yield break;
        }

        if (request.prefab is null)
        {
            if (!preload) VT_Debug.LogError("加载资源时，取到prefab为null，name = " + name);
            if (prefabHandle is not null) ResourceManager.GiveBackFailed(prefabHandle, "ObjectManager");
            request.prefabAsset = null;
            request.Release();
            loadedObject.Remove(name);
            RequestPattern.Refuse(request.funcs.Count);
            request.ClearQueue();
            request.preloadFunc = null;
            request.preloadParam = null;
            request.pendingPreloads.Clear();
            yield break;
        }

        if (request.pool is not null) MakePoolInstance(request, new Vector3(-1500f, 0f, 0f));

        request.loadProcess = TypeLoadProcess.Finished;
        var pending = new List<(FuncCommonCallback? Func, object?[]? Parameters)>(request.pendingPreloads);
        if (preload) pending.Insert(0, (func, parameters));
        request.pendingPreloads.Clear();
        request.preloadFunc = null;
        request.preloadParam = null;
        int served = 0;
        for (; served < request.funcs.Count && IsCurrent(request); served++) Serve(request, request.funcs[served], request.parameters[served]);
        // A callback dropped the request (UnloadObjectBundle, Init): everyone after it is refused.
        bool dropped = !IsCurrent(request);
        if (dropped) RequestPattern.Refuse(request.funcs.Count - served + pending.Count);
        request.ClearQueue();
        if (dropped) yield break;
        foreach ((FuncCommonCallback? pendingFunc, object?[]? pendingParameters) in pending) ParamsCall(pendingFunc, null, pendingParameters);
    }

    private bool IsCurrent(LoadBundleRequest request) => RequestPattern.IsCurrent(loadedObject, request.name, request);

    /// <summary>Serves one caller of a finished request: one object, then the callback with [object, parameters...].</summary>
    private void Serve(LoadBundleRequest request, FuncCommonCallback? func, object?[]? parameters)
    {
        request.count++;
        if (request.prefab is null)
        {
            VT_Debug.LogError(LoadFailedError);
            return;
        }
        SceneObject? obj = HandOut(request);
        if (obj is null)
        {
            VT_Debug.LogError("ObjectManager: no object of " + request.name + " could be handed out (its spawn pool gave none)");
            return;
        }
        if (func is not null) ParamsCall(func, obj, parameters);
        VT_Debug.Log("StartCreateObject------>>>>" + request.name + request.count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Makes or spawns one object of the request, places it under <see cref="Parent"/> and binds its
    /// <see cref="LuaBehaviour"/> to the request; none when the spawn pool could not give one.
    /// </summary>
    protected virtual SceneObject? HandOut(LoadBundleRequest request)
    {
        request.refCount++;
        SceneObject? obj;
        if (request.pool is null)
        {
            obj = request.prefab!.Instantiate();
        }
        else
        {
            if (!request.HasPoolInstance) MakePoolInstance(request, new Vector3(-1500f, -1500f, 0f));
            obj = LoadPrefab(request.name + "Pool", request.name);
        }
        if (obj is null)
        {
            request.refCount--;
            return null;
        }

        if (!request.HasPoolInstance)
        {
            obj.Name = request.name + "_" + request.count.ToString(CultureInfo.InvariantCulture);
            request.handedOut.RemoveAll(EngineObject.IsNullOrDestroyed);
            request.handedOut.Add(obj);
        }
        Transform transform = obj.Transform;
        transform.SetParent(Parent, false);
        transform.LocalScale = Vector3.one;
        transform.LocalPosition = Vector3.zero;
        transform.LocalRotation = Quaternion.identity;

        LuaBehaviour behaviour = obj.GetComponent<LuaBehaviour>() ?? obj.AddComponent<LuaBehaviour>();
        behaviour.OnInit(null, false);
        behaviour.InitObjectType(request);
        return obj;
    }

    /// <summary>
    /// The release step of a dropped request: its pool instance is destroyed, and its template handles are given
    /// back at once or, while objects made from them are out (they stay in the scene), once the last is gone.
    /// </summary>
    private void Drop(LoadBundleRequest request)
    {
        var objectsOut = new List<SceneObject>(request.handedOut);
        request.handedOut.Clear();
        if (request.poolAsset is not null && request.HasPoolInstance) objectsOut.AddRange(OutObjectHandles.SpawnedFrom(request.poolIns!));
        var handles = new List<Asset>();
        if (request.prefabAsset is not null) handles.Add(request.prefabAsset);
        if (request.poolAsset is not null)
        {
            handles.Add(request.poolAsset);
            if (request.HasPoolInstance) EngineObject.Destroy(request.poolIns);
            request.poolIns = null;
        }
        request.prefabAsset = null;
        request.poolAsset = null;
        _droppedRequests.GiveBackWhenGone(handles, objectsOut);
    }

    /// <summary>Gives back the handles of dropped requests none of whose objects is out any more.</summary>
    protected override void Update() => _droppedRequests.Sweep();

    private void MakePoolInstance(LoadBundleRequest request, Vector3 localPosition)
    {
        SceneObject instance = request.pool!.Instantiate();
        Transform transform = instance.Transform;
        transform.SetParent(Parent, false);
        transform.LocalPosition = localPosition;
        transform.LocalScale = Vector3.one;
        request.poolIns = instance;
    }

    private static bool IsValidToDespawn(SceneObject? obj, string name)
    {
        if (EngineObject.IsNullOrDestroyed(obj))
        {
            VT_Debug.LogError(GoneError);
            return false;
        }
        LuaBehaviour? behaviour = obj.GetComponent<LuaBehaviour>();
        if (behaviour is null)
        {
            VT_Debug.LogError("obj need to be despawned, is " + obj.Name);
            return false;
        }
        if (behaviour.objectName != name || (behaviour.myType == LuaBehaviourType.ObjectBehaviour && string.IsNullOrEmpty(behaviour.poolName)))
        {
            VT_Debug.LogError(" despawn error, luaBh's objName = " + behaviour.objectName + " , and input name = " + name + ", and luaBh's poolName = " + behaviour.poolName);
            return false;
        }
        return true;
    }

    /// <summary>Calls the callback with [obj, parameters...], passing at most six parameters; a callback that throws is logged.</summary>
    protected virtual void ParamsCall(FuncCommonCallback? func, SceneObject? obj, object?[]? parameters)
    {
        if (func is null) return;
        object?[] passed = parameters ?? Array.Empty<object?>();
        if (passed.Length > MaxParameters)
        {
            VT_Debug.LogError("参数太多了");
            passed = passed[..MaxParameters];
        }
        var args = new object?[1 + passed.Length];
        args[0] = obj;
        passed.CopyTo(args, 1);
        try { func(args); }
        catch (Exception e) { Log.Exception(e); }
    }
}
