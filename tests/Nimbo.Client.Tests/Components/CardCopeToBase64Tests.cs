/*
 * Checks the Base64 code for a list of card numbers, in which each number takes four little-endian
 * bytes. Encode and UnBase64String are called directly first, then through a script state as the
 * Lua code uses them. Reading is not the exact reverse of writing: short codes give a fixed result
 * and the top byte of each number is ignored.
 */
using System.Collections;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class CardCopeToBase64Tests
{
    /// <summary>
    /// Drains the enumerator into a list. The cast unboxes, so it also fails if Current holds
    /// anything but an int.
    /// </summary>
    private static List<int> Read(string? code)
    {
        var numbers = new List<int>();
        IEnumerator e = CardCopeToBase64.UnBase64String(code);
        while (e.MoveNext()) numbers.Add((int)e.Current!);
        return numbers;
    }

    [Fact]
    public void Three_cards_make_twelve_little_endian_bytes_and_read_back()
    {
        string code = CardCopeToBase64.Encode(new[] { 1, 2, 3 });

        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0 }), code);
        Assert.Equal(new[] { 1, 2, 3 }, Read(code));
    }

    /// <summary>
    /// The fallback is four zeros, not an empty list or an exception. Eight bytes would hold two
    /// whole numbers, yet they are refused as well, because reading starts only above nine bytes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AQAAAAIAAAA=")] // two cards: 8 bytes
    [InlineData("AQAAAAIAAAAD")] // 9 bytes
    public void Short_or_broken_codes_read_as_four_zeros(string? code)
    {
        Assert.Equal(new[] { 0, 0, 0, 0 }, Read(code));
    }

    /// <summary>
    /// The count is the byte count divided by four, rounded down: 11 bytes give 2 numbers and the 3
    /// left over are ignored.
    /// </summary>
    [Theory]
    [InlineData(10, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    public void A_code_of_more_than_nine_bytes_reads_one_number_per_whole_group_of_four(int byteCount, int numbers)
    {
        byte[] bytes = Enumerable.Range(1, byteCount).Select(i => (byte)i).ToArray();

        List<int> read = Read(Convert.ToBase64String(bytes));

        Assert.Equal(numbers, read.Count);
        // The bytes run 1, 2, 3, 4 and so on, so the first number is 1 + 2*256 + 3*65536 = 197121.
        // The 4 in the top byte is missing from it.
        Assert.Equal(1 | 2 << 8 | 3 << 16, read[0]);
        Assert.Equal(5 | 6 << 8 | 7 << 16, read[1]);
    }

    /// <summary>
    /// Only the low 24 bits come back. 16777216 has just bit 24 set and reads as 0, while -1 has
    /// all bits set and reads as 16777215.
    /// </summary>
    [Theory]
    [InlineData(16_777_215, 16_777_215)]
    [InlineData(16_777_216, 0)]
    [InlineData(16_777_217 + 0x05000000, 1)]
    [InlineData(-1, 16_777_215)]
    public void The_fourth_byte_of_each_number_is_not_read(int written, int readBack)
    {
        // Three numbers make twelve bytes, enough to avoid the four-zero fallback, and the 7 shows
        // that neighbours are unaffected.
        List<int> read = Read(CardCopeToBase64.Encode(new[] { written, 7, written }));

        Assert.Equal(new[] { readBack, 7, readBack }, read);
    }

    [Fact]
    public void The_enumerator_ends_and_starts_over_on_reset()
    {
        IEnumerator e = CardCopeToBase64.UnBase64String(CardCopeToBase64.Encode(new[] { 4, 5, 6 }));
        while (e.MoveNext()) { }

        Assert.False(e.MoveNext());
        // Reset has to work here. The enumerator of a C# yield method throws NotSupportedException
        // from it, so UnBase64String can't simply become one.
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(4, e.Current);
    }

    [Fact]
    public void The_clipboard_calls_give_the_empty_text()
    {
        CardCopeToBase64.ClearClipTextData();
        Assert.Equal("", CardCopeToBase64.GetClipTextData());
    }

    [Fact]
    public void Scripts_make_a_code_from_an_array_and_iterate_its_numbers()
    {
        using var env = new ClientTestEnvironment();
        using var lua = new LuaState();

        object?[] results = lua.DoString("""
            local codec = Tessarin.CardCopeToBase64
            local code = codec.ToBase64String({ 1, 2, 3, 40000 })
            local iter = codec.UnBase64String(code)
            local back = {}
            while iter:MoveNext() do back[#back + 1] = iter.Current end
            local empty = codec.ToBase64String({})
            return code, table.concat(back, ","), empty, codec.ToBase64String(nil), codec.GetClipTextData()
            """);

        // 40000 is 0x9C40, stored low byte first as 40 9C 00 00.
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 0x40, 0x9C, 0, 0 }), results[0]);
        Assert.Equal("1,2,3,40000", results[1]);
        Assert.Equal("", results[2]);
        Assert.Equal("", results[3]);
        Assert.Equal("", results[4]);
    }

    [Fact]
    public void A_script_number_out_of_the_integer_range_is_a_script_error()
    {
        using var env = new ClientTestEnvironment();
        using var lua = new LuaState();

        // 4294967296 is 2 to the power of 32, which would wrap to 0 if it were cut to 32 bits; it
        // must raise an error instead.
        Assert.ThrowsAny<Exception>(() => lua.DoString("return Tessarin.CardCopeToBase64.ToBase64String({ 1, 4294967296 })"));
    }
}
