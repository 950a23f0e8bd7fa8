/*
 * Checks how finished drags are classified as next, previous or back, and how that drives a pager.
 * Most tests build a PagerFixture, play a touch drag through SwipeBy or SwipeAfter and compare the
 * recorded names. The lead movement that crosses the drag threshold comes first and does not count
 * towards the swipe, so the dx and dy of a test are the measured distances.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// The fixture creates a global UI root and world, so these tests must not run in parallel with
/// others in the collection.
/// </summary>
[Collection("World")]
public sealed class SwipeTests
{
    /// <summary>
    /// A turn needs more than 50 along x and more movement along x than y: -50 goes back and -51
    /// turns, while (60, 70) goes back because y is larger. A move to the left gives the next page.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f, "back")]
    [InlineData(-120f, 30f, "next")]
    [InlineData(120f, -30f, "previous")]
    [InlineData(-50f, 0f, "back")]
    [InlineData(60f, 70f, "back")]
    [InlineData(-51f, 50f, "next")]
    public void Horizontal_swipes_turn_along_the_axis_beyond_the_threshold(float dx, float dy, string swipe)
    {
        using var f = new PagerFixture();
        f.SwipeBy(dx, dy);
        Assert.Equal(new[] { swipe }, f.Swipes);
    }

    /// <summary>
    /// Here y must exceed 50 and be the larger part, so (80, 60) goes back although 60 is far
    /// enough. Moving up, with positive dy, gives the next page.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, "next")]
    [InlineData(10f, -200f, "previous")]
    [InlineData(80f, 60f, "back")]
    [InlineData(0f, 40f, "back")]
    public void Vertical_swipes_turn_on_when_the_finger_moves_up(float dx, float dy, string swipe)
    {
        using var f = new PagerFixture(horizontal: false, pageWidth: 400f);
        f.SwipeBy(dx, dy);
        Assert.Equal(new[] { swipe }, f.Swipes);
    }

    /// <summary>
    /// Slope mode has no minimum distance: dx greater than dy gives previous, anything else next.
    /// So (-200, -300) is previous, and the tie at (-100, -100) is next.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, "previous")]
    [InlineData(1f, 3f, "next")]
    [InlineData(-100f, -100f, "next")]
    [InlineData(-200f, -300f, "previous")]
    public void In_slope_mode_every_swipe_turns_by_which_way_it_leans(float dx, float dy, string swipe)
    {
        using var f = new PagerFixture(slope: true);
        // The lead runs straight up. If it counted, (3, 1) would become (3, 61) and turn the other
        // way.
        f.SwipeAfter(dx, dy, new Vector2(0f, 60f));
        Assert.Equal(new[] { swipe }, f.Swipes);
    }

    [Fact]
    public void The_swipe_is_measured_from_where_the_drag_started()
    {
        using var f = new PagerFixture();
        // The finger travels 230 in all, but 30 after the drag began, which is below the default
        // threshold of 50 and goes back.
        f.SwipeAfter(-30f, 0f, new Vector2(-200f, 0f));
        f.Swipe.threshold = 10f;
        // With the threshold at 10 the same 30 is enough. The upward lead of 60 would outweigh it
        // if it were measured.
        f.SwipeAfter(-30f, 0f, new Vector2(0f, 60f));
        Assert.Equal(new[] { "back", "next" }, f.Swipes);
    }

    /// <summary>
    /// The three swipes are a back, a previous and a next. The first two have no delegate and must
    /// pass without an exception or a call.
    /// </summary>
    [Fact]
    public void Unset_delegates_are_skipped()
    {
        using var f = new PagerFixture(wireSwipes: false);
        var calls = new List<string>();
        f.Swipe.nextPageDelegate = () => calls.Add("next");

        f.SwipeBy(20f, 0f);
        f.SwipeBy(200f, 0f);
        f.SwipeBy(-200f, 0f);

        Assert.Equal(new[] { "next" }, calls);
    }

    [Fact]
    public void The_detector_listens_only_while_enabled_and_keeps_the_listeners_other_handlers()
    {
        using var f = new PagerFixture();
        UIEventListener listener = f.Content.SceneObject.GetComponent<UIEventListener>()!;
        var ends = 0;
        // The handler is added to the same event the detector uses, so its count of 3 shows that
        // disabling the detector removes no handler but its own.
        listener.onDragEnd += _ => ends++;

        f.SwipeBy(-200f, 0f);
        // Two seconds of frames let the page movement finish before the next swipe.
        f.Step(120);
        f.Swipe.Enabled = false;
        f.SwipeBy(-200f, 0f);
        f.Step(120);
        f.Swipe.Enabled = true;
        f.SwipeBy(-200f, 0f);

        Assert.Equal(new[] { "next", "next" }, f.Swipes);
        Assert.Equal(3, ends);
    }

    [Theory]
    [InlineData(false, "back")]
    [InlineData(true, "next")]
    public void A_surface_outside_any_scroll_view_swipes_horizontally_unless_given_one(bool giveVerticalView, string swipe)
    {
        using var f = new PagerFixture();
        SceneObject surface = UITools.AddChild(EngineObject.FindObjectOfType<UIRoot>()!.SceneObject, "Surface");
        UIWidget widget = surface.AddComponent<UIWidget>();
        widget.SetDimensions(1280, 720);
        // The high depth and the collider shifted to z = -1 put the surface in front of the
        // pager's content, and the empty Swipes at the end confirms that it took the touch.
        widget.Depth = 100;
        UITools.AddWidgetCollider(surface).center = new Vector3(0f, 0f, -1f);
        FingerGesturesTurnPage detector = surface.AddComponent<FingerGesturesTurnPage>();
        var calls = new List<string>();
        detector.nextPageDelegate = () => calls.Add("next");
        detector.previousPageDelegate = () => calls.Add("previous");
        detector.turnBackDelegate = () => calls.Add("back");
        if (giveVerticalView)
        {
            var other = new SceneObject("Other");
            other.AddComponent<UIPanel>();
            UIScrollView view = other.AddComponent<UIScrollView>();
            view.movement = UIScrollView.Movement.Vertical;
            detector.targetScrollView = view;
        }
        // The view is assigned before this first frame, so the detector has its target before the
        // touch begins.
        f.Step();

        // A purely upward swipe separates the two cases: along y it is a next page, while a
        // horizontal detector sees no movement on its axis and goes back.
        f.SwipeAfter(0f, 200f, new Vector2(0f, 60f));

        Assert.Equal(!giveVerticalView, detector.IsHorizontal);
        Assert.Equal(new[] { swipe }, calls);
        Assert.Empty(f.Swipes);
    }

    [Fact]
    public void Scripts_wire_the_swipes_to_the_pager()
    {
        using var f = new PagerFixture(wireSwipes: false);
        // The fixture's own handler is removed, so the reports can only reach the handler that the
        // script assigns.
        f.Pager.onStopMove = null;

        using var lua = new LuaState();
        // Got is global so that the second chunk can read it, while the closures write through the
        // local alias. Assigning PageIndex must raise an error, which pcall turns into readOnly.
        object?[] results = lua.DoString("""
            local pager, swipe, same = ...
            Got = {}
            local got = Got
            pager.pageWidth = 720
            pager.pageNums = 2
            pager.onStopMove = function(index) got[#got + 1] = "page " .. index end
            swipe.nextPageDelegate = function() got[#got + 1] = "next"; pager:NextPage() end
            swipe.previousPageDelegate = function() pager:PreviousPage() end
            swipe.turnBackDelegate = function() pager:BackToPage() end
            swipe.threshold = 80
            local readOnly = not pcall(function() pager.PageIndex = 5 end)
            return readOnly, pager == same, pager:CanTurnPage(), pager.effortsFlip, swipe.targetScrollView ~= nil
            """, "=pager", f.Pager, f.Swipe, f.Pager);
        // 100 is beyond the threshold of 80 set by the script, so the Lua delegate runs and turns
        // the page.
        f.SwipeBy(-100f, 0f);
        object?[] after = lua.DoString("""
            local pager = ...
            pager:JumpToPage(1)
            return pager.PageIndex, table.concat(Got, ";")
            """, "=jump", f.Pager);

        Assert.Equal(new object?[] { true, true, true, 50.0, true }, results);
        Assert.Equal(80f, f.Swipe.threshold);
        Assert.Equal(1.0, after[0]);
        // Pages count from 1: the swipe leads to page 2 and the jump back to page 1, where the
        // panel sits at x = 0 again.
        Assert.Equal("next;page 2;page 1", after[1]);
        Assert.Equal(0f, f.Position.x);
    }
}
