using System.Net;
using System.Net.Sockets;

namespace Nimbo.Dev;

/// <summary>
/// A sample game server on 127.0.0.1 (an ephemeral port unless one is given) speaking the frame format
/// of the game protocol. It records every frame it receives, echoes each one back (keep-alive frames of
/// type 4 excepted; switch off with <see cref="Echo"/>), pushes frames or raw bytes on demand, and kicks
/// clients: a notice frame first, then a graceful close. Thread-safe.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>Frame type of the keep-alive frame (empty body).</summary>
    public const int KeepAliveType = 4;

    /// <summary>Frame type of the notice sent before a kick, unless another is given.</summary>
    public const int KickNoticeType = 9;

    /// <summary>Largest body accepted from a client.</summary>
    public const int MaxBodyLength = 64 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly object _gate = new();
    private readonly List<GameServerSession> _sessions = new();
    private readonly List<ReceivedFrame> _received = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _nextSessionId;
    private int _sessionsOpened;
    private bool _disposed;

    private GameServer(int port)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Starts a server; it runs until disposed.</summary>
    public static GameServer Start(int port = 0)
    {
        var server = new GameServer(port);
        server._listener.Start();
        _ = server.AcceptLoopAsync();
        return server;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Host => "127.0.0.1";

    /// <summary>Echo every received frame except keep-alive frames back to its session. Default true.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Raised on the session's I/O thread for every received frame, after it is recorded.</summary>
    public event Action<ReceivedFrame>? FrameReceived;

    /// <summary>A copy of every frame received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedFrame> ReceivedFrames
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    /// <summary>Sessions that are still open.</summary>
    public IReadOnlyList<GameServerSession> Sessions
    {
        get { lock (_gate) return _sessions.ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> frames were received; false on time-out.</summary>
    public bool WaitForFrames(int count, TimeSpan timeout) => WaitUntil(() => _received.Count >= count, timeout);

    /// <summary>Waits until at least <paramref name="count"/> sessions were opened in all; false on time-out.</summary>
    public bool WaitForSessions(int count, TimeSpan timeout) => WaitUntil(() => _sessionsOpened >= count, timeout);

    /// <summary>Waits until no session is open; false on time-out.</summary>
    public bool WaitForNoSessions(TimeSpan timeout) => WaitUntil(() => _sessions.Count == 0, timeout);

    /// <summary>Sends a frame to every open session.</summary>
    public Task PushFrameAsync(int frameType, ReadOnlyMemory<byte> body) => ForEachSession(s => s.SendFrameAsync(frameType, body));

    /// <summary>Sends raw bytes to every open session.</summary>
    public Task PushRawAsync(ReadOnlyMemory<byte> bytes) => ForEachSession(s => s.SendRawAsync(bytes));

    /// <summary>Sends every open session the notice frame and then closes it.</summary>
    public Task KickAllAsync(ReadOnlyMemory<byte> noticeBody, int noticeType = KickNoticeType) =>
        ForEachSession(s => s.KickAsync(noticeType, noticeBody));

    /// <summary>Forgets the frames received so far.</summary>
    public void ClearReceived()
    {
        lock (_gate) _received.Clear();
    }

    public void Dispose()
    {
        GameServerSession[] open;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            open = _sessions.ToArray();
            Monitor.PulseAll(_gate);
        }
        _stopping.Cancel();
        _listener.Stop();
        foreach (GameServerSession session in open) session.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            GameServerSession session;
            lock (_gate)
            {
                if (_disposed)
                {
                    client.Dispose();
                    return;
                }
                session = new GameServerSession(++_nextSessionId, client, MaxBodyLength, OnFrame, OnEnded);
                _sessions.Add(session);
                _sessionsOpened++;
                Monitor.PulseAll(_gate);
            }
            _ = session.RunAsync();
        }
    }

    private Task OnFrame(GameServerSession session, int frameType, byte[] body)
    {
        var frame = new ReceivedFrame(session.Id, frameType, body);
        lock (_gate)
        {
            _received.Add(frame);
            Monitor.PulseAll(_gate);
        }
        FrameReceived?.Invoke(frame);
        return Echo && frameType != KeepAliveType ? EchoAsync(session, frameType, body) : Task.CompletedTask;
    }

    private static async Task EchoAsync(GameServerSession session, int frameType, byte[] body)
    {
        try
        {
            await session.SendFrameAsync(frameType, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away; its session ends on its own.
        }
    }

    private void OnEnded(GameServerSession session)
    {
        lock (_gate)
        {
            _sessions.Remove(session);
            Monitor.PulseAll(_gate);
        }
    }

    private Task ForEachSession(Func<GameServerSession, Task> action) => Task.WhenAll(Sessions.Select(action));

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!condition())
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _disposed) return condition();
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }
}
