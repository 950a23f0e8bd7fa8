/*
 * Builds the script tables of one bound type on the Lua stack and registers them with the context
 * on disposal. The constructor calls a script function that leaves seven tables on the stack; the
 * binding methods then write functions, quick-call wrappers, events and numbers into them by
 * absolute index. Those indices hold only while the tables stay in place, so a successful binding
 * call leaves the stack height unchanged, and nested builders on one state must be disposed in
 * reverse order. Dispose takes registry references, passes them to RegisterClass and restores the
 * stack.
 */
using System.ComponentModel;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

/// <summary>
/// Fills the script tables of one bound type: instance members go to the shared metatable of its
/// objects, static members and constructors to its class table. Used by generated bindings.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class ClassBuilder : IDisposable
{
    private readonly ScriptContext _ctx;
    private readonly Type _type;
    private readonly string _name;
    private readonly nint L;
    /// <summary>
    /// Stack height before anything was pushed; Dispose cuts back to it.
    /// </summary>
    private readonly int _top;
    private readonly int _cls, _mt, _methods, _getters, _setters, _sget, _sset;
    /// <summary>
    /// Makes a second Dispose do nothing, since the table indices are stale after the first.
    /// </summary>
    private bool _done;

    internal ClassBuilder(ScriptContext ctx, Type type, string name, string? module, bool placed)
    {
        _ctx = ctx;
        _type = type;
        _name = name;
        L = ctx.L;
        _top = lua_gettop(L);
        // The seven tables stay on the stack while SetFast or DefineEvent pushes seven more
        // values, so 14 slots are in use at the peak.
        lua_checkstack(L, 16);
        lua_rawgeti(L, RegistryIndex, ctx.DefineRef);
        ctx.PushString(L, ScriptContext.KeyOf(type));
        ctx.PushString(L, name);
        ctx.PushString(L, module);
        lua_pushboolean(L, placed ? 1 : 0);
        string? error = ctx.PCall(L, 4, 7);
        if (error is not null) throw new LuaRuntimeException($"Could not define the script class {name}: {error}");
        // The seven results land directly above _top in the order the script function returns
        // them. With _top at 3, _cls is 4 and _sset is 10.
        _cls = _top + 1; _mt = _top + 2; _methods = _top + 3; _getters = _top + 4;
        _setters = _top + 5; _sget = _top + 6; _sset = _top + 7;
    }

    public string Name => _name;

    public void Method(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_methods, name, fn);
    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_cls, name, fn);
    /// <summary>
    /// Shares the class table with static methods and constants, so whichever is bound last under
    /// "New" wins.
    /// </summary>
    public void Constructor(delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_cls, "New", fn);
    public void Getter(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_getters, name, fn);
    public void Setter(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_setters, name, fn);
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_sget, name, fn);
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetFunction(_sset, name, fn);

    /// <summary>obj[key] for keys that are numbers (named members win for string keys).</summary>
    public void IndexGetter(delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetIndexer(_getters, fn);
    public void IndexSetter(delegate* unmanaged[Cdecl]<nint, nint, int> fn) => SetIndexer(_setters, fn);

    /// <summary>An event: obj.Name:Add(f), obj.Name:Remove(f), or obj.Name = obj.Name + f.</summary>
    public void Event(string name, delegate* unmanaged[Cdecl]<nint, nint, int> add, delegate* unmanaged[Cdecl]<nint, nint, int> remove)
        => DefineEvent(name, add, remove, false);

    public void StaticEvent(string name, delegate* unmanaged[Cdecl]<nint, nint, int> add, delegate* unmanaged[Cdecl]<nint, nint, int> remove)
        => DefineEvent(name, add, remove, true);

    /// <summary>
    /// A member on the quick path: fast is called through the FFI when the arguments match sig
    /// (parameters 'd' number or 'b' boolean, then '>' and the result 'd', 'b' or 'v'); slow handles
    /// everything else and reports errors.
    /// </summary>
    public void FastMethod(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_methods, name, fast, slow, sig, true);
    public void FastStaticMethod(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_cls, name, fast, slow, sig, false);
    public void FastGetter(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_getters, name, fast, slow, sig, true);
    public void FastSetter(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_setters, name, fast, slow, sig, true);
    public void FastStaticGetter(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_sget, name, fast, slow, sig, false);
    public void FastStaticSetter(string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig) => SetFast(_sset, name, fast, slow, sig, false);

    /// <summary>
    /// A script function turns the raw pointer, the fallback and the signature into one callable,
    /// which is stored like an ordinary member. The pointer crosses untyped, so sig must match it
    /// exactly: "dd&gt;d" takes two numbers and returns one.
    /// </summary>
    private void SetFast(int table, string name, void* fast, delegate* unmanaged[Cdecl]<nint, nint, int> slow, string sig, bool instance)
    {
        // Interpreted FFI calls cost more than the ordinary bound function.
        if (!_ctx.CompilerOn)
        {
            // Here slow serves every call, so it must be complete without fast.
            SetFunction(table, name, slow);
            return;
        }
        // The key goes below the call, which replaces the function and its five arguments with one
        // result, leaving the key and value that lua_rawset expects.
        _ctx.PushString(L, name);
        lua_rawgeti(L, RegistryIndex, _ctx.FastWrapRef);
        lua_pushlightuserdata(L, (nint)fast);
        _ctx.PushFunction(L, slow);
        _ctx.PushString(L, sig);
        lua_pushboolean(L, instance ? 1 : 0);
        lua_pushvalue(L, _mt);
        string? error = _ctx.PCall(L, 5, 1);
        if (error is not null) throw new LuaRuntimeException($"Could not bind {_name}.{name} for quick calls: {error}");
        lua_rawset(L, table);
    }

    /// <summary>A named number in the class table (enum members, constants).</summary>
    public void Constant(string name, double value)
    {
        // Lua receives a double, so a 64-bit enum value beyond 2^53 may arrive rounded.
        _ctx.PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, _cls);
    }

    /// <summary>
    /// Until this runs, MetatableFor cannot find the type and uses a bound base type, an interface
    /// or the default metatable.
    /// </summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        lua_pushvalue(L, _mt);
        // luaL_ref pops the copy it stores, so the original tables keep their indices.
        int mtRef = luaL_ref(L, RegistryIndex);
        // ClassTableType looks up this address when a script passes the class table as a Type;
        // clsRef keeps the table alive, so the address stays valid.
        nint clsPointer = lua_topointer(L, _cls);
        lua_pushvalue(L, _cls);
        int clsRef = luaL_ref(L, RegistryIndex);
        _ctx.RegisterClass(_type, _name, mtRef, clsRef, clsPointer);
        lua_settop(L, _top);
    }

    /// <summary>
    /// The table index must be absolute, because the two pushes would shift a relative one.
    /// </summary>
    private void SetFunction(int table, string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn)
    {
        _ctx.PushString(L, name);
        _ctx.PushFunction(L, fn);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The key is a shared registry value instead of a name, so each accessor table holds one
    /// indexer and a later one replaces it.
    /// </summary>
    private void SetIndexer(int table, delegate* unmanaged[Cdecl]<nint, nint, int> fn)
    {
        lua_rawgeti(L, RegistryIndex, _ctx.IndexerKeyRef);
        _ctx.PushFunction(L, fn);
        lua_rawset(L, table);
    }

    private void DefineEvent(string name, delegate* unmanaged[Cdecl]<nint, nint, int> add, delegate* unmanaged[Cdecl]<nint, nint, int> remove, bool isStatic)
    {
        // The script function receives both accessor tables because an event is read as obj.Name
        // and also assigned to. It returns nothing, so no cleanup follows.
        lua_rawgeti(L, RegistryIndex, _ctx.EventRef);
        lua_pushvalue(L, isStatic ? _sget : _getters);
        lua_pushvalue(L, isStatic ? _sset : _setters);
        _ctx.PushString(L, name);
        _ctx.PushFunction(L, add);
        _ctx.PushFunction(L, remove);
        lua_pushboolean(L, isStatic ? 1 : 0);
        string? error = _ctx.PCall(L, 6, 0);
        if (error is not null) throw new LuaRuntimeException($"Could not define the event {_name}.{name}: {error}");
    }
}
