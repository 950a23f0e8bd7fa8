/*
 * Checks which items a camera-scrolled grid links to its reusable roots as the view moves. Each
 * test builds a CameraGridFixture, arranges items through it and then moves the camera by drag
 * steps, by injected touches or by ScrollByIndex. Linked() tells which items hold a root, and
 * Calls records every initialise callback as root name and item index. Drag steps and WrapContent
 * relink items, while a fling or an index scroll only moves the camera. Positions follow from a
 * view of 400x200 centred on the camera.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class CameraGridTests
{
    /// <summary>
    /// One item type, 100 wide and taller than the 200-high view, so a horizontal grid puts one
    /// item in each column and item i starts at x = -200 + 100 * i.
    /// </summary>
    private static readonly Vector2[] Columns = { new(100f, 300f) };

    /// <summary>
    /// The 200-high view divided by the item height gives the count: 200 / 50 = 4, while 200 / 300
    /// rounds down to 0 and is raised to 1.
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
        // Both are displaced so that the second Arrange has something to undo; a reset that missed
        // one of them would leave the view out of line with the items.
        f.Grid.Transform.LocalPosition = new Vector3(30f, 5f, 0f);
        f.Camera.Transform.LocalPosition = new Vector3(700f, 0f, 0f);
        f.Calls.Clear();

        f.Arrange(50);

        Assert.Equal(Vector3.zero, f.Grid.Transform.LocalPosition);
        Assert.Equal(Vector3.zero, f.Camera.Transform.LocalPosition);
        Assert.Equal(new[] { "00:0", "01:1", "02:2", "03:3", "04:4" }, f.Calls);
        Assert.Equal(5, f.Grid.RootsOf(0).Count);
        // Columns 0 to 3 fill x -200 to 200 exactly; column 4 starts right on the far edge and is
        // linked as well, hence five roots.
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
        Assert.Equal(250f, f.Camera.Transform.LocalPosition.x, 2);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, f.Linked());
        Assert.Equal(new[] { "00:5", "01:6" }, f.Calls);

        f.Calls.Clear();
        // The camera is now at 50 and the view spans -150 to 250, so columns 0 (-200 to -100) and
        // 4 (200 to 300) are both partly visible.
        f.DragCamera(-200f, 0f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
        Assert.Equal(2, f.Calls.Count);
        // Which of the two freed roots takes which index is left open; only the item indices are
        // checked.
        Assert.All(f.Calls, c => Assert.True(c.EndsWith(":0", StringComparison.Ordinal) || c.EndsWith(":1", StringComparison.Ordinal), c));
        Assert.Equal(5, f.Grid.RootsOf(0).Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(5, f.Grid.RootsOf(0).Count);
    }

    [Fact]
    public void A_fling_after_release_moves_the_camera_without_relinking_until_the_next_drag_step()
    {
        using var f = new CameraGridFixture(horizontal: true, Columns);
        f.Arrange(200);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(CameraGridFixture.ScreenCentre);
        f.Step();
        for (int i = 0; i < 10; i++)
        {
            touches.MoveBy(new Vector2(-30f, 0f));
            f.Step();
        }
        float draggedTo = f.Camera.Transform.LocalPosition.x;
        // Beyond 100 the view's left edge has passed x = -100, where column 0 ends, so item 0 must
        // have lost its root.
        Assert.True(draggedTo > 100f, "the drag should move the camera: " + draggedTo);
        List<int> linked = f.Linked();
        Assert.DoesNotContain(0, linked);

        touches.Release();
        f.Calls.Clear();
        f.Step(40);
        Assert.True(f.Camera.Transform.LocalPosition.x > draggedTo + 50f, "the fling should carry the camera on");
        Assert.Equal(linked, f.Linked());
        Assert.Empty(f.Calls);

        // Calling the wrap by hand does what the next drag step would do, which shows that the
        // links were merely out of date.
        f.Grid.WrapContent();
        Assert.NotEmpty(f.Calls);
        Assert.NotEqual(linked, f.Linked());
    }

    [Fact]
    public void Scroll_by_index_glides_the_camera_toward_the_item_without_relinking()
    {
        using var f = new CameraGridFixture(horizontal: true, Columns);
        f.Arrange(200);
        f.Calls.Clear();
        // With 200 items the valid indices are 0 to 199; 400 and -1 are ignored and leave the
        // momentum at zero.
        f.Grid.ScrollByIndex(400);
        f.Grid.ScrollByIndex(-1);
        Assert.Equal(Vector2.zero, f.Dragger.currentMomentum);

        f.Grid.ScrollByIndex(40);
        Assert.Equal(new Vector2(f.Grid.Items[40].borderStart, 0f), f.Dragger.currentMomentum);
        f.Step(20);
        Assert.True(f.Camera.Transform.LocalPosition.x > 100f);
        Assert.Empty(f.Calls);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Linked());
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
        Assert.Equal(new Vector3(-150f, 75f, 0f), f.Grid.RootsOf(0)[0].LocalPosition);

        // The view now spans y -100 to -300. Row 3 ends exactly at the top edge and is dropped,
        // row 8 starts exactly at the bottom edge and is kept, so rows 4 to 8 give items 16 to 35.
        f.DragCamera(0f, -200f);
        Assert.Equal(Enumerable.Range(16, 20), f.Linked());
    }

    [Fact]
    public void Calls_before_the_first_reset_do_nothing_and_insert_and_remove_keep_the_lines()
    {
        using var f = new CameraGridFixture(horizontal: true, new[] { new Vector2(100f, 300f) });
        // Until ResetScroll has run, arranging and inserting leave the item list empty.
        f.Grid.SetBaseArrange(new[] { 5.0 });
        f.Grid.Insert(0.0);
        Assert.Empty(f.Grid.Items);

        f.Arrange(3);
        // Three columns end at -200 + 3 * 100 = 100, and each insert or removal shifts that border
        // by 100. Remove(9) is past the end and changes nothing.
        Assert.Equal(100f, f.Grid.rightBorder, 3);
        f.Grid.Insert(0.0);
        f.Grid.Insert(1, 0.0);
        Assert.Equal(5, f.Grid.Items.Count);
        Assert.Equal(300f, f.Grid.rightBorder, 3);
        f.Grid.Remove(0);
        f.Grid.Remove(9);
        Assert.Equal(4, f.Grid.Items.Count);
        Assert.Equal(200f, f.Grid.rightBorder, 3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Linked());
        Assert.Equal(4, f.Grid.RootsOf(0).Count(r => r.SceneObject.ActiveSelf));
    }
}
