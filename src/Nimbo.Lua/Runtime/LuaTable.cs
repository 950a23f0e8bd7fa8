/*
 * Wraps a script table so native code can read and write it through the Lua stack. Each access
 * first calls BeginUse; on success the code relies on the table being on top of the stack, and on
 * failure the access gives null, zero or an empty collection, or drops the write. The finally
 * blocks then take the table and any leftovers off again, so the stack ends at the height it had
 * before the access.
 */
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>A handle on a script table. Access is raw: no metamethods run.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(ScriptContext context, int reference) : base(context, reference) { }

    public object? this[string key]
    {
        get
        {
            if (!BeginUse("table", out nint L)) return null;
            try
            {
                Context.PushString(L, key);
                lua_rawget(L, -2);
                return Context.ToAny(L, -1);
            }
            finally { lua_pop(L, 2); }
        }
        set
        {
            if (!BeginUse("table", out nint L)) return;
            try
            {
                Context.PushString(L, key);
                Context.PushAny(L, value);
                lua_rawset(L, -3);
            }
            finally { lua_pop(L, 1); }
        }
    }

    public object? this[int index]
    {
        get
        {
            if (!BeginUse("table", out nint L)) return null;
            try
            {
                lua_rawgeti(L, -1, index);
                return Context.ToAny(L, -1);
            }
            finally { lua_pop(L, 2); }
        }
        set
        {
            if (!BeginUse("table", out nint L)) return;
            try
            {
                Context.PushAny(L, value);
                lua_rawseti(L, -2, index);
            }
            finally { lua_pop(L, 1); }
        }
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!BeginUse("table", out nint L)) return 0;
            try { return (int)lua_objlen(L, -1); }
            finally { lua_pop(L, 1); }
        }
    }

    /// <summary>The array part as native values.</summary>
    public object?[] ToArray()
    {
        if (!BeginUse("table", out nint L)) return [];
        try
        {
            int n = (int)lua_objlen(L, -1);
            var items = new object?[n];
            for (int i = 0; i < n; i++)
            {
                // Lua arrays start at 1: for length 3, script indexes 1, 2, 3 fill items 0, 1, 2.
                // Popping each value puts the table back at -1 for the next read.
                lua_rawgeti(L, -1, i + 1);
                items[i] = Context.ToAny(L, -1);
                lua_pop(L, 1);
            }
            return items;
        }
        finally { lua_pop(L, 1); }
    }

    /// <summary>Every key and value as native values (number keys are doubles).</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var result = new Dictionary<object, object?>();
        if (!BeginUse("table", out nint L)) return result;
        // An absolute index, since the key and value pushed by lua_next shift relative ones.
        int t = lua_gettop(L);
        try
        {
            // A nil key makes lua_next begin at the first entry.
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                object? key = Context.ToAny(L, -2);
                if (key is not null) result[key] = Context.ToAny(L, -1);
                // Pops the value only; lua_next needs the key to find the following entry.
                lua_pop(L, 1);
            }
            return result;
        }
        finally { lua_settop(L, t - 1); }
    }
}
