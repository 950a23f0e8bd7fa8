using System.Buffers.Binary;
using System.Text;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// A memory stream with a binary writer (a buffer made for writing) or reader (a buffer made from
/// bytes). Integers are little-endian; floats and doubles big-endian; texts carry a 16-bit and byte
/// strings a 32-bit little-endian length. Reading a writing buffer, writing a reading one, or reading
/// past the end throws to the caller. Carries the 16-bit value of the socket's connect and close events.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>A buffer for writing.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A buffer for reading <paramref name="data"/> (its own copy); with null, a buffer for writing.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream((byte[])data.Clone(), writable: false);
        reader = new BinaryReader(stream);
    }

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    /// <summary>The UTF-8 bytes behind a 16-bit length; a text of more than 65,535 bytes is refused (its length would not fit).</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        byte[] bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("A text of more than 65535 UTF-8 bytes does not fit its 16-bit length.", nameof(v));
        BinaryWriter w = Writer;
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        BinaryWriter w = Writer;
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>A script byte string, as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    public string ReadString() => Encoding.UTF8.GetString(ReadExactly(Reader.ReadUInt16()));

    public byte[] ReadBytes() => ReadExactly(Reader.ReadInt32());

    /// <summary>A script byte string, as <see cref="ReadBytes"/>.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of everything written.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public void Flush() => Writer.Flush();

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException("This ByteBuffer is not open for writing.");

    private BinaryReader Reader => reader ?? throw new InvalidOperationException("This ByteBuffer is not open for reading.");

    /// <summary>Exactly <paramref name="count"/> bytes; a length beyond the data throws instead of returning fewer.</summary>
    private byte[] ReadExactly(int count)
    {
        BinaryReader r = Reader;
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (count < 0 || count > left) throw new EndOfStreamException("The ByteBuffer holds " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more bytes, not " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        return r.ReadBytes(count);
    }
}
