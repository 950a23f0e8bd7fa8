/*
 * Checks how WrapGrid shows and hides the children of a scroll view as the content moves past the
 * panel's clip region. Most tests build a ScrollContentFixture, step it so the grid sets itself
 * up, scroll, and then read ActiveSelf on the children. The last test builds its own world,
 * because it needs an input device to hold a child pressed while the content moves.
 */
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class WrapGridTests
{
    /// <summary>
    /// Builds a vertical scroll view with one child per given y, named c0, c1 and so on; the clip
    /// vector is centre x, centre y, width, height.
    /// </summary>
    private static ScrollContentFixture<WrapGrid> Vertical(Vector4 clip, params float[] ys)
        => new(UIScrollView.Movement.Vertical, clip, content =>
        {
            for (int i = 0; i < ys.Length; i++)
                UITools.AddChild(content, "c" + i).Transform.LocalPosition = new Vector3(0f, ys[i], 0f);
        });

    /// <summary>
    /// Gives the active flags in child order, so index i belongs to the i-th y passed to Vertical.
    /// </summary>
    private static bool[] Shown(ScrollContentFixture<WrapGrid> f)
        => Enumerable.Range(0, f.ContentObject.Transform.ChildCount).Select(i => f.ContentObject.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void A_child_exactly_on_the_widened_edge_is_hidden_and_one_just_inside_is_shown()
    {
        // Clip y -200..200: shown strictly between -300 and 300.
        using var f = Vertical(new Vector4(0f, 0f, 400f, 400f), -300f, -299.5f, 0f, 299.5f, 300f);
        f.Step();
        Assert.Equal(new[] { false, true, true, true, false }, Shown(f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 50f)]     // content moved inside the panel
    [InlineData(-120f, 0f)]   // clip region not centred on the panel
    public void Scrolling_culls_by_the_place_of_each_child_against_the_clip_region(float clipCentreY, float contentY)
    {
        // With the clip centre at -120 the region spans -320 to 80, and widened by 100 it spans
        // -420 to 180. Before any scrolling, the children at -380, -100 and 100 are then shown and
        // those at -500, 250 and 380 hidden.
        using var f = Vertical(new Vector4(0f, clipCentreY, 400f, 400f), -500f, -380f, -100f, 100f, 250f, 380f);
        f.ContentObject.Transform.LocalPosition = new Vector3(0f, contentY, 0f);
        f.Step();
        AssertShownMatchesWorldBand(f);

        f.Scroll(0f, 150f);
        AssertShownMatchesWorldBand(f);
        f.Scroll(0f, -400f);
        AssertShownMatchesWorldBand(f);
        // Both states must occur at the end, or a grid that showed or hid everything could pass by
        // luck of the positions.
        Assert.Contains(false, Shown(f));
        Assert.Contains(true, Shown(f));
    }

    /// <summary>A child is shown exactly when its world y is within the clip region (fixed on screen) widened by 100.</summary>
    private static void AssertShownMatchesWorldBand(ScrollContentFixture<WrapGrid> f)
    {
        // Corner 0 serves as the bottom edge and corner 2 as the top edge of the clip region.
        Vector3[] corners = f.Panel.WorldCorners;
        for (int i = 0; i < f.ContentObject.Transform.ChildCount; i++)
        {
            Transform child = f.ContentObject.Transform.GetChild(i);
            float y = child.Position.y;
            // Both comparisons are strict, so a child exactly on the widened edge counts as
            // hidden; the message names the child and its y on failure.
            Assert.True((corners[0].y - 100f < y && y < corners[2].y + 100f) == child.SceneObject.ActiveSelf, child.Name + " at " + y);
        }
    }

    [Fact]
    public void The_grid_takes_its_children_by_name_and_takes_over_the_clip_move_handler()
    {
        using var f = new ScrollContentFixture<WrapGrid>(UIScrollView.Movement.Horizontal, new Vector4(0f, 0f, 400f, 400f), content =>
        {
            // The names are added out of order. They sort as text, not as numbers, so a10 comes
            // before a2.
            foreach (string name in new[] { "b", "a10", "a2" }) UITools.AddChild(content, name);
        });
        bool otherCalled = false;
        // Set before the first step, so the grid finds a handler already there. It must replace
        // this one rather than add to it, which the later scroll proves by leaving otherCalled
        // false.
        f.Panel.onClipMove = _ => otherCalled = true;
        f.Step();

        Assert.Equal(new[] { "a10", "a2", "b" }, f.Component.mChildren.Select(c => c.Name));
        Assert.True(f.Component.mHorizontal);
        Transform far = f.ContentObject.Transform.Find("b")!;
        // At x 1000 the child is far beyond the widened edge at 200 + 100 = 300. Moving it alone
        // hides nothing here; the scroll by one unit fires the clip move handler that does the
        // culling.
        far.LocalPosition = new Vector3(1000f, 0f, 0f);
        f.Scroll(-1f, 0f);
        Assert.False(otherCalled);
        Assert.False(far.SceneObject.ActiveSelf);
        // Children are never moved.
        Assert.Equal(1000f, far.LocalPosition.x);
    }

    [Fact]
    public void Without_a_scroll_view_nothing_is_culled()
    {
        using var f = new ScrollContentFixture<WrapGrid>(UIScrollView.Movement.Vertical, new Vector4(0f, 0f, 400f, 400f),
            content => UITools.AddChild(content, "far").Transform.LocalPosition = new Vector3(0f, 5000f, 0f));
        // The view is removed before the step, so the grid finds none when it sets up. It still
        // collects its child but installs no handler, and the child at 5000 stays active.
        EngineObject.DestroyImmediate(f.View);
        f.Step();
        Assert.True(f.ContentObject.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Single(f.Component.mChildren);
        Assert.Null(f.Panel.onClipMove);
    }

    [Fact]
    public void A_pressed_child_keeps_its_state_until_it_is_released()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        using var world = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = new SimulatedInputDevice() });
        UIRoot root = UIRoot.Create(MultiGridFixture.UILayer);
        SceneObject panelObject = UITools.AddChild(root.SceneObject, "Scroll");
        UIPanel panel = panelObject.AddComponent<UIPanel>();
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 400f, 400f);
        UIScrollView view = panelObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        SceneObject content = UITools.AddChild(panelObject, "Content");
        UIWidget held = UITools.AddWidget<UIWidget>(content, "held");
        held.SetDimensions(100, 100);
        // The collider is what lets the touch at the screen centre hit this widget, which sits at
        // the origin of the content.
        UITools.AddWidgetCollider(held.SceneObject);
        UIWidget other = UITools.AddWidget<UIWidget>(content, "other");
        content.AddComponent<WrapGrid>();
        UITouchInjector touches = UITouchInjector.Install();
        world.Step(1f / 60f);

        touches.Press(MultiGridFixture.ScreenCentre);
        world.Step(1f / 60f);
        Assert.True(UICamera.IsPressed(held.SceneObject));
        // Both widgets move 1000 up, far outside the clip region. Only the pressed one stays
        // active, so hiding cannot cut off a press in progress.
        view.MoveRelative(new Vector3(0f, 1000f, 0f));
        Assert.True(held.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);

        // The step lets UICamera take in the release. The one-unit move then runs the culling
        // again, and the child, still far outside, is now hidden.
        touches.Release();
        world.Step(1f / 60f);
        view.MoveRelative(new Vector3(0f, 1f, 0f));
        Assert.False(held.SceneObject.ActiveSelf);
    }
}
