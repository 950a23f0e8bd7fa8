/*
 * Checks that a draggable camera moves only when its content is larger than the view, follows a
 * drag in reverse and drifts on after release. Make builds the content and the camera; tests then
 * either call Press and Drag directly or send touches through a UIDragCamera on a widget.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class DraggableCameraTests
{
    /// <summary>
    /// Content is always 100 high, so only its width can exceed the view. With smoothDragStart off,
    /// the first drag step counts in full. The final step lets the new components start before a
    /// test uses them.
    /// </summary>
    private static UIDraggableCamera Make(UITestKit kit, int contentWidth, Vector2 scale)
    {
        UIPanel panel = kit.AddPanel("Content");
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas(), width: contentWidth, height: 100);
        UIDraggableCamera camera = kit.Camera.SceneObject.AddComponent<UIDraggableCamera>();
        camera.rootForBounds = panel.Transform;
        camera.scale = scale;
        camera.smoothDragStart = false;
        kit.Step();
        return camera;
    }

    /// <summary>
    /// Content 2000 wide reaches past the view and 1000 does not. Allowing only vertical movement
    /// gives false because the height fits, and so does a scale of 0.5 on both axes, even with wide
    /// content.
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
        camera.Drag(new Vector2(-40f, 25f));
        Assert.Equal(1, moved);
        // The finger moves by -40, so the camera moves by +40; the y part of 25 is multiplied by a
        // scale of 0.
        Assert.Equal(40f, camera.Transform.LocalPosition.x, 3);
        Assert.Equal(0f, camera.Transform.LocalPosition.y, 3);
        camera.Press(false);
        kit.Step(30);
        // Momentum moves the camera without calling onDragMove again.
        Assert.Equal(1, moved);
        Assert.True(camera.Transform.LocalPosition.x > 40f, "the release momentum should carry the camera on");
    }

    [Fact]
    public void The_forwarder_passes_drags_on_only_while_the_camera_should_move()
    {
        using var kit = new UITestKit();
        UIDraggableCamera camera = Make(kit, 1000, new Vector2(1f, 0f));
        // The pad is a child of the bounds root but narrower than the 1000 wide content, so it
        // does not make the camera movable.
        UISprite pad = UITestKit.AddSprite(camera.rootForBounds!.SceneObject, UITestKit.MakeAtlas(), width: 200, height: 200);
        UITools.AddWidgetCollider(pad.SceneObject);
        pad.SceneObject.AddComponent<UIDragCamera>().draggableCamera = camera;
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(new Vector2(640f, 360f));
        kit.Step();
        // The finger travels 120 to the left in all, yet the camera must stay at 0.
        for (int i = 0; i < 4; i++)
        {
            touches.MoveBy(new Vector2(-30f, 0f));
            kit.Step();
        }
        Assert.Equal(0f, camera.Transform.LocalPosition.x, 3);
        touches.Release();
        kit.Step();
    }
}
