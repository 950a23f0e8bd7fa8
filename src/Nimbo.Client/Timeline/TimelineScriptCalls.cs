using Nimbo.Lua;
using VT_Studio;

/// <summary>Calls of the script functions that timeline tracks and clips hold.</summary>
internal static class TimelineScriptCalls
{
    /// <summary>Calls <paramref name="function"/> without arguments when present; a script error is logged, never thrown.</summary>
    public static void Call(LuaFunction? function, string what)
    {
        if (function is null) return;
        try { function.Invoke(); }
        catch (LuaScriptException e) { VT_Debug.LogError(what + " failed: " + e.Message); }
    }
}
