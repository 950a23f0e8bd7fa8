/*
 * Checks what cameras send to the graphics device, using a RenderTestKit that creates cameras and
 * sprites and steps frames. Each test builds a small scene, calls Step, and then reads the clears
 * and draws recorded for the last frame, along with state such as IsVisible. The cases cover which
 * cameras draw and in what order, how renderers are filtered and sorted, where the output lands,
 * and when callbacks and hooks run. Expected pixel values assume a screen of 1280 by 720.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class CameraDrawTests
{
    /// <summary>
    /// Bit n of the mask admits layer n: -1 has all bits set, 1 &lt;&lt; 0 admits sprite a on layer
    /// 0, 1 &lt;&lt; 8 admits b on layer 8, and 0 admits neither.
    /// </summary>
    [Theory]
    [InlineData(-1, "a,b")]
    [InlineData(1 << 0, "a")]
    [InlineData(1 << 8, "b")]
    [InlineData(0, "")]
    public void Camera_draws_only_renderers_on_its_culling_layers(int mask, string expected)
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam");
        camera.cullingMask = mask;
        SpriteRenderer a = kit.AddSprite("a", new Vector3(-1f, 0f, 0f), layer: 0);
        SpriteRenderer b = kit.AddSprite("b", new Vector3(1f, 0f, 0f), layer: 8);
        kit.Step();
        kit.Remember(a.texture!);
        kit.Remember(b.texture!);

        Assert.Equal(expected, string.Join(",", kit.DrawnTextureNames()));
        // Visibility follows the drawing: a sprite the mask leaves out is reported as not visible.
        Assert.Equal(expected.Contains('a'), a.IsVisible);
        Assert.Equal(expected.Contains('b'), b.IsVisible);
    }

    [Fact]
    public void Cameras_draw_by_depth_then_creation_order()
    {
        using var kit = new RenderTestKit();
        Camera late = kit.AddCamera("late", depth: 5f);
        Camera first = kit.AddCamera("first", depth: -2f);
        Camera tieA = kit.AddCamera("tieA", depth: 0f);
        Camera tieB = kit.AddCamera("tieB", depth: 0f);
        // The red value identifies each camera in the recorded clears. The values rise in the
        // expected drawing order, which differs from the creation order.
        late.backgroundColor = new Color(0.4f, 0f, 0f, 1f);
        first.backgroundColor = new Color(0.1f, 0f, 0f, 1f);
        tieA.backgroundColor = new Color(0.2f, 0f, 0f, 1f);
        tieB.backgroundColor = new Color(0.3f, 0f, 0f, 1f);
        kit.Step();

        // Depth -2 comes first and 5 last; the two at depth 0 keep the order in which they were
        // created.
        float[] order = kit.Device.LastFrameClears.Select(c => c.Color.r).ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, order);
    }

    [Fact]
    public void A_disabled_camera_draws_nothing_and_clear_flags_choose_what_is_cleared()
    {
        using var kit = new RenderTestKit();
        Camera off = kit.AddCamera("off");
        off.Enabled = false;
        Camera depthOnly = kit.AddCamera("depth", depth: 1f);
        depthOnly.clearFlags = CameraClearFlags.Depth;
        Camera none = kit.AddCamera("none", depth: 2f);
        // This camera clears nothing but still draws, so one clear and two draws of the one sprite
        // remain, one draw for each enabled camera.
        none.clearFlags = CameraClearFlags.Nothing;
        kit.AddSprite("s", Vector3.zero);
        kit.Step();

        RecordedClear clear = Assert.Single(kit.Device.LastFrameClears);
        Assert.False(clear.ClearsColor);
        Assert.True(clear.ClearsDepth);
        Assert.Equal(2, kit.Device.LastFrameDraws.Count());
    }

    [Fact]
    public void Renderers_sort_by_queue_then_sorting_order_then_distance_then_creation()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam", orthographic: false);
        var opaque = new Material("Nimbo/Unlit/Texture") { RenderQueue = Shader.GeometryQueue };
        var overlay = new Material("Nimbo/Unlit/Texture") { RenderQueue = Shader.OverlayQueue };

        SpriteRenderer farT = kit.AddSprite("farT", new Vector3(0f, 0f, 5f));
        SpriteRenderer nearT = kit.AddSprite("nearT", new Vector3(0f, 0f, 1f));
        SpriteRenderer ordered = kit.AddSprite("ordered", new Vector3(0f, 0f, 9f));
        // At distance 9 it would be drawn first among the sprites with the default material; the
        // higher order puts it after them.
        ordered.sortingOrder = 1;
        // The same position and order, so only creation decides between these two.
        SpriteRenderer tie1 = kit.AddSprite("tie1", new Vector3(0.5f, 0f, 3f));
        SpriteRenderer tie2 = kit.AddSprite("tie2", new Vector3(0.5f, 0f, 3f));
        SpriteRenderer nearO = kit.AddSprite("nearO", new Vector3(0f, 0f, 1f));
        SpriteRenderer farO = kit.AddSprite("farO", new Vector3(0f, 0f, 6f));
        // The material's queue splits the opaque pair from the others before sorting order or
        // distance is compared.
        nearO.SharedMaterial = opaque;
        farO.SharedMaterial = opaque;
        SpriteRenderer top = kit.AddSprite("top", new Vector3(0f, 0f, 20f));
        top.SharedMaterial = overlay;
        // The lowest order of all, yet still drawn last, because the queue is compared first.
        top.sortingOrder = -100;
        kit.Step();
        foreach (SpriteRenderer s in new[] { farT, nearT, ordered, tie1, tie2, nearO, farO, top }) kit.Remember(s.texture!);

        // Opaque front to back, transparent back to front within an order, the overlay queue last.
        Assert.Equal(new[] { "nearO", "farO", "farT", "tie1", "tie2", "nearT", "ordered", "top" }, kit.DrawnTextureNames());
    }

    [Fact]
    public void Sprites_out_of_view_are_culled()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        // The orthographic view reaches 5 units up from its centre, so 4.9 is inside and 6 is not.
        // The third sprite is in line with the view but behind the camera.
        SpriteRenderer inside = kit.AddSprite("in", new Vector3(0f, 4.9f, 0f));
        SpriteRenderer outside = kit.AddSprite("out", new Vector3(0f, 6f, 0f));
        SpriteRenderer behind = kit.AddSprite("behind", new Vector3(0f, 0f, -20f));
        kit.Step();

        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.Single(kit.Device.LastFrameDraws);
    }

    private sealed class WillRenderCounter : Behaviour
    {
        /// <summary>
        /// Counts calls over all frames, so the tests compare running totals.
        /// </summary>
        public int calls;
        protected internal override void OnWillRenderObject() => calls++;
    }

    [Fact]
    public void OnWillRenderObject_runs_once_per_camera_that_draws_the_object()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("one");
        kit.AddCamera("two", depth: 1f);
        Camera blind = kit.AddCamera("blind", depth: 2f);
        // Admits layer 5 only, so this camera draws neither object and must not cause a call.
        blind.cullingMask = 1 << 5;
        SpriteRenderer sprite = kit.AddSprite("s", Vector3.zero);
        var filter = sprite.SceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = Mesh.CreateQuad();
        // Gives the object a second renderer, so that a call per renderer would differ from a call
        // per object.
        sprite.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Nimbo/Unlit/Color");
        WillRenderCounter counter = sprite.SceneObject.AddComponent<WillRenderCounter>();
        SpriteRenderer unseen = kit.AddSprite("unseen", new Vector3(100f, 0f, 0f));
        WillRenderCounter unseenCounter = unseen.SceneObject.AddComponent<WillRenderCounter>();

        kit.Step();
        // Two seeing cameras give two calls a frame, although the object has two renderers.
        Assert.Equal(2, counter.calls);
        kit.Step();
        Assert.Equal(4, counter.calls);
        Assert.Equal(0, unseenCounter.calls);
        // Two renderers times two cameras; the sprite at x = 100 is out of view and adds none.
        Assert.Equal(4, kit.Device.LastFrameDraws.Count());
    }

    [Fact]
    public void Viewport_rect_places_clear_and_draws_in_its_pixels()
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam");
        camera.rect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        kit.AddSprite("s", new Vector3(0f, 0f, 0f));
        kit.Step();

        // The fractions are scaled by the screen: 0.5 * 1280 = 640, 0.25 * 720 = 180, 0.5 * 1280 =
        // 640 and 0.5 * 720 = 360.
        var expected = new PixelRect(640, 180, 640, 360);
        Assert.Equal(expected, Assert.Single(kit.Device.LastFrameClears).Area);
        Assert.Equal(expected, Assert.Single(kit.Device.LastFrameDraws).Viewport);
        // The world origin lands in the middle of the viewport and not of the screen: 640 + 320 =
        // 960 and 180 + 180 = 360.
        Vector3 screen = camera.WorldToScreenPoint(Vector3.zero);
        Assert.Equal(960f, screen.x, 3);
        Assert.Equal(360f, screen.y, 3);
        Assert.Equal(16f / 9f, camera.Aspect, 4);
    }

    [Fact]
    public void Camera_with_a_target_texture_draws_into_it()
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam");
        var target = new RenderTexture(64, 32, 24);
        camera.targetTexture = target;
        kit.AddSprite("s", Vector3.zero);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(target.GetDeviceTarget(kit.Device), draw.Target);
        // The viewport covers the whole texture and the aspect becomes 64 / 32 = 2, so the screen
        // size plays no part.
        Assert.Equal(new PixelRect(0, 0, 64, 32), draw.Viewport);
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void Sprite_quad_is_pixel_size_over_pixels_per_unit_and_transformed_by_the_camera()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SpriteRenderer sprite = kit.AddSprite("s", new Vector3(1f, 0f, 0f), texture: new Texture2D(200, 100));
        // Picks the right half of the texture, 100 pixels wide. The quad's width must come from
        // this and not from the full 200.
        sprite.sourceRect = new Rect(100f, 0f, 100f, 100f);
        sprite.flipX = true;
        sprite.color = new Color(1f, 0f, 0f, 0.5f);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(4, draw.VertexCount);
        Assert.Equal(6, draw.IndexCount);
        float xs = draw.Vertices.Max(v => v.position.x) - draw.Vertices.Min(v => v.position.x);
        // 100 source pixels at 100 pixels per unit give a width of 1.
        Assert.Equal(1f, xs, 4);
        // flipped: the left edge samples the right of the source rect
        RenderVertex left = draw.Vertices.OrderBy(v => v.position.x).First();
        // The source ends at 200 / 200 = 1; without the flip the left edge would sample 100 / 200
        // = 0.5.
        Assert.Equal(1f, left.uv.x, 4);
        // An alpha of 0.5 becomes 127.5 and is rounded to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), left.color);
        Matrix4x4 mvp = draw.GetMatrix("_MatrixMVP");
        // The local origin of the quad stands for the sprite's position, world x = 1, carried into
        // clip space.
        Vector3 clip = mvp.MultiplyPoint(new Vector3(0f, 0f, 0f));
        // ortho size 5, aspect 16:9: x = 1 / (5 * 16/9)
        Assert.Equal(1f / (5f * 16f / 9f), clip.x, 4);
        // The tint travels in the vertex colours; the material colour stays white, so it is not
        // applied twice.
        Assert.Equal(Color.white, (Color)draw.GetVector("_Color"));
    }

    private sealed class RecordingHook(List<string> log, string name) : ICameraDrawHook
    {
        /// <summary>
        /// Joins hook, camera and target, so one list shows both the order and the place of the
        /// calls. The target id is 0 for these cameras, which have no target texture.
        /// </summary>
        public void OnCameraDraw(RenderContext context) => log.Add($"{name}:{context.Camera!.Name}:{context.Target.Id}");
    }

    [Fact]
    public void Draw_hooks_run_after_renderers_per_camera_and_globally()
    {
        using var kit = new RenderTestKit();
        Camera a = kit.AddCamera("a");
        Camera b = kit.AddCamera("b", depth: 1f);
        var log = new List<string>();
        a.AddDrawHook(new RecordingHook(log, "own"));
        var global = new RecordingHook(log, "global");
        Camera.AddGlobalDrawHook(global);
        kit.Step();
        // A camera's own hook runs before the global one, and the global one runs for each camera.
        Assert.Equal(new[] { "own:a:0", "global:a:0", "global:b:0" }, log);

        log.Clear();
        // Removing the global hook leaves the hook added to the camera in place.
        Camera.RemoveGlobalDrawHook(global);
        kit.Step();
        Assert.Equal(new[] { "own:a:0" }, log);
    }

    [Fact]
    public void Camera_main_is_the_first_enabled_camera_tagged_main()
    {
        using var kit = new RenderTestKit();
        Camera plain = kit.AddCamera("plain");
        Camera first = kit.AddCamera("first");
        Camera second = kit.AddCamera("second");
        first.Tag = Camera.MainCameraTag;
        second.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.Main);
        // A disabled camera is passed over, both as the main camera and in AllCameras.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        Assert.Equal(new[] { plain, second }, Camera.AllCameras);
        // Takes effect at once, without a step. The only tagged camera left is disabled, so there
        // is no main camera.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Destroyed_renderers_leave_the_render_list()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SpriteRenderer sprite = kit.AddSprite("s", Vector3.zero);
        kit.Step();
        Assert.Single(kit.Device.LastFrameDraws);
        EngineObject.Destroy(sprite.SceneObject);
        // Two steps, so that the last recorded frame lies wholly after the destruction.
        kit.Step();
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
    }
}
