/*
 * Runs Lua chunks in states with the LuaJIT compiler on and off and checks that bound members give
 * the same results and the same error messages either way. Results and Errors expand the two
 * static tables into test cases, pairing each chunk with both compiler settings. The remaining
 * tests look at the quick path itself: whether traces compile, what kind of function a member is,
 * and how failures, callbacks into scripts and destroyed objects are handled. Chunks that use c
 * rely on the test having stored a Calc under that global first.
 */
using Nimbo.Engine;
using Nimbo.Lua.Tests.Fixtures;

namespace Nimbo.Lua.Tests.Binding;

/// <summary>
/// Members on the quick (FFI) path behave like the ordinary ones, errors included; in a state that
/// does not compile they are the ordinary bound functions.
/// </summary>
[Collection("World")]
public sealed class QuickCallTests
{
    /// <summary>
    /// Expected numbers are doubles because that is how Lua numbers come back. Div(7.9, 2) gives 3,
    /// not 3.95, and counter keeps 3 of 3.7, so fractions are dropped for these members. The loop
    /// sums 2 * i for 1 to 1000, which is 1001000, and runs long enough for LuaJIT to consider it
    /// hot.
    /// </summary>
    private static readonly (string Code, object Expected)[] s_results =
    [
        ("return c:Mul(3, 4)", 12.0),
        ("return c:Not(false)", true),
        ("return c:Div(7.9, 2)", 3.0),
        ("return Calc.Half(5)", 2.5),
        ("c.Value = 2.5 return c.Value", 2.5),
        ("c.counter = 3.7 return c.counter", 3.0),
        ("local s = 0 for i = 1, 1000 do s = s + c:Mul(i, 2) end return s", 1001000.0),
        ("local d = Dog.New() d.Name = 'x' return d:Speak()", "woof"),
    ];

    /// <summary>
    /// Argument numbers count the receiver as #1, so the 'a' in c:Mul('a', 1) is #2, and so is a
    /// value assigned to a property. The dot calls pass something other than a Calc in the
    /// receiver's place.
    /// </summary>
    private static readonly (string Code, string Message)[] s_errors =
    [
        ("c:Mul('a', 1)", "Calc.Mul: argument #2 expects number, got string"),
        ("c:Mul(1)", "Calc.Mul: no overload takes (number)"),
        ("c:Mul(1, 2, 3)", "Calc.Mul: no overload takes (number, number, number)"),
        ("c.Mul(5, 1, 2)", "Calc.Mul: expects a Calc receiver"),
        ("c.Mul(Dog.New(), 1, 2)", "Calc.Mul: expects a Calc receiver"),
        ("c:Div(1, 0)", "Calc.Div: Attempted to divide by zero."),
        ("c.Value = 'x'", "Calc.Value: argument #2 expects number, got string"),
    ];

    /// <summary>
    /// Eight chunks with two compiler settings make sixteen cases.
    /// </summary>
    public static TheoryData<string, object, bool> Results()
    {
        var data = new TheoryData<string, object, bool>();
        foreach ((string code, object expected) in s_results)
            foreach (bool compiler in new[] { true, false }) data.Add(code, expected, compiler);
        return data;
    }

    public static TheoryData<string, string, bool> Errors()
    {
        var data = new TheoryData<string, string, bool>();
        foreach ((string code, string message) in s_errors)
            foreach (bool compiler in new[] { true, false }) data.Add(code, message, compiler);
        return data;
    }

    [Theory]
    [MemberData(nameof(Results))]
    public void QuickMembersGiveTheSameResults(string code, object expected, bool compiler)
    {
        using var lua = new LuaState(new LuaStateOptions { Compiler = compiler });
        lua["c"] = new Calc();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void QuickMembersReportErrorsNamingTheMember(string code, string message, bool compiler)
    {
        using var lua = new LuaState(new LuaStateOptions { Compiler = compiler });
        lua["c"] = new Calc();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        // Contains rather than Equal, so text around the message, such as a script position, does
        // not matter.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AStateCompilesTraces()
    {
        using var lua = new LuaState();
        // Asserted first so that a process where compiled code found no room fails with this
        // explanation and not with a puzzling missing trace below.
        Assert.True(lua.CompilerOn, "LuaJIT found no room for compiled code near its library");
        // A thousand iterations pass LuaJIT's default threshold for a hot loop, and traceinfo(1)
        // is nil unless a first trace exists.
        object?[] r = lua.DoString("""
            local x = 0 for i = 1, 1000 do x = x + i end
            return jit.status(), require("jit.util").traceinfo(1) ~= nil
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Theory]
    [InlineData(true, "Lua")]
    [InlineData(false, "C")]
    public void QuickMembersAreOrdinaryBoundFunctionsWhenNothingCompiles(bool compiler, string kind)
    {
        using var log = new LogCapture();
        using var lua = new LuaState(new LuaStateOptions { Compiler = compiler });
        Assert.Equal(compiler, lua.CompilerOn);
        lua["c"] = new Calc();
        // debug.getinfo reports "Lua" for a function written in Lua and "C" for a native one,
        // which tells the two kinds of binding apart. The parentheses keep only the first result
        // of jit.status; as the last expression it would otherwise add its further results to r.
        object?[] r = lua.DoString("""
            return debug.getinfo(c.Mul).what, debug.getinfo(Calc.Half).what, (jit.status())
            """);
        Assert.Equal(new object?[] { kind, kind, compiler }, r);
        // Switching the compiler off by option must not be logged as a failure to place compiled
        // code.
        Assert.Empty(log.Containing("could not place compiled code", LogLevel.Warning));
    }

    [Fact]
    public void QuickFailuresInsideCompiledLoopsAreCaughtByPcall()
    {
        using var lua = new LuaState();
        lua["c"] = new Calc();
        // pcall gets the function and its receiver separately, so c is passed by hand. The final
        // Mul shows that the state still works after 100000 caught failures.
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
        // reached is a global so that C# can read it afterwards; it stays nil if the callback
        // never ran. DoString is expected to finish normally, with the refusal visible only in the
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
        // Reading and writing a hundred times while the object lives shows the member works, so
        // the later error stems from the destruction.
        lua.DoString("for i = 1, 100 do s.Score = s.Score + 1 end");
        Assert.Equal(100, scorer.Score);
        EngineObject.DestroyImmediate(scorer.SceneObject);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return s.Score"));
        Assert.Contains("Scorer.Score: the object is destroyed", e.Message);
    }
}
