/*
 * Pins the wire format of ByteBuffer and the way it fails. A buffer made without data, or from
 * null, is for writing, and one made from an array is for reading, so a round trip passes ToBytes
 * of the first to the constructor of the second. Values carry no type marks, so reads must follow
 * the order of the writes. Misuse of the mode, cut-off data and overlong text must each surface as
 * an exception.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Net;

public sealed class ByteBufferTests
{
    [Fact]
    public void Integers_are_little_endian_floats_big_endian_and_lengths_little_endian()
    {
        // The expected hex is split by field: 10203 is 0x27DB, so it goes out as DB27, while 1.5f
        // keeps its high byte first as 3FC00000. Text has a 2-byte length counted in UTF-8 bytes,
        // so "é" gives 0200 C3A9; both byte-array writers use a 4-byte length.
        var buffer = new ByteBuffer();
        buffer.WriteByte(0xAB);
        buffer.WriteShort(10203);
        buffer.WriteInt(-2);
        buffer.WriteLong(0x0102030405060708);
        buffer.WriteFloat(1.5f);
        buffer.WriteDouble(2.5);
        buffer.WriteString("é");
        buffer.WriteBytes([9, 8]);
        buffer.WriteBuffer([7]);

        Assert.Equal(
            "AB" + "DB27" + "FEFFFFFF" + "0807060504030201" + "3FC00000" + "4004000000000000" + "0200C3A9" + "020000000908" + "0100000007",
            Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void A_buffer_made_from_bytes_reads_back_what_was_written()
    {
        var writer = new ByteBuffer();
        writer.WriteShort(ushort.MaxValue);
        writer.WriteInt(int.MinValue);
        writer.WriteLong(-5);
        writer.WriteFloat(-0.25f);
        writer.WriteDouble(Math.PI);
        writer.WriteString("你好");
        writer.WriteBytes([1, 2, 3]);
        writer.WriteBuffer([]);

        var reader = new ByteBuffer(writer.ToBytes());

        Assert.Equal(ushort.MaxValue, reader.ReadShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(-5, reader.ReadLong());
        Assert.Equal(-0.25f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal("你好", reader.ReadString());
        Assert.Equal([1, 2, 3], reader.ReadBytes());
        Assert.Empty(reader.ReadBuffer());
    }

    [Fact]
    public void Reading_a_writing_buffer_and_writing_a_reading_one_fail_to_the_caller()
    {
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadInt());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).ToBytes());
        var closed = new ByteBuffer();
        closed.Close();
        Assert.Throws<InvalidOperationException>(() => closed.WriteInt(1));
        var fromNull = new ByteBuffer(null);
        fromNull.WriteInt(1);
        Assert.Equal(4, fromNull.ToBytes().Length);
    }

    [Theory]
    [InlineData("0500010203")]          // text of 5 bytes, 3 there
    [InlineData("FFFFFFFF")]            // byte string of -1 bytes
    [InlineData("10000000AABB")]        // byte string of 16 bytes, 2 there
    [InlineData("01")]                  // half a length
    public void A_length_beyond_the_data_throws_instead_of_returning_fewer_bytes(string hex)
    {
        // The prefix picks the reader: "05" goes to ReadString with its 2-byte length, the other
        // rows to ReadBytes with its 4-byte length.
        var reader = new ByteBuffer(Convert.FromHexString(hex));

        Assert.Throws<EndOfStreamException>(() => hex.StartsWith("05", StringComparison.Ordinal) ? reader.ReadString() : (object)reader.ReadBytes());
    }

    [Fact]
    public void A_text_too_long_for_its_16_bit_length_is_refused()
    {
        var buffer = new ByteBuffer();

        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('x', 65536)));

        // The total of 2 + 65535 = 65537 also shows that the refused text left no bytes behind.
        buffer.WriteString(new string('x', 65535));
        Assert.Equal(65537, buffer.ToBytes().Length);
    }
}

