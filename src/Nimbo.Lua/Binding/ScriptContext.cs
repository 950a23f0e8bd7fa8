using System.Collections.Concurrent;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

/// <summary>
/// The per-state core that generated bindings talk to: the object table, argument reading, value
/// pushing and error reporting. Every bound function receives the state's cookie and finds its
/// context with <see cref="Of"/>.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe partial class ScriptContext
{
    private static readonly object s_gate = new();
    private static ScriptContext?[] s_contexts = new ScriptContext?[8];

    private readonly int _slot;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private bool _closing;

    internal ScriptContext(LuaState owner)
    {
        Owner = owner;
        Tag = Random.Shared.Next(1, int.MaxValue);
        lock (s_gate)
        {
            int slot = Array.IndexOf(s_contexts, null);
            if (slot < 0)
            {
                slot = s_contexts.Length;
                var grown = new ScriptContext?[slot * 2];
                Array.Copy(s_contexts, grown, slot);
                s_contexts = grown;
            }
            s_contexts[slot] = this;
            _slot = slot;
        }
        Cookie = _slot + 1;
        L = luaL_newstate();
        if (L == 0)
        {
            Release();
            throw new LuaRuntimeException("LuaJIT could not create a script state (out of memory).");
        }
        luaL_openlibs(L);
        nimbo_pushtraceback(L);
        TracebackFunctionRef = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Registry slot of the message handler of protected calls.</summary>
    internal int TracebackFunctionRef { get; }

    /// <summary>The state's main thread.</summary>
    public nint L { get; private set; }

    internal LuaState Owner { get; }
    internal int Tag { get; }
    internal nint Cookie { get; }
    internal bool IsClosed => L == 0;

    /// <summary>Calls into Lua (protected calls and routine resumes) now on the native stack.</summary>
    internal int CallDepth;

    /// <summary>The context of the state whose bound function received this cookie.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptContext Of(nint cookie) => s_contexts[(int)cookie - 1]!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => lua_gettop(L);

    /// <summary>Creates a Lua function that calls the bound function fn.</summary>
    public void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, nint, int> fn)
        => nimbo_pushfunction(L, (nint)fn, Cookie);

    // Errors

    /// <summary>Reports an exception of a bound member as a script error: pushes the message, returns the failure code.</summary>
    public int Fail(nint L, Exception e, string member)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string message = e is ScriptArgumentException ? e.Message : $"{member}: {e.Message}";
        try { PushString(L, message); }
        catch { lua_pushnil(L); }
        return -1;
    }

    /// <summary>No overload of the member takes the given arguments.</summary>
    public int NoOverload(nint L, string member, int first)
    {
        var sb = new StringBuilder();
        int top = lua_gettop(L);
        for (int i = first; i <= top; i++)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(TypeName(L, i));
        }
        PushString(L, $"{member}: no overload takes ({sb})");
        return -1;
    }

    internal static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserdata => "lightuserdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserdata => "userdata",
        TypeThread => "thread",
        TypeCData => "cdata",
        _ => "?",
    };

    internal ScriptArgumentException ArgError(nint L, int idx, string member, string expected)
        => new($"{member}: argument #{idx} expects {expected}, got {TypeName(L, idx)}");

    // Released references: handles queue their registry slots from any thread; the main thread frees them.

    internal void QueueUnref(int reference)
    {
        if (reference > 0 && !_closing) _releasedRefs.Enqueue(reference);
    }

    internal int PendingReleases => _releasedRefs.Count;

    /// <summary>Frees up to max released references (all when max is negative); returns how many were freed.</summary>
    internal int CollectReleased(int max)
    {
        if (IsClosed) return 0;
        int n = 0;
        while ((max < 0 || n < max) && _releasedRefs.TryDequeue(out int r))
        {
            luaL_unref(L, RegistryIndex, r);
            n++;
        }
        return n;
    }

    // Running code

    /// <summary>Compiles a chunk; returns null and leaves the function on the stack, or the error message.</summary>
    internal string? Load(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = nimbo_load(L, c, (nuint)code.Length, n);
        if (status == StatusOk) return null;
        string message = ReadMessage(L, -1);
        lua_pop(L, 1);
        return message;
    }

    /// <summary>Protected call of the function below nargs arguments; returns null or the message with traceback (popped).</summary>
    internal string? PCall(nint L, int nargs, int nresults)
    {
        CallDepth++;
        int status = nimbo_pcall(L, nargs, nresults, TracebackFunctionRef);
        CallDepth--;
        if (status == StatusOk) return null;
        string message = ReadMessage(L, -1);
        lua_pop(L, 1);
        return message;
    }

    internal string ReadMessage(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TypeString || t == TypeNumber) return ReadStringValue(L, idx);
        return $"(error object is a {TypeName(L, idx)} value)";
    }

    internal void Close()
    {
        if (IsClosed) return;
        _closing = true;
        lua_close(L);
        L = 0;
        ClearObjects();
        Release();
    }

    private void Release()
    {
        lock (s_gate) s_contexts[_slot] = null;
    }

    internal static void LogError(string message) => Log.Error(message);

    /// <summary>Logs a script error raised inside a delegate or event handler made from a script function.</summary>
    public static void ReportCallbackError(Exception e)
        => Log.Error(e is LuaScriptException ? "Script callback failed: " + e.Message : "Script callback failed: " + e);
}
