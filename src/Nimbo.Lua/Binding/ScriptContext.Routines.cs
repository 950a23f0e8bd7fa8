/*
 * Lets scripts run their coroutines as engine routines and lets require find scripts through the
 * owner's loader. Lua calls the static entry points with a cookie, which Of turns back into the
 * ScriptContext; exceptions go to ctx.Fail, since none may unwind through native frames. Starting
 * records a LuaRoutine under its thread pointer in _routines, stopping looks it up there, and
 * ForgetRoutine drops the entry.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Script routines run as engine routines on the host component; the script file searcher.
public sealed unsafe partial class ScriptContext
{
    private readonly Dictionary<nint, LuaRoutine> _routines = new();

    internal Behaviour? RoutineHost { get; set; }

    internal void ForgetRoutine(nint thread) => _routines.Remove(thread);

    internal int RunningRoutineCount => _routines.Count;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartRoutineFromScript(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            nint co = lua_tothread(L, 1);
            if (co == 0) throw new ScriptArgumentException("StartCoroutine: expects a coroutine");
            Behaviour host = ctx.RoutineHost is { } h && !EngineObject.IsNullOrDestroyed(h)
                ? h
                : throw new ScriptArgumentException("StartCoroutine: no routine host component is registered with the script state");
            // Whatever follows the thread is an argument for it: with three values on the stack,
            // argc is 2.
            int argc = lua_gettop(L) - 1;
            // The registry reference keeps the collector from freeing the thread. NewRef leaves
            // the stack as it was, so the arguments are still on top for lua_xmove.
            int threadRef = ctx.NewRef(L, 1);
            if (argc > 0) lua_xmove(L, co, argc);
            var routine = new LuaRoutine(ctx, co, threadRef, argc);
            // Recorded before the host starts it, so a lookup made during StartRoutine already
            // finds the entry.
            ctx._routines[co] = routine;
            routine.Routine = host.StartRoutine(routine);
            return 0;
        }
        catch (Exception e) { return ctx.Fail(L, e, "StartCoroutine"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopRoutineFromScript(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            nint co = lua_tothread(L, 1);
            if (co != 0 && ctx._routines.TryGetValue(co, out LuaRoutine? r)) r.Stop();
            return 0;
        }
        catch (Exception e) { return ctx.Fail(L, e, "StopCoroutine"); }
    }

    /// <summary>package.loaders entry: finds a script through the state's file loader.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchScript(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            string name = ctx.ToString(L, 1, "require") ?? "";
            // Dots become folders, so "ui.menu" is read as "ui/menu", while a name ending in .lua
            // is used unchanged.
            string path = name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name : name.Replace('.', '/');
            LuaFileLoader? loader = ctx.Owner.Loader;
            byte[]? code = loader?.ReadFile(path);
            if (code is null)
            {
                // A returned string makes require try the next loader and is added to its error if
                // none succeeds.
                ctx.PushString(L, $"\n\tno script '{name}' in the script loader");
                return 1;
            }
            string? error = ctx.Load(L, code, "@" + name);
            if (error is not null) throw new LuaScriptException(error);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "require"); }
    }

    /// <summary>Message and traceback of a coroutine that died with an error (its stack is kept).</summary>
    internal string RoutineTraceback(nint co, string message)
    {
        lua_rawgeti(L, RegistryIndex, TracebackRef);
        // A thread can only push itself on its own stack, so it is pushed on co and then moved to
        // L.
        lua_pushthread(co);
        lua_xmove(co, L, 1);
        PushString(L, message);
        string? error = PCall(L, 2, 1);
        if (error is not null) return message;
        string text = ReadMessage(L, -1);
        lua_pop(L, 1);
        return text;
    }
}
