namespace Tessarin;

/// <summary>
/// Collects received bytes and cuts them into whole frames (header included), in arrival order, however
/// the bytes were split. Only the unfinished tail is kept between calls. A header announcing a negative
/// body length, or one above <see cref="MaxBodyLength"/>, stops the cutting for good: such a frame can
/// never complete. The bound is checked before the header size is added. One user at a time.
/// </summary>
internal sealed class FrameReassembler
{
    /// <summary>Largest body accepted from the server: 16 MiB.</summary>
    internal const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    private const int InitialCapacity = 8192;
    private const int KeptCapacity = 64 * 1024;

    private byte[] _buffer = new byte[InitialCapacity];
    private int _start;
    private int _end;

    public FrameReassembler(int maxBodyLength = DefaultMaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        MaxBodyLength = maxBodyLength;
    }

    public int MaxBodyLength { get; }

    /// <summary>Bytes of an unfinished frame waiting for the rest.</summary>
    public int Buffered => _end - _start;

    /// <summary>The header that stopped the cutting, if any.</summary>
    public FrameHeader? BadHeader { get; private set; }

    /// <summary>
    /// Appends <paramref name="bytes"/> and hands every complete frame to <paramref name="onFrame"/> as a
    /// stream over its own array, positioned at its header. Returns false once a bad header was met
    /// (frames before it in the same bytes are handed over first); nothing is cut after that.
    /// </summary>
    public bool Append(ReadOnlySpan<byte> bytes, Action<OctetsStream, FrameHeader> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        if (BadHeader is not null) return false;
        MakeRoom(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_end));
        _end += bytes.Length;

        while (_end - _start >= FrameHeader.Size)
        {
            FrameHeader header = FrameHeader.Read(_buffer.AsSpan(_start, FrameHeader.Size));
            if (header.BodyLength < 0 || header.BodyLength > MaxBodyLength)
            {
                BadHeader = header;
                _start = _end = 0;
                return false;
            }
            int frameLength = header.BodyLength + FrameHeader.Size;
            if (_end - _start < frameLength) break;
            byte[] frame = _buffer.AsSpan(_start, frameLength).ToArray();
            _start += frameLength;
            onFrame(new OctetsStream(frame, frameLength), header);
        }

        if (_start == _end)
        {
            _start = _end = 0;
            if (_buffer.Length > KeptCapacity) _buffer = new byte[InitialCapacity];
        }
        return true;
    }

    private void MakeRoom(int incoming)
    {
        if (_buffer.Length - _end >= incoming) return;
        int pending = _end - _start;
        int needed = checked(pending + incoming);
        if (needed <= _buffer.Length)
        {
            _buffer.AsSpan(_start, pending).CopyTo(_buffer);
        }
        else
        {
            int capacity = _buffer.Length;
            while (capacity < needed) capacity = capacity > Array.MaxLength / 2 ? Array.MaxLength : capacity * 2;
            var grown = new byte[capacity];
            _buffer.AsSpan(_start, pending).CopyTo(grown);
            _buffer = grown;
        }
        _start = 0;
        _end = pending;
    }
}
