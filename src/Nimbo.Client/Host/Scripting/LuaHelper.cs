using System.Reflection;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The scripts' toolbox: the framework managers by registry name, program types by full name, and
/// script functions wrapped as native callbacks. A callback made from a script function does nothing
/// once that function's state has closed.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public static class LuaHelper
{
    /// <summary>The program's type of that full name ("Tessarin.LuaBehaviour"), or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        if (Type.GetType(classname, throwOnError: false) is { } direct) return direct;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assembly.GetType(classname, throwOnError: false) is { } found) return found;
        }
        return null;
    }

    public static Manager? GetPanelManager() => Get<Manager>(ManagerName.Panel);

    public static Manager? GetPanelResourcesManager() => Get<Manager>(ManagerName.PanelResources);

    public static Manager? GetTextureResourcesManager() => Get<Manager>(ManagerName.TextureResources);

    public static MaterialManager? GetClipMaterialManager() => Get<MaterialManager>(ManagerName.Material);

    public static Manager? GetObjectManager() => Get<Manager>(ManagerName.Object);

    public static Manager? GetBigTextureManager() => Get<Manager>(ManagerName.BigTexture);

    public static Manager? GetSpineManager() => Get<Manager>(ManagerName.Spine2d);

    public static Manager? GetEffectManager() => Get<Manager>(ManagerName.Effect);

    public static Manager? GetDataManager() => Get<Manager>(ManagerName.Data);

    public static Manager? GetResManager() => Get<Manager>(ManagerName.Resource);

    public static Manager? GetSoundManager() => Get<Manager>(ManagerName.Sound);

    public static Manager? GetSceneExManager() => Get<Manager>(ManagerName.Scene);

    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    public static RunningManager? GetRunningManager() => Get<RunningManager>(ManagerName.Running);

    public static Manager? GetSplitPacketManager() => Get<Manager>(ManagerName.SplitPackage);

    /// <summary>A parameterless action calling <paramref name="func"/> with no arguments.</summary>
    public static Action Action(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return () =>
        {
            if (!func.IsAlive) return;
            try { func.Invoke(); }
            catch (LuaScriptException e) { VT_Debug.LogError("Script action failed: " + e.Message); }
        };
    }

    /// <summary>A UI-listener callback calling <paramref name="func"/> with the listener's object.</summary>
    public static UIEventListener.VoidDelegate VoidDelegate(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return go =>
        {
            if (!func.IsAlive) return;
            try { func.Invoke(go); }
            catch (LuaScriptException e) { VT_Debug.LogError("Script listener callback failed: " + e.Message); }
        };
    }

    /// <summary>Calls <paramref name="func"/> (when set) with the buffer, then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (func is not null) Call(func, data);
        VT_Debug.LogWarning("OnCallLuaFunc length:>>" + data.ToBytes().Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Logs the length of the JSON text (never the text: it can carry login tokens), then calls <paramref name="func"/> (when set) with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        VT_Debug.LogWarning("OnJsonCallback data:>>" + " lenght:>>" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (func is not null) Call(func, data);
    }

    private static void Call(LuaFunction func, object data)
    {
        try { func.Call(data); }
        catch (LuaScriptException e) { VT_Debug.LogError("Script callback failed: " + e.Message); }
    }

    private static T? Get<T>(string registryName) where T : class
    {
        T? manager = AppFacade.Instance.GetManager<T>(registryName);
        return manager is EngineObject engineObject && EngineObject.IsNullOrDestroyed(engineObject) ? null : manager;
    }
}
