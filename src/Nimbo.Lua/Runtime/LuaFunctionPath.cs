using Nimbo.Engine;
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>
/// The script function at a global or dotted path ("Network.OnProtocolMessage"), looked up again (raw)
/// at every call, so it follows the scripts when they define or replace it. The names are kept in the
/// registry for the state's life (make one per path and state); a call allocates nothing on the
/// managed side. Main thread only.
/// </summary>
public sealed class LuaFunctionPath
{
    private readonly ScriptContext _ctx;
    private readonly int[] _names;

    internal LuaFunctionPath(ScriptContext ctx, string path)
    {
        _ctx = ctx;
        Path = path;
        string[] parts = path.Split('.');
        _names = new int[parts.Length];
        nint L = ctx.L;
        for (int i = 0; i < parts.Length; i++)
        {
            ctx.PushString(L, parts[i]);
            _names[i] = luaL_ref(L, RegistryIndex);
        }
    }

    public string Path { get; }

    /// <summary>Calls the function with two arguments; false when the state is closed or there is no function at the path. Script errors throw.</summary>
    public bool TryInvoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out nint L, out int top)) return false;
        try { _ctx.Push(L, a1); _ctx.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        return Finish(L, top, 2);
    }

    /// <summary>Calls the function with three arguments; false when the state is closed or there is no function at the path. Script errors throw.</summary>
    public bool TryInvoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out nint L, out int top)) return false;
        try { _ctx.Push(L, a1); _ctx.Push(L, a2); _ctx.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        return Finish(L, top, 3);
    }

    private bool Begin(out nint L, out int top)
    {
        L = _ctx.L;
        top = 0;
        if (_ctx.IsClosed) return false;
        if (_ctx.InFastCall)
        {
            Log.Error($"Ignored a call of {Path} from inside a fast bound call: such members must not call back into scripts.");
            return false;
        }
        top = lua_gettop(L);
        lua_checkstack(L, 8);
        lua_pushvalue(L, GlobalsIndex);
        foreach (int name in _names)
        {
            if (lua_type(L, -1) != TypeTable)
            {
                lua_settop(L, top);
                return false;
            }
            lua_rawgeti(L, RegistryIndex, name);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) == TypeFunction) return true;
        lua_settop(L, top);
        return false;
    }

    private bool Finish(nint L, int top, int nargs)
    {
        string? error = _ctx.PCall(L, nargs, 0);
        lua_settop(L, top);
        if (error is not null) throw new LuaScriptException(error);
        return true;
    }
}
