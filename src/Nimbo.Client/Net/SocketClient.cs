using System.Globalization;
using System.Net.Sockets;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The one TCP connection to the game server. Connects asynchronously, reads on I/O threads, cuts the
/// received bytes into frames and hands the connect event (101), every frame (104) and exactly one
/// close event (102 with a <see cref="ConnectStopType"/> reason) to its event sink, in arrival order.
/// Writes the frames it is given unchanged, one at a time in the order given, so frames from several
/// threads never interleave on the wire. A client serves one connection: once closed it stays closed.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Size of one read.</summary>
    internal const int MAX_READ = 8192;

    internal const int TimeoutMilliseconds = 3000;

    private readonly ISocketEventSink sink;
    private readonly FrameReassembler memStream;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private readonly object mLockForClose = new();
    private readonly object sendLock = new();
    private readonly Queue<byte[]> pendingWrites = new();
    private TcpClient? client;
    private NetworkStream? outStream;
    private Task? tcpAsync;
    private bool isClosed;
    private bool writing;
    private readonly int timeout;

    public SocketClient() : this(NetworkManager.EventSink, FrameReassembler.DefaultMaxBodyLength) { }

    internal SocketClient(ISocketEventSink sink, int maxBodyLength = FrameReassembler.DefaultMaxBodyLength, int timeoutMilliseconds = TimeoutMilliseconds)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMilliseconds);
        timeout = timeoutMilliseconds;
        memStream = new FrameReassembler(maxBodyLength);
    }

    /// <summary>The first close has happened.</summary>
    internal bool IsClosed
    {
        get { lock (mLockForClose) return isClosed; }
    }

    /// <summary>The pending connect, for tests that wait on it.</summary>
    internal Task? ConnectTask => tcpAsync;

    /// <summary>Connects to the address and port the scripts set in <see cref="AppConst"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Writes a whole frame, header included, as given.</summary>
    public void SendProtocol(byte[] bytes) => WriteProtocol(bytes);

    /// <summary>Closes with <see cref="ConnectStopType.SELF_STOP"/>.</summary>
    public void StopConnect() => Close(ConnectStopType.SELF_STOP);

    public bool IsTcpConnected()
    {
        TcpClient? tcp;
        lock (mLockForClose) tcp = client;
        return tcp is not null && tcp.Connected;
    }

    /// <summary>
    /// Starts the asynchronous connect. A client that already has a connection keeps it and logs the
    /// error; a closed client never connects again (the manager has replaced it by then).
    /// </summary>
    internal void ConnectServer(string host, int port)
    {
        TcpClient tcp;
        lock (mLockForClose)
        {
            if (isClosed)
            {
                VT_Debug.LogWarning("SendConnect on a closed SocketClient is ignored: connect the current client");
                return;
            }
            if (client is not null)
            {
                VT_Debug.LogError("建立连接时发现 client 不为空，难道使用了旧的SocketClient吗？");
                return;
            }
            tcp = new TcpClient { SendTimeout = timeout, ReceiveTimeout = timeout, NoDelay = true };
            client = tcp;
        }
        VT_Debug.Log("to link the TCP , host = " + host + " , port = " + port.ToString(CultureInfo.InvariantCulture));
        try
        {
            Task connect = tcp.ConnectAsync(host, port);
            tcpAsync = connect;
            connect.ContinueWith(OnConnect, tcp, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            VT_Debug.LogWarning("execption when TcpClient.BeginConnect, e = " + e.Message);
            if (tcp.Connected) VT_Debug.LogError("不可能的情况，ConnectServer Error but Linked");
            OnDisconnected(ConnectStopType.EXCEPTION);
        }
    }

    /// <summary>Appends received bytes and hands over every complete frame; a frame that can never be cut closes the connection.</summary>
    internal void OnReceiveOctets(byte[] bytes, int length)
    {
        if (memStream.Append(bytes.AsSpan(0, length), OnFrame)) return;
        FrameHeader bad = memStream.BadHeader!.Value;
        VT_Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"A frame of type {bad.FrameType} announces a body of {bad.BodyLength} bytes (the bound is {memStream.MaxBodyLength}): closing the connection"));
        OnDisconnected(ConnectStopType.EXCEPTION);
    }

    private void OnFrame(OctetsStream frame, FrameHeader header)
    {
        if (IsClosed) return;
        VT_Debug.LogWarning("收到协议，等待解析。协议类型：" + header.FrameType.ToString(CultureInfo.InvariantCulture));
        sink.AddEvent(Protocal.Message, this, frame);
    }

    private void OnConnect(Task connect, object? state)
    {
        var tcp = (TcpClient)state!;
        try
        {
            connect.GetAwaiter().GetResult();
            NetworkStream stream = tcp.GetStream();
            var value = new ByteBuffer();
            value.WriteShort(Protocal.Connect);
            // The connect event goes first, before any frame the first read may cut, and under the close
            // lock, so a racing close queues its event after it (close lock, then the sink's lock).
            lock (mLockForClose)
            {
                if (isClosed) return;
                outStream = stream;
                sink.AddEvent(Protocal.Connect, this, value);
            }
            _ = ReadLoop(stream);
        }
        catch (Exception e)
        {
            if (IsClosed) return;
            VT_Debug.LogError("Connect Failed , e = " + e.Message);
            if (tcp.Connected) VT_Debug.LogError("不可能的情况，BeginRead Error but Linked");
            OnDisconnected(ConnectStopType.EXCEPTION);
        }
    }

    private async Task ReadLoop(NetworkStream stream)
    {
        while (true)
        {
            int bytesRead;
            try
            {
                bytesRead = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (IsClosed) return;
                VT_Debug.LogWarning(" tcp OnRead , really Exception = " + e.Message);
                if (IsTcpConnected()) VT_Debug.LogError("不可能的情况，OnRead Error but Linked");
                OnDisconnected(ConnectStopType.EXCEPTION);
                return;
            }
            if (IsClosed) return;
            if (bytesRead < 1)
            {
                VT_Debug.LogError(" tcp OnRead , bytesRead < 1 , 服务器T我 ");
                OnDisconnected(ConnectStopType.KICKED);
                return;
            }
            try
            {
                OnReceiveOctets(byteBuffer, bytesRead);
            }
            catch (Exception e)
            {
                if (IsClosed) return;
                VT_Debug.LogWarning(" tcp OnRead , really Exception = " + e.Message);
                OnDisconnected(ConnectStopType.EXCEPTION);
                return;
            }
            if (IsClosed) return;
        }
    }

    private void WriteProtocol(byte[] bytes)
    {
        NetworkStream? stream;
        lock (sendLock)
        {
            TcpClient? tcp;
            lock (mLockForClose)
            {
                tcp = client;
                stream = outStream;
            }
            if (bytes is null || tcp is null || stream is null || !tcp.Connected)
            {
                VT_Debug.LogWarning("client.connected----->>false");
                return;
            }
            VT_Debug.LogFormat("NetworkStream发送了协议数据，协议长度为：{0}", bytes.Length);
            pendingWrites.Enqueue(bytes);
            if (writing) return;
            writing = true;
        }
        _ = WriteLoop(stream);
    }

    /// <summary>Writes the queued frames one after the other until the queue is empty.</summary>
    private async Task WriteLoop(NetworkStream stream)
    {
        while (true)
        {
            byte[]? next;
            lock (sendLock)
            {
                if (!pendingWrites.TryDequeue(out next))
                {
                    writing = false;
                    return;
                }
            }
            ValueTask write;
            try
            {
                write = stream.WriteAsync(next);
            }
            catch (Exception e)
            {
                FailWrite("WriteProtocol--->>>", e);
                return;
            }
            try
            {
                await write.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                FailWrite("OnWrite--->>>", e);
                return;
            }
        }
    }

    private void FailWrite(string prefix, Exception e)
    {
        lock (sendLock)
        {
            pendingWrites.Clear();
            writing = false;
        }
        if (IsClosed) return;
        VT_Debug.LogError(prefix + e.Message);
        OnDisconnected(ConnectStopType.EXCEPTION);
    }

    private void OnDisconnected(int reason)
    {
        VT_Debug.LogWarning("OnDisconnected, tcp.connected = " + (IsTcpConnected() ? "True" : "False"));
        Close(reason);
    }

    /// <summary>The first close wins: it closes the connection and hands over event 102 with its reason; later ones only log.</summary>
    private void Close(int reason)
    {
        VT_Debug.LogWarning("      SocketClient.Close       ");
        TcpClient? tcp;
        lock (mLockForClose)
        {
            if (isClosed) return;
            isClosed = true;
            tcp = client;
            client = null;
            outStream = null;
        }
        if (tcp is not null) tcp.Close();
        else VT_Debug.LogError("在关闭时发现client已经为null");
        var value = new ByteBuffer();
        value.WriteShort((ushort)reason);
        sink.AddEvent(Protocal.Exception, this, value);
    }
}
