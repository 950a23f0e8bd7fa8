/*
 * Checks how UIMultiRowWrapContent lets a fixed set of children stand for a longer list by moving
 * whole lines from one end to the other as the view scrolls. A test builds a Rig, whose last step
 * lays the children out and runs the first wrap, so Reports already holds entries and is cleared
 * before a scroll is judged. Scroll moves the content, so the window centre moves the opposite
 * way. A line moves once it is farther from the centre than half the length of all lines, and only
 * to a line within minIndex..maxIndex. Otherwise it stays and the view's restrictWithinPanel is
 * on.
 */
using System.Globalization;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// xunit runs tests of one collection one after another, never in parallel with each other.
/// </summary>
[Collection("World")]
public sealed class MultiRowWrapContentTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The settings and the report callback must be in place before the closing step, because
        /// that step does the first layout and reporting. The argument inactive is the index of one
        /// child to switch off, and any value from 0 up also turns hideInactive on; -1 leaves both
        /// alone.
        /// </summary>
        public Rig(UIScrollView.Movement movement, int children, int rowNum, int itemsCount, Vector4 clip, bool cull = false, int inactive = -1)
        {
            F = new ScrollContentFixture<UIMultiRowWrapContent>(movement, clip, content =>
            {
                for (int i = 0; i < children; i++)
                {
                    SceneObject child = UITools.AddChild(content, "c" + i.ToString(CultureInfo.InvariantCulture));
                    if (i == inactive) child.SetActive(false);
                }
            });
            UIMultiRowWrapContent w = F.Component;
            w.rowNum = rowNum;
            w.itemsCount = itemsCount;
            w.itemSize = 100;
            w.cullContent = cull;
            w.hideInactive = inactive >= 0;
            w.onInitializeItem = (go, wrapIndex, realIndex) => Reports.Add(go.Name + ":" + wrapIndex + ":" + realIndex);
            F.Step();
        }

        public ScrollContentFixture<UIMultiRowWrapContent> F { get; }
        public UIMultiRowWrapContent W => F.Component;
        public List<string> Reports { get; } = new();

        /// <summary>
        /// Positions are in the content's space, so scrolling alone does not change them; a new
        /// value means the child was wrapped.
        /// </summary>
        public Vector3 At(string name) => F.ContentObject.Transform.Find(name)!.LocalPosition;

        public void Dispose() => F.Dispose();
    }

    // Horizontal: 8 children on 2 rows = 4 columns at x 0..300; the clip region spans x -50..150.
    private static Rig Horizontal(int itemsCount, bool cull = false)
        => new(UIScrollView.Movement.Horizontal, 8, 2, itemsCount, new Vector4(50f, -50f, 200f, 200f), cull);

    [Theory]
    [InlineData(true, "c0:(0,0) c1:(0,-100) c2:(0,-200) c3:(100,0) c4:(100,-100) c5:(100,-200)")]
    [InlineData(false, "c0:(0,0) c1:(100,0) c2:(200,0) c3:(0,-100) c4:(100,-100) c5:(200,-100)")]
    public void Children_are_laid_out_rowNum_per_line_and_reported_with_their_item_index(bool horizontal, string layout)
    {
        // Both lines lie 50 from the window centre, within the extent of 100, so the first wrap
        // leaves the layout as it was.
        using var rig = new Rig(horizontal ? UIScrollView.Movement.Horizontal : UIScrollView.Movement.Vertical, 6, 3, 0,
            new Vector4(50f, -50f, 2000f, 2000f));
        // Formats the coordinates without rounding, so a fractional position would fail the
        // comparison.
        string Round(Vector3 p) => FormattableString.Invariant($"({p.x},{p.y})");
        Assert.Equal(layout, string.Join(" ", Enumerable.Range(0, 6).Select(i => "c" + i + ":" + Round(rig.At("c" + i)))));
        // The layout reports every child; the first wrap reports those inside again.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "c" + i + ":" + i + ":" + i), rig.Reports.Take(6));
        Assert.Equal(rig.Reports.Take(6), rig.Reports.Skip(6));
    }

    [Fact]
    public void Scrolling_moves_the_lines_that_left_the_window_to_the_other_end_with_their_real_indices()
    {
        using var rig = Horizontal(itemsCount: 20);
        rig.Reports.Clear();

        rig.F.Scroll(-150f, 0f);   // window centre 200: every column within 200 of it
        Assert.Empty(rig.Reports);
        rig.F.Scroll(-10f, 0f);    // centre 210: column 0 is 210 behind, moves to column 4
        Assert.Equal(new[] { "c0:0:8", "c1:1:9" }, rig.Reports);
        Assert.Equal(new Vector3(400f, 0f, 0f), rig.At("c0"));
        Assert.Equal(new Vector3(400f, -100f, 0f), rig.At("c1"));
        Assert.False(rig.F.View.restrictWithinPanel);

        rig.Reports.Clear();
        // Column 3 is 300 ahead here as well, but its target is line -1, so it neither moves nor
        // reports.
        rig.F.Scroll(210f, 0f);    // back to centre 0: column 4 is 400 ahead and returns to column 0
        Assert.Equal(new[] { "c0:0:0", "c1:1:1" }, rig.Reports);
        Assert.Equal(new Vector3(0f, 0f, 0f), rig.At("c0"));
    }

    [Fact]
    public void At_the_last_line_children_stop_moving_and_the_view_restricts_until_the_count_grows()
    {
        // Ten items on two rows make five lines, one more than the four columns of children, so
        // just one column can move on.
        using var rig = Horizontal(itemsCount: 10);   // lines 0..4
        Assert.Equal((0, 4), (rig.W.minIndex, rig.W.maxIndex));
        rig.F.Scroll(-160f, 0f);
        Assert.Equal(400f, rig.At("c0").x);
        rig.Reports.Clear();

        rig.F.Scroll(-100f, 0f);   // column 1 would go to line 5
        Assert.Empty(rig.Reports);
        Assert.Equal(100f, rig.At("c2").x);
        Assert.True(rig.F.View.restrictWithinPanel);

        rig.W.CalculateIndex(14);  // lines 0..6
        rig.W.WrapContent();
        Assert.Equal(new[] { "c2:2:10", "c3:3:11" }, rig.Reports);
        Assert.Equal(500f, rig.At("c2").x);
        Assert.False(rig.F.View.restrictWithinPanel);
    }

    [Fact]
    public void The_first_line_is_a_limit_when_scrolling_back()
    {
        using var rig = Horizontal(itemsCount: 20);
        rig.Reports.Clear();
        rig.F.Scroll(10f, 0f);   // centre 40: column 3 is 260 ahead, would go to line -1
        Assert.Empty(rig.Reports);
        Assert.Equal(300f, rig.At("c6").x);
        Assert.True(rig.F.View.restrictWithinPanel);
    }

    [Theory]
    [InlineData(2, false)]   // a single line of items stays a single line
    [InlineData(0, true)]    // no count: a list without end
    public void A_single_line_of_items_does_not_wrap_endlessly(int itemsCount, bool wraps)
    {
        using var rig = new Rig(UIScrollView.Movement.Horizontal, 4, 2, itemsCount, new Vector4(50f, -50f, 200f, 200f));
        rig.Reports.Clear();
        rig.F.Scroll(-200f, 0f);   // centre 250: column 0 is 250 behind
        Assert.Equal(wraps ? 200f : 0f, rig.At("c0").x);
        Assert.Equal(wraps ? new[] { "c0:0:4", "c1:1:5", "c2:2:6", "c3:3:7" } : Array.Empty<string>(), rig.Reports);
        Assert.Equal(!wraps, rig.F.View.restrictWithinPanel);
    }

    [Fact]
    public void Vertical_lines_run_downward_within_a_negative_range()
    {
        using var rig = new Rig(UIScrollView.Movement.Vertical, 6, 3, 9, new Vector4(100f, -50f, 300f, 200f));
        Assert.Equal((-2, 0), (rig.W.minIndex, rig.W.maxIndex));
        rig.Reports.Clear();
        rig.F.Scroll(0f, 110f);   // centre y -160: line 0 is 160 above, more than the extent 100
        Assert.Equal(new[] { "c0:0:6", "c1:1:7", "c2:2:8" }, rig.Reports);
        Assert.Equal(new Vector3(200f, -200f, 0f), rig.At("c2"));
    }

    [Fact]
    public void Culling_shows_children_within_one_item_of_the_clip_region()
    {
        using var rig = Horizontal(itemsCount: 20, cull: true);
        // Clip x -50..150 widened by 100: columns 0, 100 and 200 shown; 300 (which may not wrap to line -1) hidden.
        Assert.Equal(new[] { true, true, true, true, true, true, false, false },
            Enumerable.Range(0, 8).Select(i => rig.F.ContentObject.Transform.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void Inactive_children_are_left_alone_when_told_to()
    {
        using var rig = new Rig(UIScrollView.Movement.Horizontal, 4, 2, 0, new Vector4(0f, 0f, 2000f, 2000f), inactive: 1);
        Assert.Equal(3, rig.W.mChildren.Count);
        // c2 takes the second slot as if c1 did not exist, and c1 keeps the position it was
        // created with.
        Assert.Equal(new Vector3(0f, -100f, 0f), rig.At("c2"));
        Assert.Equal(Vector3.zero, rig.At("c1"));
    }

    [Fact]
    public void A_scroll_view_of_free_movement_logs_instead_of_reporting()
    {
        using var rig = new Rig(UIScrollView.Movement.Unrestricted, 2, 2, 0, new Vector4(0f, 0f, 2000f, 2000f));
        Assert.Empty(rig.Reports);
        // Four matches two children times the two reporting passes of the first step, layout and
        // wrap.
        Assert.Equal(4, rig.F.Log.Count("Error: UIScrollView.movement must be Vertical or Horizontal"));
    }
}
