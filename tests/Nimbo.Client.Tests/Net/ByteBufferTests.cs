/*
 * Checks the bytes ByteBuffer produces and the way it fails. A buffer made without bytes, or from
 * null, writes; one made from an array reads, and neither does the other's work. Write tests
 * compare ToBytes with hand-written hex or with an encoding built separately from
 * BinaryPrimitives. Read tests hand such bytes to a second buffer and must read the values in the
 * order they were written, because the data carries no type marks. The remaining tests cover data
 * that runs short, buffers growing side by side and calls after Close.
 */
using System.Buffers.Binary;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

public sealed class ByteBufferTests
{
    [Fact]
    public void Integers_are_little_endian_floats_big_endian_and_lengths_little_endian()
    {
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

        // The short 10203 is 0x27DB, so it appears as DB27, while 1.5f keeps its high byte first
        // as 3FC00000. The text has a 16-bit length that counts UTF-8 bytes, so one "é" gives 0200
        // and then C3A9. The byte string and the nested buffer have 32-bit lengths.
        Assert.Equal(
            "AB" + "DB27" + "FEFFFFFF" + "0807060504030201" + "3FC00000" + "4004000000000000" + "0200C3A9" + "020000000908" + "0100000007",
            Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void A_buffer_made_from_bytes_reads_back_what_was_written()
    {
        var writer = new ByteBuffer();
        // The largest ushort would come back as -1 if the read treated it as signed.
        writer.WriteShort(ushort.MaxValue);
        writer.WriteInt(int.MinValue);
        writer.WriteLong(-5);
        writer.WriteFloat(-0.25f);
        writer.WriteDouble(Math.PI);
        writer.WriteString("你好");
        writer.WriteBytes([1, 2, 3]);
        // An empty buffer still takes up its four length bytes, and reading it back at the very
        // end of the data must give an empty result, not an end-of-stream error.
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
        // Null gives a writing buffer, not an empty reading one, so the write succeeds and the int
        // makes four bytes.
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
        var reader = new ByteBuffer(Convert.FromHexString(hex));

        // Only the row starting with 05 is a text; the others are read as byte strings. The cast
        // gives both branches one type. A length of -1 must end in the same exception as one that
        // is too large.
        Assert.Throws<EndOfStreamException>(() => hex.StartsWith("05", StringComparison.Ordinal) ? reader.ReadString() : (object)reader.ReadBytes());
    }

    [Fact]
    public void A_text_too_long_for_its_16_bit_length_is_refused()
    {
        var buffer = new ByteBuffer();

        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('x', 65536)));

        // The longest text that fits also shows that the refused call left nothing behind: 2
        // length bytes and 65535 characters of one byte each make exactly 65537.
        buffer.WriteString(new string('x', 65535));
        Assert.Equal(65537, buffer.ToBytes().Length);
    }

    /// <summary>
    /// Each row holds the bytes after the marker, the read to try and how many of those bytes the
    /// failed read uses up. Fixed-size reads must use none. Length-prefixed reads use the prefix
    /// only: 2 bytes for a text, 4 for a byte string or buffer.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer, object>, int> ShortReads => new()
    {
        { "", b => b.ReadByte(), 0 },
        { "01", b => b.ReadShort(), 0 },
        { "010203", b => b.ReadInt(), 0 },
        { "01020304050607", b => b.ReadLong(), 0 },
        { "010203", b => b.ReadFloat(), 0 },
        { "01020304050607", b => b.ReadDouble(), 0 },
        { "0300AABB", b => b.ReadString(), 2 },
        { "03000000AABB", b => b.ReadBytes(), 4 },
        { "03000000AABB", b => b.ReadBuffer(), 4 },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void A_short_read_throws_and_consumes_only_a_length_prefix(string tail, Func<ByteBuffer, object> read, int consumed)
    {
        // A marker byte first and two bytes after the cut, so the position after the failure can be read off.
        var buffer = new ByteBuffer(Convert.FromHexString("7E" + tail));
        Assert.Equal(0x7E, buffer.ReadByte());

        Assert.Throws<EndOfStreamException>(() => read(buffer));

        byte[] rest = Convert.FromHexString(tail);
        // For "0300AABB" two bytes are consumed, so AA and BB must still come out, followed by the
        // end of the data.
        for (int i = consumed; i < rest.Length; i++) Assert.Equal(rest[i], buffer.ReadByte());
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }

    [Fact]
    public void Many_writes_through_growth_match_the_plain_encoding_and_read_back()
    {
        var buffer = new ByteBuffer();
        var expected = new MemoryStream();
        Span<byte> scratch = stackalloc byte[8];
        // A round writes at least 29 bytes, so 3000 rounds pass 87,000 bytes and force the storage
        // to grow at many different offsets. Even rounds write an empty text to cover a length of
        // zero.
        for (int i = 0; i < 3000; i++)
        {
            buffer.WriteByte((byte)i);
            buffer.WriteShort((ushort)(i * 3));
            buffer.WriteInt(i * -7);
            buffer.WriteLong(i * 1_000_000_007L);
            buffer.WriteFloat(i * 0.5f);
            buffer.WriteDouble(i / 3.0);
            buffer.WriteString(i % 2 == 0 ? "" : "é" + i);
            expected.WriteByte((byte)i);
            // The scratch span is reused for each value, so only the slice as wide as the value
            // may be copied out; the bytes behind it are left from earlier values.
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)(i * 3)); expected.Write(scratch[..2]);
            BinaryPrimitives.WriteInt32LittleEndian(scratch, i * -7); expected.Write(scratch[..4]);
            BinaryPrimitives.WriteInt64LittleEndian(scratch, i * 1_000_000_007L); expected.Write(scratch[..8]);
            BinaryPrimitives.WriteSingleBigEndian(scratch, i * 0.5f); expected.Write(scratch[..4]);
            BinaryPrimitives.WriteDoubleBigEndian(scratch, i / 3.0); expected.Write(scratch[..8]);
            byte[] text = System.Text.Encoding.UTF8.GetBytes(i % 2 == 0 ? "" : "é" + i);
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)text.Length); expected.Write(scratch[..2]);
            expected.Write(text);
        }

        byte[] bytes = buffer.ToBytes();

        // Comparing with the separate encoding comes first, since a mistake made alike in writing
        // and reading would pass the read-back below.
        Assert.Equal(expected.ToArray(), bytes);
        var reader = new ByteBuffer(bytes);
        for (int i = 0; i < 3000; i++)
        {
            Assert.Equal((byte)i, reader.ReadByte());
            Assert.Equal((ushort)(i * 3), reader.ReadShort());
            Assert.Equal(i * -7, reader.ReadInt());
            Assert.Equal(i * 1_000_000_007L, reader.ReadLong());
            Assert.Equal(i * 0.5f, reader.ReadFloat());
            Assert.Equal(i / 3.0, reader.ReadDouble());
            Assert.Equal(i % 2 == 0 ? "" : "é" + i, reader.ReadString());
        }
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    [Fact]
    public void Buffers_growing_and_closing_side_by_side_never_share_their_storage()
    {
        var a = new ByteBuffer();
        var b = new ByteBuffer();
        var expectedA = new List<byte>();
        var expectedB = new List<byte>();
        for (int i = 0; i < 20_000; i++)
        {
            a.WriteByte((byte)i);
            expectedA.Add((byte)i);
            if (i % 3 == 0)
            {
                // The inverted value differs from the one just written to the other buffer, so
                // storage shared by both would show up as wrong bytes in the final comparison.
                b.WriteByte((byte)~i);
                expectedB.Add((byte)~i);
            }
            if (i == 5_000)
            {
                // A closed buffer's storage goes back for others to take; what it wrote is gone with it.
                byte[] before = b.ToBytes();
                b.Close();
                Assert.Throws<InvalidOperationException>(() => b.ToBytes());
                // Closing twice must not throw. Handing the same storage back twice could later
                // give it to two buffers at once.
                b.Close();
                b = new ByteBuffer();
                expectedB.Clear();
                Assert.Equal(expectedB.Count, b.ToBytes().Length);
                Assert.NotEmpty(before);
            }
        }

        Assert.Equal(expectedA, a.ToBytes());
        Assert.Equal(expectedB, b.ToBytes());
    }

    [Fact]
    public void A_reading_buffer_keeps_its_own_copy_and_a_closed_buffer_refuses_everything()
    {
        byte[] source = [1, 0, 0, 0];
        var reader = new ByteBuffer(source);
        // Had the buffer kept the caller's array, the little-endian int below would read 9 instead
        // of 1.
        source[0] = 9;

        Assert.Equal(1, reader.ReadInt());
        reader.Close();
        Assert.Throws<InvalidOperationException>(() => reader.ReadByte());
        Assert.Throws<InvalidOperationException>(() => reader.Flush());
        Assert.Throws<InvalidOperationException>(() => reader.ToBytes());
    }
}
