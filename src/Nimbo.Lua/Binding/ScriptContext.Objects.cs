using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Native objects cross as userdata holding an index into the object table. One userdata per live
// reference object (a weak cache keeps identity); each userdata's finalizer drops one count.
public sealed unsafe partial class ScriptContext
{
    private object?[] _objects = new object?[256];
    private int[] _liveCounts = new int[256];
    private int _nextId = 1;
    private readonly Stack<int> _freeIds = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<Type, int> _boundMetatables = new();
    private readonly Dictionary<Type, int> _resolvedMetatables = new();
    private readonly Dictionary<nint, Type> _classTables = new();
    private readonly Dictionary<Type, ClassRecord> _records = new();
    internal int CacheRef, ObjectMetatableRef;

    internal sealed record ClassRecord(Type Type, string Name, int MetatableRef, int ClassRef);

    /// <summary>Number of objects the scripts can still reach (tests and diagnostics).</summary>
    internal int LiveObjectCount => _ids.Count;

    private int AllocateId(object o)
    {
        int id;
        if (_freeIds.Count > 0) id = _freeIds.Pop();
        else
        {
            id = _nextId++;
            if (id >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _liveCounts, _liveCounts.Length * 2);
            }
        }
        _objects[id] = o;
        _liveCounts[id] = 0;
        return id;
    }

    /// <summary>Pushes a native object as userdata (nil for null or a destroyed engine object).</summary>
    public void PushObject(nint L, object? o)
    {
        if (o is null || (o is EngineObject eo && EngineObject.IsNullOrDestroyed(eo)))
        {
            lua_pushnil(L);
            return;
        }
        Type type = o.GetType();
        int id;
        if (!type.IsValueType)
        {
            if (_ids.TryGetValue(o, out id))
            {
                if (nimbo_pushcached(L, CacheRef, id) != 0) return;
            }
            else
            {
                id = AllocateId(o);
                _ids.Add(o, id);
            }
        }
        else id = AllocateId(o);
        _liveCounts[id]++;
        nimbo_newobj(L, id, Tag, MetatableFor(type), CacheRef);
    }

    /// <summary>The object of the userdata at idx, or null when the value is not one of this state's objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(nint L, int idx)
    {
        int id = nimbo_toobj(L, idx, Tag);
        return id > 0 && id < _nextId ? _objects[id] : null;
    }

    /// <summary>The receiver of an instance member (argument 1); throws a script error when it is missing or gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Self<T>(nint L, string member) where T : class
    {
        if (ObjectAt(L, 1) is T self && !(self is EngineObject eo && eo.IsDestroyed)) return self;
        throw SelfError(L, member, typeof(T));
    }

    /// <summary>The receiver of an instance member of a value type.</summary>
    public T SelfValue<T>(nint L, string member) where T : struct
    {
        if (ObjectAt(L, 1) is T self) return self;
        throw SelfError(L, member, typeof(T));
    }

    /// <summary>Stores a changed value-type receiver back into its userdata.</summary>
    public void ReplaceSelf<T>(nint L, T value) where T : struct
    {
        int id = nimbo_toobj(L, 1, Tag);
        if (id > 0 && id < _nextId) _objects[id] = value;
    }

    private ScriptArgumentException SelfError(nint L, string member, Type expected)
    {
        object? o = ObjectAt(L, 1);
        if (o is EngineObject { IsDestroyed: true })
            return new ScriptArgumentException($"{member}: the object is destroyed");
        return new ScriptArgumentException(
            $"{member}: expects a {expected.Name} receiver (call it with ':'), got {(o is null ? TypeName(L, 1) : o.GetType().Name)}");
    }

    /// <summary>Whether the value at idx is nil or an object assignable to T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsObject<T>(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TypeNil || t == TypeNone) return !typeof(T).IsValueType;
        return ObjectAt(L, idx) is T;
    }

    /// <summary>Reads an object argument: nil gives null, a destroyed engine object gives null.</summary>
    public T? ToObject<T>(nint L, int idx, string member) where T : class
    {
        int t = lua_type(L, idx);
        if (t == TypeNil || t == TypeNone) return null;
        object? o = ObjectAt(L, idx);
        if (o is T value) return value is EngineObject eo && eo.IsDestroyed ? null : value;
        if (typeof(T) == typeof(Type) && t == TypeTable && ClassTableType(L, idx) is T bound) return bound;
        throw ArgError(L, idx, member, typeof(T).Name);
    }

    /// <summary>Reads a boxed value-type argument (structs other than the value-table types).</summary>
    public T ToStruct<T>(nint L, int idx, string member) where T : struct
    {
        if (ObjectAt(L, idx) is T value) return value;
        throw ArgError(L, idx, member, typeof(T).Name);
    }

    internal Type? ClassTableType(nint L, int idx)
        => _classTables.TryGetValue(lua_topointer(L, idx), out Type? t) ? t : null;

    private int MetatableFor(Type type)
    {
        if (_resolvedMetatables.TryGetValue(type, out int mt)) return mt;
        mt = ObjectMetatableRef;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_boundMetatables.TryGetValue(t, out int found)) { mt = found; goto done; }
        }
        foreach (Type i in type.GetInterfaces())
        {
            if (_boundMetatables.TryGetValue(i, out int found)) { mt = found; break; }
        }
    done:
        _resolvedMetatables[type] = mt;
        return mt;
    }

    internal void RegisterClass(Type type, string name, int metatableRef, int classRef, nint classTablePointer)
    {
        _boundMetatables[type] = metatableRef;
        _resolvedMetatables.Clear();
        _records[type] = new ClassRecord(type, name, metatableRef, classRef);
        _classTables[classTablePointer] = type;
    }

    internal IEnumerable<ClassRecord> Records => _records.Values;

    internal bool IsBound(Type type) => _boundMetatables.ContainsKey(type);

    // Metamethods shared by every object metatable.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GcObject(nint L, nint cookie)
    {
        try
        {
            ScriptContext ctx = Of(cookie);
            int id = nimbo_toobj(L, 1, ctx.Tag);
            if (id <= 0 || id >= ctx._nextId || ctx._closing) return 0;
            if (--ctx._liveCounts[id] > 0) return 0;
            object? o = ctx._objects[id];
            if (o is not null && !o.GetType().IsValueType) ctx._ids.Remove(o);
            ctx._objects[id] = null;
            ctx._freeIds.Push(id);
        }
        catch (Exception e)
        {
            // A finalizer must never raise: report and go on.
            LogError($"Script object release failed: {e}");
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectToString(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            object? o = ctx.ObjectAt(L, 1);
            string text = o switch
            {
                null => "userdata",
                EngineObject { IsDestroyed: true } => "null",
                _ => o.ToString() ?? o.GetType().Name,
            };
            ctx.PushString(L, text);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "tostring"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IsNullObject(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        object? o = ctx.ObjectAt(L, 1);
        lua_pushboolean(L, o is null || (o is EngineObject eo && eo.IsDestroyed) ? 1 : 0);
        return 1;
    }

    private void ClearObjects()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _freeIds.Clear();
        _releasedRefs.Clear();
        ClearEvents();
    }
}
