/*
 * Exercises the Lua binding from the script side: each test opens its own LuaState, runs a script
 * file or snippet against bound types such as Calc, Dog and SceneObject, and checks return values,
 * error messages or the effect on C# objects. Objects are handed over by assigning them to globals
 * through the state's indexer. Results come back as an array in which Lua numbers are doubles,
 * hence expectations such as 5.0. Where a World is needed it is declared before the state, so the
 * state is disposed first.
 */
using Nimbo.Engine;
using Nimbo.Lua.Tests.Fixtures;

namespace Nimbo.Lua.Tests.Binding;

[Collection("World")]
public sealed class BindingScriptTests
{
    private static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    [Fact]
    public void ScriptExercisesEveryKindOfMember()
    {
        using var world = new World();
        using var lua = new LuaState();
        object?[] r = lua.DoString(Script("bindings.lua"), "@bindings.lua");
        // The script's first result is its count of checks, so a script that ends early does not
        // pass unnoticed.
        Assert.True((double)r[0]! >= 90, $"only {r[0]} checks ran");
    }

    [Fact]
    public void ThrowingCallsCaughtByPcallLeaveTheStateUsable()
    {
        using var lua = new LuaState();
        // Each of the 100000 caught errors must carry the exact message, and the closing Add(2, 3)
        // gives 5 only if the state still works after them.
        object?[] r = lua.DoString("""
            local c = Calc.New()
            local caught = 0
            for i = 1, 100000 do
              local ok, err = pcall(c.Fail, c, "bad")
              if not ok and err == "Calc.Fail: bad" then caught = caught + 1 end
            end
            return caught, c:Add(2, 3)
            """);
        Assert.Equal(100000.0, r[0]);
        Assert.Equal(5.0, r[1]);
    }

    [Fact]
    public void UncaughtBoundErrorSurfacesAsScriptException()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Calc.New():Fail('deep')", "=caller"));
        Assert.Contains("Calc.Fail: deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    /// <summary>
    /// Calc.Max takes integers, so -1.5 and -1.2 both become -1 before they are compared; rounding
    /// down would give -2.
    /// </summary>
    [Theory]
    [InlineData("return Calc.New():Truncate(3.99)", 3.0)]
    [InlineData("return Calc.New():Truncate(-3.99)", -3.0)]
    [InlineData("return Calc.New():Truncate(0.5)", 0.0)]
    [InlineData("return Calc.Max(-1.5, -1.2)", -1.0)]
    public void DoublesGivenToIntegersTruncateTowardZero(string code, double expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    /// <summary>
    /// The receiver counts as argument #1, so the first declared parameter is #2: in Add({}, 1) the
    /// table is reported as #2.
    /// </summary>
    [Theory]
    [InlineData("Calc.New():Add({}, 1)", "Calc.Add: argument #2 expects number, got table")]
    [InlineData("Calc.New():Echo(5)", "Calc.Echo: argument #2 expects byte string, got number")]
    [InlineData("Calc.New():Scale(1, 2)", "Calc.Scale: argument #2 expects Vector3, got number")]
    [InlineData("Calc.New():Describe(Dog.New())", "Calc.Describe: no overload takes (userdata)")]
    [InlineData("Calc.New().Label = 'x'", "'Calc.Label' is read-only")]
    [InlineData("Calc.New():Apply(5, 1)", "Calc.Apply: argument #2 expects Func`2, got number")]
    [InlineData("Dog.New().Legs = 3", "'Dog.Legs' is read-only")]
    [InlineData("Calc.Add(Dog.New(), 1, 2)", "Calc.Add: expects a Calc receiver")]
    public void WrongUseIsAScriptErrorNamingTheMember(string code, string message)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ObjectsKeepIdentityAndAreReleasedWhenScriptsDropThem()
    {
        using var lua = new LuaState();
        var calc = new Calc();
        lua["a"] = calc;
        lua["b"] = calc;
        // rawequal bypasses metamethods, so both globals must hold the very same Lua value, not
        // two wrappers that compare equal.
        Assert.Equal(true, lua.DoString("return a == b and rawequal(a, b)")[0]);
        Assert.Same(calc, lua["a"]);
        // Taken while two globals refer to one object, so dropping both must lower the count by
        // one, not two.
        int live = lua.Context.LiveObjectCount;
        lua.DoString("a = nil b = nil");
        lua.FullCollect();
        Assert.Equal(live - 1, lua.Context.LiveObjectCount);
    }

    [Fact]
    public void EventHandlersAreStablePerFunctionAndReleasedOnRemove()
    {
        using var lua = new LuaState();
        var calc = new Calc();
        lua["c"] = calc;
        // Adding the same function twice gives two handlers, as with a C# event.
        lua.DoString("f = function(x) last = x end c.Changed:Add(f) c.Changed:Add(f)");
        Assert.Equal(2, calc.HandlerCount);
        calc.Raise(4);
        Assert.Equal(4.0, lua["last"]);
        // Removal works only if f maps to an equal delegate each time it crosses; the third Remove
        // finds nothing left and must do no harm.
        lua.DoString("c.Changed:Remove(f) c.Changed:Remove(f) c.Changed:Remove(f)");
        Assert.Equal(0, calc.HandlerCount);
        Assert.Equal(0, lua.Context.SubscriptionCount);
    }

    [Fact]
    public void DelegateMadeFromScriptLogsScriptErrors()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        var calc = new Calc();
        lua["c"] = calc;
        lua.DoString("c.OnText = function(s) error('handler broke: ' .. s) end");
        // The script error must end up in the log and not be thrown out of SendText, or the test
        // would fail here.
        calc.SendText("unique-7731");
        Assert.Single(log.Containing("handler broke: unique-7731", LogLevel.Error));
    }

    [Fact]
    public void DestroyedEngineObjectCrossesAsNil()
    {
        using var world = new World();
        using var lua = new LuaState();
        var go = new SceneObject("gone");
        lua["go"] = go;
        Assert.Equal(false, lua.DoString("return IsNull(go)")[0]);
        EngineObject.DestroyImmediate(go);
        // The global go still holds the value from before the destruction, which IsNull must
        // recognise, while a fresh crossing of the same object arrives as plain nil.
        lua["again"] = go;
        Assert.Equal(true, lua.DoString("return again == nil and IsNull(go)")[0]);
    }

    [Fact]
    public void EngineTypesAreBound()
    {
        using var world = new World();
        using var lua = new LuaState();
        // The root stays at its default position, so the child's world y equals its local y of 2.
        object?[] r = lua.DoString("""
            local go = SceneObject.New("root")
            local child = SceneObject.New("child")
            child.Transform:SetParent(go.Transform)
            child.Transform.LocalPosition = Vector3(1, 2, 3)
            local p = child.Transform.Position
            return go.Transform.ChildCount, p.y, child.Transform.Parent == go.Transform, Time.FixedDeltaTime
            """);
        Assert.Equal(1.0, r[0]);
        Assert.Equal(2.0, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(0.02, (double)r[3]!, 5);
    }

    [Fact]
    public void DictionariesWithKeysTablesCannotHoldLeaveThoseOut()
    {
        using var lua = new LuaState();
        // NaN cannot be a Lua table key, so only the entry under 1 may cross; with any other count
        // the script returns false instead of "one".
        lua["d"] = new Dictionary<double, string> { [double.NaN] = "nan", [1] = "one" };
        lua["cyclic"] = null;
        Assert.Equal("one", lua.DoString("local n = 0 for _ in pairs(d) do n = n + 1 end return n == 1 and d[1]")[0]);
        var loop = new List<object?>();
        // The list contains itself, so copying it into tables would never end; the conversion must
        // give up with an exception.
        loop.Add(loop);
        var e = Assert.Throws<InvalidOperationException>(() => lua["cyclic"] = loop);
        Assert.Contains("nests too deeply", e.Message);
        // Shows that the conversion abandoned halfway left the state usable.
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }
}
