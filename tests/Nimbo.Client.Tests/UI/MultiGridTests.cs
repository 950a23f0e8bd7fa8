using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class MultiGridTests
{
    private static readonly Vector2[] Columns = { new(100f, 200f) };

    /// <summary>The invariant of a settled grid: exactly the visible range holds roots, each active, placed in its line and slot.</summary>
    private static void AssertLinkedExactlyTheWindow(MultiGridFixture f)
    {
        UIMultiGrid g = f.Grid;
        Assert.Equal(Enumerable.Range(g.minIndex, g.maxIndex - g.minIndex + 1), f.Linked());
        int active = Enumerable.Range(0, g.ProfabTypeCount).Sum(t => g.RootsOf(t).Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(f.Linked().Count, active);
        foreach (int i in f.Linked())
        {
            ScrollItem item = g.Items[i];
            Transform root = f.RootOf(item);
            Assert.True(root.SceneObject.ActiveSelf);
            float along = g.bHorizontal ? root.LocalPosition.x : root.LocalPosition.y;
            Assert.Equal((item.borderStart + item.borderEnd) / 2f, along, 3);
        }
        Assert.Equal(f.Linked().Count, f.Linked().Select(i => (g.Items[i].profabType, g.Items[i].rootIndex)).Distinct().Count());
    }

    [Fact]
    public void Scrolling_a_long_list_reuses_a_few_roots_and_keeps_only_the_visible_items_linked()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns);
        f.Grid.SetBaseArrange(Enumerable.Repeat(100.0, 1).ToArray());

        // Window -200..200: items 0..4 (item 4 starts on the right edge).
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
        Assert.Equal(new[] { "init 0_0 0", "init 0_1 1", "init 0_2 2", "init 0_3 3", "init 0_4 4", "centre 2" },
            f.Calls.Where(c => !c.StartsWith("onInit", StringComparison.Ordinal)));
        for (int step = 0; step < 200; step++)
        {
            f.MoveContent(-37f, 0f);
            AssertLinkedExactlyTheWindow(f);
            Assert.True(f.Grid.RootsOf(0).Count <= 6);
        }
        // 7400 units further on: the window starts at 7200, item 74 is first.
        Assert.Equal(74, f.Grid.minIndex);
        Assert.Equal(78, f.Grid.maxIndex);
        Assert.All(f.Grid.RootsOf(0), r => Assert.Matches("^0_[0-5]$", r.Name));
        Assert.Equal(f.Grid.Transform, f.Grid.RootsOf(0)[0].Parent);
        Assert.False(f.Grid.bNoneItem);
        Assert.False(f.View.restrictWithinPanel);

        // Back to the start links the first items again; the window at the start edge touches an end item.
        f.Grid.ReScrollViewPosition();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
        Assert.True(f.Grid.bNoneItem);
        Assert.True(f.View.restrictWithinPanel);
        AssertLinkedExactlyTheWindow(f);
    }

    [Fact]
    public void A_touch_drag_scrolls_the_grid_through_the_panel_clip_moves()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns, withRoot: true);
        UITouchInjector touches = UITouchInjector.Install();
        f.Grid.SetBaseArrange(new[] { 50.0 });
        f.Step();
        int wraps = f.Wraps;

        touches.Press(MultiGridFixture.ScreenCentre);
        f.Step();
        touches.MoveBy(new Vector2(-50f, 0f));
        f.Step();
        for (int i = 0; i < 20; i++)
        {
            touches.MoveBy(new Vector2(-30f, 0f));
            f.Step();
        }
        touches.Release();
        f.Step(3);

        Assert.True(f.Wraps > wraps + 10);
        Assert.True(f.Grid.minIndex >= 3, "the first items scrolled out: " + f.Grid.minIndex);
        Assert.DoesNotContain(0, f.Linked());
        AssertLinkedExactlyTheWindow(f);
        Assert.True(f.Grid.RootsOf(0).Count <= 6);
    }

    [Fact]
    public void Groups_alternate_types_start_fresh_lines_and_fill_lines_up_to_the_limit()
    {
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 50f), new(60f, 200f) }, new[] { 2, 1 });
        f.Grid.SetBaseArrange(new[] { 5.0, 0.0, 2.9 });

        // [5] with two per line: {0,1} {2,3} {4}; the empty type-1 group adds nothing; the third group is type 0 again.
        Assert.Equal("0:0@-200 0:1@-200 0:2@-100 0:3@-100 0:4@0 0:0@100 0:1@100", f.Layout());
        Assert.Equal(200f, f.Grid.rightBorder);
        Assert.Equal(new[] { "onInit -200 200" }, f.Calls.Where(c => c.StartsWith("onInit", StringComparison.Ordinal)));
        // Content exactly as long as the window: everything linked, an end item in view.
        Assert.Equal(Enumerable.Range(0, 7), f.Linked());
        Assert.True(f.Grid.bNoneItem);
        // Two even rows of 50 over 200: gap 100/3, slot 0 on top.
        float gap = 100f / 3f;
        Assert.Equal(2, f.Grid.lstY[0].Count);
        Assert.Equal(100f - gap - 25f, f.Grid.lstY[0][0], 3);
        Assert.Equal(100f - 2f * gap - 75f, f.Grid.lstY[0][1], 3);
        Vector3 fourth = f.RootOf(f.Grid.Items[3]).LocalPosition;
        Assert.Equal(-50f, fourth.x, 3);
        Assert.Equal(f.Grid.lstY[0][1], fourth.y, 3);
    }

    [Fact]
    public void A_vertical_grid_lays_rows_downward_with_mixed_types_and_explicit_cross_positions()
    {
        // Type 0: one 400x50 row per item (InitPos 0: even). Type 1: 100x100, four per row fit; explicit x positions.
        using var f = new MultiGridFixture(horizontal: false, new Vector2[] { new(400f, 50f), new(100f, 100f) },
            initPos: new[] { 0f, -150f, -50f, 50f, 150f });
        f.Grid.SetBaseArrange(new[] { 2.0, 6.0, 1.0 });

        Assert.Equal("0:0@100 0:1@50 1:0@0 1:1@0 1:2@0 1:3@0 1:4@-100 1:5@-100 0:0@-200", f.Layout());
        Assert.Equal(-250f, f.Grid.rightBorder);
        Assert.Equal(4, f.Grid._limitNum[1]);
        // The last item lies wholly below the window, yet is linked because its predecessor is.
        Assert.Equal(Enumerable.Range(0, 9), f.Linked());
        Assert.Equal(new Vector3(0f, 75f, 0f), f.RootOf(f.Grid.Items[0]).LocalPosition);
        Assert.Equal(new Vector3(-50f, -50f, 0f), f.RootOf(f.Grid.Items[3]).LocalPosition);
        Assert.Equal(new Vector3(-150f, -150f, 0f), f.RootOf(f.Grid.Items[6]).LocalPosition);
        Assert.Equal(3, f.Grid.RootsOf(0).Count);
        Assert.Equal(6, f.Grid.RootsOf(1).Count);
        Assert.Equal("1_5", f.RootOf(f.Grid.Items[7]).Name);

        // Scrolling down by 120 (content up): the window is -20..-220, rows above leave.
        f.MoveContent(0f, 120f);
        Assert.Equal(2, f.Grid.minIndex);
        AssertLinkedExactlyTheWindow(f);
        Assert.Equal(Enumerable.Range(2, 7), f.Linked());
        Assert.Single(f.Grid.RootsOf(0), r => r.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_or_absent_arrangement_links_nothing_and_reports_no_centre()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns);
        f.Grid.SetBaseArrange(new[] { 3.0 });
        f.Calls.Clear();
        foreach (double[]? arrangement in new[] { null, Array.Empty<double>() })
        {
            f.Grid.SetBaseArrange(arrangement);
            Assert.Empty(f.Grid.Items);
            Assert.Equal(f.Grid.leftBorder, f.Grid.rightBorder);
            Assert.True(f.Grid.bNoneItem);
            Assert.Equal(0, f.Grid.GetCenterIndex());
            Assert.All(f.Grid.RootsOf(0), r => Assert.False(r.SceneObject.ActiveSelf));
        }
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("onInit", StringComparison.Ordinal) || c.StartsWith("init", StringComparison.Ordinal));
    }

    [Fact]
    public void The_centre_item_is_reported_once_per_change_and_the_earlier_of_two_equals_wins()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns);
        f.Grid.SetBaseArrange(new[] { 20.0 });
        // Window centre 0: items 1 (-100..0) and 2 (0..100) are both 50 away; the earlier wins.
        Assert.Equal(2, f.Grid.GetCenterIndex());
        Assert.Equal(new[] { "centre 2" }, f.Calls.Where(c => c.StartsWith("centre", StringComparison.Ordinal)));
        f.Calls.Clear();
        f.MoveContent(-10f, 0f);
        f.MoveContent(-10f, 0f);
        Assert.Equal(new[] { "centre 3" }, f.Calls);
        Assert.Equal(3, f.Grid.centerIndex);
    }

    [Theory]
    // Appending to an empty list starts at the left border.
    [InlineData(new double[0], 5, 0, "0:0@-200", -100f)]
    // Joining a run of three with three per line: {0,1,2} {3}; the type-1 item after it moves by a line.
    [InlineData(new[] { 3.0, 1.0 }, 1, 0, "0:0@-200 0:1@-200 0:2@-200 0:3@-100 1:0@0", 60f)]
    // Extending a run of two: still one line, nothing after it moves.
    [InlineData(new[] { 2.0, 1.0 }, 2, 0, "0:0@-200 0:1@-200 0:2@-200 1:0@-100", -40f)]
    // Before another type at position 0: everything moves by the new line.
    [InlineData(new[] { 0.0, 2.0 }, 0, 0, "0:0@-200 1:0@-100 1:1@-40", 20f)]
    // A new type between two runs of other types.
    [InlineData(new[] { 1.0, 1.0 }, 1, 1, "0:0@-200 1:0@-100 1:1@-40", 20f)]
    // Splitting a one-line run {0,1,2} after its first item: the tail starts a fresh line after the new item.
    [InlineData(new[] { 3.0, 1.0 }, 1, 1, "0:0@-200 1:0@-100 0:0@-40 0:1@-40 1:0@60", 120f)]
    // Splitting a two-line run {0,1,2} {3} after its first item: its tail {1,2,3} still fills one line.
    [InlineData(new[] { 4.0, 1.0 }, 1, 1, "0:0@-200 1:0@-100 0:0@-40 0:1@-40 0:2@-40 1:0@60", 120f)]
    // Past the end appends.
    [InlineData(new[] { 3.0 }, 5, 0, "0:0@-200 0:1@-200 0:2@-200 0:3@-100", 0f)]
    // Two type-0 groups around an empty one: joining the first leaves the second group as it is.
    [InlineData(new[] { 2.0, 0.0, 2.0 }, 0, 0, "0:0@-200 0:1@-200 0:2@-200 0:0@-100 0:1@-100", 0f)]
    // A type-1 item at the head of the second type-0 group opens a group of its own; nothing is split.
    [InlineData(new[] { 2.0, 0.0, 2.0 }, 2, 1, "0:0@-200 0:1@-200 1:0@-100 0:0@-40 0:1@-40", 60f)]
    public void Insert_places_the_item_and_moves_what_follows(double[] arrangement, int index, int type, string layout, float rightBorder)
    {
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 50f), new(60f, 200f) }, new[] { 3, 1 });
        f.Grid.SetBaseArrange(arrangement);
        f.Calls.Clear();

        f.Grid.Insert(index, type);

        Assert.Equal(layout, f.Layout());
        Assert.Equal(rightBorder, f.Grid.rightBorder);
        // Everything is relinked once.
        Assert.Equal(f.Grid.Items.Count, f.Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal)));
        AssertLinkedExactlyTheWindow(f);
    }

    [Theory]
    [InlineData(-1.0, 0.0)]
    [InlineData(1.0, 2.0)]
    [InlineData(1.0, -1.0)]
    public void Insert_with_a_bad_position_or_type_is_ignored(double index, double type)
    {
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 50f), new(60f, 200f) });
        f.Grid.SetBaseArrange(new[] { 3.0 });
        string before = f.Layout();
        f.Grid.Insert(index, type);
        Assert.Equal(before, f.Layout());
        f.Grid.Insert(1.9, 0.7);
        Assert.Equal(4, f.Grid.Items.Count);
        f.Grid.Insert(0.0);
        Assert.Equal(5, f.Grid.Items.Count);
    }

    [Theory]
    // The last of a run, alone on its line: the item after it moves back a line.
    [InlineData(new[] { 4.0, 1.0 }, 3, "0:0@-200 0:1@-200 0:2@-200 1:0@-100", -40f)]
    // Any item of {0,1,2} {3}: the run closes up to one line and what follows moves back.
    [InlineData(new[] { 4.0, 1.0 }, 1, "0:0@-200 0:1@-200 0:2@-200 1:0@-100", -40f)]
    [InlineData(new[] { 4.0, 1.0 }, 0, "0:0@-200 0:1@-200 0:2@-200 1:0@-100", -40f)]
    // An item of {0,1,2}: nothing after the run moves.
    [InlineData(new[] { 3.0, 1.0 }, 1, "0:0@-200 0:1@-200 1:0@-100", -40f)]
    // The last item, opening its line: the end border comes back.
    [InlineData(new[] { 4.0 }, 3, "0:0@-200 0:1@-200 0:2@-200", -100f)]
    // The last item sharing a line: the end border stays.
    [InlineData(new[] { 2.0 }, 1, "0:0@-200", -100f)]
    // A run reaching the end of the list loses its second line.
    [InlineData(new[] { 4.0 }, 0, "0:0@-200 0:1@-200 0:2@-200", -100f)]
    // The last of a group sharing its line, before another group of its type: the next group stays put.
    [InlineData(new[] { 2.0, 0.0, 2.0 }, 1, "0:0@-200 0:0@-100 0:1@-100", 0f)]
    // The first of a group whose line the next group of its type does not share: the group closes up alone.
    [InlineData(new[] { 2.0, 0.0, 2.0 }, 0, "0:0@-200 0:0@-100 0:1@-100", 0f)]
    public void Remove_closes_the_gap(double[] arrangement, int index, string layout, float rightBorder)
    {
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 50f), new(60f, 200f) }, new[] { 3, 1 });
        f.Grid.SetBaseArrange(arrangement);

        f.Grid.Remove(index);

        Assert.Equal(layout, f.Layout());
        Assert.Equal(rightBorder, f.Grid.rightBorder);
        AssertLinkedExactlyTheWindow(f);
    }

    [Fact]
    public void A_removed_item_gives_its_root_back()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns);
        f.Grid.SetBaseArrange(new[] { 3.0 });
        for (int i = 0; i < 3; i++)
        {
            f.Grid.Remove(0);
            AssertLinkedExactlyTheWindow(f);
        }
        Assert.All(f.Grid.RootsOf(0), r => Assert.False(r.SceneObject.ActiveSelf));
        f.Grid.Remove(0);
        f.Grid.Remove(-1);
        Assert.Empty(f.Grid.Items);
    }

    [Theory]
    [InlineData(true, 30, 2800f)]
    [InlineData(false, 30, -1400f)]
    public void Scroll_by_index_brings_the_item_to_the_window_start(bool horizontal, int index, float start)
    {
        Vector2[] sizes = { new(100f, 50f) };
        using var f = new MultiGridFixture(horizontal, sizes, new[] { 1 });
        f.Grid.SetBaseArrange(new[] { 100.0 });

        f.Grid.ScrollByIndex(index);

        Assert.Equal(start, f.Grid.Items[index].borderStart);
        Assert.Equal(index, f.Grid.minIndex);
        AssertLinkedExactlyTheWindow(f);
        f.Grid.ScrollByIndex(100);
        f.Grid.ScrollByIndex(-1);
        Assert.Equal(index, f.Grid.minIndex);

        f.Grid.ReScrollViewPosition();
        Assert.Equal(0, f.Grid.minIndex);
        Assert.Equal(Vector3.zero, f.View.Transform.LocalPosition);
    }

    [Fact]
    public void A_root_asked_for_a_type_the_grid_does_not_have_is_refused_with_one_error()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns);
        using var log = new LogCapture();
        f.Grid.SetBaseArrange(new[] { 3.0 });

        Assert.Equal(-1, f.Grid.GetIdleRoot(1));
        Assert.Equal(-1, f.Grid.GetIdleRoot(-1));
        var stray = new ScrollItem(4, 0, 0f, 100f, 0);
        f.Grid.LinkItemObj(stray);
        f.Grid.SetItemPos(stray);
        f.Grid.UnlinkItemObj(stray);

        Assert.Equal(-1, stray.rootIndex);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("Error: The grid has no item type ", StringComparison.Ordinal)));
        Assert.Equal(3, f.Grid.RootsOf(0).Count);
    }

    [Fact]
    public void Despawn_hands_every_root_to_the_scripts_by_type_then_ends()
    {
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 200f), new(100f, 200f) });
        f.Grid.SetBaseArrange(new[] { 1.0, 2.0, 1.0 });
        f.Grid.Remove(3);
        var calls = new List<string>();
        f.Grid.onDespawn = (tf, type) => calls.Add(tf.Name + ":" + type);
        f.Grid.onDespawnEnd = () => calls.Add("end");

        f.Grid.Despawn();

        Assert.Equal(new[] { "0_0:0", "0_1:0", "1_0:1", "1_1:1", "end" }, calls);
        Assert.Equal(3, f.Grid.Items.Count);
    }

    [Fact]
    public void A_grid_without_a_scroll_view_stays_uninitialised_and_ignores_its_calls()
    {
        using var env = new ClientTestEnvironment();
        var panel = new SceneObject("Panel").AddComponent<UIPanel>();
        SceneObject gridObject = UITools.AddChild(panel.SceneObject, "Grid");
        UIMultiGrid grid = gridObject.AddComponent<UIMultiGrid>();
        grid.Sizes = Columns;
        env.World!.Step(1f / 60f);

        grid.SetBaseArrange(new[] { 5.0 });
        grid.Insert(0.0);
        grid.Remove(0.0);
        grid.ScrollByIndex(0.0);
        grid.ReScrollViewPosition();
        grid.WrapContent();

        Assert.False(grid.IsInitialised);
        Assert.Empty(grid.Items);
        Assert.Equal(0, grid.GetCenterIndex());
        Assert.Null(panel.onClipMove);
    }

    [Fact]
    public void Initialising_takes_over_the_clip_move_handler_and_registers_with_the_scroll_view()
    {
        using var f = new MultiGridFixture(horizontal: false, Columns, start: false);
        int other = 0;
        f.Panel.onClipMove = _ => other++;
        f.Step();

        Assert.True(f.Grid.IsInitialised);
        Assert.Same(f.Grid, f.View.multiGrid);
        Assert.False(f.Grid.bHorizontal);
        f.MoveContent(0f, 5f);
        Assert.Equal(0, other);
        Assert.Equal(1, f.Wraps);
    }

    [Fact]
    public void A_zero_cross_size_fits_one_item_per_line_instead_of_without_end()
    {
        using var log = new LogCapture();
        using var f = new MultiGridFixture(horizontal: true, new Vector2[] { new(100f, 0f) });
        f.Grid.SetBaseArrange(new[] { 3.0 });
        Assert.Equal(1, f.Grid._limitNum[0]);
        Assert.Equal("0:0@-200 0:1@-100 0:2@0", f.Layout());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_slot_count_is_logged_and_leaves_no_slots()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        using var log = new LogCapture();
        var slots = new List<float>();
        UIMultiGrid.SetPosX(400f, 100f, -200f, 0, slots);
        Assert.Empty(slots);
        Assert.Contains("Error: 输入numObj不合法：0", log.Lines);
    }
}

[Collection("World")]
public sealed class MultiGridScriptTests
{
    [Fact]
    public void Scripts_configure_the_grid_fill_its_roots_and_follow_the_centre()
    {
        using var f = new MultiGridFixture(horizontal: true, Columns(), start: false);
        f.Grid.OnInitializeItemDele = null;
        f.Grid.onCenterChange = null;
        using var lua = new Nimbo.Lua.LuaState();
        object?[] results = lua.DoString("""
            local grid = ...
            grid.ProfabTypeCount = 2
            grid.LimitNum = { 1, 2 }
            local filled, centres = {}, {}
            grid.OnInitializeItemDele = function(tf, index) filled[#filled + 1] = tf.Name .. "=" .. index end
            grid.onCenterChange = function(index) centres[#centres + 1] = index end
            grid:SetBaseArrange({ 3, 2.7 })
            grid:Insert(0, 1)
            grid:Remove(3)
            return table.concat(filled, ","), table.concat(centres, ","), grid.bNoneItem, grid:GetCenterIndex(), grid == grid
            """, "=grid", f.Grid);

        Assert.Equal(2, f.Grid.ProfabTypeCount);
        Assert.Equal("1:0@-200 0:0@-100 0:1@0 1:0@100 1:1@100", f.Layout());
        Assert.Equal(true, results[2]);
        Assert.Equal(2.0, results[3]);
        Assert.Equal(true, results[4]);
        Assert.StartsWith("0_0=0,0_1=1,0_2=2,1_0=3,1_1=4,1_0=0,", (string)results[0]!);
        Assert.Equal("2,2,2", results[1]);
    }

    private static Vector2[] Columns() => new Vector2[] { new(100f, 200f), new(100f, 100f) };
}
