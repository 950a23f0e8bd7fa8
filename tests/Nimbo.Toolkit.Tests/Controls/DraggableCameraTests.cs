/*
 * Tests UIDraggableCamera, which scrolls a view over content wider than the screen, and
 * UIDragCamera, which forwards drags to it. Make puts the component on the kit's UI camera and
 * gives it one wide sprite as its bounds; the tests then call Press, Drag and GlideBy directly, or
 * send touches through a collider. Momentum and glides advance only while the kit steps frames, so
 * positions are compared before and after stepping.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class DraggableCameraTests
{
    private static UIDraggableCamera Make(UITestKit kit, int contentWidth, Vector2 scale)
    {
        UIPanel panel = kit.AddPanel("Content");
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas(), width: contentWidth, height: 100);
        UIDraggableCamera camera = kit.Camera.SceneObject.AddComponent<UIDraggableCamera>();
        camera.rootForBounds = panel.Transform;
        camera.scale = scale;
        // With the smooth start off, the first drag moves the camera by its full delta, which the
        // exact positions in the tests depend on.
        camera.smoothDragStart = false;
        kit.Step();
        return camera;
    }

    /// <summary>
    /// The view is 1280 by 720 and the content 100 high. A width of 2000 overflows it and 1000 does
    /// not; scrolling only vertically leaves 100 against 720. The last row expects no movement at a
    /// scale of 0.5 on both axes, even with wide content.
    /// </summary>
    [Theory]
    [InlineData(2000, 1f, 0f, true)]
    [InlineData(1000, 1f, 0f, false)]
    [InlineData(2000, 0f, 1f, false)]
    [InlineData(2000, 0.5f, 0.5f, false)]
    public void The_camera_moves_only_while_its_content_reaches_past_the_view(int width, float sx, float sy, bool expected)
    {
        using var kit = new UITestKit();
        Assert.Equal(expected, Make(kit, width, new Vector2(sx, sy)).ShouldMove());
    }

    [Fact]
    public void A_drag_step_moves_the_camera_against_the_finger_and_notifies()
    {
        using var kit = new UITestKit();
        UIDraggableCamera camera = Make(kit, 3000, new Vector2(1f, 0f));
        int moved = 0;
        camera.onDragMove = () => moved++;
        camera.Press(true);
        // The delta is negated and multiplied by the scale (1, 0): x -40 becomes 40, and the 25 on
        // y is dropped.
        camera.Drag(new Vector2(-40f, 25f));
        Assert.Equal(1, moved);
        Assert.Equal(40f, camera.Transform.LocalPosition.x, 3);
        Assert.Equal(0f, camera.Transform.LocalPosition.y, 3);
        camera.Press(false);
        kit.Step(30);
        // Momentum moves the camera during these frames without raising onDragMove again; only the
        // drag step counts.
        Assert.Equal(1, moved);
        Assert.True(camera.Transform.LocalPosition.x > 40f, "the release momentum should carry the camera on");
    }

    [Fact]
    public void The_forwarder_passes_drags_on_only_while_the_camera_should_move()
    {
        using var kit = new UITestKit();
        UIDraggableCamera camera = Make(kit, 1000, new Vector2(1f, 0f));
        // The pad lies within the 1000-wide content, so the bounds still fit the 1280-wide view
        // and the 120 pixels dragged below must not move the camera.
        UISprite pad = UITestKit.AddSprite(camera.rootForBounds!.SceneObject, UITestKit.MakeAtlas(), width: 200, height: 200);
        UITools.AddWidgetCollider(pad.SceneObject);
        pad.SceneObject.AddComponent<UIDragCamera>().draggableCamera = camera;
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(new Vector2(640f, 360f));
        kit.Step();
        for (int i = 0; i < 4; i++)
        {
            touches.MoveBy(new Vector2(-30f, 0f));
            kit.Step();
        }
        Assert.Equal(0f, camera.Transform.LocalPosition.x, 3);
        touches.Release();
        kit.Step();
    }

    [Theory]
    [InlineData(250f, 1f / 60f)]
    [InlineData(-730f, 1f / 30f)]
    [InlineData(1200f, 1f / 144f)]
    public void A_glide_slows_down_and_stops_exactly_on_its_offset_at_any_frame_rate(float offset, float dt)
    {
        using var kit = new UITestKit();
        UIDraggableCamera camera = Make(kit, 3000, new Vector2(1f, 0f));
        // Nothing to keep the view in: the glide alone moves the camera.
        camera.rootForBounds = null;
        Vector3 start = camera.Transform.LocalPosition;

        camera.GlideBy(new Vector2(offset, 0f));
        float previousStep = float.MaxValue;
        // The loop ends when the momentum is exactly zero. The frame limit equals 20 simulated
        // seconds, 1200 frames at 1/60, so a glide that does not settle fails the checks instead
        // of hanging.
        for (int frame = 0; frame < 20f / dt && camera.currentMomentum != Vector2.zero; frame++)
        {
            float before = camera.Transform.LocalPosition.x;
            kit.Step(dt: dt);
            float step = MathF.Abs(camera.Transform.LocalPosition.x - before);
            // It only slows down; at its very end it covers the last hundredth of a unit at once.
            Assert.True(step <= previousStep + 1e-3f || step < 0.012f, $"frame {frame}: the glide sped up ({step} after {previousStep})");
            previousStep = step;
        }

        Assert.True(MathF.Abs(start.x + offset - camera.Transform.LocalPosition.x) < 0.01f,
            $"the glide should end at {start.x + offset}: {camera.Transform.LocalPosition.x}");
        Assert.Equal(start.y, camera.Transform.LocalPosition.y);
        // Ten more frames show that the camera rests at the end point and does not creep on.
        kit.Step(10, dt);
        Assert.True(MathF.Abs(start.x + offset - camera.Transform.LocalPosition.x) < 0.01f);
    }

    [Fact]
    public void A_press_cuts_a_glide_short()
    {
        using var kit = new UITestKit();
        UIDraggableCamera camera = Make(kit, 3000, new Vector2(1f, 0f));
        camera.GlideBy(new Vector2(400f, 0f));
        kit.Step(5);
        camera.Press(true);
        float held = camera.Transform.LocalPosition.x;
        kit.Step(30);
        Assert.Equal(Vector2.zero, camera.currentMomentum);
        Assert.Equal(held, camera.Transform.LocalPosition.x);
        // Five frames are too few for the glide of 400 to finish, which shows that the press
        // stopped it on its way.
        Assert.True(held < 400f);
    }
}
