/*
 * Checks the growable byte buffer Octets: how its capacity is chosen, what editing does to its
 * bytes, when storage is copied or adopted, and how buffers compare and hash. Most tests build a
 * small buffer, change it and compare its valid bytes as hex, so spare capacity stays out of the
 * result. The last theory runs a table of invalid calls against one known content.
 */
namespace Nimbo.Client.Tests.Net;

public sealed class OctetsTests
{
    private static string Hex(Octets o) => Convert.ToHexString(o.GetBytes());

    /// <summary>
    /// Capacity starts at 128 even for size 0 and doubles until the size fits: 129 gives 256, 1000
    /// gives 1024. The constructor and Resize must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 128)]
    [InlineData(1, 128)]
    [InlineData(128, 128)]
    [InlineData(129, 256)]
    [InlineData(200, 256)]
    [InlineData(1000, 1024)]
    public void Capacity_is_128_doubled_until_it_holds_the_size(int size, int capacity)
    {
        Assert.Equal(capacity, new Octets(size).Capacity);
        Assert.Equal(capacity, new Octets().Resize(size).Capacity);
    }

    [Fact]
    public void Growth_keeps_the_valid_bytes_and_compact_after_clear_shrinks_to_128()
    {
        var o = new Octets();
        for (int i = 0; i < 200; i++) o.Append((byte)i);

        Assert.Equal(256, o.Capacity);
        Assert.Equal(56, o.Remaining);
        Assert.Equal(199, o.GetByte(199));

        // A smaller Reserve does not shrink the buffer; that takes Compact.
        o.Reserve(10);
        Assert.Equal(256, o.Capacity);
        o.Clear().Compact();
        Assert.Equal(128, o.Capacity);
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void Adopted_arrays_keep_their_length_as_capacity_and_are_not_copied()
    {
        byte[] bytes = new byte[10];
        Octets wrapped = Octets.Wrap(bytes, 4);

        Assert.Same(bytes, wrapped.Array);
        Assert.Equal(10, wrapped.Capacity);
        Assert.Equal(4, wrapped.Count);
        Assert.Equal(10, Octets.Wrap(bytes).Count);
        // The copying constructor follows the 128 rule, whereas Wrap keeps the array's own length
        // as capacity.
        Assert.Equal(128, new Octets(bytes).Capacity);
        Assert.NotSame(bytes, new Octets(bytes).Array);
    }

    [Fact]
    public void Erase_insert_replace_and_append_move_the_right_bytes()
    {
        var o = new Octets(new byte[] { 1, 2, 3, 4, 5 });

        // The end index is exclusive, so the bytes at 1 and 2 go.
        o.Erase(1, 3);
        Assert.Equal("010405", Hex(o));

        o.Insert(1, new byte[] { 9, 8 });
        Assert.Equal("0109080405", Hex(o));

        // Index 5 equals the count, which appends. The last two arguments are offset and length in
        // the source, selecting 6 and 5.
        o.Insert(5, new Octets(new byte[] { 7, 6, 5 }), 1, 2);
        Assert.Equal("01090804050605", Hex(o));

        o.Append(new byte[] { 0xAA, 0xBB, 0xCC }, 1, 1).Append(new Octets(new byte[] { 0xDD }));
        Assert.Equal("01090804050605BBDD", Hex(o));

        o.Replace(new byte[] { 0xEE, 0xFF }, 1, 1);
        Assert.Equal("FF", Hex(o));
    }

    [Fact]
    public void Operations_on_a_buffer_with_its_own_storage_as_source_stay_intact()
    {
        var o = new Octets(new byte[] { 1, 2, 3 });

        o.Append(o);
        o.Insert(0, o, 0, 2);

        Assert.Equal("0102010203010203", Hex(o));
        // Each append doubles the count, from 8 to 256. The last one outgrows the capacity of 128,
        // so the source is the very array being replaced.
        o.Append(o.Array, 0, 8).Append(o.Array, 0, 16).Append(o.Array, 0, 32).Append(o.Array, 0, 64).Append(o.Array, 0, 128);
        Assert.Equal(256, o.Count);
        Assert.Equal("0102010203010203", Convert.ToHexString(o.GetBytes(), 248, 8));
    }

    [Fact]
    public void Swap_exchanges_storage_and_count()
    {
        var a = new Octets(new byte[] { 1 });
        // Size 300 needs a capacity of 512, and Resize(3) keeps it.
        var b = new Octets(300).Resize(3);
        byte[] aStorage = a.Array;

        a.Swap(b);

        Assert.Equal(3, a.Count);
        Assert.Equal(512, a.Capacity);
        Assert.Same(aStorage, b.Array);
        Assert.Equal(1, b.Count);
    }

    /// <summary>
    /// 80 must sort above 7F; compared as signed bytes it would be -128 and sort below.
    /// </summary>
    [Theory]
    [InlineData("80", "7F", 1)]
    [InlineData("7F", "80", -1)]
    [InlineData("0102", "01", 1)]
    [InlineData("01", "0102", -1)]
    [InlineData("0102", "0102", 0)]
    [InlineData("", "", 0)]
    public void CompareTo_orders_by_count_then_unsigned_bytes(string left, string right, int sign)
    {
        var a = new Octets(Convert.FromHexString(left));
        var b = new Octets(Convert.FromHexString(right));

        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        Assert.Equal(sign == 0, a.Equals(b));
    }

    [Fact]
    public void Equality_ignores_capacity_and_the_hash_is_31_based()
    {
        var a = new Octets(new byte[] { 1, 0xFF });
        var b = new Octets(1000).Append(new byte[] { 1, 0xFF });

        Assert.True(a.Equals(b));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("not octets"));
        // The hash starts at 1 and takes hash * 31 + byte for each valid byte: 1, 32, then 32 * 31
        // + 255 = 1247. An empty buffer keeps the 1.
        Assert.Equal(((1 * 31) + 1) * 31 + 255, a.GetHashCode());
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(1, new Octets().GetHashCode());
    }

    /// <summary>
    /// The calls run against three bytes. Insert at 4 fails because 3, the count, is the last valid
    /// place, and Erase(2, 1) has its end before its start.
    /// </summary>
    public static TheoryData<Action<Octets>> BadIndices => new()
    {
        o => o.GetByte(3),
        o => o.GetByte(-1),
        o => o.SetByte(3, 0),
        o => o.Erase(2, 1),
        o => o.Erase(0, 4),
        o => o.Insert(4, new byte[] { 1 }),
        o => o.Insert(-1, new byte[] { 1 }),
        o => o.Replace(new byte[] { 1, 2 }, 1, 2),
        o => o.Append(new byte[] { 1, 2 }, -1, 1),
        o => o.Append(new Octets(new byte[] { 1 }), 0, 2),
        o => o.Resize(-1),
        o => _ = new Octets(o, 2, 2),
        o => _ = new Octets(new byte[4], 3, 2),
    };

    [Theory]
    [MemberData(nameof(BadIndices))]
    public void A_bad_index_or_size_throws_and_leaves_the_buffer_unchanged(Action<Octets> operation)
    {
        var o = new Octets(new byte[] { 1, 2, 3 });

        Assert.Throws<ArgumentOutOfRangeException>(() => operation(o));

        Assert.Equal("010203", Hex(o));
    }
}
