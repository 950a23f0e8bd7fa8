/*
 * Checks that closing, resetting or destroying the script host from inside a running script is put
 * off until the outermost call has returned, and that it happens at once when no script is
 * running. Each test starts a host whose state holds the host itself as a global, then calls a
 * script function that ends its own host and prints afterwards. The printed line proves that the
 * call survived; the host's state and loop are examined once control is back in the test.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>The scripts close or renew their own host from inside a call into them.</summary>
[Collection("World")]
public sealed class ScriptHostCloseTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The functions print after the host call, so a state torn down too early would lose that
    /// line. The beat handler clears closeOnBeat before closing, which limits it to one close.
    /// </summary>
    private const string Main = """
        print("main.lua ran")
        function Main()
            print("Main ran")
            UpdateBeat:Add(function() if closeOnBeat then closeOnBeat = false; host:Close(); print("beat went on") end end)
        end
        function Renew()
            leftover = "old state"
            host:ReSet()
            print("call went on")
            return "result"
        end
        function RenewAndStart()
            host:ReSet()
            host:InitStart()
            host:DoFile("Game/Second")
            print("call went on")
        end
        function CloseNested()
            Tessarin.Util.CallMethod("Inner", "Close")
            print("outer went on")
        end
        function DestroyHost()
            SceneObject.DestroyImmediate(host)
            print("destroy went on")
        end
        Inner = {}
        function Inner.Close() host:Close() print("inner went on") end
        """;

    private const string Second = """
        print("second ran, Main is " .. type(Main))
        fromSecond = true
        """;

    /// <summary>
    /// The global "host" is set on the first state only; a state made by a reset does not have it.
    /// </summary>
    private LuaManager StartedHost()
    {
        _env.BuildPackaged(("Main.lua", Main), ("Game/Second.lua", Second));
        LuaManager host = _env.AddHost();
        host.lua!["host"] = host;
        ScriptHostEnvironment.Start(host);
        Assert.NotNull(host.loop);
        return host;
    }

    [Fact]
    public void A_reset_from_a_called_function_waits_until_the_call_has_returned()
    {
        LuaManager host = StartedHost();
        // The old state is kept so that it can be told apart from its replacement and seen to be
        // closed.
        var old = host.lua;

        object?[]? results = host.CallFunction("Renew");

        Assert.Equal("result", Assert.Single(results!));
        Assert.Equal(1, _env.Count("Info: call went on"));
        Assert.NotSame(old, host.lua);
        Assert.True(old!.IsClosed);
        Assert.Null(host.lua!["leftover"]);
        Assert.Null(host.loop);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void Host_calls_made_after_the_reset_in_the_same_call_run_after_it_in_order()
    {
        LuaManager host = StartedHost();

        host.CallFunction("RenewAndStart");
        // The frames give the queued start time to finish. The order must be: the old call ends,
        // Main runs in the new state, then Game/Second, which already sees Main as a function.
        _env.Step(3);

        List<string> lines = _env.Log.Lines.Where(l => l.StartsWith("Info: ", StringComparison.Ordinal)).ToList();
        int went = lines.IndexOf("Info: call went on");
        int main = lines.LastIndexOf("Info: Main ran");
        int second = lines.IndexOf("Info: second ran, Main is function");
        Assert.True(went >= 0 && went < main && main < second, string.Join(" | ", lines));
        Assert.Equal(true, host.lua!["fromSecond"]);
        Assert.NotNull(host.loop);
        Assert.Equal(2, _env.Count("Info: main.lua ran"));
    }

    [Fact]
    public void A_close_from_the_update_beat_ends_the_state_after_the_beat_and_the_frame_goes_on()
    {
        LuaManager host = StartedHost();
        // The handler stays idle until this flag is set, so the start itself cannot trigger the
        // close.
        host.lua!["closeOnBeat"] = true;

        _env.Step(3);

        Assert.Equal(1, _env.Count("Info: beat went on"));
        Assert.Null(host.lua);
        Assert.Null(host.loop);
    }

    [Fact]
    public void A_close_from_a_nested_call_waits_for_the_outermost_call()
    {
        LuaManager host = StartedHost();

        // Inner.Close is entered through the host a second time. Closing when that inner call
        // returns would pull the state from under CloseNested, which still has a line to print.
        host.CallFunction("CloseNested");

        Assert.Equal(1, _env.Count("Info: inner went on"));
        Assert.Equal(1, _env.Count("Info: outer went on"));
        Assert.Null(host.lua);
    }

    [Fact]
    public void A_host_destroyed_at_once_by_its_scripts_closes_its_state_after_their_call()
    {
        LuaManager host = StartedHost();
        var state = host.lua!;

        // The call goes straight to the state and not through the host's CallFunction, so the
        // delay must hold on that route too.
        host.lua!.CallFunction("DestroyHost");

        Assert.Equal(1, _env.Count("Info: destroy went on"));
        _env.Step();
        Assert.True(state.IsClosed);
    }

    [Fact]
    public void A_close_outside_any_script_call_is_immediate()
    {
        LuaManager host = StartedHost();
        host.Close();
        Assert.Null(host.lua);
        Assert.Null(host.loop);
    }
}
