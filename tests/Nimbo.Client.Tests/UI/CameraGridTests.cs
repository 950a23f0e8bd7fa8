/*
 * Tests a grid that shows a long list of items through a small set of roots and relinks them as a
 * camera scrolls. The tests build a CameraGridFixture and call Arrange to reset the grid, hook its
 * callback and lay out items; those about scrolling then move the camera. Results are read from
 * Linked and the item borders, from RootsOf, and from Calls, which takes one "root name:item
 * index" entry per callback. ShownByView works out the expected window from the camera position
 * and the borders, and the tests of a gliding camera compare Linked with it frame by frame.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests never overlap with
/// others in "World".
/// </summary>
[Collection("World")]
public sealed class CameraGridTests
{
    /// <summary>
    /// 100 along the scroll axis and 300 across it, more than the 200-high view, so each column
    /// holds one item: item i spans x from -200 + 100i to -100 + 100i.
    /// </summary>
    private static readonly Vector2[] Columns = { new(100f, 300f) };

    /// <summary>
    /// The view is 200 high: items 50 high fit 200 / 50 = 4 to a column, while 300 fits none and is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 4)]
    [InlineData(300f, 1)]
    public void Items_per_line_follow_the_view_and_never_drop_below_one(float crossSize, int perLine)
    {
        using var f = new CameraGridFixture(horizontal: true, new[] { new Vector2(100f, crossSize) });
        f.Arrange(20);
        Assert.Equal(perLine, f.Grid._limitNum[0]);
        Assert.Equal(perLine, f.Grid.lstY[0].Count);
        Assert.Equal(-200f, f.Grid.leftBorder, 3);
    }

    [Fact]
    public void After_a_reset_grid_and_camera_sit_at_the_origin_and_new_roots_are_named_type_then_index()
    {
        using var f = new CameraGridFixture(horizontal: true, Columns);
        f.Arrange(50);
        // Grid and camera are pushed off the origin so that the reset has something to undo.
        f.Grid.Transform.LocalPosition = new Vector3(30f, 5f, 0f);
        f.Camera.Transform.LocalPosition = new Vector3(700f, 0f, 0f);
        f.Calls.Clear();

        f.Arrange(50);

        Assert.Equal(Vector3.zero, f.Grid.Transform.LocalPosition);
        Assert.Equal(Vector3.zero, f.Camera.Transform.LocalPosition);
        Assert.Equal(new[] { "00:0", "01:1", "02:2", "03:3", "04:4" }, f.Calls);
        // Five after two arrangements, so the roots of the first do not pile up.
        Assert.Equal(5, f.Grid.RootsOf(0).Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
        // One item per column, centred across the 200-high view although it is taller.
        Assert.Equal(new Vector3(-150f, 0f, 0f), f.Grid.RootsOf(0)[0].LocalPosition);
    }

    [Fact]
    public void Dragging_back_and_forth_relinks_only_entering_and_leaving_items()
    {
        using var f = new CameraGridFixture(horizontal: true, Columns);
        f.Arrange(50);
        f.Calls.Clear();

        // View 50..450: columns 0 and 1 leave first, their roots go to 5 and 6.
        f.DragCamera(250f, 0f);
        // No frame is stepped after the drag, so the relinking has to happen within the drag step
        // itself.
        Assert.Equal(250f, f.Camera.Transform.LocalPosition.x, 2);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, f.Linked());
        Assert.Equal(new[] { "00:5", "01:6" }, f.Calls);

        f.Calls.Clear();
        f.DragCamera(-200f, 0f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
        Assert.Equal(2, f.Calls.Count);
        // Only the item indices 0 and 1 are pinned; which of the two freed roots takes which one
        // is left open.
        Assert.All(f.Calls, c => Assert.True(c.EndsWith(":0", StringComparison.Ordinal) || c.EndsWith(":1", StringComparison.Ordinal), c));
        Assert.Equal(5, f.Grid.RootsOf(0).Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(5, f.Grid.RootsOf(0).Count);
    }

    /// <summary>The items the camera's view shows by the window rule: lines reaching into the view, and the last item after a shown one.</summary>
    private static List<int> ShownByView(CameraGridFixture f)
    {
        Vector3 c = f.Camera.Transform.LocalPosition;
        UIMultiCameraGrid g = f.Grid;
        (float start, float end) = g.bHorizontal ? (c.x - 200f, c.x + 200f) : (c.y + 100f, c.y - 100f);
        bool horizontal = g.bHorizontal;
        // The start edge is exclusive and the end edge inclusive: with the camera at 0 the view is
        // -200..200, and column 4, starting exactly at 200, counts as a fifth item. Vertical
        // borders fall as the rows go down, so the comparisons are mirrored.
        var shown = Enumerable.Range(0, g.Items.Count).Where(i =>
        {
            ScrollItem item = g.Items[i];
            return horizontal ? item.borderEnd > start && item.borderStart <= end : item.borderEnd < start && item.borderStart >= end;
        }).ToList();
        // When the last but one item is shown, the last is expected too, even if it lies outside
        // the view: with 50 items, 48 brings in 49.
        if (shown.Count > 0 && shown[^1] == g.Items.Count - 2) shown.Add(g.Items.Count - 1);
        return shown;
    }

    [Theory]
    [InlineData("fling")]
    [InlineData("spring")]
    [InlineData("script")]
    public void Whatever_moves_the_camera_the_items_shown_follow_it_by_the_end_of_the_frame(string mover)
    {
        using var f = new CameraGridFixture(horizontal: true, Columns);
        f.Arrange(200);
        UITouchInjector touches = UITouchInjector.Install();
        if (mover == "fling")
        {
            touches.Press(CameraGridFixture.ScreenCentre);
            f.Step();
            for (int i = 0; i < 10; i++)
            {
                touches.MoveBy(new Vector2(-30f, 0f));
                f.Step();
            }
            touches.Release();
        }
        else if (mover == "spring")
        {
            SpringPosition.Begin(f.Camera.SceneObject, new Vector3(1500f, 0f, 0f), 8f);
        }
        else
        {
            f.Camera.Transform.LocalPosition = new Vector3(900f, 0f, 0f);
        }
        // Drops the entries of the fling's drag phase, so the later NotEmpty check needs relinks
        // made after the release.
        f.Calls.Clear();

        float before = f.Camera.Transform.LocalPosition.x;
        for (int frame = 0; frame < 40; frame++)
        {
            f.Step();
            Assert.Equal(ShownByView(f), f.Linked());
        }
        // The script case is exempt because its jump to 900 came before the starting position was
        // read.
        Assert.True(mover == "script" || f.Camera.Transform.LocalPosition.x > before + 50f, "the camera should have moved on");
        Assert.NotEmpty(f.Calls);
        Assert.Equal(f.Linked().Count, f.Grid.RootsOf(0).Count(r => r.SceneObject.ActiveSelf));

        // A camera at rest relinks nothing.
        f.Step(60);
        f.Calls.Clear();
        f.Step(5);
        Assert.Empty(f.Calls);
    }

    [Theory]
    [InlineData(true, 40)]
    [InlineData(true, 3)]
    [InlineData(false, 90)]
    public void Scroll_by_index_glides_the_camera_to_the_item_and_relinks_on_the_way(bool horizontal, int index)
    {
        using var f = new CameraGridFixture(horizontal, horizontal ? Columns : new[] { new Vector2(100f, 50f) });
        f.Arrange(400);
        // The fixture's camera sees more than its viewport's corners span, so its bounds would spring it
        // away from any list position; this test is about the glide alone.
        f.Dragger.rootForBounds = null;
        f.Calls.Clear();
        // With 400 items the valid indices are 0..399, so both calls are out of range and must
        // leave the camera without momentum.
        f.Grid.ScrollByIndex(400);
        f.Grid.ScrollByIndex(-1);
        Assert.Equal(Vector2.zero, f.Dragger.currentMomentum);

        f.Grid.ScrollByIndex(index);
        // The camera's centre, not the view's edge, ends on the item's start: index 40 gives -200
        // + 4000 = 3800, and vertical index 90, in row 22, gives 100 - 1100 = -1000.
        float target = f.Grid.Items[index].borderStart;
        float Along() => horizontal ? f.Camera.Transform.LocalPosition.x : f.Camera.Transform.LocalPosition.y;
        for (int frame = 0; frame < 240; frame++)
        {
            f.Step();
            // Comparing magnitudes covers both directions, since the vertical target is negative.
            Assert.True(MathF.Abs(Along()) <= MathF.Abs(target) + 0.01f, $"frame {frame}: the glide overshot to {Along()} (momentum {f.Dragger.currentMomentum.x})");
            Assert.Equal(ShownByView(f), f.Linked());
        }
        Assert.True(MathF.Abs(target - Along()) < 0.01f, $"the glide should end at {target}: {Along()}");
        Assert.Equal(0f, horizontal ? f.Camera.Transform.LocalPosition.y : f.Camera.Transform.LocalPosition.x);
        Assert.Equal(Vector2.zero, f.Dragger.currentMomentum);
        Assert.NotEmpty(f.Calls);
    }

    [Fact]
    public void A_vertical_grid_takes_its_window_from_the_camera_y()
    {
        using var f = new CameraGridFixture(horizontal: false, new[] { new Vector2(100f, 50f) });
        f.Arrange(40);
        Assert.False(f.Grid.bHorizontal);
        Assert.Equal(4, f.Grid._limitNum[0]);
        Assert.Equal(100f, f.Grid.leftBorder, 3);
        // Rows of four, 50 high: the 200-high view shows rows 0..4.
        Assert.Equal(Enumerable.Range(0, 20), f.Linked());
        // The first cell is centred half a cell in from the view's top left corner (-200, 100):
        // -200 + 50 and 100 - 25.
        Assert.Equal(new Vector3(-150f, 75f, 0f), f.Grid.RootsOf(0)[0].LocalPosition);

        f.DragCamera(0f, -200f);
        // The view is now -100..-300. Row 3 ends exactly at -100 and is out, row 8 starts at -300
        // and is in, so rows 4..8 give items 16..35.
        Assert.Equal(Enumerable.Range(16, 20), f.Linked());
    }

    [Fact]
    public void Calls_before_the_first_reset_do_nothing_and_insert_and_remove_keep_the_lines()
    {
        using var f = new CameraGridFixture(horizontal: true, new[] { new Vector2(100f, 300f) });
        // Called on purpose before Arrange, whose ResetScroll is what makes the grid accept items.
        f.Grid.SetBaseArrange(new[] { 5.0 });
        f.Grid.Insert(0.0);
        Assert.Empty(f.Grid.Items);

        f.Arrange(3);
        // The right border is -200 plus 100 per column, so it tracks the count: 3 items give 100,
        // 5 give 300, 4 give 200.
        Assert.Equal(100f, f.Grid.rightBorder, 3);
        f.Grid.Insert(0.0);
        f.Grid.Insert(1, 0.0);
        Assert.Equal(5, f.Grid.Items.Count);
        Assert.Equal(300f, f.Grid.rightBorder, 3);
        f.Grid.Remove(0);
        // Index 9 is past the end and must be ignored, leaving the four items that the first
        // removal left.
        f.Grid.Remove(9);
        Assert.Equal(4, f.Grid.Items.Count);
        Assert.Equal(200f, f.Grid.rightBorder, 3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Linked());
        Assert.Equal(4, f.Grid.RootsOf(0).Count(r => r.SceneObject.ActiveSelf));
    }
}
