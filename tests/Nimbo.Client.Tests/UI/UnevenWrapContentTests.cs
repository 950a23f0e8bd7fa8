/*
 * Checks UIUnevenWrapContent, which lays out runs of two item kinds, A and B, in columns and shows
 * them with a fixed pool of roots. SetABSize must come first, since it works out the items per
 * column and builds the pools; SetBaseArrange then creates the items, and scrolling the view moves
 * roots from items that leave the window to those that enter. An item without a root has rootIndex
 * -1. UnevenWrapFixture supplies the world, view, creation callbacks and captured log, and several
 * tests check the log's exact text.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UnevenWrapContentTests
{
    /// <summary>Exactly the window's items hold distinct active roots, each at its column centre and slot.</summary>
    private static void AssertLinkedExactlyTheWindow(UnevenWrapFixture f)
    {
        UIUnevenWrapContent c = f.Content;
        Assert.Equal(Enumerable.Range(c.minIndex, c.maxIndex - c.minIndex + 1), f.Linked());
        Assert.Equal(f.Linked().Count, f.ActiveRoots());
        foreach (int i in f.Linked())
        {
            ItemInfo item = c.itemInfos[i];
            bool isA = item.name == c.nameA;
            Transform root = f.RootOf(item);
            // Roots are placed by their centre, so half the kind's width is added to borderStart.
            Assert.Equal(item.borderStart + (isA ? c.sizeA.x : c.sizeB.x) / 2f, root.LocalPosition.x, 3);
            List<float> slots = isA ? c.posY_A : c.posY_B;
            // Items fill a column downwards, so the remainder picks the slot: with two A per
            // column, localIndex 3 takes slot 1.
            Assert.Equal(slots[item.localIndex % (isA ? c.numPerColumnA : c.numPerColumnB)], root.LocalPosition.y, 3);
        }
        // Name and rootIndex together identify a root, because both pools count from 0; fewer
        // distinct pairs than linked items would mean two items share one.
        Assert.Equal(f.Linked().Count, f.Linked().Select(i => (c.itemInfos[i].name, c.itemInfos[i].rootIndex)).Distinct().Count());
    }

    /// <summary>
    /// The height of 400 holds 400 / 200 = 2 A and 400 / 100 = 4 B. Width 350 gives ceil(350 / 100
    /// + 1) = 5 columns, 450 gives ceil(5.5) = 6, and the pools are columns times items per column,
    /// such as 6 * 2 = 12 A and 6 * 4 = 24 B.
    /// </summary>
    [Theory]
    [InlineData(400f, 5, 10, 20)]
    [InlineData(350f, 5, 10, 20)]
    [InlineData(450f, 6, 12, 24)]
    public void Demo_sizes_give_two_A_and_four_B_per_column_and_pools_one_column_wider_than_the_panel(float width, int columns, int poolA, int poolB)
    {
        using var f = new UnevenWrapFixture(width, 400f);
        f.DemoSizes();
        UIUnevenWrapContent c = f.Content;

        Assert.Equal(2, c.numPerColumnA);
        Assert.Equal(4, c.numPerColumnB);
        Assert.Equal(poolA, c.maxCountA);
        Assert.Equal(poolB, c.maxCountB);
        Assert.Equal(columns * 2, c.rootA.Count);
        Assert.Equal(Enumerable.Range(0, poolA).Select(i => "A" + i), c.rootA.Select(r => r.Name));
        Assert.Equal(Enumerable.Range(0, poolB).Select(i => "B" + i), c.rootB.Select(r => r.Name));
        Assert.All(c.rootA.Concat(c.rootB), r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.All(c.rootA.Concat(c.rootB), r => Assert.Equal(c.Transform, r.Parent));
        // Each root carries the one content made for it.
        Assert.Equal(poolA, f.CreatedA);
        Assert.Equal(poolB, f.CreatedB);
        Assert.Equal(Enumerable.Range(0, poolA).Select(i => "contentA" + i), c.rootA.Select(r => r.GetChild(0).Name));
        // Slot centres from the top: two slots of 200 in a height of 400 centred on 0 lie at 100
        // and -100.
        Assert.Equal(new[] { 100f, -100f }, c.posY_A);
        Assert.Equal(new[] { 150f, 50f, -50f, -150f }, c.posY_B);
        Assert.Equal(-width / 2f, c.leftBorder);
        // The window's lower left corner in content space is logged once; the invariant culture
        // keeps the decimal point in -187.5-like values the same on every machine.
        Assert.Equal(new[] { "Error: 0:(" + (-width / 2f).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", -200, 0)" },
            f.Log.Lines.Where(l => l.StartsWith("Error: 0:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_SetABSize_replaces_the_pools_and_destroys_the_earlier_children()
    {
        using var f = new UnevenWrapFixture();
        SceneObject stray = UITools.AddChild(f.Content.SceneObject, "stray");
        f.DemoSizes();
        List<Transform> first = f.Content.rootA.ToList();
        f.Content.SetABSize(new Vector2(200f, 400f), new Vector2(100f, 100f), 0f, 0f);
        // Destroyed children are gone after a step, so the checks wait for one.
        f.Step();

        Assert.True(stray.IsDestroyed);
        Assert.All(first, r => Assert.True(r.SceneObject.IsDestroyed));
        Assert.Equal(3, f.Content.rootA.Count);  // ceil(400 / 200 + 1) columns of one
        // Children that were never pooled go too, so just the new roots remain.
        Assert.Equal(f.Content.rootA.Count + f.Content.rootB.Count, f.Content.Transform.ChildCount);
    }

    /// <summary>
    /// An A of 500 does not fit once into the height of 400. The check comes before the clearing,
    /// so the existing child survives.
    /// </summary>
    [Fact]
    public void A_kind_taller_than_the_panel_logs_and_builds_nothing()
    {
        using var f = new UnevenWrapFixture();
        SceneObject kept = UITools.AddChild(f.Content.SceneObject, "kept");
        f.Content.SetABSize(new Vector2(100f, 500f), new Vector2(100f, 100f), 0f, 0f);
        f.Step();

        Assert.Contains("Error: 严重错误", f.Log.Lines);
        Assert.False(kept.IsDestroyed);
        Assert.Empty(f.Content.rootA);
        Assert.Empty(f.Content.rootB);
    }

    [Fact]
    public void Couples_fill_columns_top_to_bottom_and_add_the_gap_after_each_run()
    {
        using var f = new UnevenWrapFixture();
        f.DemoSizes();
        // Numbers come in pairs, A count then B count: first 3 A and no B, then 1 A and 5 B.
        f.Content.SetBaseArrange(new[] { 3, 0, 1, 5 });

        // Window starts at -200: A column pairs, then gap 10; B columns of four, then gap 10.
        Assert.Equal("A0.0@-200 A0.1@-200 A0.2@-100 A1.0@10 B1.0@120 B1.1@120 B1.2@120 B1.3@120 B1.4@220", f.Layout());
        // The last B column starts at 220, ends at 320 and is followed by the gap of 10. It starts
        // beyond the window's edge at 200, so that item has no root.
        Assert.Equal(330f, f.Content.rightBorder);
        Assert.Contains("Error: 名字，myNameIsAAAAA  ，组号:0，本组内index：2，边界值：[-100, 0]", f.Log.Lines);
        AssertLinkedExactlyTheWindow(f);
        // The fixture had set this to false, so the arranging switched it on.
        Assert.True(f.View.restrictWithinPanel);
        ItemInfo first = f.Content.itemInfos[0];
        Assert.Contains("Error: itemIndex:0，trans:A0,坐标   X:-150，Y:100", f.Log.Lines);
        Assert.Equal(new Vector3(-150f, 100f, 0f), f.RootOf(first).LocalPosition);
    }

    /// <summary>
    /// The first row has an odd count. The second has an empty pair in the middle, and its message
    /// names the zeros by positions counted from 0: 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 1 }, "Error: 排列参数需要成对出现—— 错误的个数：3")]
    [InlineData(new[] { 2, 2, 0, 0, 1, 1 }, "Error: 第2个数字和第3个数字都为0。输入参数不合法")]
    public void A_bad_arrangement_logs_and_leaves_the_items_as_they_were(int[] arrangement, string message)
    {
        using var f = new UnevenWrapFixture();
        f.DemoSizes();
        f.Content.SetBaseArrange(new[] { 4, 4 });
        string before = f.Layout();
        List<int> linked = f.Linked();

        f.Content.SetBaseArrange(arrangement);

        Assert.Contains(message, f.Log.Lines);
        Assert.Equal(before, f.Layout());
        Assert.Equal(linked, f.Linked());
    }

    [Fact]
    public void Arranging_before_the_pools_exist_logs_instead_of_dividing_by_zero()
    {
        using var f = new UnevenWrapFixture();
        f.Content.SetBaseArrange(new[] { 2, 2 });
        Assert.Contains("Error: 严重错误", f.Log.Lines);
        Assert.Empty(f.Content.itemInfos);
    }

    [Fact]
    public void Scrolling_a_long_list_only_moves_the_pooled_roots_and_creates_nothing()
    {
        using var f = new UnevenWrapFixture();
        f.DemoSizes();
        // Thirty pairs of 5 A and 6 B make 330 items. A pair spans three A columns and two B
        // columns with two gaps, 300 + 10 + 200 + 10 = 520.
        f.Content.SetBaseArrange(Enumerable.Repeat(new[] { 5, 6 }, 30).SelectMany(x => x).ToArray());
        f.Step();
        int createdA = f.CreatedA, createdB = f.CreatedB;
        AssertLinkedExactlyTheWindow(f);

        for (int step = 0; step < 150; step++)
        {
            // Steps of 41 do not divide the column width of 100, so the window's edges cross
            // columns at changing offsets.
            f.View.MoveRelative(new Vector3(-41f, 0f, 0f));
            AssertLinkedExactlyTheWindow(f);
        }
        // 150 * 41 = 6150 passes eleven whole pairs (5720), which hold 121 items.
        Assert.True(f.Content.minIndex > 100);
        for (int step = 0; step < 150; step++)
        {
            f.View.MoveRelative(new Vector3(41f, 0f, 0f));
            AssertLinkedExactlyTheWindow(f);
        }
        Assert.Equal(0, f.Content.minIndex);
        Assert.Equal(createdA, f.CreatedA);
        Assert.Equal(createdB, f.CreatedB);
        Assert.DoesNotContain("Error: 没有足够的节点了(明明预留了的啊)", f.Log.Lines);
    }

    [Fact]
    public void Re_arranging_hides_the_roots_of_the_earlier_items()
    {
        using var f = new UnevenWrapFixture();
        f.DemoSizes();
        f.Content.SetBaseArrange(new[] { 10, 20 });
        // Leaves one B item, so roots still active from the earlier thirty items would raise the
        // count above 1.
        f.Content.SetBaseArrange(new[] { 0, 1 });

        Assert.Equal(new[] { 0 }, f.Linked());
        Assert.Equal(1, f.ActiveRoots());
    }

    [Fact]
    public void A_window_wider_than_the_pools_logs_each_missing_root_and_leaves_those_items_without_one()
    {
        using var f = new UnevenWrapFixture();
        f.DemoSizes();                                         // pools for 5 columns of A
        f.Panel.BaseClipRegion = new Vector4(300f, 0f, 1000f, 400f);  // window -200..800 after the pools were sized
        f.Content.SetBaseArrange(new[] { 40, 0 });

        // Columns -200 to 800 (the one starting on the edge included): 11 columns of two items.
        Assert.Equal(0, f.Content.minIndex);
        Assert.Equal(21, f.Content.maxIndex);
        // The window holds 22 items and the pool 10 roots, so 22 - 10 = 12 misses are logged.
        // Roots go out in index order, which leaves 0 to 9 linked.
        Assert.Equal(12, f.Log.Count("Error: 没有足够的节点了(明明预留了的啊)"));
        Assert.Equal(Enumerable.Range(0, 10), f.Linked());
        Assert.Equal(f.Content.maxCountA, f.Linked().Count);
        Assert.Equal(f.Content.maxCountA, f.ActiveRoots());
    }
}
