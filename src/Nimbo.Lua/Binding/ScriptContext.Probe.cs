using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Looking up script names without touching their values, for tests and tools.
public sealed unsafe partial class ScriptContext
{
    /// <summary>
    /// Whether <paramref name="path"/> ("Module.Class", "Class.Nested") is reachable from the scripts and,
    /// when <paramref name="member"/> is given, whether that table has a member of that name (methods,
    /// properties, fields, events, constants and nested types, inherited ones included). Getters are not run.
    /// </summary>
    internal bool Resolves(string path, string? member)
    {
        ArgumentNullException.ThrowIfNull(path);
        lua_checkstack(L, 8);
        int top = lua_gettop(L);
        try
        {
            PushPath(L, path);
            int type = lua_type(L, -1);
            if (member is null) return type != TypeNil;
            if (type != TypeTable) return false;
            lua_rawgeti(L, RegistryIndex, NRef);
            PushString(L, "hasmember");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            lua_pushvalue(L, -2);
            PushString(L, member);
            string? error = PCall(L, 2, 1);
            if (error is not null) throw new LuaRuntimeException("Could not look up " + path + "." + member + ": " + error);
            return lua_toboolean(L, -1) != 0;
        }
        finally { lua_settop(L, top); }
    }
}
