/*
 * Checks how a scroll view moves its panel under drags, release momentum, springs and a scroll
 * bar. All tests but the page turner one build a Fixture, which lays out a clipped panel with one
 * oversized widget and installs a touch injector, then drive it frame by frame through Drag and
 * Kit.Step. Results are read as the panel's local position (X, Y) and as Outside, the correction
 * still needed. Each injected press, move or release is followed by a step before anything is
 * asserted.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class ScrollViewTests
{
    /// <summary>
    /// Must equal the time one default Kit.Step advances, or the expected momentum decay no longer
    /// matches.
    /// </summary>
    private const float Dt = 1f / 60f;
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// A vertical scroll view: a panel clipping 400x200 at the screen centre (no soft edge), holding one
    /// 300x1000 widget whose top edge lies on the clip's top edge, with a collider that forwards drags.
    /// Content spans local y -900..100; the clip shows -100..100.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UITestKit Kit = new();
        public readonly UIPanel Panel;
        public readonly UIScrollView View;
        public readonly UITouchInjector Touches;

        /// <summary>
        /// The content's leading edge starts on the clip's edge, so the view is at rest with 1000 -
        /// 200 = 800 units to scroll vertically, or 1000 - 400 = 600 horizontally.
        /// </summary>
        public Fixture(bool haveMomentum = false, UIScrollView.Movement movement = UIScrollView.Movement.Vertical)
        {
            Panel = Kit.AddPanel("Scroll");
            Panel.Clipping = UIDrawCall.Clipping.SoftClip;
            Panel.ClipSoftness = Vector2.zero;
            Panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 200f);
            View = Panel.SceneObject.AddComponent<UIScrollView>();
            View.movement = movement;
            View.HaveMomentum = haveMomentum;
            UIWidget content = UITools.AddWidget<UIWidget>(Panel.SceneObject, "Content");
            if (movement == UIScrollView.Movement.Vertical)
            {
                content.RawPivot = UIWidget.Pivot.Top;
                content.SetDimensions(300, 1000);
                content.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
            }
            else
            {
                content.RawPivot = UIWidget.Pivot.Left;
                content.SetDimensions(1000, 150);
                content.Transform.LocalPosition = new Vector3(-200f, 0f, 0f);
            }
            UITools.AddWidgetCollider(content.SceneObject);
            content.SceneObject.AddComponent<UIDragScrollView>();
            Touches = UITouchInjector.Install();
            Kit.Step();
        }

        public float Y => Panel.Transform.LocalPosition.y;
        public float X => Panel.Transform.LocalPosition.x;

        /// <summary>Presses at the centre, crosses the drag threshold, then drags by <paramref name="step"/> per frame.</summary>
        public void Drag(Vector2 step, int frames)
        {
            Touches.Press(Centre);
            Kit.Step();
            // Fifty pixels along each dragged axis get the touch over the threshold, and the view
            // does not add them to its movement: five frames of 20 end at 100, not 150. An axis
            // with a zero step stays still.
            Touches.MoveBy(new Vector2(step.x == 0f ? 0f : MathF.Sign(step.x) * 50f, step.y == 0f ? 0f : MathF.Sign(step.y) * 50f));
            Kit.Step();
            for (int i = 0; i < frames; i++)
            {
                Touches.MoveBy(step);
                Kit.Step();
            }
        }

        /// <summary>
        /// Offset that would bring the content back within the clip: zero when nothing needs
        /// correcting, negative y when the content has gone too far up.
        /// </summary>
        public Vector3 Outside()
        {
            Bounds b = View.bounds;
            return Panel.CalculateConstrainOffset(b.min, b.max);
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void A_drag_moves_the_content_and_shifts_the_clip_back()
    {
        using var f = new Fixture();
        // Five frames of 20 pixels move the panel 100 units, as one unit is one pixel here. The
        // clip offset takes the opposite value, so the visible window stays where it is on screen.
        f.Drag(new Vector2(0f, 20f), 5);
        Assert.Equal(100f, f.Y, 2);
        Assert.Equal(-100f, f.Panel.ClipOffset.y, 2);
        Assert.Equal(0f, f.X, 3);
    }

    [Fact]
    public void Without_momentum_the_content_stops_dead_at_release()
    {
        using var f = new Fixture(haveMomentum: false);
        f.Drag(new Vector2(0f, 30f), 5);
        f.Touches.Release();
        f.Kit.Step();
        float atRelease = f.Y;
        f.Kit.Step(30);
        Assert.Equal(atRelease, f.Y, 3);
        Assert.False(f.View.isMoving);
    }

    [Fact]
    public void Release_momentum_decays_by_the_stop_weight_per_frame_and_moves_twice_what_is_left()
    {
        using var f = new Fixture(haveMomentum: true);
        f.Drag(new Vector2(0f, 30f), 5);
        f.Touches.Release();
        f.Kit.Step();
        // Momentum is in world units while Y is in the root's UI units, so position changes are
        // multiplied by the root scale before they are compared.
        float rootScale = f.Kit.Root.Transform.LocalScale.y;
        float previousY = f.Y;
        float previousMomentum = f.View.currentMomentum.y;
        Assert.True(previousMomentum > 0f);
        for (int frame = 0; frame < 10; frame++)
        {
            f.Kit.Step();
            float momentum = f.View.currentMomentum.y;
            // The frame first shrinks the momentum and then moves by twice the shrunken value, so
            // the movement is checked against the new momentum, not the previous one.
            Assert.Equal(previousMomentum * (1f - f.View.stopSpeedWeight * Dt), momentum, 6);
            Assert.Equal(2f * momentum, (f.Y - previousY) * rootScale, 5);
            previousY = f.Y;
            previousMomentum = momentum;
        }
    }

    [Fact]
    public void Momentum_never_turns_round_with_a_large_stop_weight()
    {
        using var f = new Fixture(haveMomentum: true);
        // At 60 frames a second a weight of 120 takes off 120 / 60 = 2 per frame, so the plain
        // factor 1 - 2 = -1 would reverse the momentum. It must stop at zero instead.
        f.View.stopSpeedWeight = 120f;
        f.Drag(new Vector2(0f, 30f), 5);
        f.Touches.Release();
        f.Kit.Step();
        float y = f.Y;
        f.Kit.Step(5);
        Assert.Equal(0f, f.View.currentMomentum.y);
        Assert.Equal(y, f.Y, 3);
    }

    [Fact]
    public void Dragged_past_the_end_the_spring_brings_the_content_back_inside()
    {
        using var f = new Fixture();
        // Asks for 1200 units of travel where only 800 exist, then gives the spring 3 seconds. At
        // 800 the content's bottom edge, -900 + 800, lies on the clip's lower edge at -100.
        f.Drag(new Vector2(0f, 60f), 20);
        Assert.True(f.Outside().y < -1f, "the drag should take the content past its end");
        f.Touches.Release();
        f.Kit.Step(180);
        Assert.True(f.Outside().sqrMagnitude < 0.1f, $"still outside by {f.Outside()}");
        Assert.Equal(800f, f.Y, 0);
        Assert.False(f.View.IsTopBack);
    }

    [Fact]
    public void Dragged_before_the_start_the_content_springs_back_to_where_it_started()
    {
        using var f = new Fixture();
        // Dragging down from the start opens a gap above the content. IsTopBack is already set one
        // step after release, and the view then settles at BackToVector.
        f.Drag(new Vector2(0f, -20f), 5);
        Assert.True(f.Y < -1f);
        f.Touches.Release();
        f.Kit.Step();
        Assert.True(f.View.IsTopBack);
        f.Kit.Step(180);
        Assert.Equal(f.View.BackToVector.y, f.Y, 1);
        Assert.True(f.Outside().sqrMagnitude < 0.1f);
    }

    [Fact]
    public void A_horizontal_view_dragged_right_of_its_start_springs_back()
    {
        using var f = new Fixture(movement: UIScrollView.Movement.Horizontal);
        f.Drag(new Vector2(20f, 0f), 5);
        Assert.True(f.X > 1f);
        f.Touches.Release();
        f.Kit.Step(180);
        Assert.Equal(0f, f.X, 1);
        Assert.Equal(0f, f.Y, 3);
    }

    [Fact]
    public void Content_that_fits_springs_back_to_the_start_after_release()
    {
        using var f = new Fixture();
        UIWidget content = f.Panel.SceneObject.Transform.Find("Content")!.SceneObject.GetComponent<UIWidget>()!;
        content.SetDimensions(300, 150);
        // 150 units of content in a 200 unit clip leave nothing to scroll; invalidating makes the
        // view measure the resized widget instead of keeping the old bounds.
        f.View.InvalidateBounds();
        f.Kit.Step();
        f.Drag(new Vector2(0f, 15f), 4);
        f.Touches.Release();
        f.Kit.Step(180);
        Assert.Equal(0f, f.Y, 1);
    }

    private sealed class Window : Behaviour, IUIScrollWindow
    {
        public bool touchesEnd;
        public bool bNoneItem => touchesEnd;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_list_window_that_touches_no_end_item_is_never_restricted(bool touchesEnd, bool restricted)
    {
        using var f = new Fixture();
        Window window = f.Panel.SceneObject.AddComponent<Window>();
        window.touchesEnd = touchesEnd;
        f.View.multiGrid = window;
        // Moving the panel up and its clip offset down by 2000 keeps the window in place on screen
        // but leaves the content, at -900..100, far from the clip at -2100..-1900. The window's
        // answer then decides whether RestrictWithinBounds acts and returns true.
        f.Panel.Transform.LocalPosition = new Vector3(0f, 2000f, 0f);
        f.Panel.ClipOffset = new Vector2(0f, -2000f);
        Assert.Equal(restricted, f.View.RestrictWithinBounds(false, false, true));
    }

    private sealed class Pager : Behaviour, IUIPageTurner
    {
        public bool CanTurnPage() => true;
    }

    [Fact]
    public void A_spring_on_an_object_with_a_page_turner_adds_no_spring_panel()
    {
        using var kit = new UITestKit();
        var paged = new SceneObject("Paged");
        paged.AddComponent<Pager>();
        // Begin returns null and adds no component when the object has a page turner that can
        // turn; on a plain object it returns an enabled SpringPanel.
        Assert.Null(SpringPanel.Begin(paged, Vector3.one, 8f));
        Assert.Null(paged.GetComponent<SpringPanel>());
        var plain = new SceneObject("Plain");
        SpringPanel? sp = SpringPanel.Begin(plain, Vector3.one, 8f);
        Assert.NotNull(sp);
        Assert.True(sp!.Enabled);
    }

    [Fact]
    public void The_scroll_view_keeps_a_disabled_spring_panel_aimed_at_its_start_and_raises_moving_while_dragged()
    {
        using var f = new Fixture();
        Assert.NotNull(f.View.sp);
        Assert.False(f.View.sp!.Enabled);
        Assert.Equal(f.View.BackToVector, f.View.sp.target);
        int moving = 0;
        f.View.onMoving = () => moving++;
        f.Drag(new Vector2(0f, 10f), 3);
        Assert.True(moving >= 3);
    }

    [Fact]
    public void A_scroll_bar_follows_the_content_and_moves_it()
    {
        using var f = new Fixture();
        UISprite track = UITestKit.AddSprite(f.Kit.Root.SceneObject, UITestKit.MakeAtlas(), width: 20, height: 200, position: new Vector3(250f, 0f, 0f));
        UISprite handle = UITestKit.AddSprite(track.SceneObject, UITestKit.MakeAtlas(), width: 20, height: 40);
        UIScrollBar bar = f.Kit.Root.SceneObject.AddComponent<UIScrollBar>();
        bar.backgroundWidget = track;
        bar.foregroundWidget = handle;
        bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
        f.View.verticalScrollBar = bar;
        f.View.UpdateScrollbars(true);
        f.Kit.Step();
        Assert.Equal(0f, bar.value, 3);
        // The clip shows 200 of 1000 units, so the bar size is 0.2 and the handle is 0.2 * 200 =
        // 40 high. At value 0 it sits at the top of the track, its centre at 100 - 20 = 80.
        Assert.Equal(0.2f, bar.barSize, 3);
        Assert.Equal(40, handle.Height);
        Assert.Equal(80f, handle.Transform.LocalPosition.y, 1);
        // Setting the value moves the view at once, without a step; 1 scrolls by the full 800
        // hidden units.
        bar.value = 1f;
        Assert.Equal(800f, f.Y, 1);
    }
}
