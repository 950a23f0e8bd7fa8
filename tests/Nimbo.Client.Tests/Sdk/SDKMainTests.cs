/*
 * Covers both directions of the SDKMain hub. Script calls go out as one method call on the phone
 * activity, and phone messages come back by method name and reach a delegate on the next world
 * step. Payment adds the kept order id, the pay log and the RunningManager.FocusAtSdk flag. Two
 * data tables list the plain calls and messages, while the other tests take the special cases. The
 * hub instance, Preferences and RunningManager are static state, so each test builds its own
 * SdkRig and the "World" collection keeps them from running in parallel.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class SDKMainTests
{
    /// <summary>
    /// Holds eight pairs without the outer braces; each expected text adds pay_info as the ninth
    /// key and then whatever its form needs. The order matters, because the tests compare the JSON
    /// as text.
    /// </summary>
    private const string NinePayKeys =
        "\"amount\":\"6.99\",\"app_order_id\":\"A1\",\"product_name\":\"Gems\",\"user_id\":\"u7\",\"notify_url\":\"https://pay.test/n\"," +
        "\"product_id\":\"p\",\"nickName\":\"小明\",\"channel_uid\":\"c9\"";

    [Fact]
    public void Creation_registers_the_hub_on_a_persistent_object_named_SDKMain_and_takes_the_activity()
    {
        using var rig = new SdkRig();

        Assert.Same(rig.Sdk, SDKMain.Instance);
        Assert.Equal("SDKMain", rig.Sdk.SceneObject.Name);
        Assert.Same(rig.World.PersistentScene, rig.Sdk.SceneObject.Scene);
        Assert.True(rig.Sdk.HasActivity);
        Assert.Contains("QZGameData awake...", rig.InfoLog);

        // Destroying the object must also clear the static Instance, or later callers would get a
        // dead hub.
        EngineObject.DestroyImmediate(rig.Sdk.SceneObject);
        Assert.Null(SDKMain.Instance);
    }

    /// <summary>
    /// Each row holds the script call, the activity method it must reach, the exact arguments and
    /// the info line, with null where nothing may be logged. Names do not always match: both login
    /// calls go to doLogin, and callAndroidExit logs "callAndroidQuit". A new plain call to the
    /// activity needs only a row here.
    /// </summary>
    public static TheoryData<Action<SDKMain>, string, object?[], string?> ActivityCalls() => new()
    {
        { s => s.callAndroidInit("SDKMain"), "doInit", ["SDKMain"], "callAndroidInit calling...." },
        { s => s.callAndroidLogin(), "doLogin", ["msg"], "callAndroidLogin calling...." },
        { s => s.callGoogleLogin("google"), "doLogin", ["google"], "callGoogleLogin calling...." },
        { s => s.callGoogleBinding(3), "doBinding", [3], "callGoogleBinding calling...." },
        { s => s.callLogoutAccount(), "doLogoutAccount", [], "callLogoutAccount calling...." },
        { s => s.VivoLoginComplete("p1", "12", "名", "s3", "Server 3"), "loginComplete",
            ["{\"playerId\":\"p1\",\"level\":\"12\",\"nickName\":\"名\",\"serverId\":\"s3\",\"serverName\":\"Server 3\"}"], null },
        { s => s.CallVivoQueryOrderSign("o1", "sig", "600"), "queryOrderResult", ["o1", "sig", "600"], null },
        { s => s.VivoPayRmbDeliverComplete("o1"), "rmbDeliverComplete", ["o1"], null },
        { s => s.callAndroidLogout(), "doLogout", [], "callAndroidLogout calling...." },
        { s => s.callAndroidLogout(true), "doLogout", [true], "callAndroidLogout calling....True" },
        { s => s.callAndroidReportUserInfo("r1", "Role", 17), "doReportUserInfo", ["r1", "Role", 17], "callAndroidReportUserInfo calling...." },
        { s => s.callAndroidCreateRole("u1"), "doCreateRole", ["u1"], "callAndroidCreateRole calling...." },
        { s => s.callAndroidSetServerId("1001"), "doSetServerId", ["1001"], "callAndroidSetServerId calling...." },
        { s => s.callAndroidGoToMarket(), "doGoToMarket", [], "callAndroidGoToMarket calling...." },
        { s => s.callAndroidExit("bye"), "doExit", ["bye"], "callAndroidQuit calling...." },
    };

    [Theory]
    [MemberData(nameof(ActivityCalls))]
    public void Each_script_call_logs_its_line_and_calls_one_activity_method(Action<SDKMain> call, string method, object?[] arguments, string? logLine)
    {
        using var rig = new SdkRig();
        // Creating the hub already logs a line, which would break the exact comparison with the
        // info log below.
        rig.ClearLog();

        call(rig.Sdk);

        // The two callAndroidLogout rows differ in their arguments: without a flag the list is
        // empty, and with true it holds that one value.
        PhoneCall sent = Assert.Single(rig.ActivityCalls);
        Assert.Same(rig.Bridge.Activity, sent.Target);
        Assert.Equal(method, sent.MethodName);
        Assert.Equal(arguments, sent.Arguments);
        if (logLine is null) Assert.Empty(rig.InfoLog);
        else Assert.Equal([logLine], rig.InfoLog);
    }

    [Fact]
    public void The_login_token_is_handed_over_in_json_and_never_logged()
    {
        using var rig = new SdkRig();

        rig.Sdk.callAndroidSetToken("u1", "sdk-9", "tok-SECRET");

        PhoneCall sent = Assert.Single(rig.ActivityCalls);
        Assert.Equal("setToken", sent.MethodName);
        Assert.Equal(["{\"uid\":\"sdk-9\",\"access_token\":\"tok-SECRET\",\"gameUid\":\"u1\"}"], sent.Arguments);
        // The two user ids may appear in the info log; the token may appear at no level, which is
        // why the next check looks through all lines.
        Assert.Contains(rig.InfoLog, l => l.Contains("u1") && l.Contains("sdk-9"));
        Assert.DoesNotContain(rig.LogLines, l => l.Text.Contains("tok-SECRET"));
    }

    [Fact]
    public void A_failing_activity_call_is_logged_without_its_arguments()
    {
        using var rig = new SdkRig();
        // Makes setToken fail on the activity. The error line has to name the method but leave out
        // the arguments, since they contain the token.
        rig.Bridge.Fail(RecordingPhoneBridge.ActivityClassName, "setToken");

        rig.Sdk.callAndroidSetToken("u1", "sdk-9", "tok-SECRET");

        Assert.Contains(rig.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("setToken"));
        Assert.DoesNotContain(rig.LogLines, l => l.Text.Contains("tok-SECRET"));
    }

    [Fact]
    public void Without_an_activity_calls_are_skipped_but_pay_and_exit_still_mark_the_sdk_screen()
    {
        using var rig = new SdkRig(channel: 900, activity: false);
        Assert.False(rig.Sdk.HasActivity);

        rig.Sdk.callAndroidInit("SDKMain");
        rig.Sdk.callAndroidSetToken("u", "s", "t");
        // Init and setToken do not open an SDK screen, so the flag is still false here and only
        // the next two calls can set it.
        Assert.False(RunningManager.FocusAtSdk);
        rig.Sdk.callAndroidPay("1", "A1", "n", "u", "p", "k", "url", "c");
        rig.Sdk.callAndroidExit("x");

        Assert.Empty(rig.ActivityCalls);
        Assert.True(RunningManager.FocusAtSdk);
        // One start comes from the payment and one from the exit, although neither call reached an
        // activity.
        Assert.Equal(2, rig.KeepAliveStarts);
        // The key is "GoogleOrderID" followed by the product id, here "p". The order id is kept
        // even though the payment could not be sent.
        Assert.Equal("A1", Preferences.GetString("GoogleOrderIDp"));
    }

    /// <summary>
    /// The JSON and the screen flag are the same on all four channels; only 900 and 901 also store
    /// the order id and write the extra pay-log lines.
    /// </summary>
    [Theory]
    [InlineData(900, true)]
    [InlineData(901, true)]
    [InlineData(200, false)]
    [InlineData(1100, false)]
    public void Pay_sends_the_nine_keys_in_order_and_keeps_the_order_id_on_the_store_channels(int channel, bool stored)
    {
        using var rig = new SdkRig(channel);
        rig.Sdk.SetUserId("u7");
        // Removes the lines from setup, as the info log and the pay log are compared whole further
        // down.
        rig.ClearLog();

        rig.Sdk.callAndroidPay("6.99", "A1", "Gems", "u7", "p", "小明", "https://pay.test/n", "c9");

        string json = "{" + NinePayKeys + ",\"pay_info\":\"\"}";
        PhoneCall pay = Assert.Single(rig.ActivityCalls);
        Assert.Equal("doPay", pay.MethodName);
        Assert.Equal([json], pay.Arguments);
        // GetString gives an empty text for a key that is not set, which is what channels 200 and
        // 1100 must leave behind.
        Assert.Equal(stored ? "A1" : "", Preferences.GetString("GoogleOrderIDp"));
        Assert.Equal(["callAndroidPay calling....", "param: " + json], rig.InfoLog);
        // The order shows the flow: the payment is logged first, then the save is entered, then it
        // is confirmed. Other channels stop after the first line.
        string[] payLog = stored
            ?
            [
                "[PAY_LOG] [u7] Enter pay. orderId:A1, productId:p",
                "[PAY_LOG] [u7] Enter Save GoogleOrderId. orderId:A1, productId:p",
                "[PAY_LOG] [u7] SaveGoogleOrderId SUCCESS. orderId:A1, productId:p",
            ]
            : ["[PAY_LOG] [u7] Enter pay. orderId:A1, productId:p"];
        Assert.Equal(payLog, rig.PayLog);
        Assert.True(RunningManager.FocusAtSdk);
    }

    [Fact]
    public void A_new_payment_for_the_product_replaces_the_kept_order_id_and_it_survives_a_restart()
    {
        using var rig = new SdkRig(900);

        rig.Sdk.callAndroidPay("1", "A1", "n", "u", "p", "k", "url", "c");
        rig.Sdk.callAndroidPay("1", "A2", "n", "u", "p", "k", "url", "c");
        // Reset comes before the read, so "A2" has to come from stored preferences and not from
        // values held in memory. One key per product means that the second payment replaces "A1".
        Preferences.Reset();

        Assert.Equal("A2", Preferences.GetString("GoogleOrderIDp"));
    }

    /// <summary>
    /// Channel 900 is chosen on purpose: plain callAndroidPay would store the order id there, so
    /// the missing key proves that the signed forms skip that step.
    /// </summary>
    [Fact]
    public void The_signed_forms_add_the_signature_after_channel_uid_and_keep_nothing()
    {
        using var rig = new SdkRig(900);
        rig.ClearLog();

        rig.Sdk.callAndroidPayWithSign("6.99", "A1", "Gems", "u7", "p", "小明", "https://pay.test/n", "c9", "RSA==");
        rig.Sdk.callAndroidPayWithSignInfo("6.99", "A1", "Gems", "u7", "p", "小明", "https://pay.test/n", "c9", "RSA==", "extra");

        // In both forms sign is the last key, after pay_info. callAndroidPayWithSign sends an
        // empty pay_info, and callAndroidPayWithSignInfo fills it with its last argument.
        Assert.Equal(
            [
                "{" + NinePayKeys + ",\"pay_info\":\"\",\"sign\":\"RSA==\"}",
                "{" + NinePayKeys + ",\"pay_info\":\"extra\",\"sign\":\"RSA==\"}",
            ],
            rig.ActivityCalls.Select(c => Assert.Single(c.Arguments)));
        Assert.All(rig.ActivityCalls, c => Assert.Equal("doPay", c.MethodName));
        Assert.False(Preferences.HasKey("GoogleOrderIDp"));
        // Unlike callAndroidPay, these forms write no line at any level, so neither the parameters
        // nor the signature reach the log.
        Assert.Empty(rig.LogLines);
        Assert.Equal(2, rig.KeepAliveStarts);
    }

    [Fact]
    public void The_xiaomi_form_reads_a_script_table_and_writes_script_numbers_as_the_scripts_print_them()
    {
        using var rig = new SdkRig();
        // The table starts with balance and level while the expected JSON ends with them, so the
        // output order cannot come from the table.
        var table = new Dictionary<string, object>
        {
            ["balance"] = 12.5, ["level"] = 30.0, ["amount"] = 6.99, ["orderId"] = "A1", ["productName"] = "Gems",
            ["gameUid"] = 7.0, ["productId"] = "p", ["nickName"] = "小明", ["notifyUrl"] = "https://pay.test/n", ["channel_uid"] = "c9",
        };

        rig.Sdk.callAndroidPayFromXiaomi(table);

        // Doubles are written as the scripts print them: 7.0 becomes "7", 30.0 becomes "30", and
        // 6.99 and 12.5 keep their decimals. All values are sent as JSON strings.
        string expected = "{\"amount\":\"6.99\",\"app_order_id\":\"A1\",\"product_name\":\"Gems\",\"user_id\":\"7\",\"notify_url\":\"https://pay.test/n\"," +
            "\"product_id\":\"p\",\"nickName\":\"小明\",\"channel_uid\":\"c9\",\"pay_info\":\"\",\"level\":\"30\",\"balance\":\"12.5\"}";
        Assert.Equal([expected], Assert.Single(rig.ActivityCalls).Arguments);
        Assert.True(RunningManager.FocusAtSdk);
    }

    [Fact]
    public void A_xiaomi_table_without_a_key_is_reported_and_pays_nothing()
    {
        using var rig = new SdkRig();
        // Only two of the ten keys are present, and balance is among the missing ones that the
        // error line has to name.
        var table = new Dictionary<string, object> { ["amount"] = "1", ["orderId"] = "A1" };

        rig.Sdk.callAndroidPayFromXiaomi(table);

        Assert.Empty(rig.ActivityCalls);
        // The flag stays false because the table is rejected before the payment marks the SDK
        // screen. Marking it first would leave the game waiting on a screen that never opened.
        Assert.False(RunningManager.FocusAtSdk);
        Assert.Contains(rig.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("balance"));
    }

    /// <summary>
    /// Either id being empty is enough to stop the save, so each case leaves one of them out.
    /// </summary>
    [Theory]
    [InlineData("", "p")]
    [InlineData("A1", "")]
    public void Saving_without_an_order_or_product_id_stores_nothing_and_logs_only_the_first_line(string orderId, string productId)
    {
        using var rig = new SdkRig();
        rig.ClearLog();

        rig.Sdk.SaveGoogleOrderId(orderId, productId);

        // The empty brackets are the user id, since SetUserId was not called. The "SUCCESS" line
        // is missing because nothing was stored.
        Assert.Equal(["[PAY_LOG] [] Enter Save GoogleOrderId. orderId:" + orderId + ", productId:" + productId], rig.PayLog);
        Assert.False(Preferences.HasKey("GoogleOrderID" + productId));
        // An unknown product gives null here, not the empty text that Preferences.GetString
        // returns for a missing key.
        Assert.Null(SDKMain.GetGoogleOrderId(productId));
    }

    [Fact]
    public void Deleting_removes_a_kept_order_once_and_ignores_unknown_products()
    {
        using var rig = new SdkRig();
        rig.Sdk.SaveGoogleOrderId("A1", "p");
        rig.ClearLog();

        // Only the first call finds something to delete. The repeat and the empty product id do
        // nothing and log nothing, so exactly one line is expected.
        rig.Sdk.DeleteGoogleOrder("p");
        rig.Sdk.DeleteGoogleOrder("p");
        rig.Sdk.DeleteGoogleOrder("");
        // Without the reset, the null below would only prove that the value is gone from memory,
        // not from the stored preferences.
        Preferences.Reset();

        Assert.Equal(["[PAY_LOG] [] Delete GoogleOrderId SUCCESS. productId:p"], rig.PayLog);
        Assert.Null(SDKMain.GetGoogleOrderId("p"));
    }

    [Fact]
    public void The_pay_log_goes_to_the_engine_log_even_when_the_wrapper_is_quiet()
    {
        using var rig = new SdkRig();
        // Turns the logging wrapper off. The pay-log line must still appear, so it has to go to
        // the engine log without passing the wrapper's level check.
        VT_Studio.VT_Debug.SetLogLevel(VT_Studio.VT_Debug.LogLevel.None);
        rig.Sdk.SetUserId("42");

        rig.Sdk.onSendBuglyLog("step");

        Assert.Equal(["[PAY_LOG] [42] step"], rig.PayLog);
    }

    /// <summary>The delegates record (name, arguments) into the list.</summary>
    private static void Record(SDKMain sdk, List<(string, object?[])> calls)
    {
        // Delegates without parameters record an empty array, so a message whose text is dropped
        // on the way can be told from one that passes it on.
        sdk.onInitSuccessDelegate = () => calls.Add(("initSuccess", []));
        sdk.onInitFailedDelegate = () => calls.Add(("initFailed", []));
        sdk.onLoginSuccessDelegate = t => calls.Add(("loginSuccess", [t]));
        sdk.onLoginFailedDelegate = (c, t) => calls.Add(("loginFailed", [c, t]));
        sdk.onLogoutDelegate = () => calls.Add(("logout", []));
        sdk.onLoginCanceledDelegate = () => calls.Add(("loginCanceled", []));
        sdk.onSwitchAccountDelegate = t => calls.Add(("switchAccount", [t]));
        sdk.onExitDelegate = () => calls.Add(("exit", []));
        sdk.onTokenSuccessDelegate = t => calls.Add(("tokenSuccess", [t]));
        sdk.onTokenFailedDelegate = t => calls.Add(("tokenFailed", [t]));
        sdk.onPaySuccessDelegate = t => calls.Add(("paySuccess", [t]));
        sdk.onPayFailedDelegate = t => calls.Add(("payFailed", [t]));
        sdk.onPayCanceledDelegate = () => calls.Add(("payCanceled", []));
        sdk.onBindingSuccessDelegate = t => calls.Add(("bindingSuccess", [t]));
        sdk.onBindingFailedDelegate = t => calls.Add(("bindingFailed", [t]));
        sdk.onBindingCancelDelegate = t => calls.Add(("bindingCancel", [t]));
        sdk.onVivoQuerySignDelegate = (a, b, c, d) => calls.Add(("vivoQuerySign", [a, b, c, d]));
    }

    /// <summary>
    /// Each row holds the message, its text, the delegate expected, the arguments it receives and
    /// the info line, or null for none. Several handlers change what arrives: onLoginFailed puts -1
    /// in front, onBindingSuccess and onBindingCancel replace the text with an empty one, and
    /// onVivoQueryOrder unpacks its JSON into order id, vivo order id, version and cash. The
    /// onTokenSuccess line leaves out the token it received.
    /// </summary>
    public static TheoryData<string, string, string, object?[], string?> Messages() => new()
    {
        { "onInitSuccess", "", "initSuccess", [], "onInitSuccess calling...." },
        { "onInitFailed", "e", "initFailed", [], "onInitFailed calling...." },
        { "onLoginSuccess", "{\"uid\":\"1\"}", "loginSuccess", ["{\"uid\":\"1\"}"], null },
        { "onLoginFailed", "x", "loginFailed", [-1, "x"], "onLoginFailed: x" },
        { "onLogout", "", "logout", [], "onLogout: " },
        { "onLoginCanceled", "", "loginCanceled", [], "onLoginCanceled: " },
        { "onSwitchAccount", "code-7", "switchAccount", ["code-7"], "onSwitchAccount: " },
        { "onExit", "", "exit", [], "onExit: " },
        { "onTokenSuccess", "tok", "tokenSuccess", ["tok"], "onTokenSuccess: " },
        { "onTokenFailed", "bad", "tokenFailed", ["bad"], "onTokenFailed: bad" },
        { "onPaySuccess", "A1", "paySuccess", ["A1"], "onPaySuccess: A1" },
        { "onPayFailed", "A1", "payFailed", ["A1"], "onPayFailed: " },
        { "onPayCanceled", "", "payCanceled", [], "onPayCancel: " },
        { "onBindingSuccess", "ignored", "bindingSuccess", [""], null },
        { "onBindingFailed", "5", "bindingFailed", ["5"], null },
        { "onBindingCancel", "ignored", "bindingCancel", [""], null },
        { "onVivoQueryOrder", "{\"cash\":\"600\",\"version\":\"1.0\",\"vivoOrderId\":\"v1\",\"cpOrderId\":\"c1\"}", "vivoQuerySign", ["c1", "v1", "1.0", "600"], null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_phone_message_to_SDKMain_is_logged_and_reaches_its_delegate_on_the_next_frame(string message, string text, string expected, object?[] arguments, string? logLine)
    {
        using var rig = new SdkRig();
        var calls = new List<(string, object?[])>();
        Record(rig.Sdk, calls);
        rig.ClearLog();

        // True means that the message was accepted for SDKMain, not that it was handled; the list
        // must stay empty until the world is stepped.
        Assert.True(PhoneBridge.DeliverMessage("SDKMain", message, text));
        Assert.Empty(calls);
        rig.World.Step(0.016f);

        (string name, object?[] args) = Assert.Single(calls);
        Assert.Equal(expected, name);
        Assert.Equal(arguments, args);
        if (logLine is null) Assert.Empty(rig.InfoLog);
        else Assert.Equal([logLine], rig.InfoLog);
    }

    /// <summary>
    /// Takes the first two columns of Messages, so a message added there is also tested without a
    /// delegate.
    /// </summary>
    public static TheoryData<string, string> MessageTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (object?[] row in Messages()) data.Add((string)row[0]!, (string)row[1]!);
        return data;
    }

    [Theory]
    [MemberData(nameof(MessageTexts))]
    public void A_message_without_its_delegate_does_nothing_else(string message, string text)
    {
        // No delegate is set on this hub, so each handler has to cope with null. An unguarded call
        // would fail during the step.
        using var rig = new SdkRig();

        Assert.True(PhoneBridge.DeliverMessage("SDKMain", message, text));
        rig.World.Step(0.016f);

        Assert.DoesNotContain(rig.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Empty(rig.Bridge.Calls);
    }

    /// <summary>
    /// Plain text, a JSON array and an empty text all lack the object from which the four order
    /// fields are read.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_vivo_order_that_is_not_a_json_object_is_reported_and_not_passed_on(string text)
    {
        using var rig = new SdkRig();
        var calls = new List<(string, object?[])>();
        Record(rig.Sdk, calls);

        // The handler is called directly, not through the bridge, so its effects can be checked
        // without a world step.
        rig.Sdk.onVivoQueryOrder(text);

        Assert.Empty(calls);
        Assert.Contains(rig.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_an_activity_the_verdict_is_only_pay_logged()
    {
        using var rig = new SdkRig(channel: 900, activity: false);
        rig.ClearLog();

        rig.Sdk.GoogleOrderComplete("A1", "GPA.1", "success");

        // Only the ENTER line is written. The further "Call Google Pay Complete" line, which a
        // completed purchase check logs, belongs to the path that has an activity to call.
        Assert.Equal(["[PAY_LOG] [] ENTER Call Google Pay Complete. appOrderId: A1, sdkOrderId:GPA.1, ret:success"], rig.PayLog);
        Assert.Empty(rig.Bridge.Calls);
    }
}
