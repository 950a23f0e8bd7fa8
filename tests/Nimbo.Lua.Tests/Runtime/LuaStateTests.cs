/*
 * Covers the basic contract of a LuaState: running code, calling functions by name, reading and
 * writing globals, reporting errors and closing. Tests create their own state, define globals with
 * DoString and then look at them from the native side. Script failures surface as
 * LuaScriptException, whereas a missing function is reported by a null result.
 */
namespace Nimbo.Lua.Tests.Runtime;

public sealed class LuaStateTests
{
    /// <summary>
    /// Numbers arrive as doubles, but tostring(3) prints without a fraction, as in Lua 5.1. The
    /// band case is 0xF0 and 0x3C = 0x30, which is 48.
    /// </summary>
    [Theory]
    [InlineData("return tostring(3)", "3")]
    [InlineData("return tostring(2.5)", "2.5")]
    [InlineData("return select('#', unpack({1, 2, 3}))", 3.0)]
    [InlineData("return bit.band(0xF0, 0x3C)", 48.0)]
    [InlineData("return bit.bor(1, 2, 4)", 7.0)]
    [InlineData("return _VERSION", "Lua 5.1")]
    [InlineData("return 7 / 2", 3.5)]
    public void Lua51SemanticsHold(string code, object expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void ScriptErrorBecomesExceptionWithTraceback()
    {
        using var lua = new LuaState();
        lua.DoString("function Inner() error('kaboom') end function Outer() Inner() end", "=probe");
        var e = Assert.Throws<LuaScriptException>(() => lua.CallFunction("Outer"));
        Assert.Contains("kaboom", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("Inner", e.Message);
        // The state must remain usable after an error has unwound through it.
        Assert.Equal(3.0, lua.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void SyntaxErrorIsReportedNotRun()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return (", "=broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void CallFunctionReachesDottedNamesAndReturnsAllResults()
    {
        using var lua = new LuaState();
        lua.DoString("Game = { Inner = {} } function Game.Inner.Pair(a, b) return b, a, nil end");
        object?[]? r = lua.CallFunction("Game.Inner.Pair", "x", 2.0);
        Assert.NotNull(r);
        // The trailing nil is kept as a null, so the array has three entries.
        Assert.Equal(new object?[] { 2.0, "x", null }, r);
    }

    /// <summary>
    /// Covers an absent global, an absent field and a path that leads through a number; none of
    /// them may raise an error.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Game.Missing")]
    [InlineData("NotATable.Func")]
    public void CallFunctionOfMissingFunctionReturnsNull(string path)
    {
        using var lua = new LuaState();
        lua.DoString("Game = {} NotATable = 5");
        Assert.Null(lua.CallFunction(path));
    }

    [Fact]
    public void ClosedStateCallsNothing()
    {
        var lua = new LuaState();
        lua.DoString("function F() return 1 end");
        lua.Dispose();
        Assert.True(lua.IsClosed);
        // After closing, CallFunction answers null while DoString throws.
        Assert.Null(lua.CallFunction("F"));
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    [Fact]
    public void GlobalsCanBeSetAndReadFromNative()
    {
        using var lua = new LuaState();
        lua["answer"] = 42;
        lua.DoString("Conf = {}");
        // A dotted name writes a field of an existing table, so Conf is created first.
        lua["Conf.name"] = "nimbo";
        Assert.Equal(42.0, lua.DoString("return answer")[0]);
        Assert.Equal("nimbo", lua["Conf.name"]);
    }

    [Fact]
    public void TwoStatesAreIndependent()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        a.DoString("x = 1");
        b.DoString("x = 2");
        Assert.Equal(1.0, a["x"]);
        // Both states use the same global name, so shared globals would make the first value 2.
        Assert.Equal(2.0, b["x"]);
    }
}
