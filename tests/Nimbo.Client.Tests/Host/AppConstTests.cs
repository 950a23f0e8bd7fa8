/*
 * Checks how the static AppConst gets its settings: it asks a native class through
 * PhoneBridge.Current for each value and uses a built-in fallback when no usable answer comes.
 * Tests install a recording bridge, reload AppConst and compare its properties. As both the bridge
 * and the settings are static, a test that changes them puts them back in a finally block, so that
 * later tests do not see its values.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the shared static state needs.
/// </summary>
[Collection("World")]
public sealed class AppConstTests
{
    private const string NativeClass = GameNativeApi.NativeClassName;

    /// <summary>The nine native configuration methods in the order the configuration asks for them.</summary>
    private static readonly string[] ConfigurationOrder =
    [
        "Nimbo_ConfigGameVersion",
        "Nimbo_ConfigHotUpdate",
        "Nimbo_ConfigEnableLog",
        "Nimbo_ConfigEnableGmTool",
        "Nimbo_ConfingChannel",
        "Nimbo_ConfigServerLogin",
        "Nimbo_ConfigServerCdn",
        "Nimbo_ConfigServerPay",
        "Nimbo_ConfigWebUrlFolders",
    ];

    /// <summary>
    /// The answers for the version, the switches, the channel and the folders all differ from the
    /// fallbacks. A value that was wrongly left at its fallback therefore cannot pass for an
    /// answer.
    /// </summary>
    private static RecordingPhoneBridge AnsweringBridge()
    {
        var bridge = new RecordingPhoneBridge();
        bridge.Answer(NativeClass, "Nimbo_ConfigGameVersion", "2.3.4.5.6");
        bridge.Answer(NativeClass, "Nimbo_ConfigHotUpdate", false);
        bridge.Answer(NativeClass, "Nimbo_ConfigEnableLog", true);
        bridge.Answer(NativeClass, "Nimbo_ConfigEnableGmTool", true);
        bridge.Answer(NativeClass, "Nimbo_ConfingChannel", 900);
        bridge.Answer(NativeClass, "Nimbo_ConfigServerLogin", "https://login.test/");
        bridge.Answer(NativeClass, "Nimbo_ConfigServerCdn", "https://cdn.test/Android_Master/");
        bridge.Answer(NativeClass, "Nimbo_ConfigServerPay", "https://pay.test/");
        bridge.Answer(NativeClass, "Nimbo_ConfigWebUrlFolders", new[] { "X/StreamingAssets/", "Y/StreamingAssets/" });
        return bridge;
    }

    [Fact]
    public void Without_a_native_answer_every_value_takes_its_fallback()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // Static values outlive a test, so they are read afresh before the fallbacks are compared.
        ClientTestEnvironment.ReloadAppConst();

        Assert.Equal("1.1.9.1.0", AppConst.GameVersion);
        Assert.True(AppConst.UpdateMode);
        // The native switch says whether the log is enabled and the property says the opposite: a
        // fallback of "not enabled" reads as true here.
        Assert.True(AppConst.DisabledLog);
        Assert.False(AppConst.DevelopmentMode);
        Assert.Equal(200, AppConst.ChannelPlatformId);
        // This value has no native call of its own; it follows from the fallback channel, 200.
        Assert.True(AppConst.DevelopmentLoginMode);
        Assert.Equal(AutoAppConst.RELEASE_SERVER_NAME, AppConst.RELEASE_SERVER_NAME);
        Assert.Equal(AutoAppConst.OSS_CDN_URL, AppConst.OSS_CDN_URL);
        Assert.EndsWith("/Android_Master/", new Uri(AppConst.OSS_CDN_URL).AbsolutePath);
        Assert.EndsWith("/", AppConst.PAYMENT_SERVER_NAME);
        Assert.True(Uri.IsWellFormedUriString(AppConst.PAYMENT_SERVER_NAME, UriKind.Absolute));
        Assert.Equal(["A/StreamingAssets/", "B/StreamingAssets/"], AppConst.WebUrlFolders);
        Assert.Null(AppConst.curVersion);
        Assert.Equal(0, AppConst.SocketPort);
        Assert.Equal("", AppConst.SocketAddress);
    }

    [Fact]
    public void With_answers_the_values_follow_them_asking_each_call_once_in_order()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        RecordingPhoneBridge bridge = AnsweringBridge();
        PhoneBridge.Current = bridge;
        try
        {
            ClientTestEnvironment.ReloadAppConst();
            // Calls recorded during the reload are dropped, so the list below holds those of a
            // single Load.
            bridge.ClearCalls();
            AppConst.Load();
            // Reading the properties must not reach the bridge again. If a getter asked for its
            // value each time, extra calls would break the comparison.
            _ = (AppConst.GameVersion, AppConst.ChannelPlatformId, AppConst.WebUrlFolders, AppConst.DevelopmentLoginMode);

            // Comparing whole sequences checks three things at once: that no call is missing, that
            // none is repeated, and that the order is kept.
            Assert.Equal(ConfigurationOrder, bridge.Calls.Select(c => c.MethodName));
            Assert.All(bridge.Calls, c =>
            {
                Assert.Equal(PhoneCallKind.Static, c.Kind);
                Assert.Equal(NativeClass, c.ClassName);
                Assert.Empty(c.Arguments);
            });
            Assert.Equal("2.3.4.5.6", AppConst.GameVersion);
            Assert.False(AppConst.UpdateMode);
            Assert.False(AppConst.DisabledLog);
            Assert.True(AppConst.DevelopmentMode);
            Assert.Equal(900, AppConst.ChannelPlatformId);
            Assert.False(AppConst.DevelopmentLoginMode);
            Assert.Equal("https://login.test/", AppConst.RELEASE_SERVER_NAME);
            Assert.Equal("https://cdn.test/Android_Master/", AppConst.OSS_CDN_URL);
            Assert.Equal("https://pay.test/", AppConst.PAYMENT_SERVER_NAME);
            Assert.Equal(["X/StreamingAssets/", "Y/StreamingAssets/"], AppConst.WebUrlFolders);
        }
        finally
        {
            // The bridge has to be removed before Load; loading with it still in place would bring
            // the test answers back into the static values.
            PhoneBridge.Current = null;
            AppConst.Load();
        }
    }

    [Theory]
    [MemberData(nameof(EachCall))]
    public void A_failing_call_makes_only_its_own_value_fall_back(string failingMethod)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        RecordingPhoneBridge bridge = AnsweringBridge();
        // One method fails while the other eight go on answering, so the test shows that a failure
        // neither stops the load nor spreads to other settings.
        bridge.Fail(NativeClass, failingMethod);
        PhoneBridge.Current = bridge;
        try
        {
            ClientTestEnvironment.ReloadAppConst();

            // The values are copied under the name of the native method they come from. The log
            // switch is turned round to match the native meaning, and the folders are joined into
            // one string so that they compare as plain text.
            var values = new Dictionary<string, object>
            {
                ["Nimbo_ConfigGameVersion"] = AppConst.GameVersion,
                ["Nimbo_ConfigHotUpdate"] = AppConst.UpdateMode,
                ["Nimbo_ConfigEnableLog"] = !AppConst.DisabledLog,
                ["Nimbo_ConfigEnableGmTool"] = AppConst.DevelopmentMode,
                ["Nimbo_ConfingChannel"] = AppConst.ChannelPlatformId,
                ["Nimbo_ConfigServerLogin"] = AppConst.RELEASE_SERVER_NAME,
                ["Nimbo_ConfigServerCdn"] = AppConst.OSS_CDN_URL,
                ["Nimbo_ConfigServerPay"] = AppConst.PAYMENT_SERVER_NAME,
                ["Nimbo_ConfigWebUrlFolders"] = string.Join(",", AppConst.WebUrlFolders),
            };
            var answered = new Dictionary<string, object>
            {
                ["Nimbo_ConfigGameVersion"] = "2.3.4.5.6",
                ["Nimbo_ConfigHotUpdate"] = false,
                ["Nimbo_ConfigEnableLog"] = true,
                ["Nimbo_ConfigEnableGmTool"] = true,
                ["Nimbo_ConfingChannel"] = 900,
                ["Nimbo_ConfigServerLogin"] = "https://login.test/",
                ["Nimbo_ConfigServerCdn"] = "https://cdn.test/Android_Master/",
                ["Nimbo_ConfigServerPay"] = "https://pay.test/",
                ["Nimbo_ConfigWebUrlFolders"] = "X/StreamingAssets/,Y/StreamingAssets/",
            };
            var fallbacks = new Dictionary<string, object>
            {
                ["Nimbo_ConfigGameVersion"] = "1.1.9.1.0",
                ["Nimbo_ConfigHotUpdate"] = true,
                ["Nimbo_ConfigEnableLog"] = false,
                ["Nimbo_ConfigEnableGmTool"] = false,
                ["Nimbo_ConfingChannel"] = 200,
                ["Nimbo_ConfigServerLogin"] = AutoAppConst.RELEASE_SERVER_NAME,
                ["Nimbo_ConfigServerCdn"] = AutoAppConst.OSS_CDN_URL,
                ["Nimbo_ConfigServerPay"] = AppConst.DefaultPaymentServer,
                ["Nimbo_ConfigWebUrlFolders"] = "A/StreamingAssets/,B/StreamingAssets/",
            };

            // For a failing channel call, for instance, the channel must be 200 while the version
            // is still "2.3.4.5.6" and the other entries hold their answers.
            foreach (string method in ConfigurationOrder)
                Assert.Equal(method == failingMethod ? fallbacks[method] : answered[method], values[method]);
        }
        finally
        {
            PhoneBridge.Current = null;
            AppConst.Load();
        }
    }

    /// <summary>
    /// Builds the theory's cases from the shared list, giving one run for each native method.
    /// MemberData needs a public static member.
    /// </summary>
    public static TheoryData<string> EachCall()
    {
        var data = new TheoryData<string>();
        foreach (string method in ConfigurationOrder) data.Add(method);
        return data;
    }

    [Fact]
    public void A_result_of_the_wrong_type_falls_back()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var bridge = new RecordingPhoneBridge();
        // Three kinds of unusable answer: text for a number, a number for a switch, and null for
        // text. The 0 is not converted to false, so the update mode keeps its fallback of true.
        bridge.Answer(NativeClass, "Nimbo_ConfingChannel", "nine hundred");
        bridge.Answer(NativeClass, "Nimbo_ConfigHotUpdate", 0);
        bridge.Answer(NativeClass, "Nimbo_ConfigGameVersion", null);
        PhoneBridge.Current = bridge;
        try
        {
            ClientTestEnvironment.ReloadAppConst();

            Assert.Equal(200, AppConst.ChannelPlatformId);
            Assert.True(AppConst.UpdateMode);
            Assert.Equal("1.1.9.1.0", AppConst.GameVersion);
        }
        finally
        {
            PhoneBridge.Current = null;
            AppConst.Load();
        }
    }

    [Fact]
    public void Development_login_mode_follows_a_changed_channel()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        ClientTestEnvironment.ReloadAppConst();
        try
        {
            // Nothing is reloaded between the two assignments, so the mode must be worked out from
            // the current channel: false for 800, true for 200.
            AppConst.ChannelPlatformId = 800;
            Assert.False(AppConst.DevelopmentLoginMode);
            AppConst.ChannelPlatformId = 200;
            Assert.True(AppConst.DevelopmentLoginMode);
        }
        finally
        {
            // Load puts back the channel that the test has overwritten.
            AppConst.Load();
        }
    }

    [Fact]
    public void The_framework_root_is_under_the_application_data_folder()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        Assert.Equal(Application.DataPath + "/Tessarin", AppConst.FrameworkRoot);
    }

    [Fact]
    public void The_scripts_may_write_only_the_values_they_are_allowed_to()
    {
        // These are the names that scripts are meant to be able to set. Anyone who adds a settable
        // property has to list it here or mark it read-only for scripts.
        var writable = new[] { "DevelopmentMode", "ChannelPlatformId", "RELEASE_SERVER_NAME", "PAYMENT_SERVER_NAME", "curVersion", "SocketPort", "SocketAddress" };
        var properties = typeof(AppConst).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);

        foreach (var property in properties)
        {
            // A property counts as writable when it has a public setter and no ScriptReadOnly
            // attribute. A missing or non-public setter fails the pattern and gives false.
            bool scriptWritable = property.SetMethod is { IsPublic: true }
                && property.GetCustomAttributes(typeof(Nimbo.Lua.ScriptReadOnlyAttribute), false).Length == 0;
            // The equality works both ways: an unlisted property that scripts can write fails, and
            // so does a listed one that they cannot. The name is passed as the message to show
            // which one it was.
            Assert.True(writable.Contains(property.Name) == scriptWritable, property.Name);
        }
    }
}
