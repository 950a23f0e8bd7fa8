/*
 * Drives QZCustomerService against a recording phone bridge and checks which calls reach the
 * support SDK, in what order and with which arguments. ShowCustomer fetches the phone activity and
 * makes the service ready; SwitchAccount, Logout and Destory send nothing until that has happened.
 * Messages travel the other way through PhoneBridge.DeliverMessage and wait for a world step.
 * PhoneBridge.Current is static, so these tests share the "World" collection and do not run in
 * parallel.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class QZCustomerServiceTests
{
    private const string Support = QZCustomerService.SupportClassName;

    /// <summary>
    /// Call it after creating a ClientTestEnvironment, since the component is attached to a scene
    /// object. The recorder is installed before the component exists, so that calls made while it
    /// is being created are recorded too.
    /// </summary>
    private static (QZCustomerService Service, RecordingPhoneBridge Bridge) Setup()
    {
        var bridge = new RecordingPhoneBridge();
        PhoneBridge.Current = bridge;
        var service = new SceneObject(QZCustomerService.SceneObjectName).AddComponent<QZCustomerService>();
        return (service, bridge);
    }

    [Fact]
    public void Nothing_reaches_the_support_sdk_before_the_first_ShowCustomer()
    {
        using var env = new ClientTestEnvironment();
        var (service, bridge) = Setup();

        service.SwitchAccount();
        service.Logout();
        service.Destory();

        Assert.Empty(bridge.Calls);
    }

    [Fact]
    public void ShowCustomer_hands_the_activity_and_the_four_texts_to_the_support_sdk()
    {
        using var env = new ClientTestEnvironment();
        var (service, bridge) = Setup();

        service.ShowCustomer("secret-token", "en", "https://api.test/", "wss://im.test/");
        service.ShowCustomer("secret-token", "en", "https://api.test/", "wss://im.test/");
        service.SwitchAccount();
        service.Logout();

        // Two ShowCustomer calls ask for the activity only once, because the service keeps it
        // after the first.
        Assert.Single(bridge.Calls, c => c.Kind == PhoneCallKind.CurrentActivity);
        var calls = bridge.Calls.Where(c => c.Kind == PhoneCallKind.Static).ToArray();
        Assert.Equal(["showCustomer", "showCustomer", "switchAccount", "logout"], calls.Select(c => c.MethodName));
        Assert.All(calls, c => Assert.Equal(Support, c.ClassName));
        Assert.Equal(new object?[] { bridge.Activity, "secret-token", "en", "https://api.test/", "wss://im.test/" }, calls[0].Arguments);
        // SwitchAccount passes the kept activity and nothing else.
        Assert.Equal(new object?[] { bridge.Activity }, calls[2].Arguments);
    }

    [Fact]
    public void Destory_ends_the_sdk_and_forgets_it_until_the_next_ShowCustomer()
    {
        using var env = new ClientTestEnvironment();
        var (service, bridge) = Setup();
        service.ShowCustomer("t", "zh", "a", "b");

        service.Destory();
        service.Logout();
        service.ShowCustomer("t", "zh", "a", "b");

        // The list has no entry for Logout, which came after Destory and was dropped. The second
        // currentActivity shows that Destory also let go of the kept activity, so the next
        // ShowCustomer has to fetch it again.
        Assert.Equal(["currentActivity", "showCustomer", "onDestroy", "currentActivity", "showCustomer"], bridge.Calls.Select(c => c.MethodName));
    }

    [Fact]
    public void Without_an_activity_ShowCustomer_logs_without_the_token_and_stays_uninitialised()
    {
        using var env = new ClientTestEnvironment();
        var (service, bridge) = Setup();
        bridge.HasActivity = false;
        var lines = new List<string>();
        Log.MessageLogged += (_, text) => lines.Add(text);

        service.ShowCustomer("secret-token", "en", "a", "b");
        service.Logout();

        Assert.False(service.IsInitialized);
        // Only static calls are ruled out, because asking the bridge for the activity is still
        // allowed. Logout must send nothing either, since the failed ShowCustomer left the service
        // uninitialised.
        Assert.DoesNotContain(bridge.Calls, c => c.Kind == PhoneCallKind.Static);
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains("secret-token"));
    }

    [Fact]
    public void A_failing_sdk_call_is_logged_without_the_token()
    {
        using var env = new ClientTestEnvironment();
        var (service, bridge) = Setup();
        // Makes this one SDK method fail in the recorder. The failure must end as a single log
        // line and not as an exception thrown out of ShowCustomer.
        bridge.Fail(Support, "showCustomer");
        var lines = new List<string>();
        Log.MessageLogged += (_, text) => lines.Add(text);

        service.ShowCustomer("secret-token", "en", "a", "b");

        Assert.Single(lines);
        Assert.DoesNotContain("secret-token", lines[0]);
    }

    [Fact]
    public void A_message_from_the_phone_side_reaches_the_delegate_on_the_main_thread()
    {
        using var env = new ClientTestEnvironment();
        var (service, _) = Setup();
        var received = new List<(string Message, int Thread)>();
        service.onMessageReceivedDelegate = msg => received.Add((msg, Environment.CurrentManagedThreadId));

        var sender = new Thread(() => PhoneBridge.DeliverMessage(QZCustomerService.SceneObjectName, "onMessageReceived", "unread:3"));
        sender.Start();
        // Join makes sure that the message has been handed over before the list is checked. An
        // empty list then means that delivery is waiting for the main thread, not that the sender
        // was slow.
        sender.Join();
        Assert.Empty(received);

        // The step runs the waiting message on the world's main thread, where the delegate records
        // its thread id.
        env.World!.Step(0.016f);

        Assert.Equal([("unread:3", env.World.MainThreadId)], received);
    }

    [Fact]
    public void The_component_is_kept_across_scene_loads()
    {
        using var env = new ClientTestEnvironment();
        var (service, _) = Setup();
        Assert.Same(env.World!.PersistentScene, service.SceneObject.Scene);
    }
}
