/*
 * Checks what UIPanel sends to the render device: how widgets are batched, which shader each
 * clipping mode picks, and in what order panels and renderers draw. Each test builds a small scene
 * with UITestKit, steps at least one frame when it needs drawing, and then reads the recorded
 * draws or the panel's own DrawCalls. Changes to a panel or widget show up only after another
 * step, so tests that change something step again before they look. Textures carry a name, a size
 * or a red value that identifies them in the recorded draws. The AssertNear helpers at the end
 * compare vectors within a tolerance.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Drawing;

[Collection("World")]
public sealed class PanelDrawingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(600)]
    public void Widgets_of_one_atlas_in_one_panel_make_one_draw(int count)
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UIAtlas atlas = UITestKit.MakeAtlas();
        // Both sprite names come from the same atlas texture, and each widget has its own depth,
        // so neither may split the batch. Positions wrap after 50 in a row, which keeps all 600 on
        // the screen.
        for (int i = 0; i < count; i++)
            UITestKit.AddSprite(panel.SceneObject, atlas, i % 2 == 0 ? "box" : "frame", position: new Vector3(i % 50, i / 50, 0f), depth: i);
        kit.Step();

        List<RecordedDraw> draws = kit.UIDraws();
        Assert.Single(draws);
        // Each sprite is one quad of 4 vertices and 6 indices, "frame" with its border included:
        // 600 widgets give 2400 vertices and 3600 indices.
        Assert.Equal(count * 4, draws[0].VertexCount);
        Assert.Equal(count * 6, draws[0].IndexCount);
        Assert.Equal(1, panel.DrawCallCount);
    }

    [Fact]
    public void A_depth_between_two_widgets_of_one_atlas_splits_the_batch_in_depth_order()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UIAtlas a = UITestKit.MakeAtlas("A"), b = UITestKit.MakeAtlas("B");
        UITestKit.AddSprite(panel.SceneObject, a, depth: 0);
        UITestKit.AddSprite(panel.SceneObject, a, depth: 4);
        // The B widget is added last but has depth 2, between the A widgets at 0 and 4. Batches
        // must follow depth and not the order of creation, so A is drawn twice.
        UITestKit.AddSprite(panel.SceneObject, b, depth: 2);
        kit.Step();

        Assert.Equal(new[] { "A", "B", "A" }, panel.DrawCalls.Select(d => d.MainTexture!.Name));
        Assert.Equal(new[] { (0, 0), (2, 2), (4, 4) }, panel.DrawCalls.Select(d => (d.DepthStart, d.DepthEnd)));
        Assert.Equal(3, kit.UIDraws().Count);

        // At depth 5 the B widget no longer separates the two A widgets, which join into one batch
        // covering depths 0 to 4.
        panel.Widgets.Single(w => w.Depth == 2).Depth = 5;
        kit.Step();
        Assert.Equal(new[] { "A", "B" }, panel.DrawCalls.Select(d => d.MainTexture!.Name));
        Assert.Equal((0, 4), (panel.DrawCalls[0].DepthStart, panel.DrawCalls[0].DepthEnd));
    }

    [Fact]
    public void One_ui_unit_is_one_screen_pixel_and_sprite_uvs_come_from_the_atlas_rectangle()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UIAtlas atlas = UITestKit.MakeAtlas();
        UITestKit.AddSprite(panel.SceneObject, atlas, "strip", width: 40, height: 20, position: new Vector3(100f, 50f, 0f));
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.UIDraws());
        Assert.Equal("Unlit/Transparent Colored", draw.ShaderName);
        Vector2[] screen = draw.Vertices.Select(v => UITestKit.ToScreen(draw, v)).ToArray();
        // The screen is 1280x720 with the UI origin at its centre: the sprite spans 80..120 by 40..60 from the centre.
        AssertNear(new Vector2(720f, 400f), screen[0]);
        // Corners run from bottom left to top left, top right and bottom right, with screen y
        // growing upwards: 360 + 40 = 400 for the lower edge and 420 for the upper one.
        AssertNear(new Vector2(720f, 420f), screen[1]);
        AssertNear(new Vector2(760f, 420f), screen[2]);
        AssertNear(new Vector2(760f, 400f), screen[3]);
        // "strip" is x 0..64, y 48..64 from the top of a 64x64 image: v 0..0.25 with rows bottom-up.
        AssertNear(new Vector2(0f, 0f), draw.Vertices[0].uv);
        AssertNear(new Vector2(1f, 0.25f), draw.Vertices[2].uv);
        // The width of 64 identifies the bound texture as the atlas image.
        Assert.Equal(64, kit.Device.Textures[draw.GetTextureId("_MainTex")].Width);
    }

    [Fact]
    public void Soft_clip_draws_with_the_clip_variant_and_a_clip_offset_moves_the_uniforms_and_notifies()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        // The region is given as centre x, centre y, width and height.
        panel.BaseClipRegion = new Vector4(0f, 0f, 200f, 100f);
        panel.ClipSoftness = new Vector2(10f, 10f);
        int moves = 0;
        panel.onClipMove = p => moves++;
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas());
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.UIDraws());
        Assert.Equal("Hidden/Unlit/Transparent Colored 1", draw.ShaderName);
        // The last two values are one over the half size: 1 / 100 = 0.01 and 1 / 50 = 0.02. The
        // first two are zero while the region is centred on the panel.
        AssertNear(new Vector4(0f, 0f, 0.01f, 0.02f), draw.GetVector("_ClipRange0"));
        // Half size divided by softness gives 100 / 10 = 10 and 50 / 10 = 5.
        AssertNear(new Vector4(10f, 5f, 0f, 1f), draw.GetVector("_ClipArgs0"));

        panel.ClipOffset = new Vector2(50f, 0f);
        // Setting the same offset again must not notify a second time, hence the expected count of
        // one.
        panel.ClipOffset = new Vector2(50f, 0f);
        kit.Step();
        Assert.Equal(1, moves);
        // The centre is stored negated and divided by the half width: -50 / 100 = -0.5.
        Assert.Equal(-0.5f, kit.UIDraws()[0].GetVector("_ClipRange0").x, 4);
    }

    [Theory]
    [InlineData(UIDrawCall.Clipping.TextureMask, "Hidden/Unlit/Transparent Colored (TextureClip)")]
    [InlineData(UIDrawCall.Clipping.TextureMaskGray, "Hidden/Unlit/Transparent Colored Gray (TextureClip)")]
    [InlineData(UIDrawCall.Clipping.ConstrainButDontClip, "Unlit/Transparent Colored")]
    [InlineData(UIDrawCall.Clipping.None, "Unlit/Transparent Colored")]
    public void Each_clipping_mode_draws_with_its_shader(UIDrawCall.Clipping mode, string shader)
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        panel.Clipping = mode;
        // The mask is 4 pixels wide and the atlas 64, so the width read back below tells which of
        // them is bound as the clip texture.
        var mask = new Texture2D(4, 4) { Name = "Mask" };
        panel.ClipTexture = mask;
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas());
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.UIDraws());
        Assert.Equal(shader, draw.ShaderName);
        if (mode is UIDrawCall.Clipping.TextureMask or UIDrawCall.Clipping.TextureMaskGray)
            Assert.Equal(4, kit.Device.Textures[draw.GetTextureId("_ClipTex")].Width);
    }

    [Fact]
    public void A_panel_that_changes_its_clipping_draws_each_frame_with_the_shader_of_its_mode()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        panel.ClipTexture = new Texture2D(4, 4) { Name = "Mask" };
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas());
        var drawn = new List<string>();

        // SoftClip comes up twice, with a mask mode in between, so the test also covers going back
        // to a shader that was used before.
        foreach (UIDrawCall.Clipping mode in new[] { UIDrawCall.Clipping.SoftClip, UIDrawCall.Clipping.TextureMask, UIDrawCall.Clipping.SoftClip, UIDrawCall.Clipping.None, UIDrawCall.Clipping.TextureMaskGray })
        {
            panel.Clipping = mode;
            kit.Step();
            // Assert.Single also makes sure that a change of mode leaves no draw of the previous
            // mode behind.
            drawn.Add(Assert.Single(kit.UIDraws()).ShaderName);
        }

        Assert.Equal(new[]
        {
            "Hidden/Unlit/Transparent Colored 1", "Hidden/Unlit/Transparent Colored (TextureClip)", "Hidden/Unlit/Transparent Colored 1",
            "Unlit/Transparent Colored", "Hidden/Unlit/Transparent Colored Gray (TextureClip)",
        }, drawn);
    }

    [Fact]
    public void Gray_in_mask_and_back()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        panel.SetGrayInMask();
        Assert.Equal(UIDrawCall.Clipping.TextureMaskGray, panel.Clipping);
        // The numeric value is pinned as well, so reordering the enum members fails here.
        Assert.Equal(5, (int)panel.Clipping);
        panel.RevertInMask();
        Assert.Equal(UIDrawCall.Clipping.TextureMask, panel.Clipping);
    }

    [Fact]
    public void Every_shader_lookup_goes_through_the_resolver()
    {
        using var kit = new UITestKit();
        var asked = new List<string>();
        Shader custom = ShaderRegistry.Register("Test/Custom Clip", ShaderRegistry.StandardVertexSource,
            "#version 330 core\nout vec4 c; void main() { c = vec4(1.0); }");
        // The resolver records each name and replaces only the soft clip shader. For other names
        // it returns null.
        UIToolkit.ShaderResolver = name =>
        {
            asked.Add(name);
            return name == "Hidden/Unlit/Transparent Colored 1" ? custom : null;
        };
        UIPanel panel = kit.AddPanel();
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas());
        kit.Step();

        Assert.Contains("Unlit/Transparent Colored", asked);
        // This reads all draws of the frame, because UIDraws keeps only shader names containing
        // "Transparent" and would drop the custom one.
        Assert.Equal("Test/Custom Clip", Assert.Single(kit.Device.LastFrameDraws).ShaderName);
    }

    [Fact]
    public void Widgets_outside_the_clip_region_are_left_out_until_the_region_reaches_them()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 100f, 100f);
        UIAtlas atlas = UITestKit.MakeAtlas();
        UISprite near = UITestKit.AddSprite(panel.SceneObject, atlas, position: new Vector3(0f, 0f, 0f));
        // The clip region covers x -50 to 50, while this sprite, 40 wide at x 500, covers 480 to
        // 520 and lies wholly outside.
        UISprite far = UITestKit.AddSprite(panel.SceneObject, atlas, position: new Vector3(500f, 0f, 0f));
        kit.Step();
        Assert.Equal(4, Assert.Single(kit.UIDraws()).VertexCount);
        Assert.False(far.IsVisible);

        // Moved by 480, the region covers 430 to 530: it now contains the far sprite and has left
        // the near one at -20 to 20.
        panel.ClipOffset = new Vector2(480f, 0f);
        kit.Step();
        Assert.Equal(4, Assert.Single(kit.UIDraws()).VertexCount);
        Assert.True(far.IsVisible);
        Assert.False(near.IsVisible);

        panel.ClipOffset = new Vector2(250f, 0f);
        // Centred at 250 and 600 wide, the region covers -50 to 550, so both sprites are drawn: 2
        // * 4 = 8 vertices in one draw.
        panel.BaseClipRegion = new Vector4(0f, 0f, 600f, 100f);
        kit.Step();
        Assert.Equal(8, Assert.Single(kit.UIDraws()).VertexCount);
    }

    [Fact]
    public void Panels_draw_by_sorting_order_then_depth()
    {
        using var kit = new UITestKit();
        UIPanel low = kit.AddPanel("Low", depth: 10);
        UIPanel high = kit.AddPanel("High", depth: 1);
        UIPanel mid = kit.AddPanel("Mid", depth: 5);
        // A higher sorting order outweighs depth: this panel has the lowest depth but must be
        // drawn last.
        high.SortingOrder = 2;
        // Each panel gets its own atlas filled with a red value as its tag, so the first pixel of
        // a draw's texture names the panel it came from.
        foreach ((UIPanel p, byte tag) in new[] { (low, (byte)1), (high, (byte)3), (mid, (byte)2) })
            UITestKit.AddSprite(p.SceneObject, UITestKit.MakeAtlas(p.Name, new Color32(tag, 0, 0, 255)));
        kit.Step();

        // Mid and Low share the same sorting order, so depth 5 comes before depth 10, giving tags
        // 2, 1 and then 3 for High.
        Assert.Equal(new[] { 2, 1, 3 }, kit.UIDraws().Select(d => (int)kit.Device.Textures[d.GetTextureId("_MainTex")].Pixels[0].r));
    }

    [Fact]
    public void A_renderer_draws_between_the_panels_its_sorting_order_falls_between()
    {
        using var kit = new UITestKit();
        UIPanel below = kit.AddPanel("Below");
        UIPanel above = kit.AddPanel("Above");
        below.SortingOrder = 1;
        above.SortingOrder = 3;
        UITestKit.AddSprite(below.SceneObject, UITestKit.MakeAtlas("Below", new Color32(1, 0, 0, 255)));
        UITestKit.AddSprite(above.SceneObject, UITestKit.MakeAtlas("Above", new Color32(3, 0, 0, 255)));
        // The renderer needs the UI layer and a place under the UI root to be drawn by the same
        // camera as the panels.
        var effect = new SceneObject("Effect") { Layer = UITestKit.UILayer };
        effect.Transform.SetParent(kit.Root.Transform, false);
        SpriteRenderer sprite = effect.AddComponent<SpriteRenderer>();
        sprite.texture = new Texture2D(1, 1, new[] { new Color32(2, 0, 0, 255) }) { Name = "effect" };
        // At 0.1 pixels per unit, the single pixel of the texture is stretched to 10 units.
        sprite.pixelsPerUnit = 0.1f;
        sprite.sortingOrder = 2;
        kit.Step();

        // Reads the red tags of all draws in the order they were recorded: 1 for Below, 2 for the
        // effect, 3 for Above. It looks at the last frame only, so it has to be called after a
        // step.
        List<int> Order() => kit.Device.LastFrameDraws.Select(d => (int)kit.Device.Textures[d.GetTextureId("_MainTex")].Pixels[0].r).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, Order());

        // On an equal sorting order the renderer draws before the panel.
        sprite.sortingOrder = 3;
        kit.Step();
        Assert.Equal(new[] { 1, 2, 3 }, Order());

        sprite.sortingOrder = 4;
        kit.Step();
        Assert.Equal(new[] { 1, 3, 2 }, Order());
    }

    [Fact]
    public void A_nested_panel_is_clipped_by_its_parent()
    {
        using var kit = new UITestKit();
        UIPanel outer = kit.AddPanel("Outer");
        outer.Clipping = UIDrawCall.Clipping.SoftClip;
        outer.BaseClipRegion = new Vector4(0f, 0f, 200f, 100f);
        UIPanel inner = kit.AddPanel("Inner", outer.SceneObject, depth: 1);
        // The shift puts the outer centre at x -50 in the inner panel's space. Negated and divided
        // by the half width of 100, that gives the 0.5 expected in the clip range below.
        inner.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        UISprite s = UITestKit.AddSprite(inner.SceneObject, UITestKit.MakeAtlas());
        kit.Step();

        Assert.Same(inner, s.Panel);
        RecordedDraw draw = kit.UIDraws().Single();
        // The inner panel sets no clipping of its own, so the soft clip shader can only come from
        // its parent.
        Assert.Equal("Hidden/Unlit/Transparent Colored 1", draw.ShaderName);
        // The parent's rectangle in the inner panel's space is centred at -50.
        AssertNear(new Vector4(0.5f, 0f, 0.01f, 0.02f), draw.GetVector("_ClipRange0"));
    }

    [Fact]
    public void Alpha_multiplies_down_and_zero_alpha_draws_nothing()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UISprite s = UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas());
        panel.Alpha = 0.5f;
        s.Alpha = 0.5f;
        kit.Step();
        // The two alphas multiply to 0.25, and 0.25 * 255 = 63.75 is rounded to 64.
        Assert.Equal(64, Assert.Single(kit.UIDraws()).Vertices[0].color.a);

        s.Alpha = 0f;
        kit.Step();
        Assert.Empty(kit.UIDraws());
    }

    [Fact]
    public void A_panel_fading_frame_by_frame_fades_the_widgets_of_its_descendants_each_frame()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        SceneObject group = UITools.AddChild(panel.SceneObject, "Group");
        // The sprite sits two plain objects below the panel, so the fade has to pass through
        // levels that have no alpha of their own.
        UISprite nested = UITestKit.AddSprite(UITools.AddChild(group, "Inner"), UITestKit.MakeAtlas());
        var drawn = new List<byte>();

        // The alpha falls and then rises again, so a value kept from an earlier frame would show
        // in either direction.
        foreach (float alpha in new[] { 1f, 0.5f, 0.25f, 0.5f })
        {
            panel.Alpha = alpha;
            kit.Step();
            drawn.Add(Assert.Single(kit.UIDraws()).Vertices[0].color.a);
        }

        // Half of 255 is 127.5 and a quarter is 63.75; they are rounded to 128 and 64.
        Assert.Equal(new byte[] { 255, 128, 64, 128 }, drawn);
        Assert.Equal(0.5f, nested.CalculateFinalAlpha(Time.FrameCount), 3);
    }

    [Fact]
    public void Moving_a_widget_or_its_panel_updates_what_is_drawn()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UISprite s = UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas(), width: 10, height: 10);
        kit.Step();
        s.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        kit.Step();
        RecordedDraw draw = kit.UIDraws().Single();
        // Vertices are stored in the panel's space: a sprite 10 wide at x 30 has its left edge at
        // 30 - 5 = 25.
        Assert.Equal(25f, draw.Vertices[0].position.x, 3);

        panel.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        kit.Step();
        draw = kit.UIDraws().Single();
        // Moving the panel leaves the vertices at 25 and changes only the matrix. On screen the
        // corner is then at 640 + 100 + 25 = 765 and 360 - 5 = 355.
        Assert.Equal(25f, draw.Vertices[0].position.x, 3);
        AssertNear(new Vector2(640f + 125f, 355f), UITestKit.ToScreen(draw, draw.Vertices[0]));
    }

    [Fact]
    public void A_widget_moved_to_another_panel_is_drawn_there()
    {
        using var kit = new UITestKit();
        UIPanel a = kit.AddPanel("A"), b = kit.AddPanel("B", depth: 1);
        UISprite s = UITestKit.AddSprite(a.SceneObject, UITestKit.MakeAtlas());
        kit.Step();
        // Only the parent in the scene changes here; the sprite has to find its new panel by
        // itself within the two frames that follow.
        s.Transform.SetParent(b.Transform, false);
        kit.Step();
        kit.Step();
        Assert.Same(b, s.Panel);
        // The old panel must give up its draw call, or the sprite would appear in both.
        Assert.Equal(0, a.DrawCallCount);
        Assert.Equal(1, b.DrawCallCount);
    }

    /// <summary>
    /// Each component is compared on its own. The tolerance is tight because clip uniforms can be
    /// as small as 0.01, where a looser one would hide errors. A NaN fails the check, since
    /// comparisons with it are false.
    /// </summary>
    internal static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.z - actual.z) <= tolerance && MathF.Abs(expected.w - actual.w) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The wider default suits screen positions in pixels. It also applies to texture coordinates
    /// unless the caller passes a smaller tolerance.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
