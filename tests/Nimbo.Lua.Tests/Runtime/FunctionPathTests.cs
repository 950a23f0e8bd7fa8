/*
 * Exercises the LuaFunctionPath that lua.FunctionAt returns for a global or dotted name. TryInvoke
 * returns true when it called a function and false when the path holds none, the state is closed
 * or a fast bound call is under way; an error raised by the script is thrown as
 * LuaScriptException. Two of the tests also require an empty Lua stack afterwards, since a value
 * left behind by each call would pile up.
 */
using Nimbo.Lua.Tests.Fixtures;

namespace Nimbo.Lua.Tests.Runtime;

/// <summary>A function path looks the function up at every call, as a call by name does.</summary>
public sealed class FunctionPathTests
{
    /// <summary>
    /// Each row holds a chunk run after the path was made, whether a call should happen, and what
    /// got should then contain. Joining the arguments 1, "2" and true gives "12true". The metatable
    /// rows show that a callable table is not called and that __index is not consulted on the way.
    /// </summary>
    public static TheoryData<string, bool, string> Cases() => new()
    {
        { "function Net.On(a, b, c) got = a .. b .. tostring(c) end", true, "12true" },
        { "Net.On = function(a, b, c) got = 'second' end", true, "second" },
        { "Net.On = nil", false, "none" },
        { "Net.On = 5", false, "none" },
        { "Net.On = setmetatable({}, { __call = function() got = 'table' end })", false, "none" },
        { "Net = nil", false, "none" },
        { "Net = 'text'", false, "none" },
        { "Net = setmetatable({}, { __index = function() return function() got = 'meta' end end })", false, "none" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FollowsWhatTheScriptsPutAtThePath(string setup, bool called, string got)
    {
        using var lua = new LuaState();
        lua.DoString("Net = {} got = 'none'");
        // Net is still empty here, so a path can be made before its function exists.
        LuaFunctionPath path = lua.FunctionAt("Net.On");
        lua.DoString(setup);
        Assert.Equal(called, path.TryInvoke(1, "2", true));
        Assert.Equal(got, lua["got"]);
        Assert.Equal(0, LuaNative.lua_gettop(lua.Context.L));
    }

    [Fact]
    public void ScriptErrorsThrowWithTheTracebackAndLeaveTheStackAsItWas()
    {
        using var lua = new LuaState();
        lua.DoString("function OnFrame(a, b) if a == 2 then error('frame-failure-' .. b) end count = (count or 0) + 1 end");
        LuaFunctionPath path = lua.FunctionAt("OnFrame");
        // A first argument of 2 raises the error before count is increased, so the 1000 calls here
        // and the one after the failure make 1001.
        for (int i = 0; i < 1000; i++) Assert.True(path.TryInvoke(1, i));
        var e = Assert.Throws<LuaScriptException>(() => path.TryInvoke(2, 7));
        Assert.Contains("frame-failure-7", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.True(path.TryInvoke(1, 0));
        Assert.Equal(1001.0, lua["count"]);
        Assert.Equal(0, LuaNative.lua_gettop(lua.Context.L));
    }

    [Fact]
    public void AClosedStateCallsNothing()
    {
        // Not a using variable, because the path has to outlive the state.
        var lua = new LuaState();
        lua.DoString("function F() end");
        LuaFunctionPath path = lua.FunctionAt("F");
        lua.Dispose();
        Assert.False(path.TryInvoke(1, 2));
    }

    [Fact]
    public void AQuickMemberCannotCallThroughAPath()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString("function F() reached = true end");
        LuaFunctionPath path = lua.FunctionAt("F");
        // Puts the context in the same condition as during a fast bound call. The finally block
        // ends it even if the assertion fails, before the state is read or disposed.
        lua.Context.EnterFast();
        try { Assert.False(path.TryInvoke(1, 2)); }
        finally { lua.Context.LeaveFast(); }
        Assert.Null(lua["reached"]);
        Assert.NotEmpty(log.Containing("from inside a fast bound call", Nimbo.Engine.LogLevel.Error));
    }
}
