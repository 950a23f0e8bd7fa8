/*
 * Checks the two directions of the phone bridge: calls out through IPhoneBridge when no phone
 * runtime is there, and messages coming in through DeliverMessage. Incoming messages name a scene
 * object and a method, wait for the next world step, and then run on the world's main thread,
 * where Receiver records the text and thread.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Phone;

[Collection("World")]
public sealed class PhoneBridgeTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread)> Received = new();

        public void onInitSuccess(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void The_default_bridge_fails_every_call_with_no_phone_runtime()
    {
        // Setting null does not leave the property null: reading it back gives the default bridge,
        // whose calls all throw.
        PhoneBridge.Current = null;
        IPhoneBridge bridge = PhoneBridge.Current;

        Assert.Equal("no phone runtime", Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<int>("a.B", "m")).Message);
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic("a.B", "m"));
        Assert.Throws<PhoneBridgeException>(() => bridge.GetCurrentActivity());
        Assert.Throws<PhoneBridgeException>(() => bridge.NewObject("a.B"));
        Assert.Throws<PhoneBridgeException>(() => bridge.Call(new PhoneObject("a.B", 1), "m"));
        Assert.Throws<PhoneBridgeException>(() => bridge.Call<string>(new PhoneObject("a.B", 1), "m"));
    }

    [Fact]
    public void Messages_from_the_phone_side_run_on_the_main_thread_in_the_next_frame()
    {
        using var env = new ClientTestEnvironment();
        var receiver = new SceneObject("SDKMain").AddComponent<Receiver>();

        var sender = new Thread(() =>
        {
            PhoneBridge.DeliverMessage("SDKMain", "onInitSuccess", "first");
            PhoneBridge.DeliverMessage("SDKMain", "onInitSuccess", "second");
        });
        sender.Start();
        sender.Join();
        // Join guarantees that both messages were delivered by now, so an empty list proves they
        // were queued and not run on the sender's thread.
        Assert.Empty(receiver.Received);

        env.World!.Step(0.016f);

        Assert.Equal([("first", env.World.MainThreadId), ("second", env.World.MainThreadId)], receiver.Received);
    }

    [Fact]
    public void A_message_without_a_running_world_is_dropped()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        Assert.False(PhoneBridge.DeliverMessage("SDKMain", "onInitSuccess", "x"));
    }
}
