/*
 * Calls bound members from short Lua snippets and compares values, error text and log output. Most
 * tests put a fresh Calc in the global c and use its fast-call methods, fields and
 * auto-properties. Several repeat a call from 100 to 100000 times, so that LuaJIT may compile the
 * loop and the compiled route is covered as well as the interpreted one.
 */
using Nimbo.Engine;
using Nimbo.Lua.Tests.Fixtures;

namespace Nimbo.Lua.Tests.Binding;

/// <summary>Members on the quick (FFI) path behave like the ordinary ones, errors included.</summary>
[Collection("World")]
public sealed class QuickCallTests
{
    /// <summary>
    /// Numbers given to integers truncate first: Div(7.9, 2) becomes 7 / 2 = 3, and counter stores
    /// 3.7 as 3. The loop sums 2i for i from 1 to 1000, which is 2 * 500500 = 1001000.
    /// </summary>
    [Theory]
    [InlineData("return c:Mul(3, 4)", 12.0)]
    [InlineData("return c:Not(false)", true)]
    [InlineData("return c:Div(7.9, 2)", 3.0)]
    [InlineData("return Calc.Half(5)", 2.5)]
    [InlineData("c.Value = 2.5 return c.Value", 2.5)]
    [InlineData("c.counter = 3.7 return c.counter", 3.0)]
    [InlineData("local s = 0 for i = 1, 1000 do s = s + c:Mul(i, 2) end return s", 1001000.0)]
    [InlineData("local d = Dog.New() d.Name = 'x' return d:Speak()", "woof")]
    public void QuickMembersGiveTheSameResults(string code, object expected)
    {
        using var lua = new LuaState();
        lua["c"] = new Calc();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    /// <summary>
    /// With a dot instead of a colon the first argument is taken as the receiver, so c.Mul(5, 1, 2)
    /// fails on the 5. The overload message lists the types without the receiver.
    /// </summary>
    [Theory]
    [InlineData("c:Mul('a', 1)", "Calc.Mul: argument #2 expects number, got string")]
    [InlineData("c:Mul(1)", "Calc.Mul: no overload takes (number)")]
    [InlineData("c:Mul(1, 2, 3)", "Calc.Mul: no overload takes (number, number, number)")]
    [InlineData("c.Mul(5, 1, 2)", "Calc.Mul: expects a Calc receiver")]
    [InlineData("c.Mul(Dog.New(), 1, 2)", "Calc.Mul: expects a Calc receiver")]
    [InlineData("c:Div(1, 0)", "Calc.Div: Attempted to divide by zero.")]
    [InlineData("c.Value = 'x'", "Calc.Value: argument #2 expects number, got string")]
    public void QuickMembersReportErrorsNamingTheMember(string code, string message)
    {
        using var lua = new LuaState();
        lua["c"] = new Calc();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void QuickFailuresInsideCompiledLoopsAreCaughtByPcall()
    {
        using var lua = new LuaState();
        lua["c"] = new Calc();
        // Each division by zero throws in C# and must reach pcall as an ordinary Lua error; the
        // final Mul shows that the state survives.
        object?[] r = lua.DoString("""
            local caught = 0
            for i = 1, 100000 do
              local ok = pcall(c.Div, c, i, 0)
              if not ok then caught = caught + 1 end
            end
            return caught, c:Mul(2, 3)
            """);
        Assert.Equal(new object?[] { 100000.0, 6.0 }, r);
    }

    [Fact]
    public void QuickMemberCallingBackIntoScriptsIsRefusedAndLogged()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua["c"] = new Calc();
        // CallsBack invokes OnText, here a Lua function, during a fast call. The function must not
        // run, so reached stays nil, and DoString returns normally because the refusal goes to the
        // log.
        lua.DoString("c.OnText = function(s) reached = true end for i = 1, 200 do c:CallsBack() end");
        Assert.Null(lua["reached"]);
        Assert.NotEmpty(log.Containing("from inside a fast bound call", LogLevel.Error));
    }

    [Fact]
    public void QuickMemberOfADestroyedObjectIsAScriptError()
    {
        using var world = new World();
        using var lua = new LuaState();
        var scorer = new SceneObject("scorer").AddComponent<Scorer>();
        lua["s"] = scorer;
        // Each round reads and writes Score once, so it ends at exactly 100.
        lua.DoString("for i = 1, 100 do s.Score = s.Score + 1 end");
        Assert.Equal(100, scorer.Score);
        EngineObject.DestroyImmediate(scorer.SceneObject);
        // The global s outlives the component, so the read must raise an error and not return the
        // last score.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return s.Score"));
        Assert.Contains("Scorer.Score: the object is destroyed", e.Message);
    }
}
