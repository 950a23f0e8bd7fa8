using System.Buffers.Binary;

namespace Tessarin;

/// <summary>
/// The 8 bytes in front of every game-server frame: int32 frame type and int32 body length (the
/// header not counted), both big-endian.
/// </summary>
public readonly record struct FrameHeader(int FrameType, int BodyLength)
{
    public const int Size = 8;

    /// <summary>Frame type of the keep-alive frame, which has an empty body.</summary>
    public const int KeepAliveType = 4;

    /// <summary>Decodes the first 8 bytes of <paramref name="bytes"/>.</summary>
    public static FrameHeader Read(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadInt32BigEndian(bytes), BinaryPrimitives.ReadInt32BigEndian(bytes[4..]));

    public void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteInt32BigEndian(bytes, FrameType);
        BinaryPrimitives.WriteInt32BigEndian(bytes[4..], BodyLength);
    }

    /// <summary>A whole frame: the header for <paramref name="body"/>'s length, then the body.</summary>
    public static byte[] Frame(int frameType, ReadOnlySpan<byte> body)
    {
        var frame = new byte[Size + body.Length];
        new FrameHeader(frameType, body.Length).Write(frame);
        body.CopyTo(frame.AsSpan(Size));
        return frame;
    }

    /// <summary>A new copy of the keep-alive frame 00 00 00 04 00 00 00 00.</summary>
    public static byte[] KeepAliveFrame() => Frame(KeepAliveType, ReadOnlySpan<byte>.Empty);
}
