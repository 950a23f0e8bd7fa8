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

    /// <summary>The loader of a closed state: its bundles stay open until the next registration has run.</summary>
    private LuaLoader? _closedLoader;

    /// <summary>Host calls made while a close asked for by the scripts waits for their call to return, in call order.</summary>
    private readonly Queue<DeferredCall> _deferred = new();
    private bool _draining;
    private bool _deferredStart;
    private DeferredCall? _startingCall;
    private Routine? _startingRoutine;

    protected override void Awake() => InitAwake();

    protected override void Update() => RunDeferred();

    protected override void LateUpdate() => RunDeferred();

    protected override void OnDestroy()
    {
        if (lua is { IsClosed: false } state)
        {
            if (!EngineObject.IsNullOrDestroyed(loop)) loop.State = null;
            loop = null;
            // Destroyed from the scripts themselves: the state closes once their call has returned.
            if (state.IsRunning && World.HasCurrent) World.Current.Post(state.Dispose);
            else state.Dispose();
        }
        lua = null;
        loader?.UnloadBundles();
        loader = null;
        _closedLoader?.UnloadBundles();
        _closedLoader = null;
        foreach (DeferredCall call in _deferred) call.Done = true;
        _deferred.Clear();
        EndDeferredStart();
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
    /// without the looper. Asked for while a close waits for the scripts' call to return, it runs after
    /// that close; the routine returned then ends when the deferred start has ended.
    /// </summary>
    public IEnumerator InitStart()
    {
        RunDeferred();
        if (!Deferring) return StartScripts();
        var call = new DeferredCall(StartScripts);
        _deferred.Enqueue(call);
        return WaitFor(call);
    }

    private IEnumerator StartScripts()
    {
        if (lua is not { IsClosed: false } state)
        {
            VT_Debug.LogError("LuaManager.InitStart: there is no script state");
            yield break;
        }
        state.AddSearchPath(Util.DataPath + "lua");
        // A closed state's bundles stay open until now: a bundle is open once by name, so the files
        // registered next (a hot-updated copy among them) can only open once these are closed.
        _closedLoader?.UnloadBundles();
        _closedLoader = null;
        IEnumerator registration = InitLuaBundle();
        while (registration.MoveNext()) yield return registration.Current;
        if (!ReferenceEquals(state, lua) || state.IsClosed) yield break;

        state.Start();
        bool entered = RunEntry(state);
        RunDeferred();
        if (!entered || !ReferenceEquals(state, lua) || state.IsClosed) yield break;
        StartLooper(state);
    }

    /// <summary>
    /// Runs a script file through the loader; its results, or null when there is no state or it failed
    /// (logged). Asked for while a close waits for the scripts' call to return, it runs after that close
    /// (in the new state after a <see cref="ReSet"/>) and gives null.
    /// </summary>
    public object?[]? DoFile(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        RunDeferred();
        if (Deferring)
        {
            _deferred.Enqueue(new DeferredCall(() => { RunFile(filename); return null; }));
            return null;
        }
        object?[]? results = RunFile(filename);
        RunDeferred();
        return results;
    }

    private object?[]? RunFile(string filename)
    {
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

    /// <summary>
    /// Stops the looper and closes the state. The script bundles stay open until the next start has
    /// registered the bundles again. Called from the scripts (the state is running), the close waits
    /// until their outermost call has returned.
    /// </summary>
    public void Close()
    {
        RunDeferred();
        if (Deferring || lua is { IsRunning: true })
        {
            _deferred.Enqueue(new DeferredCall(() => { CloseNow(); return null; }));
            return;
        }
        CloseNow();
    }

    private void CloseNow()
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
        if (loader is not null)
        {
            _closedLoader?.UnloadBundles();
            _closedLoader = loader;
        }
        loader = null;
    }

    /// <summary>
    /// <see cref="Close"/>, then a fresh, empty state with the same bindings; a later <see cref="InitStart"/>
    /// starts the scripts again. Called from the scripts, it runs once their outermost call has returned.
    /// </summary>
    public void ReSet()
    {
        RunDeferred();
        if (Deferring || lua is { IsRunning: true })
        {
            _deferred.Enqueue(new DeferredCall(() => { CloseNow(); InitAwake(); return null; }));
            return;
        }
        CloseNow();
        InitAwake();
    }

    /// <summary>A close from the scripts is waiting, or the calls queued behind it are running.</summary>
    private bool Deferring
    {
        get
        {
            // A queued start whose routine was stopped from outside (its object deactivated) counts as ended.
            if (_deferredStart && _startingRoutine is { IsDone: true }) EndDeferredStart();
            return _deferred.Count > 0 || _draining || _deferredStart;
        }
    }

    private void EndDeferredStart()
    {
        if (_startingCall is not null) _startingCall.Done = true;
        _startingCall = null;
        _startingRoutine = null;
        _deferredStart = false;
    }

    /// <summary>Runs the queued host calls in order once no script call is running; a queued start is waited for before the rest.</summary>
    private void RunDeferred()
    {
        if (_draining || _deferred.Count == 0 || lua is { IsRunning: true }) return;
        if (_deferredStart && !(_startingRoutine is { IsDone: true })) return;
        if (_deferredStart) EndDeferredStart();
        _draining = true;
        try
        {
            while (_deferred.Count > 0 && !_deferredStart && lua is not { IsRunning: true })
            {
                DeferredCall call = _deferred.Dequeue();
                IEnumerator? routine = call.Run();
                if (routine is not null)
                {
                    // The routine may end inside this call; the queue then goes on here.
                    _deferredStart = true;
                    _startingCall = call;
                    Routine started = StartRoutine(FinishDeferred(routine));
                    if (_deferredStart) _startingRoutine = started;
                    continue;
                }
                call.Done = true;
            }
        }
        finally
        {
            _draining = false;
        }
    }

    private IEnumerator FinishDeferred(IEnumerator routine)
    {
        yield return routine;
        EndDeferredStart();
        RunDeferred();
    }

    private static IEnumerator WaitFor(DeferredCall call)
    {
        while (!call.Done) yield return null;
    }

    /// <summary>One host call waiting for the scripts' call to return: it runs at once, or gives the routine to wait for.</summary>
    private sealed class DeferredCall(Func<IEnumerator?> run)
    {
        public Func<IEnumerator?> Run { get; } = run;
        public bool Done { get; set; }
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
        finally
        {
            RunDeferred();
        }
    }

    /// <summary>Reads "lua/dirsOfLua.txt" (data folder first, then the packaged content) and registers each listed bundle.</summary>
    private IEnumerator InitLuaBundle()
    {
        string dataList = Util.DataPath + BundleListFile;
        string[]? lines;
        if (File.Exists(dataList))
        {
            lines = ReadList(dataList);
            if (lines is null) yield break;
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
                lines = ReadList(packaged);
                if (lines is null) yield break;
            }
        }
        LuaLoader? target = loader;
        if (target is null) yield break;
        foreach (string line in lines) target.AddBundle(line);
    }

    /// <summary>The list's lines; null, with the missing list's error and the reason, when the file cannot be read.</summary>
    private static string[]? ReadList(string path)
    {
        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("File 找不到lua文件夹列表 dirsOfLua.txt, path = " + path + " (" + e.Message + ")");
            return null;
        }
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

    /// <summary>
    /// The script side of the socket events: the functions of the module "Network", looked up at every
    /// call through paths kept per state, so a frame costs no lookup by text and no argument array.
    /// </summary>
    private sealed class NetworkCalls(LuaManager host) : INetworkScriptCalls
    {
        private LuaState? _state;
        private LuaFunctionPath? _onSocket, _onProtocolMessage;

        public bool OnSocket(int code, int value)
        {
            if (!Bind()) return true;
            try
            {
                _onSocket!.TryInvoke(code, value);
                return true;
            }
            catch (LuaScriptException e)
            {
                VT_Debug.LogError("Script function Network.OnSocket failed: " + e.Message);
                return false;
            }
        }

        public bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground)
        {
            if (!Bind()) return true;
            try
            {
                _onProtocolMessage!.TryInvoke(code, stream, inBackground);
                return true;
            }
            catch (LuaScriptException e)
            {
                VT_Debug.LogError("Script function Network.OnProtocolMessage failed: " + e.Message);
                return false;
            }
        }

        /// <summary>Follows the host's current state; false when it has none.</summary>
        private bool Bind()
        {
            if (host.lua is not { IsClosed: false } state)
            {
                _state = null;
                _onSocket = _onProtocolMessage = null;
                return false;
            }
            if (!ReferenceEquals(state, _state))
            {
                _onSocket = state.FunctionAt("Network.OnSocket");
                _onProtocolMessage = state.FunctionAt("Network.OnProtocolMessage");
                _state = state;
            }
            return true;
        }
    }
}
