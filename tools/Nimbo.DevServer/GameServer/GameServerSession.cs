using System.Buffers.Binary;
using System.Net.Sockets;

namespace Nimbo.Dev;

/// <summary>
/// One client connection of the <see cref="GameServer"/>: reads frames (8-byte big-endian header:
/// int32 type, int32 body length without the header; then the body), reports each one, and writes
/// frames and raw bytes one write at a time. A header with a negative or oversized body length ends
/// the session.
/// </summary>
public sealed class GameServerSession : IDisposable
{
    private const int HeaderSize = 8;

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly Func<GameServerSession, int, byte[], Task> _onFrame;
    private readonly Action<GameServerSession> _onEnded;
    private readonly int _maxBodyLength;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private int _ended;

    internal GameServerSession(int id, TcpClient client, int maxBodyLength, Func<GameServerSession, int, byte[], Task> onFrame, Action<GameServerSession> onEnded)
    {
        Id = id;
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _maxBodyLength = maxBodyLength;
        _onFrame = onFrame;
        _onEnded = onEnded;
    }

    public int Id { get; }

    /// <summary>The session has ended: the client closed, a write failed, or the server closed it.</summary>
    public bool HasEnded => Volatile.Read(ref _ended) != 0;

    /// <summary>Why the session ended, or null while it runs.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Sends one frame: header and body.</summary>
    public Task SendFrameAsync(int frameType, ReadOnlyMemory<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frameType);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), body.Length);
        body.Span.CopyTo(frame.AsSpan(HeaderSize));
        return SendRawAsync(frame);
    }

    /// <summary>Sends bytes as they are (split frames, malformed headers).</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            await _stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Sends the notice frame, then closes the connection gracefully (the client reads the end of the stream).</summary>
    public async Task KickAsync(int noticeType, ReadOnlyMemory<byte> noticeBody)
    {
        await SendFrameAsync(noticeType, noticeBody).ConfigureAwait(false);
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            _client.Client.Shutdown(SocketShutdown.Send);
        }
        finally
        {
            _writeGate.Release();
        }
        End("kicked");
    }

    /// <summary>Closes the connection at once.</summary>
    public void Dispose() => End("closed by the server");

    internal async Task RunAsync()
    {
        var pending = new byte[64 * 1024];
        int count = 0;
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int read = await _stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    End("the client closed the connection");
                    return;
                }
                if (pending.Length - count < read) Array.Resize(ref pending, Math.Max(pending.Length * 2, count + read));
                chunk.AsSpan(0, read).CopyTo(pending.AsSpan(count));
                count += read;

                int start = 0;
                while (count - start >= HeaderSize)
                {
                    int frameType = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(start));
                    int bodyLength = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(start + 4));
                    if (bodyLength < 0 || bodyLength > _maxBodyLength)
                    {
                        End("the client sent a frame announcing " + bodyLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " body bytes");
                        return;
                    }
                    if (count - start - HeaderSize < bodyLength) break;
                    byte[] body = pending.AsSpan(start + HeaderSize, bodyLength).ToArray();
                    start += HeaderSize + bodyLength;
                    // Awaited, so that echoes leave in the order their frames came.
                    await _onFrame(this, frameType, body).ConfigureAwait(false);
                }
                pending.AsSpan(start, count - start).CopyTo(pending);
                count -= start;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            End(HasEnded ? EndReason ?? "ended" : "read failed: " + e.Message);
        }
    }

    private void End(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        EndReason = reason;
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        _client.Close();
        _onEnded(this);
    }
}
