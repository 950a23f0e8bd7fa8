/*
 * Builds the Lua side of a new script state, with the stack helpers and System.Object functions
 * that takes. Initialize fills an internal table with native functions, runs the prelude with that
 * table as its argument, then keeps registry references to the fields the prelude must have set.
 * After that it defines System.Object, runs the binders and links the registered classes to their
 * bases. Linking comes last because it searches the finished set of records. A prelude or linking
 * failure throws LuaRuntimeException, while the bound functions turn their exceptions into script
 * errors through Fail.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Building a new state: the runtime's internal table, the prelude, the bindings and the modules.
public sealed unsafe partial class ScriptContext
{
    internal int FastWrapRef;
    /// <summary>
    /// These are registry indices, not stack positions: Initialize sets them, and lua_rawgeti on
    /// the registry pushes the value again, as LinkBaseClasses does with LinkRef.
    /// </summary>
    internal int NRef, DefineRef, LinkRef, EventRef, IndexerKeyRef, WaitRef, TracebackRef;
    internal int FireUpdateRef, FireLateRef, FireFixedRef;

    /// <summary>The key of a type's script record; a nested type's key includes its outer types.</summary>
    internal static string KeyOf(Type type)
    {
        // Recurses outwards, so only the outermost type adds the namespace: Inner nested in Outer
        // in namespace A.B gives "A.B.Outer.Inner". A type without a namespace gives its bare
        // name.
        if (type.IsNested && type.DeclaringType is { } outer) return KeyOf(outer) + "." + type.Name;
        return type.Namespace is { Length: > 0 } ns ? ns + "." + type.Name : type.Name;
    }

    /// <summary>Starts a class definition; dispose the builder to finish it.</summary>
    public ClassBuilder DefineClass(Type type, string name, string? module = null)
        => new(this, type, name, module, true);

    /// <summary>
    /// Runs once the state exists, since each step works on L. The binders run after the prelude
    /// and System.Object are in place, so they can define classes.
    /// </summary>
    internal void Initialize(IEnumerable<Action<ScriptContext>> binders)
    {
        lua_checkstack(L, 32);
        lua_createtable(L, 0, 32);
        // An absolute index, so it keeps pointing at the table while other values are pushed above
        // it.
        int n = lua_gettop(L);
        SetFunctionField(n, "gc", &GcObject);
        SetFunctionField(n, "tostring", &ObjectToString);
        SetFunctionField(n, "isnull", &IsNullObject);
        SetFunctionField(n, "logerror", &LogErrorFromScript);
        SetFunctionField(n, "loginfo", &LogInfoFromScript);
        SetFunctionField(n, "startroutine", &StartRoutineFromScript);
        SetFunctionField(n, "stoproutine", &StopRoutineFromScript);
        SetFunctionField(n, "searcher", &SearchScript);
        SetFunctionField(n, "raise", &RaisePending);
        lua_pushnumber(L, Cookie);
        SetGlobalField(n, "cookie");
        // luaL_ref pops what it stores, so a copy is referenced and the table itself stays at n
        // for the steps below.
        lua_pushvalue(L, n);
        NRef = luaL_ref(L, RegistryIndex);

        byte[] prelude = ReadResource("prelude.lua");
        string? error = Load(L, prelude, "=nimbo.prelude");
        if (error is null)
        {
            // The table is the chunk's only argument; the prelude receives it that way and its
            // return values are dropped.
            lua_pushvalue(L, n);
            error = PCall(L, 1, 0);
        }
        if (error is not null) throw new LuaRuntimeException("The script runtime prelude failed: " + error);

        PushString(L, "jitunavailable");
        lua_rawget(L, n);
        if (lua_toboolean(L, -1) != 0)
            Log.Warning("LuaJIT could not place compiled code near its library in this process; scripts run interpreted.");
        lua_pop(L, 1);
        // From here each name is required: FieldRef throws if the prelude left it nil.
        DefineRef = FieldRef(n, "define");
        FastWrapRef = FieldRef(n, "fastwrap");
        LinkRef = FieldRef(n, "link");
        EventRef = FieldRef(n, "event");
        IndexerKeyRef = FieldRef(n, "INDEXER");
        WaitRef = FieldRef(n, "WAIT");
        TracebackRef = FieldRef(n, "traceback");
        FireUpdateRef = FieldRef(n, "fireupdate");
        FireLateRef = FieldRef(n, "firelate");
        FireFixedRef = FieldRef(n, "firefixed");
        NewInt64Ref = FieldRef(n, "newi64");
        NewUInt64Ref = FieldRef(n, "newu64");
        Int64KindRef = FieldRef(n, "int64kind");
        Vector2Ref = FieldRef(n, "Vector2");
        Vector3Ref = FieldRef(n, "Vector3");
        Vector4Ref = FieldRef(n, "Vector4");
        QuaternionRef = FieldRef(n, "Quaternion");
        ColorRef = FieldRef(n, "Color");
        // Drops the internal table from the stack; the NRef reference keeps it alive.
        lua_settop(L, n - 1);

        // Weak cache of object userdata by id.
        lua_createtable(L, 0, 0);
        // The metatable's __mode "v" makes the values weak, so an entry here does not keep its
        // userdata from being collected.
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        CacheRef = luaL_ref(L, RegistryIndex);

        // The scope ends before the next statement, so the builder is disposed, and the class
        // finished, when its metatable reference is read.
        using (var c = new ClassBuilder(this, typeof(object), "System.Object", null, false))
        {
            c.Method("ToString", &ObjectToString);
            c.Method("Equals", &ObjectEquals);
            c.Method("GetHashCode", &ObjectHashCode);
            c.Method("GetType", &ObjectGetType);
        }
        ObjectMetatableRef = _records[typeof(object)].MetatableRef;

        foreach (Action<ScriptContext> binder in binders) binder(this);
        LinkBaseClasses();
    }

    /// <summary>
    /// Links each class to its nearest registered ancestor, not its direct base. With C : B : A and
    /// only A and C registered, C is linked to A; with neither B nor A registered it is linked to
    /// System.Object.
    /// </summary>
    private void LinkBaseClasses()
    {
        // Works on a snapshot, so the loop does not depend on the dictionary staying unchanged.
        foreach (ClassRecord r in _records.Values.ToArray())
        {
            if (r.Type == typeof(object)) continue;
            // Stays the answer when the walk finds nothing, as for an interface, whose BaseType is
            // null.
            Type baseType = typeof(object);
            for (Type? t = r.Type.BaseType; t is not null; t = t.BaseType)
            {
                if (_records.ContainsKey(t)) { baseType = t; break; }
            }
            lua_rawgeti(L, RegistryIndex, LinkRef);
            PushString(L, KeyOf(r.Type));
            PushString(L, KeyOf(baseType));
            string? error = PCall(L, 2, 0);
            if (error is not null) throw new LuaRuntimeException($"Could not link {r.Name} to its base class: {error}");
        }
    }

    /// <summary>
    /// The table index must be absolute: two values are pushed before lua_rawset uses it, which
    /// would shift a negative index.
    /// </summary>
    private void SetFunctionField(int table, string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn)
    {
        PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Pops the value on top of the stack and stores it in the table under the name. lua_rawset
    /// wants the key below the value, so the insert turns [value, name] into [name, value]. The
    /// table index must be absolute here too.
    /// </summary>
    private void SetGlobalField(int table, string name)
    {
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Moves a field of the table into the registry and returns its index, leaving the stack as it
    /// was. Nil is rejected first because luaL_ref would give the shared nil reference, hiding the
    /// missing field until its first use.
    /// </summary>
    private int FieldRef(int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == TypeNil) throw new LuaRuntimeException($"The script runtime prelude did not define '{name}'.");
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Sets a global (raw) to the value on top of the stack, popping it.</summary>
    internal void SetGlobal(nint L, string name)
    {
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, GlobalsIndex);
    }

    /// <summary>Pushes a global (raw), or a field of a global table for a dotted name; nil when missing.</summary>
    internal void PushPath(nint L, string path)
    {
        // One slot holds the current value throughout, starting with the globals table, so the net
        // effect is one pushed value on each way out.
        lua_pushvalue(L, GlobalsIndex);
        foreach (string part in path.Split('.'))
        {
            // Checked before each lookup because lua_rawget needs a table. For "A.B" with A
            // missing, the second round finds nil and ends with nil; the last part's value may be
            // of any type.
            if (lua_type(L, -1) != TypeTable)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }
            PushString(L, part);
            lua_rawget(L, -2);
            // Removes the parent table from under the value just read.
            lua_remove(L, -2);
        }
    }

    internal static byte[] ReadResource(string name)
    {
        using Stream? s = typeof(ScriptContext).Assembly.GetManifestResourceStream("Nimbo.Lua.Scripts." + name);
        if (s is null) throw new LuaRuntimeException($"The runtime script {name} is missing from Nimbo.Lua.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    // Functions of the internal table

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogErrorFromScript(nint L, nint cookie)
    {
        // An exception must not cross into native code, so the work sits in a try and Fail turns a
        // failure into a pushed message and the code -1. The other bound functions follow the same
        // pattern.
        ScriptContext ctx = Of(cookie);
        try { Log.Error(ctx.ReadMessage(L, 1)); return 0; }
        catch (Exception e) { return ctx.Fail(L, e, "logerror"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogInfoFromScript(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try { Log.Info(ctx.ReadMessage(L, 1)); return 0; }
        catch (Exception e) { return ctx.Fail(L, e, "print"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            object self = ctx.Self<object>(L, "Equals");
            // Calls the virtual Equals, so a type's own override decides. The other operand is
            // argument 2, because argument 1 is the object itself.
            lua_pushboolean(L, self.Equals(ctx.ToAny(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "Equals"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectHashCode(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            // A Lua number is a double, which holds any 32-bit hash exactly.
            lua_pushnumber(L, ctx.Self<object>(L, "GetHashCode").GetHashCode());
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "GetHashCode"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGetType(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            // Pushes the runtime type of the object as an object of its own, not its name.
            ctx.PushObject(L, ctx.Self<object>(L, "GetType").GetType());
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "GetType"); }
    }
}
