using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;
using EngineLog = Nimbo.Engine.Log;

namespace Tessarin;

/// <summary>
/// The host of the one script state (registry name "LuaScriptMgr"). Its creation step makes the loader
/// and the state with the native modules and the bindings; <see cref="InitStart"/>, run by the boot
/// sequence once the content is in place, registers the script bundles, runs "Main.lua" and its
/// <c>Main</c>, and starts the looper, whose beats fire from the next frame on. While it lives it is the
/// script side of <see cref="Util.CallMethod"/>, of <see cref="Util.ClearMemory"/> and of the network
/// manager's socket events. Main thread only.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class LuaManager : Manager
{
    public const string EntryScript = "Main.lua";
    public const string EntryFunction = "Main";
    public const string BundleListFile = "lua/dirsOfLua.txt";

    /// <summary>The script state; null before creation and after <see cref="Close"/>.</summary>
    internal LuaState? lua;

    /// <summary>The script loader of this state.</summary>
    internal LuaLoader? loader;

    /// <summary>The looper firing the beats; null until the scripts are started.</summary>
    internal LuaLooper? loop;

    private NetworkCalls? _networkCalls;

    protected override void Awake() => InitAwake();

    protected override void OnDestroy()
    {
        if (lua is { IsClosed: false } state)
        {
            if (!EngineObject.IsNullOrDestroyed(loop)) loop.State = null;
            loop = null;
            state.Dispose();
        }
        lua = null;
        loader?.UnloadBundles();
        loader = null;
        if (Util.CollectScriptGarbage?.Target == this) Util.CollectScriptGarbage = null;
        if (_networkCalls is not null && ReferenceEquals(NetworkManager.ScriptCalls, _networkCalls)) NetworkManager.ScriptCalls = null;
        if (PanelManager.PanelScriptBinder == BindPanelScript) PanelManager.PanelScriptBinder = null;
    }

    /// <summary>Creates the loader (bundle mode) and a fresh state with the native modules and the bindings, hosting the script routines.</summary>
    [ScriptHidden]
    public void InitAwake()
    {
        loader = new LuaLoader();
        lua = new LuaState { Loader = loader };
        lua.RoutineHost = this;
        Util.CollectScriptGarbage = LuaGC;
        _networkCalls ??= new NetworkCalls(this);
        NetworkManager.ScriptCalls = _networkCalls;
        PanelManager.PanelScriptBinder ??= BindPanelScript;
    }

    /// <summary>A new panel gets its script-bound component, which calls the panel module's "Awake".</summary>
    private static void BindPanelScript(SceneObject panel)
        => (panel.GetComponent<LuaBehaviour>() ?? panel.AddComponent<LuaBehaviour>()).OnInit(null, true);

    /// <summary>
    /// Starts the scripts (a routine): script search path, bundle registration, the state's start step,
    /// "Main.lua" and its <c>Main</c>, then the looper. An error in "Main.lua" or <c>Main</c> ends it there,
    /// without the looper.
    /// </summary>
    public IEnumerator InitStart()
    {
        if (lua is not { IsClosed: false } state)
        {
            VT_Debug.LogError("LuaManager.InitStart: there is no script state");
            yield break;
        }
        state.AddSearchPath(Util.DataPath + "lua");
        IEnumerator registration = InitLuaBundle();
        while (registration.MoveNext()) yield return registration.Current;
        if (!ReferenceEquals(state, lua) || state.IsClosed) yield break;

        state.Start();
        if (!RunEntry(state)) yield break;
        StartLooper(state);
    }

    /// <summary>Runs a script file through the loader; its results, or null when there is no state or it failed (logged).</summary>
    public object?[]? DoFile(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        if (lua is not { IsClosed: false } state) return null;
        try
        {
            return state.DoFile(filename);
        }
        catch (LuaScriptException e)
        {
            VT_Debug.LogError("DoFile " + filename + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Calls the global script function funcName (a dotted name reaches into global tables) with the
    /// arguments; its results, or null when there is no state or no such function, or it raised an error (logged).
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        TryCall(funcName, args, out object?[]? results);
        return results;
    }

    /// <summary>A full collection of the script state.</summary>
    public void LuaGC() => lua?.FullCollect();

    /// <summary>Stops the looper and closes the state; the script bundles are closed with it.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            if (!EngineObject.IsNullOrDestroyed(loop))
            {
                EngineObject.Destroy(loop);
                loop.Enabled = false;
                loop.State = null;
            }
            loop = null;
        }
        else
        {
            EngineLog.Error("Warning!On 'LuaManger' Close(),'loop' is null!PleaseCheck");
        }
        if (lua is null) return;
        lua.Dispose();
        lua = null;
        loader?.UnloadBundles();
        loader = null;
    }

    /// <summary><see cref="Close"/>, then a fresh, empty state with the same bindings; a later <see cref="InitStart"/> starts the scripts again.</summary>
    public void ReSet()
    {
        Close();
        InitAwake();
    }

    /// <summary>Calls a script function; false only when it raised an error (logged with its traceback).</summary>
    internal bool TryCall(string funcName, object?[]? args, out object?[]? results)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        results = null;
        if (lua is not { IsClosed: false } state) return true;
        try
        {
            results = state.CallFunction(funcName, args);
            return true;
        }
        catch (LuaScriptException e)
        {
            VT_Debug.LogError("Script function " + funcName + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads "lua/dirsOfLua.txt" (data folder first, then the packaged content) and registers each listed bundle.</summary>
    private IEnumerator InitLuaBundle()
    {
        string dataList = Util.DataPath + BundleListFile;
        string[] lines;
        if (File.Exists(dataList))
        {
            lines = File.ReadAllLines(dataList);
        }
        else
        {
            string packaged = Util.AppContentPath() + BundleListFile;
            if (Application.Platform == RuntimePlatform.Android)
            {
                using WebRequest request = WebRequest.Get(packaged);
                yield return request;
                if (string.IsNullOrEmpty(request.Text))
                {
                    VT_Debug.LogError("找不到lua文件夹列表 dirsOfLua.txt, error = " + request.Error);
                    yield break;
                }
                lines = SplitFetchedList(request.Text);
            }
            else
            {
                if (!File.Exists(packaged))
                {
                    VT_Debug.LogError("File 找不到lua文件夹列表 dirsOfLua.txt, path = " + packaged);
                    yield break;
                }
                lines = File.ReadAllLines(packaged);
            }
        }
        LuaLoader? target = loader;
        if (target is null) yield break;
        foreach (string line in lines) target.AddBundle(line);
    }

    /// <summary>A fetched list: carriage returns removed, split at line feeds, the last piece dropped (the file ends with a line feed).</summary>
    internal static string[] SplitFetchedList(string text)
    {
        string[] pieces = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        return pieces[..^1];
    }

    private bool RunEntry(LuaState state)
    {
        try
        {
            state.DoFile(EntryScript);
        }
        catch (LuaScriptException e)
        {
            VT_Debug.LogError("Running " + EntryScript + " failed: " + e.Message);
            return false;
        }
        LuaFunction? main = state.GetFunction(EntryFunction);
        try
        {
            main?.Call();
            return true;
        }
        catch (LuaScriptException e)
        {
            VT_Debug.LogError("The script function " + EntryFunction + " failed: " + e.Message);
            return false;
        }
        finally
        {
            main?.Dispose();
        }
    }

    private void StartLooper(LuaState state)
    {
        if (!EngineObject.IsNullOrDestroyed(loop))
        {
            EngineObject.Destroy(loop);
            loop.Enabled = false;
            loop.State = null;
        }
        LuaLooper looper = SceneObject.AddComponent<LuaLooper>();
        looper.Enabled = true;
        looper.FirstFrame = Time.FrameCount + 1;
        looper.State = state;
        loop = looper;
    }

    /// <summary>The script side of the socket events: the functions of the module "Network".</summary>
    private sealed class NetworkCalls(LuaManager host) : INetworkScriptCalls
    {
        public bool OnSocket(int code, int value) => host.TryCall("Network.OnSocket", [code, value], out _);

        public bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground)
            => host.TryCall("Network.OnProtocolMessage", [code, stream, inBackground], out _);
    }
}
