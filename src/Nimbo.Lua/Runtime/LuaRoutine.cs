/*
 * Steps a script coroutine through the enumerator protocol. MoveNext resumes the coroutine,
 * ReadYield turns the yielded values into Current, and Finish gives up the thread reference once
 * the coroutine ends, fails, is stopped or its state is found closed.
 */
using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>
/// A script coroutine driven as an engine routine: each step resumes it, and what it yields becomes
/// the engine wait (seconds, a frame, a physics step, the end of the frame, or a native enumerator).
/// </summary>
internal sealed class LuaRoutine : IEnumerator
{
    private readonly ScriptContext _ctx;
    private readonly nint _co;
    private readonly int _threadRef;
    private readonly int _argc;
    private bool _started, _finished;

    public LuaRoutine(ScriptContext ctx, nint co, int threadRef, int argc)
    {
        _ctx = ctx;
        _co = co;
        _threadRef = threadRef;
        _argc = argc;
    }

    public Routine? Routine { get; set; }
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished || _ctx.IsClosed)
        {
            Finish();
            return false;
        }
        // Only the first resume passes arguments, so _argc of them must already be on the
        // coroutine's stack; later resumes hand nothing back to the yield.
        int narg = _started ? 0 : _argc;
        _started = true;
        // A raised depth makes LuaState.IsRunning true while the script runs.
        _ctx.CallDepth++;
        int status = lua_resume(_co, narg);
        _ctx.CallDepth--;
        if (status == StatusYield)
        {
            Current = ReadYield();
            // Clears the yielded values, so ReadYield has to come first.
            lua_settop(_co, 0);
            return true;
        }
        if (status != StatusOk)
        {
            // A failure is logged, not thrown, and then ends the routine as a normal return does.
            string message = _ctx.ReadMessage(_co, -1);
            Log.Error("Script routine failed: " + _ctx.RoutineTraceback(_co, message));
        }
        Finish();
        return false;
    }

    public void Stop()
    {
        Routine?.Stop();
        Finish();
    }

    public void Reset() => throw new NotSupportedException("A script routine cannot be restarted.");

    /// <summary>
    /// A wait is yielded as the marker at WaitRef, a kind and an optional number: marker, 1, 0.5
    /// becomes a WaitForSeconds of 0.5. A missing or non-numeric third value counts as 0, and an
    /// unknown kind gives null, as an empty yield does.
    /// </summary>
    private object? ReadYield()
    {
        int n = lua_gettop(_co);
        if (n == 0) return null;
        lua_checkstack(_co, 2);
        lua_rawgeti(_co, RegistryIndex, _ctx.WaitRef);
        bool isWait = lua_rawequal(_co, 1, -1) != 0;
        lua_pop(_co, 1);
        if (isWait)
        {
            double arg = lua_type(_co, 3) == TypeNumber ? lua_tonumber(_co, 3) : 0;
            return (int)lua_tonumber(_co, 2) switch
            {
                1 => new WaitForSeconds((float)arg),
                2 => new WaitForFixedUpdate(),
                3 => new WaitForEndOfFrame(),
                4 => new WaitForSecondsRealtime((float)arg),
                _ => null,
            };
        }
        // Other userdata falls through to null rather than reaching the engine as a wait.
        if (lua_type(_co, 1) == TypeUserdata && _ctx.ObjectAt(_co, 1) is { } o && o is IEnumerator or RoutineWait or Engine.Routine)
            return o;
        return null;
    }

    private void Finish()
    {
        // Stop and MoveNext can both get here; queuing _threadRef twice could free a registry slot
        // since reused for another value.
        if (_finished) return;
        _finished = true;
        Current = null;
        _ctx.ForgetRoutine(_co);
        _ctx.QueueUnref(_threadRef);
    }
}
