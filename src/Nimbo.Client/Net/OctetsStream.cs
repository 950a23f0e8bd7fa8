using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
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

    public OctetsStream marshal_bool(bool b) => Put(b ? (byte)1 : (byte)0);

    [ScriptHidden]
    public OctetsStream Marshal(byte x) => Put(x);

    [ScriptHidden]
    public OctetsStream Marshal(sbyte x) => Put((byte)x);

    /// <summary>The low 8 bits of <paramref name="x"/>.</summary>
    public OctetsStream marshal_byte(int x) => Put((byte)x);

    [ScriptHidden]
    public OctetsStream Marshal(ushort x)
    {
        BinaryPrimitives.WriteUInt16BigEndian(Data.AppendSpan(2), x);
        return this;
    }

    public OctetsStream marshal_short(short x) => Marshal((ushort)x);

    [ScriptHidden]
    public OctetsStream Marshal(uint x)
    {
        BinaryPrimitives.WriteUInt32BigEndian(Data.AppendSpan(4), x);
        return this;
    }

    public OctetsStream marshal_int(int x) => Marshal((uint)x);

    /// <summary>A script number: 8 bytes, IEEE 754 double.</summary>
    [ScriptOverloadOrder(0)]
    public OctetsStream Marshal(double x)
    {
        BinaryPrimitives.WriteDoubleBigEndian(Data.AppendSpan(8), x);
        return this;
    }

    [ScriptOverloadOrder(1)]
    public OctetsStream Marshal(ulong x)
    {
        BinaryPrimitives.WriteUInt64BigEndian(Data.AppendSpan(8), x);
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

    public OctetsStream marshal_long(long x) => Marshal((ulong)x);

    public OctetsStream marshal_float(float x)
    {
        BinaryPrimitives.WriteSingleBigEndian(Data.AppendSpan(4), x);
        return this;
    }

    /// <summary>Compact length of <paramref name="octets"/>' count, then its valid bytes.</summary>
    public OctetsStream marshal_octets(Octets octets)
    {
        ArgumentNullException.ThrowIfNull(octets);
        compact_uint32((uint)octets.Count);
        Data.Append(octets.AsSpan());
        return this;
    }

    /// <summary>The UTF-8 bytes of <paramref name="text"/> behind their compact length.</summary>
    public OctetsStream marshal_string(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Marshal(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The compact length: up to 0x7F one byte; below 0x4000 two bytes with 0x8000 set; up to
    /// 0x1FFFFFFF four bytes with 0xC0000000 set; above that 0xE0 and four bytes.
    /// </summary>
    public OctetsStream compact_uint32(uint n)
    {
        if (n <= 0x7F) return Put((byte)n);
        if (n < 0x4000) return Marshal((ushort)(n | 0x8000));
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
    public bool unmarshal_bool() => Take(1)[0] == 1;

    public byte UnmarshalByte() => Take(1)[0];

    public int unmarshal_byte() => Take(1)[0];

    public sbyte UnmarshalSbyte() => (sbyte)Take(1)[0];

    public ushort UnmarshalUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public short unmarshal_short() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public uint UnmarshalUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public int unmarshal_int() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public ulong UnmarshalUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));

    public long unmarshal_long() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public float unmarshal_float() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double UnmarshalDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>A compact length (see <see cref="compact_uint32"/>); the marker byte decides its width.</summary>
    public uint uncompact_uint32()
    {
        if (_position == Data.Count) throw new MarshalException();
        switch (Data.Array[_position] >> 5)
        {
            case 0:
            case 1:
            case 2:
            case 3:
                return Take(1)[0];
            case 4:
            case 5:
                return UnmarshalUshort() & 0x7FFFu;
            case 6:
                return UnmarshalUint() & 0x3FFFFFFFu;
            default:
                if (Data.Count - _position < 5) throw new MarshalException();
                _position++;
                return UnmarshalUint();
        }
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
        Data.Append(b);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int width)
    {
        if (Data.Count - _position < width) throw new MarshalException();
        var span = new ReadOnlySpan<byte>(Data.Array, _position, width);
        _position += width;
        return span;
    }

    /// <summary>The length is consumed before the bytes are checked; nothing of the announced size is allocated first.</summary>
    private ReadOnlySpan<byte> TakeCounted()
    {
        uint length = uncompact_uint32();
        if ((ulong)length > (ulong)(Data.Count - _position)) throw new MarshalException();
        return Take((int)length);
    }
}
