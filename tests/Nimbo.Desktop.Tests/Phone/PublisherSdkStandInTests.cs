/*
 * Checks the desktop replacement for the phone's publisher SDK by the messages it sends back. Most
 * tests build it through Sdk, whose callback records each message in _sent as receiver, method and
 * text, and then call it by method name as a phone bridge would. The last test goes through the
 * installed DesktopPhoneBridge instead, where answers travel to a scene object and arrive with the
 * next world step.
 */
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Desktop.Tests.Phone;

/// <summary>
/// The last test sets the static PhoneBridge.Current; tests of one xUnit collection do not run in
/// parallel, so the others in "Phone" do not meet it halfway.
/// </summary>
[Collection("Phone")]
public sealed class PublisherSdkStandInTests
{
    private readonly List<(string Receiver, string Method, string Text)> _sent = new();

    private PublisherSdkStandIn Sdk() => new((receiver, method, text) =>
    {
        _sent.Add((receiver, method, text));
        return true;
    });

    [Theory]
    [InlineData("doBinding", 3, "onBindingSuccess", "")]
    [InlineData("doLogoutAccount", null, "onLogout", "")]
    [InlineData("doLogout", null, "onLogout", "")]
    [InlineData("doLogout", true, "onLogout", "")]
    [InlineData("doExit", "bye", "onExit", "")]
    [InlineData("setToken", "{\"uid\":\"sdk-9\",\"access_token\":\"t\",\"gameUid\":\"u1\"}", "onTokenSuccess", "sdk-9")]
    [InlineData("doPay", "{\"amount\":\"1\",\"app_order_id\":\"A1\"}", "onPaySuccess", "A1")]
    [InlineData("doPay", "{\"amount\":\"1\"}", "onPayFailed", "")]
    [InlineData("doPay", "not json", "onPayFailed", "")]
    public void Each_sdk_call_answers_with_the_message_of_the_phone_side(string method, object? argument, string message, string text)
    {
        PublisherSdkStandIn sdk = Sdk();

        // A null in the table means a call with no arguments, not a call with one null argument.
        sdk.CallStatic(method, argument is null ? [] : [argument]);

        // No doInit came first, so the answer goes to the receiver "SDKMain". Comparing the whole
        // list also proves that exactly one message was sent.
        Assert.Equal([("SDKMain", message, text)], _sent);
    }

    [Fact]
    public void Init_answers_the_object_it_names_and_later_answers_go_there_too()
    {
        PublisherSdkStandIn sdk = Sdk();

        // The argument names the object that receives this answer and the later ones, here "Hub"
        // in place of "SDKMain".
        sdk.CallStatic("doInit", ["Hub"]);
        sdk.CallStatic("doExit", [""]);

        Assert.Equal([("Hub", "onInitSuccess", ""), ("Hub", "onExit", "")], _sent);
    }

    [Fact]
    public void Login_answers_a_json_account_with_a_fresh_token()
    {
        PublisherSdkStandIn sdk = Sdk();

        sdk.CallStatic("doLogin", ["msg"]);
        sdk.CallStatic("doLogin", ["google"]);

        // The account is JSON inside the message text, so both texts are parsed before their
        // fields are compared.
        Assert.All(_sent, s => Assert.Equal("onLoginSuccess", s.Method));
        using JsonDocument first = JsonDocument.Parse(_sent[0].Text), second = JsonDocument.Parse(_sent[1].Text);
        Assert.Equal(PublisherSdkStandIn.DesktopUserId, first.RootElement.GetProperty("uid").GetString());
        Assert.Equal("google", second.RootElement.GetProperty("channel").GetString());
        Assert.NotEqual(first.RootElement.GetProperty("access_token").GetString(), second.RootElement.GetProperty("access_token").GetString());
    }

    [Theory]
    [InlineData("loginComplete", "{}")]
    [InlineData("doReportUserInfo", "r1")]
    [InlineData("doCreateRole", "u1")]
    [InlineData("doSetServerId", "1001")]
    [InlineData("doGoToMarket", null)]
    [InlineData("rmbDeliverComplete", "o1")]
    [InlineData("onUpdateSdkOrderResult", "{\"ret\":\"success\"}")]
    public void Calls_the_phone_side_only_notes_answer_nothing(string method, string? argument)
    {
        // Neither a return value nor a message comes back, yet the name must be known: an unknown
        // one throws, as the next test shows.
        Assert.Null(Sdk().CallStatic(method, argument is null ? [] : [argument]));
        Assert.Empty(_sent);
    }

    [Fact]
    public void Unknown_methods_and_wrong_arguments_fail_the_call()
    {
        PublisherSdkStandIn sdk = Sdk();

        Assert.Throws<PhoneBridgeException>(() => sdk.CallStatic("doTeleport", []));
        // A known method also fails when its argument is missing, or has the wrong type as with
        // the number 5 below; nothing may be sent before the failure.
        Assert.Throws<PhoneBridgeException>(() => sdk.CallStatic("doPay", []));
        Assert.Throws<PhoneBridgeException>(() => sdk.CallStatic("doLogin", [5]));
        Assert.Empty(_sent);
    }

    [Fact]
    public void The_installed_bridge_gives_the_activity_whose_answers_reach_SDKMain_on_the_next_frame()
    {
        string folder = Path.Combine(Path.GetTempPath(), "nimbo-desktop-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var world = new World();
            var receiver = new SceneObject("SDKMain").AddComponent<MessageReceiver>();
            DesktopPhoneBridge bridge = DesktopPhoneBridge.Install([], folder);

            PhoneObject activity = bridge.GetCurrentActivity();
            bridge.Call(activity, "doInit", "SDKMain");
            bridge.Call(activity, "doPay", "{\"app_order_id\":\"A1\"}");
            // Answers are held back until the world steps, so the calling script never gets one in
            // the middle of its own call.
            Assert.Empty(receiver.Received);
            world.Step(0.016f);

            // The order matters too: the pause and the resume fall between the two answers, so the
            // game sees itself interrupted before the payment result.
            Assert.Equal(["onInitSuccess:", "pause", "resume", "onPaySuccess:A1"], receiver.Received);
            Assert.Same(activity, bridge.GetCurrentActivity());
            Assert.Throws<PhoneBridgeException>(() => bridge.Call(activity, "doTeleport"));
        }
        finally
        {
            // The bridge is static and would outlive this test, so it is cleared; the world is
            // already disposed here, as its using ends with the try block.
            PhoneBridge.Current = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Records calls in order of arrival. The two public methods carry the exact names of the
    /// messages, lower-case first letter included, as that is how a message finds its handler.
    /// </summary>
    private sealed class MessageReceiver : Behaviour
    {
        public List<string> Received { get; } = new();

        public void onInitSuccess(string text) => Received.Add("onInitSuccess:" + text);

        public void onPaySuccess(string text) => Received.Add("onPaySuccess:" + text);

        protected internal override void OnApplicationPause(bool paused) => Received.Add(paused ? "pause" : "resume");
    }
}
