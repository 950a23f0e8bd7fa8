/*
 * Tests the static LuaHelper functions that scripts and C# use to hand callbacks and managers to
 * each other. Values are placed in Lua globals, a short script calls the helper, and the result is
 * read back from the globals or the log. The host from the constructor is the only manager added,
 * which the lookup test relies on.
 */
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

[Collection("World")]
public sealed class LuaHelperTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();
    private readonly LuaManager _host;

    public LuaHelperTests() => _host = _env.AddHost();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The text may hold credentials, so the log may show its length but no part of its content.
    /// The expected line repeats the logged spelling exactly.
    /// </summary>
    [Fact]
    public void OnJsonCallFunc_logs_only_the_length_of_the_text_and_passes_the_text_on()
    {
        const string json = """{"token":"secret-login-token-31337"}""";
        _host.lua!["json"] = json;
        _host.lua.DoString("Tessarin.LuaHelper.OnJsonCallFunc(json, function(data) got = data end)");

        Assert.Equal(json, _host.lua["got"]);
        Assert.Contains("Warning: OnJsonCallback data:>> lenght:>>" + json.Length, _env.Log.Lines);
        Assert.DoesNotContain(_env.Log.Lines, l => l.Contains("secret-login-token", StringComparison.Ordinal));
    }

    [Fact]
    public void OnCallLuaFunc_passes_the_buffer_then_logs_its_length()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(5);
        buffer.WriteInt(6);
        _host.lua!["buffer"] = buffer;
        // The script wraps the bytes in a new buffer and reads 5, the first integer written. The
        // second call has no function, yet it logs too, hence two lines; two four-byte integers
        // make the length 8.
        _host.lua.DoString("Tessarin.LuaHelper.OnCallLuaFunc(buffer, function(b) got = Tessarin.ByteBuffer.New(b:ToBytes()):ReadInt() end) Tessarin.LuaHelper.OnCallLuaFunc(buffer, nil)");

        Assert.Equal(5.0, _host.lua["got"]);
        Assert.Equal(2, _env.Count("Warning: OnCallLuaFunc length:>>8"));
    }

    [Fact]
    public void Managers_are_found_by_their_registry_names()
    {
        _host.lua!.DoString("""
            host = Tessarin.LuaHelper.GetType("Tessarin.LuaManager")
            missing = Tessarin.LuaHelper.GetPanelManager()
            running = Tessarin.LuaHelper.GetRunningManager()
            """);

        Assert.Same(typeof(LuaManager), _host.lua["host"]);
        // A manager that was not added comes back as nil to the script, with no error raised.
        Assert.Null(_host.lua["missing"]);
        Assert.Null(_host.lua["running"]);
        Assert.Null(LuaHelper.GetType("Tessarin.Nothing"));
    }

    [Fact]
    public void Callbacks_made_from_script_functions_do_nothing_once_their_state_is_closed()
    {
        var action = LuaHelper.Action((LuaFunction)_host.lua!.DoString("return function() calls = (calls or 0) + 1 end")[0]!);
        action();
        Assert.Equal(1.0, _host.lua["calls"]);

        _host.ReSet();
        // The delegate outlives the Lua state it was made from. Calling it after the reset must
        // neither throw nor try the released function, which would leave a log line.
        action();
        Assert.DoesNotContain(_env.Log.Lines, l => l.Contains("released script", StringComparison.Ordinal));
    }
}
