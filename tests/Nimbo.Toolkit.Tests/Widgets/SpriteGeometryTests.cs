/*
 * Checks the shapes that sprite and texture widgets draw, by reading the vertices of the recorded
 * draw calls, and also how anchors size a widget. A test builds a fresh kit with a panel, sets up
 * a widget, steps the kit and compares positions, texture coordinates or covered area with numbers
 * worked out by hand. DrawOne does the step and fetches the draw, while Area and Cross turn its
 * quads into a surface. The class belongs to the "World" collection, which runs without
 * parallelism because one world at most can be current.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Widgets;

[Collection("World")]
public sealed class SpriteGeometryTests
{
    /// <summary>
    /// Steps the kit first, so property changes made since the last step reach the returned draw.
    /// It fails when the step leaves no UI draw or more than one, so it suits scenes that give
    /// exactly one.
    /// </summary>
    private static RecordedDraw DrawOne(UITestKit kit)
    {
        kit.Step();
        return Assert.Single(kit.UIDraws());
    }

    /// <summary>
    /// Splits a quad along its first-to-third diagonal and adds both triangle areas. Taking the
    /// absolute value of each cross product makes winding irrelevant, and a collapsed triangle adds
    /// 0. A draw without vertices gives 0.
    /// </summary>
    private static float Area(RecordedDraw d)
    {
        float area = 0f;
        for (int q = 0; q + 3 < d.VertexCount; q += 4)
        {
            Vector3 a = d.Vertices[q].position, b = d.Vertices[q + 1].position, c = d.Vertices[q + 2].position, e = d.Vertices[q + 3].position;
            area += MathF.Abs(Cross(b - a, c - a)) * 0.5f + MathF.Abs(Cross(c - a, e - a)) * 0.5f;
        }
        return area;
    }

    private static float Cross(Vector3 u, Vector3 v) => u.x * v.y - u.y * v.x;

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "frame", 100, 60);
        s.SpriteType = UISpriteType.Sliced;
        RecordedDraw d = DrawOne(kit);
        // Nine quads of four vertices make 36; without the centre, eight quads make 32.
        Assert.Equal(36, d.VertexCount);
        float[] xs = d.Vertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // The sprite is 100 wide around x = 0, so its edges lie at -50 and 50 and the 8-unit
        // borders end at -42 and 42. Distinct compares floats exactly, so quads sharing an edge
        // must give it the identical value.
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, xs);
        float[] us = d.Vertices.Select(v => v.uv.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0.5f, 0.625f, 0.875f, 1f }, us);

        s.FillCenter = false;
        Assert.Equal(32, DrawOne(kit).VertexCount);
    }

    [Fact]
    public void A_sliced_sprite_is_drawn_whole_inside_its_draw_region()
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "frame", 100, 60);
        s.SpriteType = UISpriteType.Sliced;
        s.DrawRegion = new Vector4(0f, 0f, 0.5f, 1f);
        RecordedDraw d = DrawOne(kit);
        float[] xs = d.Vertices.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        // The region keeps the left half, x from -50 to 0. The borders stay 8 wide inside it (-42
        // and -8) and the texture coordinates still span the whole sprite, so the frame is shrunk
        // rather than cropped.
        Assert.Equal(new[] { -50f, -42f, -8f, 0f }, xs);
        float[] us = d.Vertices.Select(v => v.uv.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0.5f, 0.625f, 0.875f, 1f }, us);
    }

    /// <summary>
    /// The radial amounts cut at multiples of 45 degrees, where the share of the angle equals the
    /// share of a square's area: 0.625 of a full turn is 225 degrees, or 6250 of 10000. Other
    /// angles would generally not match the expected area.
    /// </summary>
    [Theory]
    [InlineData(UIFillDirection.Horizontal, 0.5f)]
    [InlineData(UIFillDirection.Vertical, 0.25f)]
    [InlineData(UIFillDirection.Radial90, 0.5f)]
    [InlineData(UIFillDirection.Radial180, 0.5f)]
    [InlineData(UIFillDirection.Radial360, 0.25f)]
    [InlineData(UIFillDirection.Radial360, 0.625f)]
    public void A_filled_sprite_covers_its_fill_amount_of_the_rectangle(UIFillDirection direction, float amount)
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "box", 100, 100);
        s.SpriteType = UISpriteType.Filled;
        s.FillDirection = direction;
        s.FillAmount = amount;
        Assert.Equal(100f * 100f * amount, Area(DrawOne(kit)), 1);
        s.Invert = true;
        Assert.Equal(100f * 100f * amount, Area(DrawOne(kit)), 1);
    }

    [Fact]
    public void Horizontal_fill_crops_position_and_uv_from_the_left_or_right()
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "strip", 100, 10);
        s.SpriteType = UISpriteType.Filled;
        s.FillDirection = UIFillDirection.Horizontal;
        s.FillAmount = 0.25f;
        RecordedDraw d = DrawOne(kit);
        // A quarter of 100 is 25, so the cut edge lies at -50 + 25 = -25. Index 2 is a corner on
        // the right edge and index 0 one on the left, so these checks depend on the vertex order.
        // Inverted, the left edge moves to 50 - 25 = 25.
        Assert.Equal(-25f, d.Vertices[2].position.x, 3);
        Assert.Equal(0.25f, d.Vertices[2].uv.x, 4);
        s.Invert = true;
        d = DrawOne(kit);
        Assert.Equal(25f, d.Vertices[0].position.x, 3);
        Assert.Equal(0.75f, d.Vertices[0].uv.x, 4);
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_size_and_cuts_the_last_tile()
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "box", 80, 32);
        s.SpriteType = UISpriteType.Tiled;
        RecordedDraw d = DrawOne(kit);
        // A width of 80 holds two whole 32-pixel tiles and one of 16, which makes three quads.
        // Vertex 10 is the third corner of the last quad (8 + 2).
        Assert.Equal(12, d.VertexCount);
        Assert.Equal(0.25f, d.Vertices[10].uv.x, 4); // the last tile is 16 of 32 pixels wide
    }

    [Fact]
    public void The_draw_region_limits_a_simple_sprite()
    {
        using var kit = new UITestKit();
        UISprite s = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "box", 100, 100);
        s.DrawRegion = new Vector4(0f, 0f, 0.5f, 1f);
        Assert.Equal(5000f, Area(DrawOne(kit)), 1);
        s.DrawRegion = new Vector4(0f, 0f, 0f, 1f);
        kit.Step();
        // An empty region may give no draw at all or quads without area; both pass here, whereas
        // DrawOne would insist on one draw.
        Assert.DoesNotContain(kit.UIDraws(), d => Area(d) > 0.01f);
    }

    [Fact]
    public void A_texture_widget_draws_its_texture_region_with_the_default_shader()
    {
        using var kit = new UITestKit();
        UITexture t = UITools.AddWidget<UITexture>(kit.AddPanel().SceneObject);
        t.mainTexture = new Texture2D(20, 10) { Name = "Photo" };
        t.UVRect = new Rect(0.5f, 0f, 0.5f, 1f);
        t.MakePixelPerfect();
        // The region covers half of the 20-pixel width and the full height, hence 10 by 10.
        Assert.Equal((10, 10), (t.Width, t.Height));
        RecordedDraw d = DrawOne(kit);
        Assert.Equal("Unlit/Transparent Colored", d.ShaderName);
        Assert.Equal(0.5f, d.Vertices[0].uv.x, 4);
        Assert.Equal(20, kit.Device.Textures[d.GetTextureId("_MainTex")].Width);
    }

    [Fact]
    public void Anchors_stretch_a_widget_to_its_target()
    {
        using var kit = new UITestKit();
        SceneObject panel = kit.AddPanel().SceneObject;
        UISprite frame = UITestKit.AddSprite(panel, UITestKit.MakeAtlas(), "box", 200, 100, new Vector3(50f, 0f, 0f));
        UISprite inner = UITestKit.AddSprite(panel, UITestKit.MakeAtlas(), "box", 10, 10);
        inner.SetAnchor(frame.Transform, 10, 5, -10, -5);
        kit.Step();
        // The frame spans x from -50 to 150, so the insets put the inner edges at -40 and 140: 180
        // wide and still centred on 50. The height is 100 - 5 - 5 = 90.
        Assert.Equal((180, 90), (inner.Width, inner.Height));
        Assert.True(inner.Transform.LocalPosition == new Vector3(50f, 0f, 0f), inner.Transform.LocalPosition.ToString());
        frame.SetDimensions(300, 100);
        kit.Step();
        Assert.Equal(280, inner.Width);
    }
}
