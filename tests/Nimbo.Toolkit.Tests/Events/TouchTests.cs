/*
 * Drives simulated touch and mouse input through a headless UI and checks which events reach the
 * widgets, in which order, and what the touch records hold. A test builds a UITestKit, adds
 * widgets through Button, and injects input in screen pixels. It then steps the world so that the
 * input is handled, and reads the result from the MessageLog on the widget, from a UIEventListener
 * callback, or from UICamera. Press and release are given separate frames.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Events;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The tests need that because they go
/// through static state such as UICamera.GetTouch and UICamera.IsPressed.
/// </summary>
[Collection("World")]
public sealed class TouchTests
{
    /// <summary>
    /// Middle of the 1280x720 screen in pixels, which is UI position (0, 0). One unit is one pixel,
    /// so a widget at x = 200 is touched at Centre plus 200.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Builds a square sprite that can be hit and that logs its messages. With the default size of
    /// 100 it reaches 50 pixels to each side of its position. The object name matters when a log is
    /// prefixed, since it then starts every entry.
    /// </summary>
    private static (UISprite Sprite, MessageLog Log) Button(UITestKit kit, SceneObject parent, string name, Vector3 position, int depth = 0,
        int size = 100)
    {
        UISprite s = UITestKit.AddSprite(parent, UITestKit.MakeAtlas(), width: size, height: size, position: position, depth: depth);
        s.SceneObject.Name = name;
        UITools.AddWidgetCollider(s.SceneObject);
        return (s, s.SceneObject.AddComponent<MessageLog>());
    }

    [Fact]
    public void A_tap_presses_releases_and_clicks()
    {
        using var kit = new UITestKit();
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre);
        kit.Step();
        touches.Release();
        kit.Step();
        // The whole list is compared, so an extra message fails too: a touch gives no hover, and
        // select comes between press and release.
        Assert.Equal(new[] { "press", "select", "release", "click" }, log.Entries);
    }

    [Fact]
    public void The_mouse_through_engine_input_hovers_and_clicks()
    {
        using var kit = new UITestKit();
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero);
        // The pointer starts in a corner, outside the button's 590 to 690 by 310 to 410 pixels, so
        // that moving to the centre is a real entry and gives the hover.
        kit.Input.SetMousePosition(new Vector2(10f, 10f));
        kit.Step();
        kit.Input.SetMousePosition(Centre);
        kit.Step();
        kit.Input.PressButton(0);
        kit.Step();
        kit.Input.ReleaseButton(0);
        kit.Step();
        Assert.Equal(new[] { "hover", "press", "select", "release", "click" }, log.Entries);
    }

    [Fact]
    public void A_long_press_cancels_the_click()
    {
        using var kit = new UITestKit();
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero);
        var listened = new List<SceneObject>();
        UIEventListener.Get(log.SceneObject).onLongPress = go => listened.Add(go);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre);
        // 70 frames of 1/60 s hold the finger still for about 1.17 s, long enough for the long
        // press to fire before the release.
        kit.Step(70);
        touches.Release();
        kit.Step();
        Assert.Equal(new[] { "press", "select", "long", "release" }, log.Entries);
        Assert.Equal(new[] { log.SceneObject }, listened);
    }

    [Fact]
    public void A_drag_started_before_the_delay_gives_no_long_press()
    {
        using var kit = new UITestKit();
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero, size: 400);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre);
        kit.Step();
        // The button spans x 440 to 840, so the finger at 700 is still over it. The missing click
        // therefore comes from the drag and not from leaving the widget.
        touches.MoveBy(new Vector2(60f, 0f));
        // About 1.33 s, longer than the hold that gives a long press in the test above, so time
        // alone does not explain its absence.
        kit.Step(80);
        touches.Release();
        kit.Step();
        Assert.DoesNotContain("long", log.Entries);
        Assert.DoesNotContain("click", log.Entries);
        Assert.Contains("dragstart", log.Entries);
    }

    [Fact]
    public void A_drop_sends_drag_end_surface_after_drag_end_with_the_surface_under_the_finger()
    {
        using var kit = new UITestKit();
        SceneObject panel = kit.AddPanel().SceneObject;
        (UISprite item, MessageLog itemLog) = Button(kit, panel, "Item", new Vector3(-200f, 0f, 0f), depth: 1);
        (_, MessageLog surfaceLog) = Button(kit, panel, "Surface", new Vector3(200f, 0f, 0f));
        var shared = new List<string>();
        // One shared list keeps the order of messages across both objects, and the prefix tells
        // whose message each one is.
        itemLog.Entries = surfaceLog.Entries = shared;
        itemLog.Prefixed = surfaceLog.Prefixed = true;
        SceneObject? reported = null;
        UIEventListener.Get(item.SceneObject).onDragEndSurface = (go, surface) => reported = surface;

        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre + new Vector2(-200f, 0f));
        kit.Step();
        // Nine moves of 45 pixels take the finger from x = 440 to 845. It leaves Item (390 to 490)
        // on the second move and enters Surface (790 to 890) on the eighth, at 800. Small steps
        // give the over and out messages frames to occur in before the release.
        for (int i = 0; i < 9; i++)
        {
            touches.MoveBy(new Vector2(45f, 0f));
            kit.Step();
        }
        touches.Release();
        kit.Step();

        int dragEnd = shared.IndexOf("Item.dragend");
        // IndexOf gives -1 for a missing entry. Requiring more than 0 also makes sure that the
        // entry before it can be read.
        Assert.True(dragEnd > 0);
        // The expected order at release is drop on the surface, then dragend, surface and release
        // on the dragged item.
        Assert.Equal("Surface.drop:Item", shared[dragEnd - 1]);
        Assert.Equal("Item.surface:Surface", shared[dragEnd + 1]);
        Assert.Equal("Item.release", shared[dragEnd + 2]);
        Assert.Contains("Surface.over", shared);
        Assert.True(shared.Contains("Item.out"), string.Join(", ", shared));
        Assert.Equal(surfaceLog.SceneObject, reported);
        Assert.DoesNotContain("Item.click", shared);
    }

    [Fact]
    public void The_widget_of_higher_depth_wins_and_clipped_parts_are_not_hit()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        (_, MessageLog back) = Button(kit, panel.SceneObject, "Back", new Vector3(0f, 0f, -5f), depth: 0);
        (_, MessageLog front) = Button(kit, panel.SceneObject, "Front", new Vector3(0f, 0f, 5f), depth: 3);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre);
        kit.Step();
        touches.Release();
        kit.Step();
        Assert.Contains("click", front.Entries);
        Assert.Empty(back.Entries);

        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        // The clip region lies around x = -500 and is 100 units wide, far from x = 0, so the same
        // press now lands on a clipped part of both buttons.
        panel.BaseClipRegion = new Vector4(-500f, 0f, 100f, 100f);
        touches.Press(Centre);
        kit.Step();
        // Passes when touch 0 has no record as well as when its record has no pressed object.
        Assert.Null(UICamera.GetTouch(0)?.pressed);
        touches.Release();
        kit.Step();
    }

    [Fact]
    public void A_second_tap_soon_after_is_a_double_click()
    {
        using var kit = new UITestKit();
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero);
        UITouchInjector touches = UITouchInjector.Install();
        for (int i = 0; i < 2; i++)
        {
            touches.Press(Centre);
            kit.Step();
            touches.Release();
            kit.Step();
        }
        // Two taps within four frames must give one double entry, so the first tap alone must not
        // count as a double click.
        Assert.Equal(1, log.Entries.Count(e => e == "double"));
    }

    [Fact]
    public void The_listener_gets_drag_deltas_and_touch_records_follow_the_finger()
    {
        // At 600 units wide the button spans x 340 to 940, which keeps the finger over it during
        // both moves.
        using var kit = new UITestKit();
        (UISprite s, _) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero, size: 600);
        var deltas = new List<Vector2>();
        UIEventListener.Get(s.SceneObject).onDrag = (go, d) => deltas.Add(d);
        UITouchInjector touches = UITouchInjector.Install();
        touches.Press(Centre);
        kit.Step();
        touches.MoveBy(new Vector2(30f, 0f));
        kit.Step();
        touches.MoveBy(new Vector2(30f, 5f));
        kit.Step();
        // Read while the finger is still down, before the release ends the press.
        UICamera.MouseOrTouch? record = UICamera.GetTouch(0);
        Assert.NotNull(record);
        // The total adds up both moves: (30, 0) + (30, 5) = (60, 5).
        Assert.Equal(new Vector2(60f, 5f), record.totalDelta);
        Assert.Same(s.SceneObject, record.pressed);
        Assert.True(UICamera.IsPressed(s.SceneObject));
        // Only the second move is reported. The first one, which starts the drag, counts in
        // totalDelta but gives the listener no delta.
        Assert.Equal(new[] { new Vector2(30f, 5f) }, deltas);
        touches.Release();
        kit.Step();
        Assert.False(UICamera.IsPressed(s.SceneObject));
    }

    [Fact]
    public void Colliders_follow_their_widget_size()
    {
        using var kit = new UITestKit();
        (UISprite s, _) = Button(kit, kit.AddPanel().SceneObject, "Button", Vector3.zero);
        s.RawPivot = UIWidget.Pivot.BottomLeft;
        // The collider was made for a 100 by 100 widget and must follow the new size without
        // another AddWidgetCollider call or a frame step. With the pivot at the bottom left, the
        // centre is half the size: (40, 15).
        s.SetDimensions(80, 30);
        BoxCollider box = s.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(80f, 30f, 0f), box.size);
        Assert.Equal(new Vector3(40f, 15f, 0f), box.center);
    }

    [Fact]
    public void A_perspective_ui_camera_shows_the_same_pixels()
    {
        using var kit = new UITestKit(perspective: true);
        (_, MessageLog log) = Button(kit, kit.AddPanel().SceneObject, "Button", new Vector3(200f, 100f, 0f), size: 20);
        Camera camera = kit.Camera.CachedCamera!;
        Assert.Equal(60f, camera.fieldOfView);
        UITouchInjector touches = UITouchInjector.Install();
        // The button covers pixels 830 to 850 by 450 to 470. The touch at (845, 455) is off its
        // centre but inside by 5 pixels, so a small error in the perspective mapping would miss
        // it.
        touches.Press(Centre + new Vector2(205f, 95f));
        kit.Step();
        touches.Release();
        kit.Step();
        Assert.Contains("click", log.Entries);
        RecordedDraw draw = kit.UIDraws().Single();
        // The first vertex is the lower left corner: 640 + 200 - 10 = 830 and 360 + 100 - 10 =
        // 450, the same pixels as with the orthographic camera.
        Drawing.PanelDrawingTests.AssertNear(new Vector2(830f, 450f), UITestKit.ToScreen(draw, draw.Vertices[0]), 0.05f);
    }
}
