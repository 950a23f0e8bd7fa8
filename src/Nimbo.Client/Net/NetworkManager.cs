using System.Buffers;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager of the game-server connection (registry name "NetworkManager"). It owns the
/// current <see cref="Tessarin.SocketClient"/> and its event queue, and every frame hands the queued
/// events to the scripts through the message "DispatchMessage" (see <see cref="SocketCommand"/>), in
/// arrival order. When a close event is handed over the client is replaced by a fresh, unconnected one
/// and the drain ends for the frame. It also runs the keep-alive thread while a platform SDK screen
/// holds the foreground.
/// <para>
/// The network lock guards the current client and the queues; I/O threads take it to queue an event,
/// the main thread to take one; it is never held while scripts run. Frames from the scripts and from
/// the keep-alive thread are written one after the other by the client, never interleaved.
/// </para>
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class NetworkManager : Manager
{
    private static SocketClient? curSocket;
    private static readonly Dictionary<SocketClient, SocketEventsQueue> eventsQueueDic = new();
    private KeepAliveThread? threadAlive;
    /// <summary>The one "DispatchMessage" of the drain, given each event's body in turn; its receivers do not keep it.</summary>
    private readonly Message _dispatch = new(NotiConst.DISPATCH_MESSAGE);
    private static readonly object mLockObject = new();

    /// <summary>The queues of the current client, as the sink every real client reports to.</summary>
    internal static ISocketEventSink EventSink { get; } = new QueueSink();

    /// <summary>The script functions the events go to; filled in by the script host.</summary>
    internal static INetworkScriptCalls? ScriptCalls { get; set; }

    /// <summary>How the keep-alive thread waits; tests put a scaled or virtual clock here.</summary>
    internal static IKeepAliveClock KeepAliveClock { get; set; } = SystemKeepAliveClock.Instance;

    /// <summary>The current client; logs an error and returns null when there is none.</summary>
    public static SocketClient? SocketClient
    {
        get
        {
            SocketClient? current;
            lock (mLockObject) current = curSocket;
            if (current is null) VT_Debug.LogError("严重错误，没有创建 SocketClient");
            return current;
        }
    }

    /// <summary>The running or finished keep-alive thread until it is ended (tests).</summary>
    internal KeepAliveThread? KeepAlive => threadAlive;

    /// <summary>Connects the current client to <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => SocketClient?.SendConnect();

    /// <summary>Ends the keep-alive thread, then closes the current client (close event 102 with 10203 follows).</summary>
    public void StopConnect()
    {
        EndKeepAliveInThread();
        SocketClient?.StopConnect();
    }

    /// <summary>Sends a whole frame built by the scripts, header included.</summary>
    public void SendProtocol(byte[] bytes) => SocketClient?.SendProtocol(bytes);

    /// <summary>Queues a connect or close event of <paramref name="client"/> if it is the current client.</summary>
    public static void AddEvent(int code, SocketClient client, ByteBuffer value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (mLockObject)
        {
            if (client is null || client != curSocket || !eventsQueueDic.TryGetValue(client, out SocketEventsQueue? queue)) return;
            queue.Enqueue(code, value);
        }
    }

    /// <summary>Queues a received frame of <paramref name="client"/> if it is the current client.</summary>
    public static void AddEvent(int code, SocketClient client, OctetsStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var frame = new OctetsEvent(code, stream);
        lock (mLockObject)
        {
            if (client is null || client != curSocket || !eventsQueueDic.TryGetValue(client, out SocketEventsQueue? queue)) return;
            queue.Enqueue(frame);
        }
    }

    /// <summary>Queues the frames of one read of <paramref name="client"/>, in order, if it is the current client; one take of the lock for all.</summary>
    internal static void AddEvents(int code, SocketClient client, List<OctetsStream> streams)
    {
        ArgumentNullException.ThrowIfNull(streams);
        OctetsEvent[] frames = ArrayPool<OctetsEvent>.Shared.Rent(streams.Count);
        try
        {
            for (int i = 0; i < streams.Count; i++) frames[i] = new OctetsEvent(code, streams[i]);
            lock (mLockObject)
            {
                if (client is null || client != curSocket || !eventsQueueDic.TryGetValue(client, out SocketEventsQueue? queue)) return;
                for (int i = 0; i < streams.Count; i++) queue.Enqueue(frames[i]);
            }
        }
        finally { ArrayPool<OctetsEvent>.Shared.Return(frames, clearArray: true); }
    }

    /// <summary>Starts the keep-alive thread when the current client is connected and no thread is recorded.</summary>
    public void StartKeepAliveInThread()
    {
        SocketClient? current;
        lock (mLockObject) current = curSocket;
        if (current is null || !current.IsTcpConnected())
        {
            VT_Debug.LogError("SDK get the focus , and tcp is not connected, so cant start keepalive thread . But, why goto here when the tcp is not connected ?");
            return;
        }
        if (threadAlive is not null)
        {
            VT_Debug.LogError("When StartKeepAliveInThread, threadAlive is not null, its error ");
            return;
        }
        threadAlive = new KeepAliveThread(SendToCurrent, KeepAliveClock);
        threadAlive.Start();
    }

    /// <summary>Stops the recorded keep-alive thread, if any, and forgets it.</summary>
    public void EndKeepAliveInThread()
    {
        if (threadAlive is null) return;
        threadAlive.Stop();
        threadAlive = null;
    }

    protected override void Awake()
    {
        lock (mLockObject)
        {
            var client = new SocketClient();
            curSocket = client;
            eventsQueueDic.Clear();
            eventsQueueDic[client] = new SocketEventsQueue();
        }
        RunningManager.KeepAliveStart = StartKeepAliveInThread;
        RunningManager.KeepAliveStop = EndKeepAliveInThread;
    }

    protected override void Update() => DrainEvents();

    protected override void OnDestroy()
    {
        EndKeepAliveInThread();
        if (RunningManager.KeepAliveStart?.Target == this) RunningManager.KeepAliveStart = null;
        if (RunningManager.KeepAliveStop?.Target == this) RunningManager.KeepAliveStop = null;
        SocketClient?.StopConnect();
        VT_Debug.Log("~NetworkManager was destroy");
    }

    /// <summary>
    /// Hands the events queued before this call to the scripts, oldest first. A close event replaces the
    /// client and ends the drain; so does a failing dispatch (the event is consumed, the rest wait for
    /// the next frame). Events queued while the scripts run are handed over next frame.
    /// </summary>
    internal void DrainEvents()
    {
        int budget;
        lock (mLockObject)
        {
            if (curSocket is null || !eventsQueueDic.TryGetValue(curSocket, out SocketEventsQueue? queue)) return;
            budget = queue.Count;
        }
        while (budget-- > 0)
        {
            object? body;
            bool closed;
            lock (mLockObject)
            {
                if (curSocket is null || !eventsQueueDic.TryGetValue(curSocket, out SocketEventsQueue? queue) || !queue.TryDequeue(out body)) return;
                closed = body is KeyValuePair<int, ByteBuffer> { Key: Protocal.Exception };
                if (closed) ReInitCurSocketLocked();
            }
            try
            {
                _dispatch.Body = body;
                facade.SendMessageCommand(_dispatch);
            }
            catch (ScriptCallFailedException)
            {
                return;
            }
            catch (Exception e)
            {
                VT_Debug.LogError("DispatchMessage failed: " + e);
                return;
            }
            finally
            {
                _dispatch.Body = null;
            }
            if (closed) return;
        }
    }

    /// <summary>Replaces the current client by a fresh, unconnected one with an empty queue.</summary>
    internal static void ReInitCurSocket()
    {
        lock (mLockObject) ReInitCurSocketLocked();
    }

    /// <summary>Forgets the client and its queues and restores the real clock (tests).</summary>
    internal static void ResetState()
    {
        lock (mLockObject)
        {
            curSocket = null;
            eventsQueueDic.Clear();
        }
        ScriptCalls = null;
        KeepAliveClock = SystemKeepAliveClock.Instance;
    }

    /// <summary>Events still queued for the current client (tests).</summary>
    internal static int PendingEvents
    {
        get
        {
            lock (mLockObject)
                return curSocket is not null && eventsQueueDic.TryGetValue(curSocket, out SocketEventsQueue? queue) ? queue.Count : 0;
        }
    }

    private static void ReInitCurSocketLocked()
    {
        SocketClient? old = curSocket;
        var client = new SocketClient();
        curSocket = client;
        eventsQueueDic[client] = new SocketEventsQueue();
        if (old is not null) eventsQueueDic.Remove(old);
    }

    private static void SendToCurrent(byte[] frame)
    {
        SocketClient? current;
        lock (mLockObject) current = curSocket;
        current?.SendProtocol(frame);
    }

    private sealed class QueueSink : ISocketEventSink
    {
        public void AddEvent(int code, SocketClient client, ByteBuffer value) => NetworkManager.AddEvent(code, client, value);

        public void AddEvent(int code, SocketClient client, OctetsStream stream) => NetworkManager.AddEvent(code, client, stream);

        public void AddEvents(int code, SocketClient client, List<OctetsStream> streams) => NetworkManager.AddEvents(code, client, streams);
    }
}
