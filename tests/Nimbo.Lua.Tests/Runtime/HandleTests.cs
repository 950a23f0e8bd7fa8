/*
 * Covers LuaFunction and LuaTable, the handles through which C# holds Lua values: plain and typed
 * calls, reference counting, and table access. A handle starts with one reference; AddRef and
 * Release adjust the count, and at zero it becomes inert. The underlying Lua reference then waits
 * as a pending release until CollectReleased frees it. Closing the state makes its handles inert
 * as well.
 */
namespace Nimbo.Lua.Tests.Runtime;

public sealed class HandleTests
{
    [Fact]
    public void FunctionCallTakesAnyArgumentsAndReturnsAllResults()
    {
        using var lua = new LuaState();
        using LuaFunction f = lua.GetFunction("select")!;
        // With "#" as its first argument, Lua's select returns how many arguments follow, here 5.
        object?[] r = f.Call("#", 1, 2, 3, 4, 5);
        Assert.Equal(new object?[] { 5.0 }, r);
        using LuaFunction g = (LuaFunction)lua.DoString("return function(...) return ... end")[0]!;
        Assert.Equal(new object?[] { "a", true, 3.0 }, g.Call("a", true, 3));
        Assert.Empty(g.Call());
    }

    [Fact]
    public void TypedCallsCrossWithoutBoxing()
    {
        using var lua = new LuaState();
        using var add = (LuaFunction)lua.DoString("return function(a, b) return a + b end")[0]!;
        Assert.Equal(5.0, add.Call<double, double, double>(2, 3));
        Assert.Equal(7, add.Call<int, int, int>(3, 4));
    }

    /// <summary>
    /// A row gives either the expected number or a part of the failure message, never both. Text
    /// that is no number, nil and no result at all must each fail instead of turning into 0.
    /// </summary>
    [Theory]
    [InlineData("return a + b", "7", null)]
    [InlineData("return 'seven'", null, "result")]
    [InlineData("return nil", null, "result")]
    [InlineData("error('typed-call-failure')", null, "typed-call-failure")]
    [InlineData("return", null, "result")]
    public void TypedNumberCallsLeaveTheStackAsItWasWhateverTheFunctionDoes(string body, string? expected, string? failure)
    {
        using var lua = new LuaState();
        using var f = (LuaFunction)lua.DoString("return function(a, b) " + body + " end")[0]!;
        // Measured once the function handle exists, so only what the typed call itself leaves
        // behind can make a difference.
        int top = LuaNative.lua_gettop(lua.Context.L);
        if (failure is null)
        {
            Assert.Equal(double.Parse(expected!, System.Globalization.CultureInfo.InvariantCulture), f.Call<double, double, double>(3, 4));
        }
        else
        {
            Exception e = Assert.ThrowsAny<Exception>(() => f.Call<double, double, double>(3, 4));
            Assert.Contains(failure, e.Message);
        }
        Assert.Equal(top, LuaNative.lua_gettop(lua.Context.L));
    }

    [Fact]
    public void ReleasedHandleIsInertAndLogged()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() hits = (hits or 0) + 1 return 'ran' end")[0]!;
        // The count goes from 1 to 2 and back to 1, so the handle is still alive after the first
        // Release; only the second one ends it.
        f.AddRef();
        f.Release();
        Assert.True(f.IsAlive);
        Assert.Equal("ran", f.Call()[0]);
        f.Release();
        Assert.False(f.IsAlive);
        // On a dead handle Call returns an empty array and Invoke does nothing. That hits stays at
        // 1 proves neither reached the function.
        Assert.Empty(f.Call());
        f.Invoke();
        Assert.Equal(1.0, lua["hits"]);
        Assert.NotEmpty(log.Containing("released script function", Engine.LogLevel.Warning));
        f.Release(); // over-release stays harmless
    }

    [Fact]
    public void HandleOfClosedStateIsInert()
    {
        var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() return 1 end")[0]!;
        var t = lua.NewTable();
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.Empty(f.Call());
        Assert.Null(t["x"]);
        // Disposing a handle after its state must not throw, as owners may let go in either order.
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void ReleasedReferencesAreFreedByTheCollectionStep()
    {
        using var lua = new LuaState();
        // Clears whatever is already pending so the count below starts from zero. A negative limit
        // takes all that is left: of 10 pending, 4 go in the first step and 6 in the next.
        lua.CollectReleased(-1);
        for (int i = 0; i < 10; i++) ((LuaFunction)lua.DoString("return function() end")[0]!).Release();
        Assert.Equal(10, lua.Context.PendingReleases);
        Assert.Equal(4, lua.CollectReleased(4));
        Assert.Equal(6, lua.CollectReleased(-1));
        Assert.Equal(0, lua.Context.PendingReleases);
    }

    [Fact]
    public void TableHandleReadsAndWritesRaw()
    {
        using var lua = new LuaState();
        // The __index function would answer 'meta' for an absent key, so the null read below shows
        // that the handle bypasses metatables.
        using var t = (LuaTable)lua.DoString("return setmetatable({ 10, 20, name = 'n' }, { __index = function() return 'meta' end })")[0]!;
        Assert.Equal(2, t.Length);
        Assert.Equal(20.0, t[2]);
        Assert.Equal("n", t["name"]);
        Assert.Null(t["absent"]);
        t["k"] = 5;
        // The handle goes in as the chunk's argument and arrives as the same table, with the value
        // written from C# visible to the script.
        Assert.Equal(5.0, lua.DoString("local t = ... return t.k", "=t", t)[0]);
        Assert.Equal(new object?[] { 10.0, 20.0 }, t.ToArray());
        // The four entries are 1, 2, name and the k added above.
        Assert.Equal(4, t.ToDictionary().Count);
    }
}
