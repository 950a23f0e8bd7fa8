using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;

namespace Nimbo.Lua.Binding;

// The quick call path: scripts call these bound functions through LuaJIT's FFI from compiled code.
// They never touch the script state; a failure is kept here and raised by the script-side wrapper.
public sealed unsafe partial class ScriptContext
{
    private string? _pendingError;
    private int _fastDepth;

    internal bool InFastCall => _fastDepth > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EnterFast() => _fastDepth++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void LeaveFast() => _fastDepth--;

    /// <summary>The receiver of a quick call: the payload of one of this state's object userdata.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T FastSelf<T>(nint payload, string member) where T : class
    {
        var o = (ObjectSlot*)payload;
        if (payload != 0 && o->Tag == Tag && o->Id > 0 && o->Id < _nextId && _objects[o->Id] is T self &&
            !(self is EngineObject eo && eo.IsDestroyed))
            return self;
        throw new ScriptArgumentException(
            payload != 0 && o->Tag == Tag && o->Id > 0 && o->Id < _nextId && _objects[o->Id] is EngineObject { IsDestroyed: true }
                ? $"{member}: the object is destroyed"
                : $"{member}: expects a {typeof(T).Name} receiver (call it with ':')");
    }

    /// <summary>Keeps the failure of a quick call for the wrapper to raise; returns the failure code.</summary>
    public int FastFail(Exception e, string member)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        _pendingError = e is ScriptArgumentException ? e.Message : $"{member}: {e.Message}";
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RaisePending(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        string message = ctx._pendingError ?? "quick call failed";
        ctx._pendingError = null;
        try { ctx.PushString(L, message); }
        catch { LuaNative.lua_pushnil(L); }
        return -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectSlot
    {
        public int Id;
        public int Tag;
    }
}
