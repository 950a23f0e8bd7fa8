using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Nimbo.Dev;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>A socket client against the sample game server, its events recorded.</summary>
[Collection("World")]
public sealed class SocketClientTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly GameServer _server = GameServer.Start();
    private readonly RecordingSink _sink = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Returns after both sides know the connection. The client can report it before the server has
    /// registered the session, and a test that pushes at once counts on that session. Later waits
    /// must include the connect event: WaitForCount(2) means one more.
    /// </summary>
    private SocketClient Connect(int timeoutMilliseconds = SocketClient.TimeoutMilliseconds)
    {
        var client = new SocketClient(_sink, timeoutMilliseconds: timeoutMilliseconds);
        client.ConnectServer(_server.Host, _server.Port);
        Assert.True(_sink.WaitForCount(1));
        Assert.Equal("101 101", _sink.Events[0]);
        Assert.True(_server.WaitForSessions(1, Guard));
        return client;
    }

    private static byte[] Frame(int type, string bodyHex) => FrameHeader.Frame(type, Convert.FromHexString(bodyHex));

    public static TheoryData<string> Splits => new() { "one byte per write", "header 3 + 5", "two and a half frames per write", "random, seed 99" };

    [Theory]
    [MemberData(nameof(Splits))]
    public async Task Frames_split_any_way_by_the_server_arrive_whole_and_in_order(string split)
    {
        Connect();
        byte[][] frames = [Frame(1, "0102"), Frame(2, ""), Frame(3, "AABBCCDDEEFF"), Frame(4, ""), Frame(5, "07")];
        byte[] wire = frames.SelectMany(f => f).ToArray();
        // Cuts are offsets into the 49 bytes of the five frames, which start at 0, 10, 18, 32 and
        // 40. The second case cuts at each later start and three bytes into each header; the third
        // cuts 7 bytes into frame three and 4 bytes into frame five. They must ascend, or the
        // slice length below would be negative.
        List<int> cuts = split switch
        {
            "one byte per write" => [.. Enumerable.Range(1, wire.Length - 1)],
            "header 3 + 5" => [3, 10, 13, 18, 21, 32, 35, 40, 43],
            // frames are 10, 8, 14, 8 and 9 bytes long
            "two and a half frames per write" => [10 + 8 + 7, 32 + 8 + 4],
            _ => RandomCuts(wire.Length, seed: 99),
        };

        int start = 0;
        // The total length is added as a final cut so that the rest is sent too.
        foreach (int cut in cuts.Append(wire.Length))
        {
            await _server.PushRawAsync(wire.AsMemory(start, cut - start));
            start = cut;
        }

        Assert.True(_sink.WaitForCount(6));
        Assert.Equal(
            ["101 101", "104 type=1 body=0102", "104 type=2 body=", "104 type=3 body=AABBCCDDEEFF", "104 type=4 body=", "104 type=5 body=07"],
            _sink.Events);
        Assert.All(_sink.Frames, f => Assert.Equal(0, f.Position));
        // A frame with an empty body still carries its 8 header bytes.
        Assert.Equal(8, _sink.Frames[1].getSize());
    }

    private static List<int> RandomCuts(int length, int seed)
    {
        var random = new Random(seed);
        // The sorted set puts the cuts in order and drops duplicates, which would give empty
        // writes. The range 1 to length - 1 leaves out both ends, and the fixed seed repeats the
        // same cuts in each run.
        return [.. new SortedSet<int>(Enumerable.Range(0, 12).Select(_ => random.Next(1, length)))];
    }

    [Fact]
    public async Task An_idle_connection_far_past_the_socket_time_outs_still_delivers_and_nothing_closes()
    {
        // Time-outs scaled down to 50 ms; idle 10 times as long.
        Connect(timeoutMilliseconds: 50);

        Thread.Sleep(500);
        await _server.PushFrameAsync(6, new byte[] { 1 });

        Assert.True(_sink.WaitForCount(2));
        Assert.Equal(["101 101", "104 type=6 body=01"], _sink.Events);
        // Still one session, so the client stayed connected instead of connecting anew.
        Assert.Single(_server.Sessions);
    }

    [Fact]
    public async Task A_kick_delivers_the_notice_then_exactly_one_close_with_kicked_even_if_stop_follows()
    {
        SocketClient client = Connect();

        await _server.KickAllAsync(new byte[] { 0x2A });
        // The close has to be seen before StopConnect is called; otherwise the stop could come
        // first and the reason would be 10203.
        Assert.True(_sink.WaitForClose());
        client.StopConnect();
        client.StopConnect();

        Assert.Equal(["101 101", "104 type=9 body=2A", "102 10201"], _sink.Events);
        // The log is process-wide: a client of an earlier test may still be closing on its I/O thread.
        Assert.True(_log.Count("Warning:       SocketClient.Close       ") >= 3);
        Assert.True(_log.Count("Error:  tcp OnRead , bytesRead < 1 , 服务器T我 ") >= 1);
        Assert.False(client.IsTcpConnected());
    }

    [Fact]
    public void Stop_while_a_read_is_pending_gives_one_close_with_self_stop_and_nothing_after()
    {
        SocketClient client = Connect();

        client.StopConnect();
        Assert.True(_sink.WaitForClose());
        Assert.True(_server.WaitForNoSessions(Guard));
        // Stopping a closed client must not add a second 102 event.
        client.StopConnect();

        Assert.Equal(["101 101", "102 10203"], _sink.Events);
        // A read ended by the client's own stop is not to be logged as a real exception.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("really Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_close_racing_the_connect_event_is_queued_after_it()
    {
        var sink = new CloseDuringConnectSink(_sink);
        var client = new SocketClient(sink);

        client.ConnectServer(_server.Host, _server.Port);

        Assert.True(_sink.WaitForClose());
        Assert.True(sink.CloserWasHeldBack);
        Assert.Equal(["101 101", "102 10203"], _sink.Events);
        Assert.False(client.IsTcpConnected());
    }

    /// <summary>
    /// On the connect event, closes the client from another thread and lets that close run as far as it
    /// can (to its end, or until it blocks) before the connect event is recorded.
    /// </summary>
    private sealed class CloseDuringConnectSink(RecordingSink inner) : ISocketEventSink
    {
        public bool CloserWasHeldBack { get; private set; }

        public void AddEvent(int code, SocketClient client, ByteBuffer value)
        {
            if (code == Protocal.Connect)
            {
                var closer = new Thread(client.StopConnect) { IsBackground = true, Name = "closer" };
                closer.Start();
                var spin = new SpinWait();
                while (closer.IsAlive && (closer.ThreadState & ThreadState.WaitSleepJoin) == 0) spin.SpinOnce(sleep1Threshold: -1);
                CloserWasHeldBack = closer.IsAlive;
            }
            inner.AddEvent(code, client, value);
        }

        public void AddEvent(int code, SocketClient client, OctetsStream stream) => inner.AddEvent(code, client, stream);
    }

    [Fact]
    public void A_refused_connect_closes_with_exception()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped nothing accepts
        // there, so the connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var client = new SocketClient(_sink);

        client.ConnectServer("127.0.0.1", port);

        Assert.True(_sink.WaitForClose());
        Assert.Equal(["102 10202"], _sink.Events);
        Assert.Contains(_log.Lines, l => l.StartsWith("Error: Connect Failed , e = ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connect_that_cannot_start_closes_with_exception()
    {
        var client = new SocketClient(_sink);

        // Ports end at 65535, so the attempt fails before any network traffic. The failure must
        // arrive as an event, not as an exception thrown at the caller.
        client.ConnectServer("127.0.0.1", 70000);

        Assert.True(_sink.WaitForClose());
        Assert.Equal(["102 10202"], _sink.Events);
    }

    /// <summary>
    /// Negative lengths and lengths above the maximum are refused. The last row is the first value
    /// over the limit; the limit itself is accepted in the next test.
    /// </summary>
    [Theory]
    [InlineData(-8)]                      // + 8 would make 0
    [InlineData(unchecked((int)0x80000000))]
    [InlineData(unchecked((int)0xFFFFFFFF))]
    [InlineData(int.MaxValue)]
    [InlineData(FrameReassembler.DefaultMaxBodyLength + 1)]
    public async Task A_frame_announcing_a_bad_body_length_closes_with_exception_after_the_frames_before_it(int bodyLength)
    {
        Connect();
        byte[] bad = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(bad, 77);
        BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(4), bodyLength);

        // All three parts go out in one write. The frame before the bad header is still delivered,
        // the one after it is not: without a valid length its start cannot be found.
        await _server.PushRawAsync((byte[])[.. Frame(1, "01"), .. bad, .. Frame(2, "02")]);

        Assert.True(_sink.WaitForClose());
        Assert.True(_server.WaitForNoSessions(Guard));
        Assert.Equal(["101 101", "104 type=1 body=01", "102 10202"], _sink.Events);
    }

    [Fact]
    public async Task A_body_of_16_MiB_is_accepted()
    {
        Connect();
        byte[] body = new byte[FrameReassembler.DefaultMaxBodyLength];
        // The marked last byte shows that the end of the body arrived, at index size - 1 behind
        // the 8 header bytes.
        body[^1] = 0x5A;

        await _server.PushFrameAsync(8, body);

        Assert.True(_sink.WaitForCount(2));
        OctetsStream frame = _sink.Frames[0];
        Assert.Equal(body.Length + 8, frame.getSize());
        Assert.Equal(0x5A, frame.Data.GetByte(frame.getSize() - 1));
    }

    [Fact]
    public void A_send_before_the_connect_is_dropped_with_the_warning()
    {
        var client = new SocketClient(_sink);

        // The send is neither queued nor answered with an exception; the log line is its only
        // trace.
        client.SendProtocol(Frame(1, "01"));

        Assert.Contains("Warning: client.connected----->>false", _log.Lines);
        Assert.Empty(_sink.Events);
    }

    [Fact]
    public void Frames_sent_arrive_at_the_server_unchanged_and_are_echoed()
    {
        SocketClient client = Connect();
        var built = new OctetsStream();
        built.marshal_int(1001).marshal_int(0).marshal_string("hello").marshal_long(-1);
        // The body is 1 + 5 bytes of text and 8 of long, so the size is 22 and the length written
        // at index 4 is 14.
        built.replace_int(built.getSize() - 8, 4);

        client.SendProtocol(built.Data.GetBytes());
        client.SendProtocol(FrameHeader.KeepAliveFrame());

        Assert.True(_server.WaitForFrames(2, Guard));
        Assert.Equal("0568656C6C6FFFFFFFFFFFFFFFFF", Convert.ToHexString(_server.ReceivedFrames[0].Body));
        Assert.Equal(1001, _server.ReceivedFrames[0].FrameType);
        Assert.Equal(4, _server.ReceivedFrames[1].FrameType);
        Assert.Empty(_server.ReceivedFrames[1].Body);
        Assert.True(_sink.WaitForCount(2));
        // Index 1, because the connect event comes first.
        Assert.Equal("104 type=1001 body=0568656C6C6FFFFFFFFFFFFFFFFF", _sink.Events[1]);
    }

    [Fact]
    public void A_second_connect_keeps_the_first_connection_and_logs_the_error()
    {
        SocketClient client = Connect();

        client.ConnectServer(_server.Host, _server.Port);
        client.SendProtocol(Frame(3, "03"));

        // The echo proves that the first connection still carries data after the refused second
        // connect.
        Assert.True(_sink.WaitForCount(2));
        Assert.Equal(["101 101", "104 type=3 body=03"], _sink.Events);
        Assert.Contains("Error: 建立连接时发现 client 不为空，难道使用了旧的SocketClient吗？", _log.Lines);
        Assert.Single(_server.ReceivedFrames);
    }

    [Fact]
    public void A_closed_client_never_connects_again()
    {
        var client = new SocketClient(_sink);
        // Stopping a client that was never connected still reports a close and uses the client up.
        client.StopConnect();

        client.ConnectServer(_server.Host, _server.Port);

        // There is no wait here, so the close must be recorded by the time these calls return.
        Assert.Equal(["102 10203"], _sink.Events);
        Assert.Contains("Error: 在关闭时发现client已经为null", _log.Lines);
        // Absence can only be shown by waiting, so a passing run spends the full 200 ms here.
        Assert.False(_server.WaitForSessions(1, TimeSpan.FromMilliseconds(200)));
    }
}
