/*
 * Tests how the desktop bridge answers the game's native configuration calls from a settings file,
 * key=value arguments and program defaults, and what it does with activity and analytics calls.
 * The constructor makes a temporary program folder and starts capturing log messages. A test
 * writes the settings file if it needs one, then installs the bridge and queries it. The installed
 * bridge and the log switches are static, so Dispose puts them back and the class belongs to a
 * collection that does not run in parallel.
 */
using Nimbo.Engine;

namespace Nimbo.Desktop.Tests.Phone;

/// <summary>
/// The class only carries the attribute. Test classes marked with this collection name run one
/// after another and not beside other collections, which matters because they replace the static
/// PhoneBridge.Current.
/// </summary>
[CollectionDefinition("Phone", DisableParallelization = true)]
public sealed class PhoneCollection
{
}

[Collection("Phone")]
public sealed class DesktopPhoneBridgeTests : IDisposable
{
    private const string Api = GameNativeApiStandIn.NativeClassName;
    private readonly string _programFolder;
    private readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that was subscribed; a second
    /// lambda with the same body would not match, and the handler would stay attached.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;

    public DesktopPhoneBridgeTests()
    {
        _programFolder = Path.Combine(Path.GetTempPath(), "nimbo-desktop-phone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_programFolder, "Nimbo_Data"));
        Log.ConsoleOutput = false;
        // The lock keeps messages logged from several threads at once from corrupting the list.
        _listener = (level, text) => { lock (_log) _log.Add((level, text)); };
        Log.MessageLogged += _listener;
    }

    public void Dispose()
    {
        Log.MessageLogged -= _listener;
        Log.ConsoleOutput = true;
        // The bridge is shared by the process, so without this a later test would start with the
        // bridge of this one.
        PhoneBridge.Current = null;
        Directory.Delete(_programFolder, recursive: true);
    }

    /// <summary>
    /// Overwrites the file in the folder the constructor created. The tests call it before Install,
    /// so that the file is there when the bridge is set up.
    /// </summary>
    private void WriteSettings(string json) =>
        File.WriteAllText(Path.Combine(_programFolder, "Nimbo_Data", "nimbo-settings.json"), json);

    /// <summary>
    /// Always passes the temporary folder, which keeps settings beside the real program from
    /// affecting a test.
    /// </summary>
    private DesktopPhoneBridge Install(params string[] args) => DesktopPhoneBridge.Install(args, _programFolder);

    [Fact]
    public void Install_makes_the_stand_in_the_process_bridge_and_enables_the_log_by_default()
    {
        DesktopPhoneBridge bridge = Install();

        Assert.Same(bridge, PhoneBridge.Current);
        // There is neither a file nor an argument here, so the true comes from the bridge's own
        // default. The theory below covers the eight settings that have no such default.
        Assert.True(PhoneBridge.Current.CallStatic<bool>(Api, "Nimbo_ConfigEnableLog"));
    }

    [Theory]
    [InlineData("Nimbo_ConfigGameVersion")]
    [InlineData("Nimbo_ConfigServerPay")]
    [InlineData("Nimbo_ConfigHotUpdate")]
    [InlineData("Nimbo_ConfigServerCdn")]
    [InlineData("Nimbo_ConfigEnableGmTool")]
    [InlineData("Nimbo_ConfingChannel")]
    [InlineData("Nimbo_ConfigServerLogin")]
    [InlineData("Nimbo_ConfigWebUrlFolders")]
    public void A_value_that_is_not_given_fails_the_call(string method)
    {
        Install();
        // Asking for object leaves no result type to mismatch, so the exception has to come from
        // the missing value.
        Assert.Throws<PhoneBridgeException>(() => PhoneBridge.Current.CallStatic<object>(Api, method));
    }

    [Fact]
    public void The_settings_file_answers_the_nine_calls()
    {
        // The line comment and the comma after the last entry are not strict JSON, so this also
        // requires a tolerant reader. The log switch is given as the string "false" and must still
        // be read as a bool.
        WriteSettings("""
            {
              // hand-edited
              "Nimbo_ConfigGameVersion": "1.2.3.4.5",
              "Nimbo_ConfigServerPay": "http://127.0.0.1:5001/",
              "Nimbo_ConfigHotUpdate": false,
              "Nimbo_ConfigEnableLog": "false",
              "Nimbo_ConfigServerCdn": "http://127.0.0.1:5000/Windows_Master/",
              "Nimbo_ConfigEnableGmTool": true,
              "Nimbo_ConfingChannel": 1100,
              "Nimbo_ConfigServerLogin": "http://127.0.0.1:5002/",
              "Nimbo_ConfigWebUrlFolders": ["A/StreamingAssets/", "B/StreamingAssets/"],
            }
            """);
        IPhoneBridge bridge = Install();

        Assert.Equal("1.2.3.4.5", bridge.CallStatic<string>(Api, "Nimbo_ConfigGameVersion"));
        Assert.Equal("http://127.0.0.1:5001/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerPay"));
        Assert.False(bridge.CallStatic<bool>(Api, "Nimbo_ConfigHotUpdate"));
        Assert.False(bridge.CallStatic<bool>(Api, "Nimbo_ConfigEnableLog"));
        Assert.Equal("http://127.0.0.1:5000/Windows_Master/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerCdn"));
        Assert.True(bridge.CallStatic<bool>(Api, "Nimbo_ConfigEnableGmTool"));
        Assert.Equal(1100, bridge.CallStatic<int>(Api, "Nimbo_ConfingChannel"));
        Assert.Equal("http://127.0.0.1:5002/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerLogin"));
        Assert.Equal(["A/StreamingAssets/", "B/StreamingAssets/"], bridge.CallStatic<string[]>(Api, "Nimbo_ConfigWebUrlFolders"));
    }

    [Fact]
    public void The_command_line_wins_over_the_file()
    {
        WriteSettings("""{ "Nimbo_ConfigHotUpdate": true, "Nimbo_ConfingChannel": 900 }""");
        // Two arguments are not settings of this bridge, "--headless" and "mode=fast", and must
        // not disturb the others. A list is split at its commas, so "X/,Y/" gives two folders, and
        // "False" with a capital is accepted as a bool. The channel is absent here, so 900 from
        // the file remains.
        IPhoneBridge bridge = Install("--headless", "Nimbo_ConfigHotUpdate=false", "mode=fast", "Nimbo_ConfigWebUrlFolders=X/,Y/", "Nimbo_ConfigEnableLog=False");

        Assert.False(bridge.CallStatic<bool>(Api, "Nimbo_ConfigHotUpdate"));
        Assert.Equal(900, bridge.CallStatic<int>(Api, "Nimbo_ConfingChannel"));
        Assert.Equal(["X/", "Y/"], bridge.CallStatic<string[]>(Api, "Nimbo_ConfigWebUrlFolders"));
        Assert.False(bridge.CallStatic<bool>(Api, "Nimbo_ConfigEnableLog"));
    }

    [Fact]
    public void Program_defaults_give_way_to_the_file_and_the_command_line()
    {
        WriteSettings("""{ "Nimbo_ConfigServerLogin": "http://file.test/" }""");
        // Each address shows one step of the order of precedence. The Cdn address is only in the
        // defaults and stays, the Login address is replaced by the file, and the Pay address is
        // replaced by the command line.
        string[] defaults = ["Nimbo_ConfigServerCdn=http://127.0.0.1:40000/Windows_Master/", "Nimbo_ConfigServerLogin=http://127.0.0.1:40001/", "Nimbo_ConfigServerPay=http://127.0.0.1:40002/"];

        IPhoneBridge bridge = DesktopPhoneBridge.Install(["Nimbo_ConfigServerPay=http://cli.test/"], _programFolder, defaults);

        Assert.Equal("http://127.0.0.1:40000/Windows_Master/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerCdn"));
        Assert.Equal("http://file.test/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerLogin"));
        Assert.Equal("http://cli.test/", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerPay"));
    }

    /// <summary>
    /// Each row breaks the rule of its type: "maybe" is no bool, 1.5 is no whole number, a file URL
    /// and free text are no usable server addresses, and a single folder is refused where the tests
    /// above pass two.
    /// </summary>
    [Theory]
    [InlineData("Nimbo_ConfigHotUpdate=maybe", "Nimbo_ConfigHotUpdate")]
    [InlineData("Nimbo_ConfingChannel=1.5", "Nimbo_ConfingChannel")]
    [InlineData("Nimbo_ConfigServerCdn=file:///etc/secret-place", "Nimbo_ConfigServerCdn")]
    [InlineData("Nimbo_ConfigServerLogin=not a url secret-place", "Nimbo_ConfigServerLogin")]
    [InlineData("Nimbo_ConfigWebUrlFolders=secret-place/", "Nimbo_ConfigWebUrlFolders")]
    public void A_malformed_value_is_ignored_with_a_warning_that_names_the_key_but_not_the_value(string argument, string key)
    {
        IPhoneBridge bridge = Install(argument);

        // An ignored value leaves the setting as if it had not been given, so the call fails and
        // nothing is guessed in its place.
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<object>(Api, key));
        // Single with a predicate requires exactly one matching entry and returns it, so a second
        // warning for the same argument would also fail here.
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Contains(key, warning.Text);
        // The part after the first equals sign is the value; for "Nimbo_ConfingChannel=1.5" the
        // warning must not contain "1.5".
        Assert.DoesNotContain(argument[(argument.IndexOf('=') + 1)..], warning.Text);
    }

    [Fact]
    public void Configured_values_are_never_logged()
    {
        // The marker text sits in a valid address, under an unknown key and in a malformed bool,
        // and the arguments below add a valid address and another unknown key. This covers the
        // accepting, the ignoring and the warning paths for both sources.
        WriteSettings("""{ "Nimbo_ConfigServerPay": "https://pay.test/?key=s3cr3t", "Nimbo_Unknown": "s3cr3t", "Nimbo_ConfigHotUpdate": "s3cr3t" }""");
        IPhoneBridge bridge = Install("Nimbo_ConfigServerLogin=https://login.test/?token=s3cr3t", "Nimbo_ConfigTypo=s3cr3t");

        Assert.Equal("https://pay.test/?key=s3cr3t", bridge.CallStatic<string>(Api, "Nimbo_ConfigServerPay"));
        // Without this check the next one would also pass if nothing had been logged at all.
        Assert.NotEmpty(_log);
        Assert.DoesNotContain(_log, l => l.Text.Contains("s3cr3t"));
    }

    [Fact]
    public void A_settings_file_that_is_no_JSON_object_is_ignored_and_the_command_line_still_applies()
    {
        // Valid JSON, but with an array at the root where an object of keys is needed. Only the
        // file is dropped; the channel given as an argument must still work.
        WriteSettings("""["Nimbo_ConfigHotUpdate"]""");
        IPhoneBridge bridge = Install("Nimbo_ConfingChannel=800");

        Assert.Equal(800, bridge.CallStatic<int>(Api, "Nimbo_ConfingChannel"));
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<bool>(Api, "Nimbo_ConfigHotUpdate"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Broken_JSON_is_ignored_with_a_warning()
    {
        // The text is cut off in the middle of a literal, so parsing itself fails, unlike the
        // array case above.
        WriteSettings("""{ "Nimbo_ConfigHotUpdate": fal""");
        IPhoneBridge bridge = Install();

        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<bool>(Api, "Nimbo_ConfigHotUpdate"));
        // The built-in default survives a file that cannot be read.
        Assert.True(bridge.CallStatic<bool>(Api, "Nimbo_ConfigEnableLog"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Everything_beyond_the_configuration_class_fails()
    {
        IPhoneBridge bridge = Install("Nimbo_ConfingChannel=800");

        // These calls stray from what the bridge supports in different ways: a foreign class, a
        // method name spelled differently from "Nimbo_ConfingChannel", and an argument too many.
        // The channel is configured, so a missing value cannot be the cause.
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<int>("com.other.Api", "Nimbo_ConfingChannel"));
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<int>(Api, "Nimbo_ConfigChannel"));
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<int>(Api, "Nimbo_ConfingChannel", "extra"));
        // The class name is that of the activity, but the object was built by hand and did not
        // come from GetCurrentActivity. The class name alone must not be enough to reach the
        // activity's methods.
        Assert.Throws<PhoneBridgeException>(() => bridge.Call(new PhoneObject(PublisherSdkStandIn.ActivityClassName, 0), "doInit", "SDKMain"));
        Assert.Throws<PhoneBridgeException>(() => bridge.NewObject("com.other.Api"));
        Assert.Throws<PhoneBridgeException>(() => bridge.Call(new PhoneObject("com.other.Api", 1), "m"));
        Assert.Throws<PhoneBridgeException>(() => bridge.Call<int>(bridge.GetCurrentActivity(), "m"));
    }

    [Fact]
    public void The_activity_records_sink_calls_and_logs_their_method_but_not_their_arguments()
    {
        DesktopPhoneBridge bridge = Install();
        bridge.Call(bridge.GetCurrentActivity(), "doLumhallCustomEvent", "before_guide_1_1", "secret-token");
        bridge.CallStatic(AnalyticsStandIn.NativeClassName, "onEvent", "before_guide_1_1");
        // The map calls must succeed, yet they do not show up in RecordedCalls, which the next
        // assertion expects to hold just the two event calls in order.
        PhoneObject map = bridge.NewObject("java.util.HashMap", 1);
        bridge.Call(map, "put", "k", "v");

        Assert.Equal(new[] { "doLumhallCustomEvent", "onEvent" }, bridge.RecordedCalls.Select(c => c.MethodName));
        // Arguments are recorded in full and without the method name, so index 1 is the second
        // value passed. The log, by contrast, may show the method only.
        Assert.Equal("secret-token", bridge.RecordedCalls[0].Arguments[1]);
        Assert.Contains(_log, l => l.Text.Contains("doLumhallCustomEvent", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Text.Contains("secret-token", StringComparison.Ordinal));
        Assert.Equal(AnalyticsStandIn.DeviceId, bridge.CallStatic<string>(AnalyticsStandIn.NativeClassName, "getDeviceId"));
    }

    [Fact]
    public void A_returned_folder_list_cannot_change_the_settings()
    {
        IPhoneBridge bridge = Install("Nimbo_ConfigWebUrlFolders=A/,B/");

        // Writes into the returned array. If the bridge handed out the array it keeps, the next
        // call would return "changed/" in place of "A/".
        bridge.CallStatic<string[]>(Api, "Nimbo_ConfigWebUrlFolders")[0] = "changed/";

        Assert.Equal("A/", bridge.CallStatic<string[]>(Api, "Nimbo_ConfigWebUrlFolders")[0]);
    }
}
