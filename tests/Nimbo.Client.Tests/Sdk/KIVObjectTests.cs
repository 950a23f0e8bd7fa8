/*
 * Checks that KIVObject, a bag with one map per value type, returns what was stored and converts
 * to and from the fixed-size KIVObjectBridge record. Bags are filled through typed setters, turned
 * into records by toBridge and rebuilt by the constructor that takes a record. Some tests build
 * the record by hand, because its counts and slots can then hold values that a bag would not
 * produce itself.
 */
using Nimbo.Client.Sdk;

namespace Nimbo.Client.Tests.Sdk;

public sealed class KIVObjectTests
{
    [Fact]
    public void Getters_give_the_stored_value_or_the_default()
    {
        var bag = KIVObject.New();
        bag.Set("name", "nimbo");
        bag.SetInt("level", 3);
        bag.SetBool("vip", true);
        bag.SetFloat("rate", 0.5f);
        // Setting "level" a second time overwrites the 3, so GetInt must return 4 below.
        bag.SetInt("level", 4);

        Assert.Equal(("nimbo", 4, true, 0.5f), (bag.Get("name"), bag.GetInt("level"), bag.GetBool("vip"), bag.GetFloat("rate")));
        Assert.Equal(("", 0, false, 0f), (bag.Get("missing"), bag.GetInt("missing"), bag.GetBool("missing"), bag.GetFloat("missing")));
        Assert.Equal(("d", 7, true, 1.5f), (bag.Get("missing", "d"), bag.GetInt("missing", 7), bag.GetBool("missing", true), bag.GetFloat("missing", 1.5f)));
    }

    [Fact]
    public void A_bag_becomes_a_bridge_record_with_its_counts_and_entries_in_order()
    {
        var bag = new KIVObject();
        bag.Set("a", "1");
        bag.Set("b", "2");
        bag.SetFloat("f", 2.5f);

        KIVObjectBridge bridge = bag.toBridge();

        // The counts come in the order string, int, float, bool: two Set calls and one SetFloat
        // give 2, 0, 1, 0.
        Assert.Equal((2, 0, 1, 0), (bridge.num_str, bridge.num_int, bridge.num_float, bridge.num_bool));
        Assert.Equal(["a", "b"], bridge.key_str[..2]);
        Assert.Equal(["1", "2"], bridge.arr_str[..2]);
        Assert.Equal(("f", 2.5f), (bridge.key_float[0], bridge.arr_float[0]));
    }

    [Fact]
    public void A_bridge_record_round_trips_into_an_equal_bag()
    {
        var bag = new KIVObject();
        // Filling the int map to exactly Capacity tests the largest size that still converts. The
        // bool and the string go into maps of their own and do not count against it.
        for (int i = 0; i < KIVObjectBridge.Capacity; i++) bag.SetInt("k" + i, i * 10);
        bag.SetBool("on", true);
        bag.Set("text", "文字");

        var copy = new KIVObject(bag.toBridge());

        Assert.Equal(bag.dicInt, copy.dicInt);
        Assert.Equal(bag.dicBool, copy.dicBool);
        Assert.Equal(bag.dicStr, copy.dicStr);
        Assert.Empty(copy.dicFloat);
    }

    [Fact]
    public void More_than_sixteen_entries_in_one_map_cannot_be_converted()
    {
        var bag = new KIVObject();
        // The <= adds one entry more than Capacity, the smallest number that toBridge must refuse
        // by throwing.
        for (int i = 0; i <= KIVObjectBridge.Capacity; i++) bag.Set("k" + i, "v");

        Assert.Throws<InvalidOperationException>(() => bag.toBridge());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 3)]
    public void Counts_from_the_native_side_are_kept_within_the_arrays(int count, int expected)
    {
        // The key array has three slots and the value array four, so the shorter one sets the
        // limit: 99 is cut to 3, -1 becomes 0 and 2 stays as it is.
        var bridge = new KIVObjectBridge
        {
            num_int = count,
            key_int = ["a", "b", "c"],
            arr_int = [1, 2, 3, 4],
        };

        var bag = new KIVObject(bridge);

        Assert.Equal(expected, bag.dicInt.Count);
    }

    [Fact]
    public void Slots_without_a_key_are_skipped()
    {
        // The count says two, but slot 0 gets no key. The constructor must pass over it and still
        // read slot 1, rather than stop or add an entry for it.
        var bridge = new KIVObjectBridge { num_str = 2 };
        bridge.key_str[1] = "second";
        bridge.arr_str[1] = "value";

        var bag = new KIVObject(bridge);

        Assert.Equal(new Dictionary<string, string> { ["second"] = "value" }, bag.dicStr);
    }
}
