/*
 * Covers calls from C# into Lua by dotted name, through Util.CallMethod and directly through
 * LuaManager.CallFunction. Util.CallMethod takes table and function names apart and reaches the
 * host that the environment registered, while CallFunction takes the joined name. The tests load a
 * small Game module into the host's state, call it, and then look at the returned array, the
 * module's own counter or the logged errors. Failure of any tested kind comes back as null, not as
 * an exception.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

[Collection("World")]
public sealed class CallMethodTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Add raises Game.calls before returning, so the counter tells whether the function ran even
    /// when its result is lost. It returns two values to show that multiple results arrive as one
    /// array.
    /// </summary>
    private const string GameModule = """
        Game = { calls = 0 }
        function Game.Add(a, b) Game.calls = Game.calls + 1 return a + b, "sum" end
        function Game.Fail() error("game-failure-5150") end
        """;

    [Fact]
    public void A_dotted_name_reaches_a_function_in_a_global_table_and_returns_its_results()
    {
        LuaManager host = _env.AddHost();
        host.lua!.DoString(GameModule);

        // The integers 2 and 3 come back as the double 5.0, because Lua numbers cross over as
        // doubles here.
        Assert.Equal(new object?[] { 5.0, "sum" }, Util.CallMethod("Game", "Add", 2, 3));
        Assert.Equal(new object?[] { 9.0, "sum" }, host.CallFunction("Game.Add", 4, 5));
    }

    [Fact]
    public void Before_the_host_is_registered_nothing_is_called()
    {
        var unregistered = new SceneObject("Elsewhere").AddComponent<LuaManager>();
        unregistered.lua!.DoString(GameModule);

        Assert.Null(Util.CallMethod("Game", "Add", 2, 3));
        // A null result alone could also mean a lost return value; the counter still at zero
        // proves that Add did not run.
        Assert.Equal(0.0, unregistered.lua["Game.calls"]);
    }

    /// <summary>
    /// The three cases are an absent field, an absent table and a field that holds a number instead
    /// of a function. None of them counts as an error.
    /// </summary>
    [Theory]
    [InlineData("Game.Missing")]
    [InlineData("Nowhere.Add")]
    [InlineData("Game.calls")]
    public void A_missing_function_gives_nothing(string name)
    {
        LuaManager host = _env.AddHost();
        host.lua!.DoString(GameModule);

        Assert.Null(host.CallFunction(name));
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_script_error_is_logged_with_its_traceback_and_gives_nothing()
    {
        LuaManager host = _env.AddHost();
        host.lua!.DoString(GameModule, "@Game.lua");

        Assert.Null(Util.CallMethod("Game", "Fail"));
        string error = Assert.Single(_env.Errors);
        Assert.Contains("game-failure-5150", error);
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void After_Close_the_host_calls_nothing_and_ClearMemory_still_runs()
    {
        LuaManager host = _env.AddHost();
        host.lua!.DoString(GameModule);
        host.Close();

        Assert.Null(Util.CallMethod("Game", "Add", 1, 1));
        Util.ClearMemory();
        // This host was never started, so Close finds no loop and logs this text among the errors.
        Assert.Contains("Warning!On 'LuaManger' Close(),'loop' is null!PleaseCheck", _env.Errors);
    }
}
