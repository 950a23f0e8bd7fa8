using System.Buffers.Binary;
using System.Text;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

public sealed class OctetsStreamTests
{
    private static string Hex(OctetsStream stream) => Convert.ToHexString(stream.Data.GetBytes());

    /// <summary>
    /// The whole array counts as valid data and reading starts at position 0. The constructor
    /// adopts the array without copying it.
    /// </summary>
    private static OctetsStream Reading(string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        return new OctetsStream(bytes, bytes.Length);
    }

    /// <summary>
    /// Multi-byte values go out highest byte first. A compact integer marks its width in the top
    /// bits: one byte below 0x80, two bytes with 0x8000 added below 0x4000, four with 0xC0000000
    /// added below 0x20000000, and otherwise E0 followed by all four bytes. So 200 (0xC8) becomes
    /// 80C8. Byte strings and texts carry such a length in front, counted in bytes: the two Chinese
    /// characters take six in UTF-8, hence 06. The rows sit on both sides of the width limits.
    /// </summary>
    public static TheoryData<string, Func<OctetsStream, OctetsStream>> Writers => new()
    {
        { "01", s => s.marshal_bool(true) },
        { "00", s => s.marshal_bool(false) },
        { "FF", s => s.marshal_byte(0x1FF) },
        { "80", s => s.Marshal((sbyte)-128) },
        { "AB", s => s.Marshal((byte)0xAB) },
        { "FFFE", s => s.marshal_short(-2) },
        { "1234", s => s.Marshal((ushort)0x1234) },
        { "FFFFFFFE", s => s.marshal_int(-2) },
        { "DEADBEEF", s => s.Marshal(0xDEADBEEFu) },
        { "0102030405060708", s => s.marshal_long(0x0102030405060708) },
        { "FFFFFFFFFFFFFFFF", s => s.Marshal(ulong.MaxValue) },
        { "3FC00000", s => s.marshal_float(1.5f) },
        { "4004000000000000", s => s.Marshal(2.5) },
        { "C000000000000000", s => s.Marshal(-2.0) },
        { "05", s => s.compact_uint32(5) },
        { "7F", s => s.compact_uint32(0x7F) },
        { "8080", s => s.compact_uint32(0x80) },
        { "80C8", s => s.compact_uint32(200) },
        { "BFFF", s => s.compact_uint32(0x3FFF) },
        { "C0004000", s => s.compact_uint32(0x4000) },
        { "DFFFFFFF", s => s.compact_uint32(0x1FFFFFFF) },
        { "E020000000", s => s.compact_uint32(0x20000000) },
        { "E0FFFFFFFF", s => s.compact_uint32(0xFFFFFFFF) },
        { "03010203", s => s.Marshal(new byte[] { 1, 2, 3 }) },
        { "00", s => s.Marshal(Array.Empty<byte>()) },
        { "0203E7", s => s.marshal_octets(new Octets(new byte[] { 3, 0xE7 })) },
        { "06E4BDA0E5A5BD", s => s.marshal_string("你好") },
        { "0141", s => s.marshal_string("A") },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writers_append_big_endian_bytes(string expected, Func<OctetsStream, OctetsStream> write)
    {
        var stream = new OctetsStream();

        // Writers have to return the stream they were called on, because callers chain them.
        Assert.Same(stream, write(stream));

        Assert.Equal(expected, Hex(stream));
        // Writing appends at the end and leaves the read position alone, so a freshly written
        // stream can be read without rewinding.
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// The expected values are boxed, so their casts must match the reader's return type:
    /// UnmarshalByte gives a byte, unmarshal_byte an int. A bool byte of 02 reads as false, so
    /// nonzero does not mean true. The row FFFFFFFFFF shows that a first byte of FF selects the
    /// five-byte compact form just as E0 does.
    /// </summary>
    public static TheoryData<string, Func<OctetsStream, object>, object> Readers => new()
    {
        { "01", s => s.unmarshal_bool(), true },
        { "02", s => s.unmarshal_bool(), false },
        { "00", s => s.unmarshal_bool(), false },
        { "FF", s => s.UnmarshalByte(), (byte)255 },
        { "FF", s => s.unmarshal_byte(), 255 },
        { "FF", s => s.UnmarshalSbyte(), (sbyte)-1 },
        { "FFFE", s => s.unmarshal_short(), (short)-2 },
        { "FFFE", s => s.UnmarshalUshort(), (ushort)0xFFFE },
        { "FFFFFFFE", s => s.unmarshal_int(), -2 },
        { "FFFFFFFE", s => s.UnmarshalUint(), 0xFFFFFFFEu },
        { "FFFFFFFFFFFFFFFE", s => s.unmarshal_long(), -2L },
        { "FFFFFFFFFFFFFFFE", s => s.UnmarshalUlong(), 0xFFFFFFFFFFFFFFFEul },
        { "3FC00000", s => s.unmarshal_float(), 1.5f },
        { "4004000000000000", s => s.UnmarshalDouble(), 2.5 },
        { "7F", s => s.uncompact_uint32(), 0x7Fu },
        { "8080", s => s.uncompact_uint32(), 0x80u },
        { "BFFF", s => s.uncompact_uint32(), 0x3FFFu },
        { "C0004000", s => s.uncompact_uint32(), 0x4000u },
        { "DFFFFFFF", s => s.uncompact_uint32(), 0x1FFFFFFFu },
        { "E020000000", s => s.uncompact_uint32(), 0x20000000u },
        { "FFFFFFFFFF", s => s.uncompact_uint32(), 0xFFFFFFFFu },
        { "06E4BDA0E5A5BD", s => s.unmarshal_string(), "你好" },
        { "03010203", s => Convert.ToHexString(s.UnmarshalBytes()), "010203" },
        { "03010203", s => Convert.ToHexString(s.unmarshal_octets().GetBytes()), "010203" },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Readers_decode_and_consume_exactly_their_bytes(string hex, Func<OctetsStream, object> read, object expected)
    {
        OctetsStream stream = Reading(hex);

        Assert.Equal(expected, read(stream));

        // The right value is not enough: a reader that consumed too little would shift whatever is
        // read after it.
        Assert.True(stream.Eos);
        Assert.Equal(0, stream.Remaining);
    }

    [Fact]
    public void Values_written_read_back_in_order()
    {
        var stream = new OctetsStream();
        // The bytes carry no type marks, so the reads below must repeat these types in this order.
        // 70000 lies above 0x3FFF and therefore uses the four-byte compact form.
        stream.marshal_int(-7).marshal_string("héllo").Marshal(3.25).marshal_long(long.MinValue).marshal_bool(true).compact_uint32(70000);

        Assert.Equal(-7, stream.unmarshal_int());
        Assert.Equal("héllo", stream.unmarshal_string());
        Assert.Equal(3.25, stream.UnmarshalDouble());
        Assert.Equal(long.MinValue, stream.unmarshal_long());
        Assert.True(stream.unmarshal_bool());
        Assert.Equal(70000u, stream.uncompact_uint32());
        Assert.True(stream.Eos);
    }

    /// <summary>One field written by the codec and, independently, by <see cref="BinaryPrimitives"/>.</summary>
    public sealed record Field(string Name, Action<OctetsStream> Write, Func<OctetsStream, object> Read, Func<byte[]> Expected, object Value)
    {
        public override string ToString() => Name;
    }

    private static byte[] Big(int width, Action<Span<byte>> write)
    {
        byte[] bytes = new byte[width];
        write(bytes);
        return bytes;
    }

    private static readonly Field[] s_fields =
    [
        new("bool", s => s.marshal_bool(true), s => s.unmarshal_bool(), () => [1], true),
        new("byte", s => s.marshal_byte(0xC3), s => s.unmarshal_byte(), () => [0xC3], 0xC3),
        new("sbyte", s => s.Marshal((sbyte)-3), s => s.UnmarshalSbyte(), () => [0xFD], (sbyte)-3),
        new("short", s => s.marshal_short(-12345), s => s.unmarshal_short(), () => Big(2, b => BinaryPrimitives.WriteInt16BigEndian(b, -12345)), (short)-12345),
        new("ushort", s => s.Marshal((ushort)0xBEEF), s => s.UnmarshalUshort(), () => Big(2, b => BinaryPrimitives.WriteUInt16BigEndian(b, 0xBEEF)), (ushort)0xBEEF),
        new("int", s => s.marshal_int(-123456789), s => s.unmarshal_int(), () => Big(4, b => BinaryPrimitives.WriteInt32BigEndian(b, -123456789)), -123456789),
        new("uint", s => s.Marshal(0xFEEDC0DEu), s => s.UnmarshalUint(), () => Big(4, b => BinaryPrimitives.WriteUInt32BigEndian(b, 0xFEEDC0DEu)), 0xFEEDC0DEu),
        new("long", s => s.marshal_long(-1234567890123456789), s => s.unmarshal_long(), () => Big(8, b => BinaryPrimitives.WriteInt64BigEndian(b, -1234567890123456789)), -1234567890123456789),
        new("ulong", s => s.Marshal(0x8877665544332211ul), s => s.UnmarshalUlong(), () => Big(8, b => BinaryPrimitives.WriteUInt64BigEndian(b, 0x8877665544332211ul)), 0x8877665544332211ul),
        new("float", s => s.marshal_float(-1.25e-3f), s => s.unmarshal_float(), () => Big(4, b => BinaryPrimitives.WriteSingleBigEndian(b, -1.25e-3f)), -1.25e-3f),
        new("double", s => s.Marshal(Math.E), s => s.UnmarshalDouble(), () => Big(8, b => BinaryPrimitives.WriteDoubleBigEndian(b, Math.E)), Math.E),
        new("compact 1", s => s.compact_uint32(0x7F), s => s.uncompact_uint32(), () => [0x7F], 0x7Fu),
        new("compact 2", s => s.compact_uint32(0x3FFF), s => s.uncompact_uint32(), () => [0xBF, 0xFF], 0x3FFFu),
        new("compact 4", s => s.compact_uint32(0x1FFFFFFF), s => s.uncompact_uint32(), () => [0xDF, 0xFF, 0xFF, 0xFF], 0x1FFFFFFFu),
        new("compact 5", s => s.compact_uint32(0x20000000), s => s.uncompact_uint32(), () => [0xE0, 0x20, 0, 0, 0], 0x20000000u),
        new("string", s => s.marshal_string("ab\u00e9\u4f60"), s => s.unmarshal_string(), () => [.. new byte[] { 7 }, .. Encoding.UTF8.GetBytes("ab\u00e9\u4f60")], "ab\u00e9\u4f60"),
        new("bad surrogate", s => s.marshal_string("x\ud800"), s => s.unmarshal_string(), () => [4, (byte)'x', 0xEF, 0xBF, 0xBD], "x\ufffd"),
        new("bytes", s => s.Marshal(new byte[] { 9, 8, 7 }), s => Convert.ToHexString(s.UnmarshalBytes()), () => [3, 9, 8, 7], "090807"),
    ];

    public static TheoryData<Field, int> FieldsAtEveryOffsetAroundTheCapacity()
    {
        var data = new TheoryData<Field, int>();
        // Filler lengths that put the field anywhere from well inside to across and just past the 128 bytes
        // of a new stream's storage.
        foreach (Field field in s_fields)
            foreach (int filler in new[] { 0, 119, 120, 121, 122, 123, 124, 125, 126, 127, 128 })
                data.Add(field, filler);
        return data;
    }

    [Theory]
    [MemberData(nameof(FieldsAtEveryOffsetAroundTheCapacity))]
    public void A_field_written_at_any_offset_is_byte_identical_to_the_plain_encoding_and_reads_back(Field field, int filler)
    {
        var stream = new OctetsStream();
        for (int i = 0; i < filler; i++) stream.marshal_byte(i);

        field.Write(stream);
        stream.marshal_byte(0x5A);

        byte[] expected = [.. Enumerable.Range(0, filler).Select(i => (byte)i), .. field.Expected(), 0x5A];
        Assert.Equal(Convert.ToHexString(expected), Hex(stream));
        stream.Position = filler;
        Assert.Equal(field.Value, field.Read(stream));
        Assert.Equal(0x5A, stream.unmarshal_byte());
        Assert.True(stream.Eos);
    }

    public static TheoryData<Field> AllFields()
    {
        var data = new TheoryData<Field>();
        foreach (Field field in s_fields) data.Add(field);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllFields))]
    public void Every_truncation_of_a_field_throws_and_leaves_the_position_before_it(Field field)
    {
        byte[] whole = field.Expected();
        for (int cut = 0; cut < whole.Length; cut++)
        {
            byte[] bytes = [0xAA, .. whole.AsSpan(0, cut)];
            // Storage longer than the data: the bytes past the count must not be read.
            byte[] storage = [.. bytes, .. whole.AsSpan(cut), 0, 0, 0, 0, 0, 0, 0, 0];
            var stream = new OctetsStream(storage, bytes.Length);
            stream.UnmarshalByte();

            Assert.Throws<MarshalException>(() => field.Read(stream));

            bool lengthPrefixed = field.Name is "string" or "bad surrogate" or "bytes";
            Assert.Equal(lengthPrefixed && cut > 0 ? 2 : 1, stream.Position);
        }
    }

    [Fact]
    public void A_read_after_the_data_shrank_under_the_position_throws_instead_of_reading_old_bytes()
    {
        var stream = new OctetsStream();
        stream.marshal_int(1).marshal_int(2).marshal_int(3);
        stream.Position = 8;

        stream.Data.Resize(6);

        Assert.Throws<MarshalException>(() => stream.unmarshal_int());
        Assert.Throws<MarshalException>(() => stream.unmarshal_bool());
        Assert.Throws<MarshalException>(() => stream.uncompact_uint32());
        Assert.Throws<MarshalException>(() => stream.UnmarshalBytes());
        Assert.Equal(8, stream.Position);
    }

    [Fact]
    public void A_stream_writing_its_own_data_as_octets_writes_the_bytes_it_held()
    {
        var stream = new OctetsStream();
        stream.marshal_byte(0xAB).marshal_byte(0xCD);

        stream.marshal_octets(stream.Data);

        Assert.Equal("ABCD" + "02ABCD", Hex(stream));
    }

    [Fact]
    public void Many_records_written_through_growth_match_the_plain_encoding()
    {
        var stream = new OctetsStream();
        var expected = new MemoryStream();
        Span<byte> scratch = stackalloc byte[8];
        for (int i = 0; i < 5000; i++)
        {
            stream.marshal_int(i * 7919).marshal_short((short)i).marshal_long(i * -31L).Marshal(i * 0.25).marshal_bool((i & 1) == 0).compact_uint32((uint)i * 3u);
            BinaryPrimitives.WriteInt32BigEndian(scratch, i * 7919); expected.Write(scratch[..4]);
            BinaryPrimitives.WriteInt16BigEndian(scratch, (short)i); expected.Write(scratch[..2]);
            BinaryPrimitives.WriteInt64BigEndian(scratch, i * -31L); expected.Write(scratch[..8]);
            BinaryPrimitives.WriteDoubleBigEndian(scratch, i * 0.25); expected.Write(scratch[..8]);
            expected.WriteByte((i & 1) == 0 ? (byte)1 : (byte)0);
            uint n = (uint)i * 3u;
            if (n <= 0x7F) expected.WriteByte((byte)n);
            else { BinaryPrimitives.WriteUInt16BigEndian(scratch, (ushort)(n | 0x8000)); expected.Write(scratch[..2]); }
        }

        Assert.Equal(expected.ToArray(), stream.Data.GetBytes());
        Assert.Equal(Octets.Roundup(stream.getSize()), stream.Data.Capacity);
        for (int i = 0; i < 5000; i++)
        {
            Assert.Equal(i * 7919, stream.unmarshal_int());
            Assert.Equal((short)i, stream.unmarshal_short());
            Assert.Equal(i * -31L, stream.unmarshal_long());
            Assert.Equal(i * 0.25, stream.UnmarshalDouble());
            Assert.Equal((i & 1) == 0, stream.unmarshal_bool());
            Assert.Equal((uint)i * 3u, stream.uncompact_uint32());
        }
        Assert.True(stream.Eos);
    }

    [Fact]
    public void Replace_int_patches_the_body_length_of_a_header_without_changing_the_count()
    {
        var frame = new OctetsStream();
        frame.marshal_int(1001).marshal_int(0).marshal_string("abc");

        // The arguments are the value, then the index. The size is 4 + 4 + 1 + 3 = 12, so the body
        // length is 12 - 8 = 4, and it overwrites the placeholder 0 at index 4, behind the type.
        frame.replace_int(frame.getSize() - 8, 4);

        Assert.Equal("000003E90000000403616263", Hex(frame));
        Assert.Equal(12, frame.getSize());
        // Four bytes from index 9 would end at 13, past the 12 that exist; index 8 is the last
        // that fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.replace_int(1, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.replace_int(1, -1));
    }

    [Fact]
    public void Marshal_exception_text_is_the_application_sentence_and_the_suffix()
    {
        var error = Assert.Throws<MarshalException>(() => new OctetsStream().unmarshal_int());

        // The comparison is exact, so the three blanks before the suffix and the one at the end
        // count.
        Assert.Equal("An application exception has occurred.   子类型: MarshalException ", error.Message);
        Assert.IsAssignableFrom<ApplicationException>(error);
    }

    /// <summary>
    /// Each tail is one byte shorter than its read needs. In the compact rows the first byte
    /// announces the width: 80 needs two bytes, C0 four and E0 five.
    /// </summary>
    public static TheoryData<string, Func<OctetsStream, object>> FixedWidthShortReads => new()
    {
        { "", s => s.unmarshal_bool() },
        { "", s => s.UnmarshalByte() },
        { "00", s => s.unmarshal_short() },
        { "000000", s => s.unmarshal_int() },
        { "000000", s => s.unmarshal_float() },
        { "00000000000000", s => s.unmarshal_long() },
        { "00000000000000", s => s.UnmarshalDouble() },
        { "", s => s.uncompact_uint32() },
        { "80", s => s.uncompact_uint32() },
        { "C00000", s => s.uncompact_uint32() },
        { "E0FFFFFF", s => s.uncompact_uint32() },
    };

    [Theory]
    [MemberData(nameof(FixedWidthShortReads))]
    public void A_short_fixed_width_read_throws_and_leaves_the_position(string tail, Func<OctetsStream, object> read)
    {
        // One byte read first, so the position under test is not 0.
        OctetsStream stream = Reading("AA" + tail);
        stream.UnmarshalByte();

        Assert.Throws<MarshalException>(() => read(stream));

        // A failed read must not move at all, not even past the first byte of a compact integer
        // whose width is already known.
        Assert.Equal(1, stream.Position);
    }

    /// <summary>
    /// Here, unlike in fixed-width reads, the length stays consumed when the body is missing. 80C8
    /// announces 200 in two bytes, so the position ends at 2. A caller that wants to retry has to
    /// use Begin and Rollback.
    /// </summary>
    [Theory]
    [InlineData("05010203", 1)]          // 5 announced, 3 there
    [InlineData("80C8", 2)]              // 200 announced, none there
    [InlineData("DFFFFFFF00", 4)]        // 0x1FFFFFFF announced
    [InlineData("E0FFFFFFFF0102", 5)]    // 0xFFFFFFFF announced: never allocated
    public void A_short_byte_string_read_keeps_its_length_consumed(string hex, int lengthBytes)
    {
        foreach (Func<OctetsStream, object> read in new Func<OctetsStream, object>[] { s => s.UnmarshalBytes(), s => s.unmarshal_octets(), s => s.unmarshal_string() })
        {
            // The failed read moves the position, so each reader gets a fresh stream.
            OctetsStream stream = Reading(hex);
            // This counter covers the current thread, so tests running in parallel do not disturb
            // it. The 64 KiB allowed below leave room for the exception itself.
            long allocated = GC.GetAllocatedBytesForCurrentThread();

            Assert.Throws<MarshalException>(() => read(stream));

            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 64 * 1024, "nothing of the announced size is allocated");
            Assert.Equal(lengthBytes, stream.Position);
        }
    }

    [Fact]
    public void A_stream_at_its_end_reports_eos_and_raises_on_a_compact_length()
    {
        OctetsStream stream = Reading("01");
        stream.UnmarshalByte();

        Assert.True(stream.Eos);
        Assert.Equal(0, stream.Remaining);
        Assert.Throws<MarshalException>(() => stream.uncompact_uint32());
    }

    [Fact]
    public void Rollback_returns_to_the_position_saved_by_begin_after_a_failed_read()
    {
        OctetsStream stream = Reading("0000000105AABB");
        stream.unmarshal_int();

        // Begin saves position 4. The string read takes the length byte 05, finds two bytes
        // instead of five and fails at position 5; Rollback then makes that length readable again.
        stream.Begin();
        Assert.Throws<MarshalException>(() => stream.unmarshal_string());
        Assert.Equal(5, stream.Position);
        stream.Rollback();

        Assert.Equal(4, stream.Position);
        Assert.Equal(5u, stream.uncompact_uint32());
    }

    /// <summary>
    /// The limit applies to consumed bytes: at 16383 nothing moves, at 16384 the front is dropped,
    /// the position returns to 0 and 20000 - 16384 = 3616 bytes remain.
    /// </summary>
    [Theory]
    [InlineData(16383, 16383, 20000)]
    [InlineData(16384, 0, 20000 - 16384)]
    [InlineData(20000, 0, 0)]
    public void Commit_discards_the_consumed_front_from_16384_bytes_on(int consumed, int positionAfter, int countAfter)
    {
        byte[] bytes = new byte[20000];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)i;
        var stream = new OctetsStream(bytes, bytes.Length);
        stream.Begin();
        stream.Position = consumed;

        stream.Commit();

        Assert.Equal(positionAfter, stream.Position);
        Assert.Equal(countAfter, stream.getSize());
        // When everything was consumed no byte is left, and GetByte(0) would throw.
        if (countAfter > 0) Assert.Equal((byte)(consumed - positionAfter), stream.Data.GetByte(0));
    }

    [Fact]
    public void Commit_leaves_a_stream_being_written_alone_and_keeps_the_saved_position()
    {
        var stream = new OctetsStream();
        // 5000 ints make 20000 bytes, more than the discard limit, but with 12 bytes consumed
        // Commit must keep them all.
        for (int i = 0; i < 5000; i++) stream.marshal_int(i);
        stream.Position = 8;
        stream.Begin();
        stream.Position = 12;

        // Commit does not replace the saved position: Rollback still goes to 8, where the third
        // int, 2, begins.
        stream.Commit().Rollback();

        Assert.Equal(20000, stream.getSize());
        Assert.Equal(8, stream.Position);
        Assert.Equal(2, stream.unmarshal_int());
    }

    [Fact]
    public void The_array_constructor_adopts_without_copying_and_a_shared_octets_is_shared()
    {
        byte[] bytes = [0, 0, 0, 9];
        var adopted = new OctetsStream(bytes, 4);
        var octets = new Octets();
        var shared = new OctetsStream(octets);

        // Both changes are made after construction, so they show through only if the storage is
        // shared.
        bytes[3] = 7;
        shared.marshal_byte(1);

        Assert.Same(bytes, adopted.Data.Array);
        Assert.Equal(7, adopted.unmarshal_int());
        Assert.Equal(1, octets.Count);
    }

    [Fact]
    public void Position_outside_the_data_is_refused()
    {
        OctetsStream stream = Reading("0102");

        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = -1);
        // The position just behind the last byte is valid and means end of stream.
        stream.Position = 2;
        Assert.True(stream.Eos);
    }

    [Fact]
    public void Bytes_as_text_are_decimals_each_followed_by_blank_comma()
    {
        Assert.Equal("0 ,127 ,255 ,", OctetsStream.GetStringFromBytes([0, 127, 255]));
        Assert.Equal("", OctetsStream.GetStringFromBytes([]));
    }
}
