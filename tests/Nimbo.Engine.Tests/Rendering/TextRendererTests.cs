/*
 * Checks the path from a label's text to the recorded draw: layout makes glyph quads, glyph
 * coverage goes into an atlas page, and the page is uploaded as the draw's _MainTex. The tests
 * build labels through AddText with a font read from disk, step a RenderTestKit, and compare the
 * label's Layout with what the recording device received. A step is needed after each text change
 * before the device's draws and upload counts reflect it.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class TextRendererTests
{
    /// <summary>
    /// The tests need this font on the machine, as ReadAllBytes throws when the file is missing.
    /// </summary>
    private const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private static Font OpenFont()
    {
        byte[] data = File.ReadAllBytes(NotoPath);
        // A .ttc file holds several faces, so the wanted one is looked up by name.
        return Font.FromBytes(data, Font.FindFace(data, "Noto Sans CJK TC"));
    }

    private static TextRenderer AddText(string text, Font font)
    {
        var o = new SceneObject("label");
        o.Transform.Position = new Vector3(1f, 2f, 0f);
        TextRenderer label = o.AddComponent<TextRenderer>();
        label.font = font;
        label.fontSize = 40;
        label.text = text;
        label.color = new Color(1f, 0f, 0f, 1f);
        return label;
    }

    [Fact]
    public void Text_draws_glyph_quads_from_the_uploaded_atlas_page()
    {
        using var kit = new RenderTestKit();
        using Font font = OpenFont();
        Camera camera = kit.AddCamera("cam");
        // Shares the label's x and y, which puts the label in the middle of the view.
        camera.Transform.Position = new Vector3(1f, 2f, -10f);
        TextRenderer label = AddText("Hi 你好", font);
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal("Nimbo/Unlit/Text", draw.ProgramName);
        TextLayoutResult layout = label.Layout!;
        Assert.Equal(layout.Quads.Count * 4, draw.VertexCount);
        Assert.Equal(layout.Quads.Count * 6, draw.IndexCount);
        Assert.All(draw.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));

        // The page texture holds the page's coverage in alpha, flipped to bottom-up rows.
        GlyphAtlasPage page = layout.Quads[0].Page;
        RecordingDevice.TextureRecord texture = kit.Device.Textures[draw.GetTextureId("_MainTex")];
        Assert.Equal((page.Width, page.Height), (texture.Width, texture.Height));
        Rect source = layout.Quads[0].Source;
        // The middle of the first glyph's rectangle in page pixels, whose rows count from the top.
        int px = (int)source.xMin + (int)source.width / 2, py = (int)source.yMin + (int)source.height / 2;
        // Counts along the centre column and the centre row, because a hollow glyph can be blank
        // at the single middle pixel.
        int covered = Enumerable.Range((int)source.yMin, (int)source.height).Select(y => (x: px, y))
            .Concat(Enumerable.Range((int)source.xMin, (int)source.width).Select(x => (x, y: py)))
            .Count(p => page.Pixels[p.y * page.Width + p.x] > 0);
        Assert.True(covered > 0);
        // Page row y lands in texture row Height - 1 - y: in a page 256 high, row 3 would be row
        // 252.
        for (int y = (int)source.yMin; y < (int)source.yMax; y++)
            Assert.Equal(page.Pixels[y * page.Width + px], texture.Pixels[(page.Height - 1 - y) * page.Width + px].a);

        // Centred pivot: the block is centred on the object, printed size in pixels / 100.
        Vector2 size = label.Size;
        Assert.Equal(layout.PrintedSize.x / 100f, size.x, 4);
        // Bounds are in world space, near the object's x of 1, while the vertices below are in
        // local space around 0.
        Assert.True(MathF.Abs(label.Bounds.center.x - 1f) < size.x * 0.5f);
        float minX = draw.Vertices.Min(v => v.position.x), maxX = draw.Vertices.Max(v => v.position.x);
        Assert.InRange(minX, -size.x / 2f - 1e-3f, 0f);
        Assert.InRange(maxX, 0f, size.x / 2f + 1e-3f);
    }

    [Fact]
    public void Pages_upload_again_only_when_new_glyphs_change_them()
    {
        using var kit = new RenderTestKit();
        using Font font = OpenFont();
        kit.AddCamera("cam").Transform.Position = new Vector3(1f, 2f, -10f);
        TextRenderer label = AddText("abc", font);
        kit.Step();
        int id = Assert.Single(kit.Device.LastFrameDraws).GetTextureId("_MainTex");
        int uploads = kit.Device.Textures[id].UploadCount;

        kit.Step();
        Assert.Equal(uploads, kit.Device.Textures[id].UploadCount);

        // The new glyphs fit the existing page, so the upload count grows while the texture id
        // stays the same.
        label.text = "abc 漢字";
        kit.Step();
        Assert.True(kit.Device.Textures[id].UploadCount > uploads);
        Assert.Equal(id, Assert.Single(kit.Device.LastFrameDraws).GetTextureId("_MainTex"));

        label.text = "";
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
        Assert.False(label.IsVisible);
    }
}
