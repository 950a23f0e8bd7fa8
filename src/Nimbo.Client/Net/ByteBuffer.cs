using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// A byte buffer made either for writing or for reading bytes. Integers are little-endian; floats and
/// doubles big-endian; texts carry a 16-bit and byte strings a 32-bit little-endian length. Reading a
/// writing buffer, writing a reading one, or using a closed one throws <see cref="InvalidOperationException"/>;
/// reading past the end throws <see cref="EndOfStreamException"/> and consumes nothing of the value that
/// did not fit. Not thread-safe. Carries the 16-bit value of the socket's connect and close events.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public sealed class ByteBuffer
{
    private const int InitialCapacity = 64;

    private enum Mode { Writing, Reading, Closed }

    private Mode _mode;
    // Writing: the storage and the bytes written into it; empty on a buffer not open for writing, so that
    // every write takes the one out-of-line path that checks the mode.
    private byte[] _writeBuffer = [];
    private int _length;
    // Reading: a copy of the data and the read position; empty on a buffer not open for reading.
    private byte[] _readBuffer = [];
    private int _position;

    /// <summary>A buffer for writing.</summary>
    public ByteBuffer() => _mode = Mode.Writing;

    /// <summary>A buffer for reading <paramref name="data"/> (its own copy); with null, a buffer for writing.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _mode = Mode.Writing;
            return;
        }
        _readBuffer = (byte[])data.Clone();
        _mode = Mode.Reading;
    }

    public void Close()
    {
        _mode = Mode.Closed;
        if (_writeBuffer.Length > 0) ArrayPool<byte>.Shared.Return(_writeBuffer);
        _writeBuffer = [];
        _readBuffer = [];
        _length = 0;
        _position = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte v) => Put(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteShort(ushort v) => Put(BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt(int v) => Put(BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLong(long v) => Put(BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloat(float v)
    {
        uint bits = BitConverter.SingleToUInt32Bits(v);
        Put(BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(bits) : bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDouble(double v)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(v);
        Put(BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(bits) : bits);
    }

    /// <summary>The UTF-8 bytes behind a 16-bit length; a text of more than 65,535 bytes is refused (its length would not fit).</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > ushort.MaxValue) throw new ArgumentException("A text of more than 65535 UTF-8 bytes does not fit its 16-bit length.", nameof(v));
        Span<byte> target = AppendSpan(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(target, (ushort)count);
        Encoding.UTF8.GetBytes(v, target[2..]);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Span<byte> target = AppendSpan(checked(4 + v.Length));
        BinaryPrimitives.WriteInt32LittleEndian(target, v.Length);
        v.CopyTo(target[4..]);
    }

    /// <summary>A script byte string, as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte() => Take(1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort ReadShort()
    {
        ushort v = Unsafe.ReadUnaligned<ushort>(ref Take(2));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt()
    {
        int v = Unsafe.ReadUnaligned<int>(ref Take(4));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadLong()
    {
        long v = Unsafe.ReadUnaligned<long>(ref Take(8));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat()
    {
        uint bits = Unsafe.ReadUnaligned<uint>(ref Take(4));
        return BitConverter.UInt32BitsToSingle(BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(bits) : bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadDouble()
    {
        ulong bits = Unsafe.ReadUnaligned<ulong>(ref Take(8));
        return BitConverter.UInt64BitsToDouble(BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(bits) : bits);
    }

    /// <summary>A 16-bit length, then that many bytes as UTF-8; the length stays consumed when the bytes are missing.</summary>
    public string ReadString() => Encoding.UTF8.GetString(TakeSpan(ReadShort()));

    /// <summary>A 32-bit length, then that many bytes; the length stays consumed when the bytes are missing.</summary>
    public byte[] ReadBytes() => TakeSpan(ReadInt()).ToArray();

    /// <summary>A script byte string, as <see cref="ReadBytes"/>.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of everything written.</summary>
    public byte[] ToBytes()
    {
        CheckWriting();
        return _writeBuffer.AsSpan(0, _length).ToArray();
    }

    /// <summary>Nothing is buffered apart from the bytes; fails, as the other writers do, on a buffer not open for writing.</summary>
    public void Flush() => CheckWriting();

    /// <summary>
    /// Appends <paramref name="raw"/> as it lies in memory (already in its byte order). Growing is out of
    /// line and writes there too, so the writers stay small enough to inline.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put<T>(T raw) where T : unmanaged
    {
        byte[] storage = _writeBuffer;
        int start = _length;
        int end = start + Unsafe.SizeOf<T>();
        if ((uint)end > (uint)storage.Length)
        {
            GrowAndPut(raw);
            return;
        }
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(storage), (nint)(uint)start), raw);
        _length = end;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowAndPut<T>(T raw) where T : unmanaged
    {
        GrowFor(Unsafe.SizeOf<T>());
        Put(raw);
    }

    private Span<byte> AppendSpan(int count)
    {
        int start = _length;
        byte[] storage = _writeBuffer;
        if (storage.Length - start < count) storage = GrowFor(count);
        _length = start + count;
        return storage.AsSpan(start, count);
    }

    /// <summary>Storage for <paramref name="count"/> more bytes; throws on a buffer not open for writing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private byte[] GrowFor(int count)
    {
        CheckWriting();
        long needed = (long)_length + count;
        if (needed > Array.MaxLength) throw new OutOfMemoryException("A ByteBuffer cannot hold more than " + Array.MaxLength.ToString(CultureInfo.InvariantCulture) + " bytes.");
        long capacity = Math.Max(InitialCapacity, (long)_writeBuffer.Length * 2);
        // The storage never leaves the buffer (ToBytes copies), so it comes from the shared pool and goes back
        // when outgrown or closed; only the bytes written are ever read, so it need not be cleared.
        byte[] grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(capacity, needed), Array.MaxLength));
        byte[] old = _writeBuffer;
        old.AsSpan(0, _length).CopyTo(grown);
        _writeBuffer = grown;
        if (old.Length > 0) ArrayPool<byte>.Shared.Return(old);
        return grown;
    }

    /// <summary>The first of the next <paramref name="count"/> (1 to 8) bytes, consumed; nothing is consumed when fewer are left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Take(int count)
    {
        byte[] data = _readBuffer;
        int start = _position;
        int end = start + count;
        if ((uint)end > (uint)data.Length) ThrowCannotRead(count);
        _position = end;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), (nint)(uint)start);
    }

    private ReadOnlySpan<byte> TakeSpan(int count)
    {
        byte[] data = _readBuffer;
        int start = _position;
        if (count < 0 || count > data.Length - start) ThrowCannotRead(count);
        _position = start + count;
        return new ReadOnlySpan<byte>(data, start, count);
    }

    private void CheckWriting()
    {
        if (_mode != Mode.Writing) ThrowNotOpen("writing");
    }

    [DoesNotReturn]
    private void ThrowCannotRead(int count)
    {
        if (_mode != Mode.Reading) ThrowNotOpen("reading");
        int left = _readBuffer.Length - _position;
        throw new EndOfStreamException("The ByteBuffer holds " + left.ToString(CultureInfo.InvariantCulture) + " more bytes, not " + count.ToString(CultureInfo.InvariantCulture) + ".");
    }

    [DoesNotReturn]
    private static void ThrowNotOpen(string use) => throw new InvalidOperationException("This ByteBuffer is not open for " + use + ".");
}
