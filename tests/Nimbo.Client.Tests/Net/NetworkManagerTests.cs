/*
 * Tests the path from network events to script calls, with world frames stepped by hand. Events
 * are queued with the client they belong to, and a step drains them through the dispatch command
 * into recording scripts, whose calls are compared as text. Tests without a server queue events
 * directly; the others connect to a sample server and wait for real traffic. The keep-alive tests
 * replace the clock with a virtual one, so long waits take no real time and can be held at a
 * chosen point.
 */
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// event queue, current client, scripts and keep-alive clock are static.
/// </summary>
[Collection("World")]
public sealed class NetworkManagerTests
{
    /// <summary>
    /// An upper limit for waits on other threads, not a delay: a wait ends as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Builds the body of a connect or exception event, a single 16-bit code that the scripts get
    /// as the second argument of OnSocket. The cast keeps only the low 16 bits, so codes must lie
    /// between 0 and 65535.
    /// </summary>
    private static ByteBuffer Value(int value)
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)value);
        return buffer;
    }

    /// <summary>
    /// Wraps a complete frame, header included, as a message event carries it. The header takes 8
    /// bytes, so type 7 with a body of one byte makes a stream of 9.
    /// </summary>
    private static OctetsStream FrameStream(int type, params byte[] body)
    {
        byte[] frame = FrameHeader.Frame(type, body);
        return new OctetsStream(frame, frame.Length);
    }

    /// <summary>
    /// Brings a test to an open connection. The connect call is then entry 0 of the recorded calls,
    /// so later assertions count from 1. The wait for the session is separate because the client
    /// can report success before the server has registered its side.
    /// </summary>
    private static void Connect(NetTestEnvironment env, NetworkManager manager)
    {
        manager.SendConnect();
        Assert.True(env.StepUntilCalls(1));
        Assert.Equal("OnSocket(101, 101)", env.Scripts.Calls[0]);
        Assert.True(env.Server!.WaitForSessions(1, Guard));
    }

    [Fact]
    public void A_connect_event_and_two_frames_of_one_frame_are_handed_over_in_order()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient client = NetworkManager.SocketClient!;

        NetworkManager.AddEvent(Protocal.Connect, client, Value(101));
        NetworkManager.AddEvent(Protocal.Message, client, FrameStream(7, 1));
        // The flag is on only while the second frame is queued and off again before the step. The
        // True in its recorded call therefore shows that the state is taken at queueing, not at
        // hand-over.
        RunningManager.InBackground = true;
        NetworkManager.AddEvent(Protocal.Message, client, FrameStream(8));
        RunningManager.InBackground = false;
        env.World.Step(0.016f);

        Assert.Equal(
            ["OnSocket(101, 101)", "OnProtocolMessage(104, type=7 body=01 at 0, False)", "OnProtocolMessage(104, type=8 body= at 0, True)"],
            env.Scripts.Calls);
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void Frames_queued_before_a_close_reach_the_scripts_before_it_and_then_the_client_is_replaced()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient closed = NetworkManager.SocketClient!;

        NetworkManager.AddEvent(Protocal.Message, closed, FrameStream(1));
        NetworkManager.AddEvent(Protocal.Message, closed, FrameStream(2));
        NetworkManager.AddEvent(Protocal.Message, closed, FrameStream(3));
        NetworkManager.AddEvent(Protocal.Exception, closed, Value(ConnectStopType.KICKED));
        env.World.Step(0.016f);

        Assert.Equal(
            ["OnProtocolMessage(104, type=1 body= at 0, False)", "OnProtocolMessage(104, type=2 body= at 0, False)",
             "OnProtocolMessage(104, type=3 body= at 0, False)", "OnSocket(102, 10201)"],
            env.Scripts.Calls);
        // The close swaps in a new, unconnected client, so a later connect does not reuse the
        // closed one.
        SocketClient fresh = NetworkManager.SocketClient!;
        Assert.NotSame(closed, fresh);
        Assert.False(fresh.IsTcpConnected());
    }

    [Fact]
    public void A_close_ends_the_drain_and_events_of_the_replaced_client_are_dropped()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient old = NetworkManager.SocketClient!;
        NetworkManager.AddEvent(Protocal.Exception, old, Value(ConnectStopType.EXCEPTION));
        // This frame sits behind the close, which ends the drain and replaces the client, so it
        // must never reach the scripts.
        NetworkManager.AddEvent(Protocal.Message, old, FrameStream(5));

        env.World.Step(0.016f);
        // Events can still arrive late from a client that has been replaced. Passing them on would
        // make them look like traffic of the new connection.
        NetworkManager.AddEvent(Protocal.Message, old, FrameStream(6));
        NetworkManager.AddEvent(Protocal.Connect, old, Value(101));
        env.World.Step(0.016f);

        Assert.Equal(["OnSocket(102, 10202)"], env.Scripts.Calls);
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void The_frames_of_one_read_are_queued_in_order_behind_earlier_events_and_only_for_the_current_client()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient client = NetworkManager.SocketClient!;
        var read = new List<OctetsStream> { FrameStream(1), FrameStream(2, 9), FrameStream(3) };

        NetworkManager.AddEvent(Protocal.Connect, client, Value(101));
        NetworkManager.AddEvents(Protocal.Message, client, read);
        // This batch comes from a client that is not the current one, so none of it is queued: the
        // count stays at 4, one connect and three frames.
        NetworkManager.AddEvents(Protocal.Message, new SocketClient(), [FrameStream(4)]);
        Assert.Equal(4, NetworkManager.PendingEvents);
        env.World.Step(0.016f);

        Assert.Equal(
            ["OnSocket(101, 101)", "OnProtocolMessage(104, type=1 body= at 0, False)", "OnProtocolMessage(104, type=2 body=09 at 0, False)",
             "OnProtocolMessage(104, type=3 body= at 0, False)"],
            env.Scripts.Calls);
        // Queueing and draining must leave the caller's list as it was.
        Assert.Equal(3, read.Count);
    }

    [Fact]
    public void A_script_error_consumes_its_event_and_ends_the_drain_for_the_frame()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient client = NetworkManager.SocketClient!;
        // Makes the first script call, index 0, fail.
        env.Scripts.Failing.Add(0);
        for (int type = 1; type <= 3; type++) NetworkManager.AddEvent(Protocal.Message, client, FrameStream(type));

        env.World.Step(0.016f);
        Assert.Single(env.Scripts.Calls);
        env.World.Step(0.016f);

        // Three calls for three frames show that the failed one was not repeated in the second
        // step; a retry would make four.
        Assert.Equal(3, env.Scripts.Calls.Count);
        Assert.EndsWith("type=3 body= at 0, False)", env.Scripts.Calls[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Events_queued_while_the_scripts_run_wait_for_the_next_frame()
    {
        using var env = new NetTestEnvironment(withServer: false);
        env.AddManager();
        SocketClient client = NetworkManager.SocketClient!;
        // Each frame handed over queues another, so a drain that ran until the queue was empty
        // would not come to an end. The hook is removed before the second step to stop the chain.
        env.Scripts.OnFrame = _ => NetworkManager.AddEvent(Protocal.Message, client, FrameStream(9));
        NetworkManager.AddEvent(Protocal.Message, client, FrameStream(1));

        env.World.Step(0.016f);
        Assert.Single(env.Scripts.Calls);
        env.Scripts.OnFrame = null;
        env.World.Step(0.016f);

        Assert.EndsWith("type=9 body= at 0, False)", env.Scripts.Calls[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_dispatch_command_ignores_an_empty_message_and_refuses_other_bodies()
    {
        using var env = new NetTestEnvironment(withServer: false);
        var command = new SocketCommand();

        // A message without a body is skipped silently, while a body of the wrong type fails at
        // the cast.
        command.Execute(new Message(NotiConst.DISPATCH_MESSAGE));
        Assert.Throws<InvalidCastException>(() => command.Execute(new Message(NotiConst.DISPATCH_MESSAGE, "not an event")));

        Assert.Empty(env.Scripts.Calls);
    }

    [Fact]
    public void The_client_property_without_a_manager_logs_the_error()
    {
        using var env = new NetTestEnvironment(withServer: false);

        // No manager was added, so there is no client. The property logs and returns null instead
        // of throwing, so callers have to expect null.
        Assert.Null(NetworkManager.SocketClient);

        Assert.Contains("Error: 严重错误，没有创建 SocketClient", env.Log.Lines);
    }

    [Fact]
    public void Frames_go_both_ways_through_the_manager()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        var request = new OctetsStream();
        request.marshal_int(2001).marshal_int(0).marshal_string("ping");
        // The length was written as 0 because it is known only now. The size is 13: 8 header
        // bytes, one text length byte and 4 letters. So 5 goes in at offset 4, behind the type.
        request.replace_int(request.getSize() - 8, 4);

        manager.SendProtocol(request.Data.GetBytes());

        Assert.True(env.StepUntilCalls(2));
        Assert.Equal("OnProtocolMessage(104, type=2001 body=0470696E67 at 0, False)", env.Scripts.Calls[1]);
        // The body starts with the text's length byte, which is skipped here.
        Assert.Equal("ping", System.Text.Encoding.UTF8.GetString(env.Server!.ReceivedFrames[0].Body.AsSpan(1)));
    }

    [Fact]
    public async Task A_kick_notice_landing_in_the_same_frame_as_the_close_reaches_the_scripts_first()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        SocketClient kicked = NetworkManager.SocketClient!;

        await env.Server!.KickAllAsync(Convert.FromHexString("6B69636B"));
        // Waits without stepping, so that the notice and the close are both queued before one step
        // drains them. Stepping here could hand them over in separate frames and miss the case
        // under test.
        Assert.True(SpinWait.SpinUntil(() => NetworkManager.PendingEvents == 2, Guard));
        env.World.Step(0.016f);

        Assert.Equal(["OnSocket(101, 101)", "OnProtocolMessage(104, type=9 body=6B69636B at 0, False)", "OnSocket(102, 10201)"], env.Scripts.Calls);
        Assert.NotSame(kicked, NetworkManager.SocketClient);

        manager.SendConnect();
        Assert.True(env.StepUntilCalls(4));
        Assert.Equal("OnSocket(101, 101)", env.Scripts.Calls[3]);
    }

    [Fact]
    public void Keep_alive_sends_the_frame_at_half_a_second_and_then_every_40_seconds_45_times()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        var clock = new VirtualKeepAliveClock();
        var sentAt = new List<long>();
        // Before each wait after a send, let the server receive that send; note the virtual time of it.
        clock.BeforeWait = (index, now) =>
        {
            // The wait with index 0 comes before anything is sent. From then on the index equals
            // the number of frames sent so far.
            if (index == 0) return;
            Assert.True(env.Server!.WaitForFrames(index, Guard));
            sentAt.Add(now);
        };
        NetworkManager.KeepAliveClock = clock;

        manager.StartKeepAliveInThread();
        KeepAliveThread thread = manager.KeepAlive!;

        // The thread ends by itself after its last wait. Only then is the list of send times
        // complete and read.
        Assert.True(thread.Join(Guard));
        Assert.Equal(Enumerable.Range(0, 45).Select(i => 500L + i * 40_000L), sentAt);
        // The last send is at 500 + 44 * 40,000 = 1,760,500, and one more wait of 40,000 follows
        // it. That makes 46 waits for 45 sends.
        Assert.Equal(1_800_500, clock.Now);
        Assert.Equal([500, .. Enumerable.Repeat(40_000, 45)], clock.Waits);
        IReadOnlyList<ReceivedFrame> frames = env.Server!.ReceivedFrames;
        Assert.Equal(45, frames.Count);
        Assert.All(frames, f => Assert.Equal((4, 0), (f.FrameType, f.Body.Length)));
        Assert.Equal("0000000400000000", Convert.ToHexString(FrameHeader.KeepAliveFrame()));

        // The finished thread is still held by the manager, so a new start is refused until
        // EndKeepAliveInThread clears it.
        manager.StartKeepAliveInThread();
        Assert.Contains("Error: When StartKeepAliveInThread, threadAlive is not null, its error ", env.Log.Lines);
        manager.EndKeepAliveInThread();
        Assert.Null(manager.KeepAlive);
    }

    [Fact]
    public void An_sdk_screen_starts_the_keep_alive_and_the_resume_ends_it_at_its_current_wait()
    {
        using var env = new NetTestEnvironment();
        var running = env.GameManager.AddComponent<RunningManager>();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        // Wait 0 passes and lets one frame out; from wait 1 the thread is held, so it is certainly
        // inside a wait when the resume comes.
        NetworkManager.KeepAliveClock = new VirtualKeepAliveClock { BlockFromWait = 1 };

        running.OnSdkFocus();
        KeepAliveThread thread = manager.KeepAlive!;
        Assert.True(env.Server!.WaitForFrames(1, Guard));
        env.World.SetPaused(true);
        env.World.SetPaused(false);

        // The join succeeds only if the resume breaks into the held wait. The single frame below
        // shows that the thread did not send again on its way out.
        Assert.True(thread.Join(Guard));
        Assert.Null(manager.KeepAlive);
        Assert.Single(env.Server.ReceivedFrames);
        Assert.False(RunningManager.FocusAtSdk);
    }

    [Fact]
    public void Keep_alive_does_not_start_without_a_connection_or_twice()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();

        manager.StartKeepAliveInThread();
        Assert.Null(manager.KeepAlive);
        Assert.Contains("Error: SDK get the focus , and tcp is not connected, so cant start keepalive thread . But, why goto here when the tcp is not connected ?", env.Log.Lines);

        Connect(env, manager);
        // Holding the very first wait keeps the first thread alive while the second start is
        // tried.
        NetworkManager.KeepAliveClock = new VirtualKeepAliveClock { BlockFromWait = 0 };
        manager.StartKeepAliveInThread();
        KeepAliveThread first = manager.KeepAlive!;
        manager.StartKeepAliveInThread();

        Assert.Same(first, manager.KeepAlive);
        Assert.Equal(1, env.Log.Count("Error: When StartKeepAliveInThread, threadAlive is not null, its error "));
        manager.EndKeepAliveInThread();
        Assert.True(first.Join(Guard));
    }

    [Fact]
    public void Stop_connect_ends_the_keep_alive_and_hands_over_the_self_stop_close()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        NetworkManager.KeepAliveClock = new VirtualKeepAliveClock { BlockFromWait = 0 };
        manager.StartKeepAliveInThread();
        KeepAliveThread thread = manager.KeepAlive!;

        manager.StopConnect();

        Assert.True(thread.Join(Guard));
        Assert.Null(manager.KeepAlive);
        // The close travels through the event queue like any other, so the scripts hear of it only
        // after a step. Its code 10203 differs from the 10201 of a kick and the 10202 of an
        // exception.
        Assert.True(env.StepUntilCalls(2));
        Assert.Equal("OnSocket(102, 10203)", env.Scripts.Calls[1]);
        Assert.False(NetworkManager.SocketClient!.IsTcpConnected());
    }

    [Fact]
    public void Script_frames_and_keep_alive_frames_never_interleave_on_the_wire()
    {
        using var env = new NetTestEnvironment();
        // With echo on, the server would send some 30 MiB back during the test.
        env.Server!.Echo = false;
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        // The short real sleep spreads the 45 keep-alive frames over the time in which the large
        // frames are being sent.
        NetworkManager.KeepAliveClock = new VirtualKeepAliveClock { BeforeWait = (_, _) => Thread.Sleep(1) };
        const int frames = 30, size = 1 << 20;

        manager.StartKeepAliveInThread();
        for (int i = 0; i < frames; i++)
        {
            byte[] body = new byte[size];
            // Neighbouring bytes differ by 7, so a keep-alive frame of 8 bytes landing inside a
            // body would shift what follows and put each shifted byte off by 56.
            for (int j = 0; j < size; j++) body[j] = (byte)(i + j * 7);
            manager.SendProtocol(FrameHeader.Frame(1000 + i, body));
            Thread.Sleep(1);
        }

        Assert.True(env.Server.WaitForFrames(frames + 45, TimeSpan.FromSeconds(60)));
        Assert.True(env.Server.Sessions.Single() is { HasEnded: false });
        IReadOnlyList<ReceivedFrame> received = env.Server.ReceivedFrames;
        Assert.Equal(45, received.Count(f => f.FrameType == 4 && f.Body.Length == 0));
        List<ReceivedFrame> script = received.Where(f => f.FrameType != 4).ToList();
        // Script frames must also arrive complete and in sending order, with types 1000 to 1029.
        // Type 4 lies outside that range, so the filter above cannot drop one.
        Assert.Equal(Enumerable.Range(1000, frames), script.Select(f => f.FrameType));
        for (int i = 0; i < frames; i++)
        {
            byte[] body = script[i].Body;
            Assert.Equal(size, body.Length);
            for (int j = 0; j < size; j++)
            {
                if (body[j] != (byte)(i + j * 7)) Assert.Fail($"frame {i} differs at byte {j}");
            }
        }
        manager.EndKeepAliveInThread();
    }

    [Fact]
    public void Destroying_the_manager_stops_the_connection_and_unhooks_the_keep_alive()
    {
        using var env = new NetTestEnvironment();
        NetworkManager manager = env.AddManager();
        Connect(env, manager);
        // The hooks are static and would outlive the manager, so a later SDK screen could call
        // into a destroyed object unless destruction clears them.
        Assert.NotNull(RunningManager.KeepAliveStart);

        EngineObject.DestroyImmediate(manager);

        Assert.Null(RunningManager.KeepAliveStart);
        Assert.Null(RunningManager.KeepAliveStop);
        Assert.Contains("Info: ~NetworkManager was destroy", env.Log.Lines);
        Assert.True(env.Server!.WaitForNoSessions(Guard));
        // Stopping queued a close event, and no step has run since to drain it.
        Assert.Equal(1, NetworkManager.PendingEvents);
    }
}
