using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine;
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>
/// One LuaJIT script state with the runtime's bindings and modules. Main thread only. Every call
/// into Lua is protected: script errors surface as <see cref="LuaScriptException"/> carrying the
/// traceback, or, in the beats, as logged errors.
/// </summary>
public sealed class LuaState : IDisposable
{
    private static readonly (string Module, string Package)[] s_nativeModules =
    [
        ("lpeg", "lua-lpeg"), ("bit", "libluajit2-5.1-2"), ("socket.core", "lua-socket"),
        ("cjson", "lua-cjson"), ("cjson.safe", "lua-cjson"),
    ];

    private readonly ScriptContext _ctx;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        NativeLibraries.EnsureLoaded();
        _ctx = new ScriptContext(this);
        try
        {
            _ctx.Initialize(options.Bind ? ScriptBindings.Snapshot() : [], options.Compiler);
            ProtobufModule.Open(_ctx);
            if (options.OpenNativeModules) OpenNativeModules(options.NativeModuleDirectory);
            lua_settop(_ctx.L, 0);
        }
        catch
        {
            _ctx.Close();
            throw;
        }
    }

    public bool IsClosed => _ctx.IsClosed;

    /// <summary>Script code is running: a call into this state has not returned yet (closing now would pull the state from under it).</summary>
    public bool IsRunning => _ctx.CallDepth > 0;

    internal ScriptContext Context => _ctx;

    /// <summary>Whether LuaJIT compiles traces in this state (off when it found no room for code near its library).</summary>
    public bool CompilerOn => _ctx.CompilerOn;

    /// <summary>The loader for require and DoFile; without one, scripts come from package.path alone.</summary>
    public LuaFileLoader? Loader { get; set; }

    /// <summary>The component that hosts script routines (StartCoroutine).</summary>
    public Behaviour? RoutineHost
    {
        get => _ctx.RoutineHost;
        set => _ctx.RoutineHost = value;
    }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Adds a folder to the loose-file search path of the loader and of package.path.</summary>
    public void AddSearchPath(string path)
    {
        ThrowIfClosed();
        (Loader ?? (Loader = new LuaFileLoader())).AddSearchPath(path);
        string pattern = path.Replace('\\', '/').TrimEnd('/') + "/?.lua;";
        DoString("local p = ... if not package.path:find(p, 1, true) then package.path = p .. package.path end", "=searchpath", pattern);
    }

    /// <summary>The start step: after it the state runs scripts and its beats may fire.</summary>
    public void Start()
    {
        ThrowIfClosed();
        IsStarted = true;
    }

    /// <summary>Runs a chunk of script text with optional arguments (the chunk's ...); returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk", params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(code);
        return Run(Encoding.UTF8.GetBytes(code), chunkName, args);
    }

    /// <summary>Runs a script file found through the loader ("Main.lua", "Game/Game").</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfClosed();
        byte[] code = Loader?.ReadFile(fileName) ?? throw new LuaScriptException($"cannot open {fileName}: no such script in the script loader");
        return Run(code, "@" + fileName, null);
    }

    /// <summary>Runs the script module through require and returns its value.</summary>
    public object? Require(string moduleName)
    {
        object?[] r = DoString("return require(...)", "=require", moduleName);
        return r.Length > 0 ? r[0] : null;
    }

    private object?[] Run(byte[] code, string chunkName, object?[]? args)
    {
        ThrowIfClosed();
        nint L = _ctx.L;
        int top = lua_gettop(L);
        try
        {
            string? error = _ctx.Load(L, code, chunkName);
            if (error is not null) throw new LuaScriptException(error);
            int n = args?.Length ?? 0;
            lua_checkstack(L, n + 4);
            for (int i = 0; i < n; i++) _ctx.PushAny(L, args![i]);
            error = _ctx.PCall(L, n, MultipleResults);
            if (error is not null) throw new LuaScriptException(error);
            int count = lua_gettop(L) - top;
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = _ctx.ToAny(L, top + 1 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A global, or a field of global tables for a dotted name ("Game.OnInitOK"); raw access.</summary>
    public object? this[string path]
    {
        get
        {
            ThrowIfClosed();
            nint L = _ctx.L;
            int top = lua_gettop(L);
            try
            {
                _ctx.PushPath(L, path);
                return _ctx.ToAny(L, -1);
            }
            finally { lua_settop(L, top); }
        }
        set
        {
            ThrowIfClosed();
            nint L = _ctx.L;
            int top = lua_gettop(L);
            try
            {
                int dot = path.LastIndexOf('.');
                if (dot < 0)
                {
                    _ctx.PushAny(L, value);
                    _ctx.SetGlobal(L, path);
                    return;
                }
                _ctx.PushPath(L, path[..dot]);
                if (lua_type(L, -1) != TypeTable) throw new InvalidOperationException($"'{path[..dot]}' is not a table.");
                _ctx.PushString(L, path[(dot + 1)..]);
                _ctx.PushAny(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>The script function at a global or dotted path, or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        if (IsClosed) return null;
        object? value = this[path];
        if (value is LuaFunction f) return f;
        (value as LuaHandle)?.Dispose();
        if (logMissing) Log.Warning($"Script function '{path}' does not exist.");
        return null;
    }

    public LuaTable? GetTable(string path)
    {
        if (IsClosed) return null;
        object? value = this[path];
        if (value is LuaTable t) return t;
        (value as LuaHandle)?.Dispose();
        return null;
    }

    /// <summary>
    /// Calls the function at a global or dotted path with the arguments; returns its results, or null
    /// when the state is closed or there is no such function. Script errors throw.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        if (IsClosed) return null;
        using LuaFunction? f = GetFunction(path, logMissing: false);
        return f?.Call(args);
    }

    /// <summary>The function at a global or dotted path, looked up at each call (see <see cref="LuaFunctionPath"/>).</summary>
    public LuaFunctionPath FunctionAt(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfClosed();
        return new LuaFunctionPath(_ctx, path);
    }

    public LuaTable NewTable()
    {
        ThrowIfClosed();
        nint L = _ctx.L;
        lua_createtable(L, 0, 0);
        return new LuaTable(_ctx, luaL_ref(L, RegistryIndex));
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void FullCollect()
    {
        if (!IsClosed) lua_gc(_ctx.L, GcCollect, 0);
    }

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : lua_gc(_ctx.L, GcCount, 0);

    /// <summary>One step of collecting released references: frees up to max of them (all when negative).</summary>
    public int CollectReleased(int max = 256) => _ctx.CollectReleased(max);

    public void FireUpdateBeat(float deltaTime, float unscaledDeltaTime) => Fire(_ctx.FireUpdateRef, deltaTime, unscaledDeltaTime, 2);
    public void FireLateUpdateBeat() => Fire(_ctx.FireLateRef, 0, 0, 0);
    public void FireFixedUpdateBeat(float fixedDeltaTime) => Fire(_ctx.FireFixedRef, fixedDeltaTime, 0, 1);

    private void Fire(int beatRef, double a, double b, int nargs)
    {
        if (IsClosed) return;
        nint L = _ctx.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, beatRef);
        if (nargs > 0) lua_pushnumber(L, a);
        if (nargs > 1) lua_pushnumber(L, b);
        string? error = _ctx.PCall(L, nargs, 0);
        lua_settop(L, top);
        if (error is not null) Log.Error("Script beat failed: " + error);
    }

    /// <summary>Closes the state; handles held by native code become inert.</summary>
    public void Dispose() => _ctx.Close();

    private void ThrowIfClosed()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState), "The script state is closed.");
    }

    private void OpenNativeModules(string? directory)
    {
        directory ??= FindNativeModuleDirectory();
        if (directory is not null)
            DoString("local d = ... package.cpath = d .. '/?.so;' .. d .. '/loadall.so'", "=cpath", directory);
        nint L = _ctx.L;
        foreach ((string module, string package) in s_nativeModules)
        {
            _ctx.PushPath(L, "require");
            _ctx.PushString(L, module);
            string? error = _ctx.PCall(L, 1, 1);
            if (error is not null)
                throw new LuaRuntimeException(
                    $"The Lua module '{module}' could not be loaded: install the Debian package {package} (scripts/setup.sh installs it). {error}");
            lua_pop(L, 1);
        }
    }

    private static string? FindNativeModuleDirectory()
    {
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "",
        };
        string[] candidates = [$"/usr/lib/{arch}/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1", "/usr/lib64/lua/5.1"];
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "cjson.so")) || File.Exists(Path.Combine(d, "lpeg.so")));
    }
}
