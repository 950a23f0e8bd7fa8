/*
 * Calls a script function held in the registry, in protected mode, and turns script errors into
 * exceptions. The usual path is BeginUse, which pushes the function, then the arguments, then a
 * protected call through Context.PCall, and last a reset of the stack to its height before the
 * function was pushed. The typed overloads end in Finish when no result is wanted and in
 * FinishWithResult otherwise. Calls with one or two arguments whose types are all numeric go
 * through CallNumbers instead. A handle that cannot be used makes the call do nothing and yield an
 * empty array or the default value.
 */
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>A handle on a script function. Calls are protected: a script error throws <see cref="LuaScriptException"/> with the traceback.</summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(ScriptContext context, int reference) : base(context, reference) { }

    /// <summary>Calls the function with any number of arguments; its results come back as an array (empty when the handle is inert).</summary>
    public object?[] Call(params object?[]? args)
    {
        if (!BeginUse("function", out nint L)) return [];
        // BeginUse has already pushed the function, so the height to restore is one less: with 3
        // values there before, lua_gettop gives 4 and top is 3.
        int top = lua_gettop(L) - 1;
        try
        {
            int n = args?.Length ?? 0;
            // BeginUse reserves only 8 slots, too few for an argument list of arbitrary length.
            lua_checkstack(L, n + 4);
            for (int i = 0; i < n; i++) Context.PushAny(L, args![i]);
            string? error = Context.PCall(L, n, MultipleResults);
            if (error is not null) throw new LuaScriptException(error);
            // The call consumes the function and its arguments, so whatever lies above top is a
            // result: with top 3 and two results, lua_gettop gives 5, count is 2 and the loop
            // reads indexes 4 and 5.
            int count = lua_gettop(L) - top;
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = Context.ToAny(L, top + 1 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke()
    {
        if (!BeginUse("function", out nint L)) return;
        Finish(L, lua_gettop(L) - 1, 0);
    }

    public void Invoke<T1>(T1 a1)
    {
        if (!BeginUse("function", out nint L)) return;
        int top = lua_gettop(L) - 1;
        // If converting an argument throws, the function and any arguments already pushed must
        // come off here, since Finish is not reached.
        try { Context.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        Finish(L, top, 1);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!BeginUse("function", out nint L)) return;
        int top = lua_gettop(L) - 1;
        try { Context.Push(L, a1); Context.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        Finish(L, top, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!BeginUse("function", out nint L)) return;
        int top = lua_gettop(L) - 1;
        try { Context.Push(L, a1); Context.Push(L, a2); Context.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        Finish(L, top, 3);
    }

    public TResult? Call<TResult>()
    {
        if (!BeginUse("function", out nint L)) return default;
        return FinishWithResult<TResult>(L, lua_gettop(L) - 1, 0);
    }

    public unsafe TResult? Call<T1, TResult>(T1 a1)
    {
        // This branch must come before BeginUse: CallNumbers does its own check of the handle and
        // expects nothing pushed.
        if (ScriptContext.IsNumeric<T1>() && ScriptContext.IsNumeric<TResult>())
        {
            double arg = ScriptContext.NumberOf(a1);
            return CallNumbers<TResult>(&arg, 1);
        }
        if (!BeginUse("function", out nint L)) return default;
        int top = lua_gettop(L) - 1;
        try { Context.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        return FinishWithResult<TResult>(L, top, 1);
    }

    public unsafe TResult? Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (ScriptContext.IsNumeric<T1>() && ScriptContext.IsNumeric<T2>() && ScriptContext.IsNumeric<TResult>())
        {
            // The buffer lives until this method returns, which covers the native call that reads
            // it.
            double* args = stackalloc double[2];
            args[0] = ScriptContext.NumberOf(a1);
            args[1] = ScriptContext.NumberOf(a2);
            return CallNumbers<TResult>(args, 2);
        }
        if (!BeginUse("function", out nint L)) return default;
        int top = lua_gettop(L) - 1;
        try { Context.Push(L, a1); Context.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        return FinishWithResult<TResult>(L, top, 2);
    }

    public TResult? Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!BeginUse("function", out nint L)) return default;
        int top = lua_gettop(L) - 1;
        try { Context.Push(L, a1); Context.Push(L, a2); Context.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        return FinishWithResult<TResult>(L, top, 3);
    }

    /// <summary>Numbers in, a number out: one native call does the whole protected call.</summary>
    private unsafe TResult? CallNumbers<TResult>(double* args, int nargs)
    {
        // CanUse rather than BeginUse, because the native call is given the registry reference and
        // needs no function on the stack.
        if (!CanUse("function")) return default;
        nint L = Context.L;
        double result;
        int status = nimbo_callnumbers(L, Reference, Context.TracebackFunctionRef, args, nargs, 1, &result);
        if (status == StatusOk) return ScriptContext.NumberTo<TResult>(result);
        int top = lua_gettop(L) - 1; // the result or the message is the one value above the old top
        try
        {
            // The function has already run, so its non-number result is converted from the stack;
            // calling it again would repeat its side effects.
            if (status == ResultNotNumber) return Context.To<TResult>(L, top + 1, "result");
            throw new LuaScriptException(Context.ReadMessage(L, -1));
        }
        finally { lua_settop(L, top); }
    }

    private void Finish(nint L, int top, int nargs)
    {
        string? error = Context.PCall(L, nargs, 0);
        // The error is already a managed string, so the stack can be restored before the throw.
        lua_settop(L, top);
        if (error is not null) throw new LuaScriptException(error);
    }

    private TResult? FinishWithResult<TResult>(nint L, int top, int nargs)
    {
        // Asking for exactly one result makes Lua pad a missing one with nil and drop extras, so
        // index -1 below is the result.
        string? error = Context.PCall(L, nargs, 1);
        if (error is not null)
        {
            lua_settop(L, top);
            throw new LuaScriptException(error);
        }
        try { return Context.To<TResult>(L, -1, "result"); }
        finally { lua_settop(L, top); }
    }
}
