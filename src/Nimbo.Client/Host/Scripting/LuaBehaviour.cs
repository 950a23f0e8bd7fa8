using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The script-bound component of script panels and pooled objects. It calls the panel module's
/// "Awake", keeps one script function per object and UI event (the object's event listener slot is
/// replaced, never added to), and runs the script's despawn delegate when the pool takes the object
/// back. Functions are kept per object, so objects that share a name keep their own. A released
/// function is never called: the listener callback left behind by a removal does nothing. Main thread only.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class LuaBehaviour : Base
{
    /// <summary>The panel's own asset bundle, or null.</summary>
    [ScriptHidden]
    public AssetBundle? bundle;

    [ScriptHidden]
    public bool isPanel;

    internal readonly Dictionary<SceneObject, LuaFunction> buttons = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDropCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragStartCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragEndCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnPressCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnSelectCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragEndSurface = new();

    // Kept only so that a replaced or destroyed registration releases its function.
    internal readonly Dictionary<SceneObject, LuaFunction> OnLongPressCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragOverCallBack = new();
    internal readonly Dictionary<SceneObject, LuaFunction> OnDragOutCallBack = new();

    public OnDespawnDelegate? onDespawnDelegate;

    /// <summary>None until <see cref="InitObjectType(string, bool, bool)"/>; native code never sets PanelBehaviour.</summary>
    public LuaBehaviourType myType;

    /// <summary>The spawn pool of a pooled object.</summary>
    public string poolName = "";

    /// <summary>The name of the template request that made the object.</summary>
    public string objectName = "";

    /// <summary>Called by the panel manager (no bundle, true) and the object manager (nothing, false) right after adding the component.</summary>
    [ScriptHidden]
    public void OnInit(AssetBundle? bundle, bool isPanel_)
    {
        this.bundle = bundle;
        isPanel = isPanel_;
        if (!isPanel && bundle is not null)
            VT_Debug.LogError("不是panel的时候，bundle不为null，请注意：name = " + Name);
        if (isPanel) Util.CallMethod(Name, "Awake", SceneObject);
    }

    /// <summary>
    /// Marks the object with the template request that made it: <paramref name="requestName"/>, and with a
    /// pool instance the pool name requestName + "Pool"; a request without pool template makes an object without pool.
    /// </summary>
    [ScriptHidden]
    public void InitObjectType(string requestName, bool hasPoolInstance, bool hasPoolTemplate)
    {
        ArgumentNullException.ThrowIfNull(requestName);
        myType = LuaBehaviourType.ObjectBehaviour;
        objectName = requestName;
        if (hasPoolInstance)
        {
            poolName = objectName + "Pool";
            return;
        }
        if (hasPoolTemplate)
        {
            VT_Debug.LogError("这不是从对象池创建的数据");
            return;
        }
        myType = LuaBehaviourType.ObjectWithoutPool;
    }

    /// <summary>Marks the object with the template request that made it (see <see cref="InitObjectType(string, bool, bool)"/>).</summary>
    [ScriptHidden]
    public void InitObjectType(LoadBundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        InitObjectType(request.name, request.HasPoolInstance, request.pool is not null);
    }

    /// <summary>The pool took the object back (the pool's message "OnDespawned").</summary>
    public void OnDespawned()
    {
        if (ScriptDelegates.IsCallable(onDespawnDelegate)) onDespawnDelegate!(SceneObject);
    }

    /// <summary>Does nothing.</summary>
    public void OnClick() { }

    /// <summary>Does nothing.</summary>
    public void OnClickEvent() { }

    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(buttons, go, luafunc)) return;
        UIEventListener.Get(go!).onClick = o => Run(luafunc!, f => f.Invoke(go));
    }

    public void AddDrag(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDrag = (o, delta) =>
            Run(luafunc!, f => f.Invoke(go, new Vector3(delta.x, delta.y, go!.Transform.LocalPosition.z)));
    }

    public void AddDrop(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDropCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDrop = (o, dropped) => Run(luafunc!, f => f.Invoke(go, dropped));
    }

    public void AddOnDragStart(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragStartCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDragStart = o => Run(luafunc!, f => f.Invoke(go));
    }

    public void AddOnDragEnd(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragEndCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDragEnd = o => Run(luafunc!, f => f.Invoke(go));
    }

    public void AddOnDragEndSurface(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragEndSurface, go, luafunc)) return;
        UIEventListener.Get(go!).onDragEndSurface = (o, surface) => Run(luafunc!, f => f.Invoke(go, surface));
    }

    public void AddOnPress(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnPressCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onPress = (o, pressed) => Run(luafunc!, f => f.Invoke(o, pressed));
    }

    public void AddOnLongPress(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnLongPressCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onLongPress = o => Run(luafunc!, f => f.Invoke(o));
    }

    public void AddOnDragOver(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragOverCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDragOver = o => Run(luafunc!, f => f.Invoke(o));
    }

    public void AddOnDragOut(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Register(OnDragOutCallBack, go, luafunc)) return;
        UIEventListener.Get(go!).onDragOut = o => Run(luafunc!, f => f.Invoke(o));
    }

    public void RemoveClick(SceneObject? go) => Remove(buttons, go);

    public void RmoveDrag(SceneObject? go) => Remove(OnDragCallBack, go);

    public void RemoveDrop(SceneObject? go) => Remove(OnDropCallBack, go);

    public void RemoveOnDragStart(SceneObject? go) => Remove(OnDragStartCallBack, go);

    public void RemoveOnDragEnd(SceneObject? go) => Remove(OnDragEndCallBack, go);

    public void RemoveOnDragEndSurface(SceneObject? go) => Remove(OnDragEndSurface, go);

    public void RemovePress(SceneObject? go) => Remove(OnPressCallBack, go);

    /// <summary>Does nothing: the long-press callback stays in place.</summary>
    public void RemoveOnLongPress(SceneObject? go) { }

    /// <summary>Releases every click function and empties the click table.</summary>
    public void ClearClick() => Clear(buttons);

    /// <summary>Adds to a toolkit event-delegate list a callback calling <paramref name="luafunc"/> with no arguments.</summary>
    public void AddEventDelegate(List<EventDelegate>? lst, LuaFunction? luafunc)
    {
        if (lst is null || luafunc is null) return;
        EventDelegate.Add(lst, () => Run(luafunc, f => f.Invoke()));
    }

    /// <summary>The template of that name from the panel's bundle, or null without a bundle.</summary>
    public Template? LoadAsset(string name) => Util.LoadAsset(bundle, name);

    protected override void OnDestroy()
    {
        if (isPanel)
        {
            if (bundle is { IsUnloaded: false } loaded) loaded.Unload(true);
            bundle = null;
            VT_Debug.Log("~" + Name + " was destroy!");
        }
        else
        {
            if (myType is not (LuaBehaviourType.ObjectBehaviour or LuaBehaviourType.ObjectWithoutPool))
                VT_Debug.LogError("这里出现意外，没有bundle的LuaBehavior应该都是Object类型才对,poolName = " + poolName + " , objectName = " + objectName);
            if (!RunningManager.IsQuit && !string.IsNullOrEmpty(poolName)) CheckPoolOwnership();
        }
        ClearClick();
        Clear(OnDragCallBack);
        Clear(OnDropCallBack);
        Clear(OnDragStartCallBack);
        Clear(OnDragEndCallBack);
        Clear(OnPressCallBack);
        Clear(OnSelectCallBack);
        Clear(OnDragEndSurface);
        Clear(OnLongPressCallBack);
        Clear(OnDragOverCallBack);
        Clear(OnDragOutCallBack);
    }

    /// <summary>A pooled object must die inside its own pool: the spawn pool on its parent, with the pool name it was given.</summary>
    private void CheckPoolOwnership()
    {
        Transform? parent = Transform.Parent;
        SpawnPool? pool = parent is null ? null : parent.SceneObject.GetComponent<SpawnPool>();
        if (pool is null)
        {
            VT_Debug.LogError("ERROR! An object from pool was delete directly , poolName = " + poolName + " , objectName = " + objectName +
                              " , path in hierarchy = " + HierarchyPath(Transform));
            return;
        }
        if (pool.PoolName != poolName)
            VT_Debug.LogError("pool error ! my pool should be " + poolName + " , but it's " + pool.PoolName);
    }

    /// <summary>" / " followed by each name from the root down to the object, joined by " / ".</summary>
    internal static string HierarchyPath(Transform transform)
    {
        var names = new List<string>();
        for (Transform? t = transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return " / " + string.Join(" / ", names);
    }

    /// <summary>Stores the function under the object, releasing the one it replaces; false for a missing object or function.</summary>
    private static bool Register(Dictionary<SceneObject, LuaFunction> table, SceneObject? go, LuaFunction? luafunc)
    {
        if (EngineObject.IsNullOrDestroyed(go) || luafunc is null) return false;
        if (table.TryGetValue(go, out LuaFunction? replaced) && !ReferenceEquals(replaced, luafunc)) replaced.Release();
        table.AddOrSet(go, luafunc);
        return true;
    }

    private static void Remove(Dictionary<SceneObject, LuaFunction> table, SceneObject? go)
    {
        if (go is null) return;
        if (table.Remove(go, out LuaFunction? function)) function.Release();
    }

    private static void Clear(Dictionary<SceneObject, LuaFunction> table)
    {
        foreach (LuaFunction function in table.Values) function.Release();
        table.Clear();
    }

    /// <summary>Calls a kept function unless it was released or its state closed; script errors are logged.</summary>
    private static void Run(LuaFunction function, Action<LuaFunction> call)
    {
        if (!function.IsAlive) return;
        try { call(function); }
        catch (LuaScriptException e) { VT_Debug.LogError("Script UI callback failed: " + e.Message); }
    }
}
