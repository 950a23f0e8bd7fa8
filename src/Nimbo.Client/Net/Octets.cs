using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Globalization;
using Nimbo.Lua;

/// <summary>
/// A growable byte buffer: the storage <see cref="Array"/> and the number of valid bytes at its front,
/// <see cref="Count"/>. Storage is allocated as 128 bytes doubled until it holds the size asked for and
/// only grows, except through <see cref="Compact"/>; an adopted array keeps its own length as capacity.
/// Every changing operation returns this buffer. Indices and sizes outside the valid bytes (or outside a
/// source array) throw <see cref="ArgumentOutOfRangeException"/> and leave the buffer unchanged.
/// Not thread-safe.
/// </summary>
[ScriptExport]
public sealed class Octets
{
    public const int DefaultSize = 128;

    private byte[] _buffer;
    private int _count;

    public Octets() => _buffer = new byte[DefaultSize];

    public Octets(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        _buffer = new byte[Roundup(size)];
    }

    /// <summary>A copy of <paramref name="rhs"/>'s valid bytes.</summary>
    public Octets(Octets rhs) : this(rhs, 0, CheckNotNull(rhs).Count) { }

    /// <summary>A copy of the whole array.</summary>
    public Octets(byte[] bytes) : this(bytes, 0, CheckNotNull(bytes).Length) { }

    /// <summary>A copy of <paramref name="size"/> bytes of <paramref name="bytes"/> from <paramref name="pos"/>.</summary>
    public Octets(byte[] bytes, int pos, int size)
    {
        CheckNotNull(bytes);
        CheckRange(pos, size, bytes.Length);
        _buffer = new byte[Roundup(size)];
        bytes.AsSpan(pos, size).CopyTo(_buffer);
        _count = size;
    }

    /// <summary>A copy of <paramref name="size"/> valid bytes of <paramref name="rhs"/> from <paramref name="pos"/>.</summary>
    public Octets(Octets rhs, int pos, int size)
    {
        CheckNotNull(rhs);
        CheckRange(pos, size, rhs._count);
        _buffer = new byte[Roundup(size)];
        rhs._buffer.AsSpan(pos, size).CopyTo(_buffer);
        _count = size;
    }

    /// <summary>Adopts <paramref name="bytes"/> without copying; the first <paramref name="length"/> bytes are valid.</summary>
    public Octets(byte[] bytes, int length)
    {
        CheckNotNull(bytes);
        if ((uint)length > (uint)bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _buffer = bytes;
        _count = length;
    }

    /// <summary>The storage; its length is the capacity.</summary>
    [ScriptReadOnly]
    public byte[] Array => _buffer;

    /// <summary>Number of valid bytes at the front of <see cref="Array"/>.</summary>
    [ScriptReadOnly]
    public int Count => _count;

    [ScriptReadOnly]
    public int Capacity => _buffer.Length;

    /// <summary>Free room: capacity minus <see cref="Count"/> (not unread data).</summary>
    [ScriptReadOnly]
    public int Remaining => _buffer.Length - _count;

    /// <summary>A new buffer adopting <paramref name="bytes"/> with <see cref="Count"/> = <paramref name="length"/>.</summary>
    public static Octets Wrap(byte[] bytes, int length) => new(bytes, length);

    public static Octets Wrap(byte[] bytes) => new(bytes, CheckNotNull(bytes).Length);

    /// <summary>Grows the storage to the rounded <paramref name="size"/> when the capacity is below it; never shrinks.</summary>
    public Octets Reserve(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size > _buffer.Length)
        {
            var grown = new byte[Roundup(size)];
            _buffer.AsSpan(0, _count).CopyTo(grown);
            _buffer = grown;
        }
        return this;
    }

    /// <summary>Moves the valid bytes into smaller storage when the rounded <see cref="Count"/> is below the capacity.</summary>
    public Octets Compact()
    {
        int size = Roundup(_count);
        if (size < _buffer.Length)
        {
            var smaller = new byte[size];
            _buffer.AsSpan(0, _count).CopyTo(smaller);
            _buffer = smaller;
        }
        return this;
    }

    public Octets Replace(Octets rhs) => Replace(CheckNotNull(rhs)._buffer, 0, rhs._count);

    public Octets Replace(byte[] bytes) => Replace(bytes, 0, CheckNotNull(bytes).Length);

    public Octets Replace(Octets rhs, int pos, int size)
    {
        CheckNotNull(rhs);
        CheckRange(pos, size, rhs._count);
        return Replace(rhs._buffer, pos, size);
    }

    /// <summary>Overwrites the content with <paramref name="size"/> bytes from <paramref name="pos"/>.</summary>
    public Octets Replace(byte[] bytes, int pos, int size)
    {
        CheckNotNull(bytes);
        CheckRange(pos, size, bytes.Length);
        if (size > _buffer.Length)
        {
            // The source may be this buffer's own storage: copy before dropping it.
            var grown = new byte[Roundup(size)];
            bytes.AsSpan(pos, size).CopyTo(grown);
            _buffer = grown;
        }
        else
        {
            bytes.AsSpan(pos, size).CopyTo(_buffer);
        }
        _count = size;
        return this;
    }

    /// <summary>Reserves <paramref name="size"/> and makes that many bytes valid (new bytes hold whatever the storage held).</summary>
    public Octets Resize(int size)
    {
        Reserve(size);
        _count = size;
        return this;
    }

    public Octets Clear()
    {
        _count = 0;
        return this;
    }

    /// <summary>Exchanges storage and count with <paramref name="rhs"/>.</summary>
    public Octets Swap(Octets rhs)
    {
        CheckNotNull(rhs);
        (_buffer, rhs._buffer) = (rhs._buffer, _buffer);
        (_count, rhs._count) = (rhs._count, _count);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Octets Append(byte b)
    {
        if (_count == _buffer.Length) Reserve(checked(_count + 1));
        _buffer[_count++] = b;
        return this;
    }

    public Octets Append(byte[] bytes) => Append(bytes, 0, CheckNotNull(bytes).Length);

    public Octets Append(Octets rhs) => Append(CheckNotNull(rhs)._buffer, 0, rhs._count);

    public Octets Append(Octets rhs, int pos, int size)
    {
        CheckNotNull(rhs);
        CheckRange(pos, size, rhs._count);
        return Append(rhs._buffer, pos, size);
    }

    public Octets Append(byte[] bytes, int pos, int size)
    {
        CheckNotNull(bytes);
        CheckRange(pos, size, bytes.Length);
        Append(bytes.AsSpan(pos, size));
        return this;
    }

    /// <summary>Appends a span (native callers; the codec's writers).</summary>
    internal void Append(ReadOnlySpan<byte> bytes)
    {
        int end = checked(_count + bytes.Length);
        if (end > _buffer.Length)
        {
            // The span may point into this buffer's storage; the old array stays alive until copied.
            var grown = new byte[Roundup(end)];
            _buffer.AsSpan(0, _count).CopyTo(grown);
            bytes.CopyTo(grown.AsSpan(_count));
            _buffer = grown;
        }
        else
        {
            bytes.CopyTo(_buffer.AsSpan(_count));
        }
        _count = end;
    }

    /// <summary>Room for <paramref name="size"/> more bytes at the end, made valid; returns them for writing.</summary>
    internal Span<byte> AppendSpan(int size)
    {
        int start = _count;
        Reserve(checked(start + size));
        _count = start + size;
        return _buffer.AsSpan(start, size);
    }

    /// <summary>
    /// Appends the low <paramref name="size"/> (1 to 8) bytes of <paramref name="value"/>, most significant
    /// first (the codec's fixed-width writers). Growing is out of line, so the writers stay small enough to
    /// inline.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AppendBigEndian(ulong value, int size)
    {
        int start = _count;
        byte[] buffer = _buffer;
        int end = start + size;
        if ((uint)end > (uint)buffer.Length)
        {
            GrowAndAppendBigEndian(value, size);
            return;
        }
        ref byte first = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)(uint)start);
        switch (size)
        {
            case 1: first = (byte)value; break;
            case 2: Unsafe.WriteUnaligned(ref first, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness((ushort)value) : (ushort)value); break;
            case 4: Unsafe.WriteUnaligned(ref first, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness((uint)value) : (uint)value); break;
            default: Unsafe.WriteUnaligned(ref first, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value); break;
        }
        _count = end;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowAndAppendBigEndian(ulong value, int size)
    {
        Reserve(checked(_count + size));
        AppendBigEndian(value, size);
    }

    /// <summary>Removes the bytes from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    public Octets Erase(int from, int to)
    {
        if (from < 0 || to < from || to > _count) throw new ArgumentOutOfRangeException(nameof(from), "Erase needs 0 <= from <= to <= Count.");
        _buffer.AsSpan(to, _count - to).CopyTo(_buffer.AsSpan(from));
        _count -= to - from;
        return this;
    }

    public Octets Insert(int from, byte[] bytes) => Insert(from, bytes, 0, CheckNotNull(bytes).Length);

    public Octets Insert(int from, Octets rhs) => Insert(from, CheckNotNull(rhs)._buffer, 0, rhs._count);

    public Octets Insert(int from, Octets rhs, int pos, int size)
    {
        CheckNotNull(rhs);
        CheckRange(pos, size, rhs._count);
        return Insert(from, rhs._buffer, pos, size);
    }

    /// <summary>Moves the tail from <paramref name="from"/> up by <paramref name="size"/> and copies the bytes in at <paramref name="from"/>.</summary>
    public Octets Insert(int from, byte[] bytes, int pos, int size)
    {
        CheckNotNull(bytes);
        CheckRange(pos, size, bytes.Length);
        if ((uint)from > (uint)_count) throw new ArgumentOutOfRangeException(nameof(from));
        // Copy the source first: it may be this buffer's own storage.
        byte[] source = bytes.AsSpan(pos, size).ToArray();
        int tail = _count - from;
        Reserve(checked(_count + size));
        _buffer.AsSpan(from, tail).CopyTo(_buffer.AsSpan(from + size));
        source.CopyTo(_buffer.AsSpan(from));
        _count += size;
        return this;
    }

    /// <summary>A new array of exactly the valid bytes.</summary>
    public byte[] GetBytes() => _buffer.AsSpan(0, _count).ToArray();

    public byte GetByte(int pos)
    {
        if ((uint)pos >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(pos));
        return _buffer[pos];
    }

    public Octets SetByte(int pos, byte b)
    {
        if ((uint)pos >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(pos));
        _buffer[pos] = b;
        return this;
    }

    /// <summary>By count first, then by the first differing byte taken as unsigned; 0 when equal.</summary>
    public int CompareTo(Octets rhs)
    {
        CheckNotNull(rhs);
        if (_count != rhs._count) return _count - rhs._count;
        for (int i = 0; i < _count; i++)
        {
            int difference = _buffer[i] - rhs._buffer[i];
            if (difference != 0) return difference;
        }
        return 0;
    }

    public override bool Equals(object? obj) => obj is Octets other && CompareTo(other) == 0;

    /// <summary>h = 1, then h = h * 31 + byte for every valid byte, wrapping.</summary>
    public override int GetHashCode()
    {
        int h = 1;
        for (int i = 0; i < _count; i++) h = unchecked(h * 31 + _buffer[i]);
        return h;
    }

    /// <summary>The valid bytes (native callers).</summary>
    internal ReadOnlySpan<byte> AsSpan() => _buffer.AsSpan(0, _count);

    /// <summary>128 doubled until it is at least <paramref name="number"/>; capped at the largest array.</summary>
    internal static int Roundup(int number, int defaultSize = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        if (number > System.Array.MaxLength) throw new OutOfMemoryException(string.Create(CultureInfo.InvariantCulture, $"An Octets cannot hold {number} bytes."));
        long size = defaultSize;
        while (size < number) size <<= 1;
        return (int)Math.Min(size, System.Array.MaxLength);
    }

    private static void CheckRange(int pos, int size, int available)
    {
        if (pos < 0 || size < 0 || pos > available - size)
            throw new ArgumentOutOfRangeException(nameof(pos), string.Create(CultureInfo.InvariantCulture, $"The range ({pos}, {size}) lies outside the {available} bytes available."));
    }

    private static T CheckNotNull<T>(T? value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
