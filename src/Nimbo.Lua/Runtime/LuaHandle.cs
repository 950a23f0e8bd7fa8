using Nimbo.Engine;
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>
/// A reference-counted handle on a script value held in the state's registry. When the count drops
/// to zero the reference is queued and freed by the next collection step on the main thread. A
/// released handle, or one whose state has closed, is inert.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _reference;
    private int _count = 1;

    private protected LuaHandle(ScriptContext context, int reference)
    {
        Context = context;
        _reference = reference;
    }

    ~LuaHandle()
    {
        int r = Interlocked.Exchange(ref _reference, 0);
        if (r > 0 && !Context.IsClosed) Context.QueueUnref(r);
    }

    internal ScriptContext Context { get; }

    /// <summary>Whether the handle still refers to a value of an open state.</summary>
    public bool IsAlive => Volatile.Read(ref _reference) > 0 && !Context.IsClosed;

    public int ReferenceCount => Volatile.Read(ref _count);

    /// <summary>Adds a holder; each holder calls <see cref="Release"/> once.</summary>
    public void AddRef()
    {
        if (Volatile.Read(ref _reference) > 0) Interlocked.Increment(ref _count);
    }

    /// <summary>Drops one holder; the last one frees the reference.</summary>
    public void Release()
    {
        int left = Interlocked.Decrement(ref _count);
        if (left > 0) return;
        if (left < 0) { Interlocked.Exchange(ref _count, 0); return; }
        int r = Interlocked.Exchange(ref _reference, 0);
        if (r > 0 && !Context.IsClosed) Context.QueueUnref(r);
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Release();

    /// <summary>
    /// Whether both handles are alive and refer to the very same script value (raw equality: the same
    /// function or table, however many handles were taken on it).
    /// </summary>
    public bool SameValue(LuaHandle? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || other.Context != Context) return false;
        if (ReferenceEquals(this, other)) return true;
        nint L = Context.L;
        lua_checkstack(L, 2);
        lua_rawgeti(L, RegistryIndex, Reference);
        lua_rawgeti(L, RegistryIndex, other.Reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>The value's type and address as the scripts' tostring shows it ("function: 0x..."); "released" when inert.</summary>
    public override string ToString()
    {
        if (!IsAlive) return "released " + Kind;
        nint L = Context.L;
        lua_checkstack(L, 1);
        lua_rawgeti(L, RegistryIndex, Reference);
        nint address = lua_topointer(L, -1);
        lua_pop(L, 1);
        return Kind + ": 0x" + address.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    private string Kind => this is LuaFunction ? "function" : "table";

    /// <summary>Pushes the value (nil when inert or when L belongs to another state).</summary>
    internal void PushTo(nint L, ScriptContext ctx)
    {
        int r = Volatile.Read(ref _reference);
        if (r <= 0 || ctx != Context || Context.IsClosed) lua_pushnil(L);
        else lua_rawgeti(L, RegistryIndex, r);
    }

    private protected int Reference => Volatile.Read(ref _reference);

    /// <summary>Whether the handle may be used now; logs why not.</summary>
    private protected bool CanUse(string what)
    {
        if (Volatile.Read(ref _reference) <= 0 || Context.IsClosed)
        {
            Log.Warning($"Ignored a use of a released script {what} handle.");
            return false;
        }
        if (Context.InFastCall)
        {
            Log.Error($"Ignored a use of a script {what} from inside a fast bound call: such members must not call back into scripts.");
            return false;
        }
        return true;
    }

    /// <summary>Pushes the value on the main thread; false (logged) when the handle is inert.</summary>
    private protected bool BeginUse(string what, out nint L)
    {
        L = Context.L;
        if (!CanUse(what)) return false;
        int r = Volatile.Read(ref _reference);
        lua_checkstack(L, 8);
        lua_rawgeti(L, RegistryIndex, r);
        return true;
    }
}
