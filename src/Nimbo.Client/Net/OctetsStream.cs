using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The field codec of the game protocol over an <see cref="Octets"/>: big-endian integers and
/// floating-point values, compact length prefixes for byte strings and texts, and read transactions.
/// Writers append at <c>Data.Count</c> and never move <see cref="Position"/>; readers read at
/// <see cref="Position"/> and advance it. A read past the data raises <see cref="MarshalException"/>:
/// fixed-width reads leave <see cref="Position"/> unchanged, byte-string reads keep their length
/// consumed. Not thread-safe.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public sealed class OctetsStream
{
    /// <summary>Consumed bytes from which <see cref="Commit"/> discards the consumed front.</summary>
    public const int Maxspare = 16384;

    private int _position;
    private int _tranpos;

    public OctetsStream() => Data = new Octets();

    public OctetsStream(int size) => Data = new Octets(size);

    /// <summary>Shares <paramref name="octets"/>.</summary>
    public OctetsStream(Octets octets) => Data = octets ?? throw new ArgumentNullException(nameof(octets));

    /// <summary>Adopts <paramref name="bytes"/> without copying; the first <paramref name="length"/> bytes are the data.</summary>
    public OctetsStream(byte[] bytes, int length) => Data = Octets.Wrap(bytes, length);

    [ScriptReadOnly]
    public Octets Data { get; }

    /// <summary>The read cursor, 0 to <c>Data.Count</c>.</summary>
    [ScriptReadOnly]
    public int Position
    {
        get => _position;
        set
        {
            if ((uint)value > (uint)Data.Count) throw new ArgumentOutOfRangeException(nameof(value), "The position must lie within the data.");
            _position = value;
        }
    }

    /// <summary>Unread bytes.</summary>
    public int Remaining => Data.Count - _position;

    /// <summary>Everything has been read.</summary>
    public bool Eos => _position == Data.Count;

    public int getSize() => Data.Count;

    // Writers

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_bool(bool b) => Put(b ? (byte)1 : (byte)0);

    [ScriptHidden]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(byte x) => Put(x);

    [ScriptHidden]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(sbyte x) => Put((byte)x);

    /// <summary>The low 8 bits of <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_byte(int x) => Put((byte)x);

    [ScriptHidden]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(ushort x)
    {
        Data.AppendBigEndian(x, 2);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_short(short x) => Marshal((ushort)x);

    [ScriptHidden]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(uint x)
    {
        Data.AppendBigEndian(x, 4);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_int(int x) => Marshal((uint)x);

    /// <summary>A script number: 8 bytes, IEEE 754 double.</summary>
    [ScriptOverloadOrder(0)]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(double x) => Marshal(BitConverter.DoubleToUInt64Bits(x));

    [ScriptOverloadOrder(1)]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream Marshal(ulong x)
    {
        Data.AppendBigEndian(x, 8);
        return this;
    }

    /// <summary>Compact length of the array's length, then the bytes.</summary>
    [ScriptOverloadOrder(2)]
    public OctetsStream Marshal(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        compact_uint32((uint)bytes.Length);
        Data.Append(bytes.AsSpan());
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_long(long x) => Marshal((ulong)x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream marshal_float(float x) => Marshal(BitConverter.SingleToUInt32Bits(x));

    /// <summary>Compact length of <paramref name="octets"/>' count, then its valid bytes.</summary>
    public OctetsStream marshal_octets(Octets octets)
    {
        ArgumentNullException.ThrowIfNull(octets);
        // Taken before the length is written: the octets may be this stream's own data.
        ReadOnlySpan<byte> bytes = octets.AsSpan();
        compact_uint32((uint)bytes.Length);
        Data.Append(bytes);
        return this;
    }

    /// <summary>The UTF-8 bytes of <paramref name="text"/> behind their compact length.</summary>
    public OctetsStream marshal_string(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Encoding.UTF8.GetByteCount(text);
        compact_uint32((uint)count);
        Encoding.UTF8.GetBytes(text, Data.AppendSpan(count));
        return this;
    }

    /// <summary>
    /// The compact length: up to 0x7F one byte; below 0x4000 two bytes with 0x8000 set; up to
    /// 0x1FFFFFFF four bytes with 0xC0000000 set; above that 0xE0 and four bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public OctetsStream compact_uint32(uint n)
    {
        if (n <= 0x7F) return Put((byte)n);
        if (n < 0x4000) return Marshal((ushort)(n | 0x8000));
        return CompactWide(n);
    }

    private OctetsStream CompactWide(uint n)
    {
        if (n <= 0x1FFFFFFF) return Marshal(n | 0xC0000000);
        Put(0xE0);
        return Marshal(n);
    }

    /// <summary>Overwrites the 4 bytes at <paramref name="pos"/> with <paramref name="number"/>, big-endian; <c>Data.Count</c> stays.</summary>
    public OctetsStream replace_int(int number, int pos)
    {
        if (pos < 0 || pos > Data.Count - 4) throw new ArgumentOutOfRangeException(nameof(pos), "replace_int needs 4 valid bytes at the position.");
        BinaryPrimitives.WriteInt32BigEndian(Data.Array.AsSpan(pos, 4), number);
        return this;
    }

    // Readers

    /// <summary>True only for the byte 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool unmarshal_bool() => Take(1) == 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte UnmarshalByte() => Take(1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int unmarshal_byte() => Take(1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public sbyte UnmarshalSbyte() => (sbyte)Take(1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort UnmarshalUshort() => ReadBig16(ref Take(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short unmarshal_short() => (short)ReadBig16(ref Take(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint UnmarshalUint() => ReadBig32(ref Take(4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int unmarshal_int() => (int)ReadBig32(ref Take(4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong UnmarshalUlong() => ReadBig64(ref Take(8));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long unmarshal_long() => (long)ReadBig64(ref Take(8));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float unmarshal_float() => BitConverter.UInt32BitsToSingle(ReadBig32(ref Take(4)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double UnmarshalDouble() => BitConverter.UInt64BitsToDouble(ReadBig64(ref Take(8)));

    /// <summary>A compact length (see <see cref="compact_uint32"/>); the marker byte decides its width.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint uncompact_uint32()
    {
        Octets data = Data;
        int position = _position;
        if (position >= data.Count) ThrowMarshal();
        byte marker = data.Array[position];
        if (marker < 0x80)
        {
            _position = position + 1;
            return marker;
        }
        if (marker < 0xC0) return UnmarshalUshort() & 0x7FFFu;
        return UncompactWide(marker);
    }

    private uint UncompactWide(byte marker)
    {
        if (marker < 0xE0) return UnmarshalUint() & 0x3FFFFFFFu;
        if (Data.Count - _position < 5) ThrowMarshal();
        _position++;
        return UnmarshalUint();
    }

    /// <summary>A compact length n, then a copy of the n bytes.</summary>
    public Octets unmarshal_octets()
    {
        ReadOnlySpan<byte> bytes = TakeCounted();
        var octets = new Octets(bytes.Length);
        octets.Append(bytes);
        return octets;
    }

    public byte[] UnmarshalBytes() => TakeCounted().ToArray();

    /// <summary>A compact length n, then n bytes decoded as UTF-8.</summary>
    public string unmarshal_string() => Encoding.UTF8.GetString(TakeCounted());

    // Transactions

    /// <summary>Saves <see cref="Position"/> for <see cref="Rollback"/>.</summary>
    public OctetsStream Begin()
    {
        _tranpos = _position;
        return this;
    }

    public OctetsStream Rollback()
    {
        _position = Math.Min(_tranpos, Data.Count);
        return this;
    }

    /// <summary>Keeps the position; once 16384 bytes or more are consumed it erases them and the position becomes 0.</summary>
    public OctetsStream Commit()
    {
        if (_position >= Maxspare)
        {
            Data.Erase(0, _position);
            _position = 0;
        }
        return this;
    }

    // Diagnostics

    /// <summary>The decimal value of every byte, each followed by " ,".</summary>
    public static string GetStringFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = new StringBuilder(bytes.Length * 5);
        foreach (byte b in bytes) text.Append(b.ToString(CultureInfo.InvariantCulture)).Append(" ,");
        return text.ToString();
    }

    /// <summary>Logs the valid bytes of <see cref="Data"/> at error level.</summary>
    public void LogSelf() => VT_Debug.LogError(GetStringFromBytes(Data.GetBytes()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private OctetsStream Put(byte b)
    {
        Data.AppendBigEndian(b, 1);
        return this;
    }

    /// <summary>
    /// The first of the next <paramref name="width"/> (1 to 8) bytes, which are consumed; throws with the
    /// position unchanged when fewer remain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Take(int width)
    {
        Octets data = Data;
        int position = _position;
        int end = position + width;
        if (end > data.Count) ThrowMarshal();
        _position = end;
        // Indexing the last byte checks that the whole range lies in the storage, even if the count does
        // not fit it (a buffer changed by another thread meanwhile).
        return ref Unsafe.Subtract(ref data.Array[end - 1], width - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort ReadBig16(ref byte first)
    {
        ushort value = Unsafe.ReadUnaligned<ushort>(ref first);
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadBig32(ref byte first)
    {
        uint value = Unsafe.ReadUnaligned<uint>(ref first);
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadBig64(ref byte first)
    {
        ulong value = Unsafe.ReadUnaligned<ulong>(ref first);
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    }

    /// <summary>Out of line, so the readers stay small enough to inline; the JIT sees that it does not return.</summary>
    [DoesNotReturn]
    private static void ThrowMarshal() => throw new MarshalException();

    /// <summary>The length is consumed before the bytes are checked; nothing of the announced size is allocated first.</summary>
    private ReadOnlySpan<byte> TakeCounted()
    {
        uint length = uncompact_uint32();
        if (length > (long)Data.Count - _position) ThrowMarshal();
        int start = _position;
        _position = start + (int)length;
        return new ReadOnlySpan<byte>(Data.Array, start, (int)length);
    }
}
