/*
 * Builds content holding an .atlas folder and checks what the content tool makes of it: a sprite
 * table and one packed image in place of the source pictures. The first test reads the bundle back
 * and compares the pixels of each sprite with its source colour, then checks the manifest and the
 * dependency of a bundle that uses the atlas. The second checks that a stray file, a subfolder or
 * an undecodable picture stops the build.
 */
using System.Text;
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Content.Tests;

public sealed class AtlasFolderTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// One flat colour makes each pixel of a sprite's rectangle comparable with a single expected
    /// value.
    /// </summary>
    private static byte[] Solid(int width, int height, Color32 colour)
        => AtlasFolders.EncodePng(new Texture2D(width, height, Enumerable.Repeat(colour, width * height).ToArray()));

    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Fact]
    public void A_folder_of_images_becomes_a_sprite_table_and_its_packed_image()
    {
        // The two pictures differ in both size and colour, so a swapped name, rectangle or pixel
        // block shows up.
        _content.Write("bundles/ui/atlas/Icons.atlas/wide.png", Solid(6, 2, Red));
        _content.Write("bundles/ui/atlas/Icons.atlas/tall.png", Solid(3, 5, Blue));
        // The prefab names the atlas from another bundle, which is what gives hud its dependency
        // on ui checked at the end.
        _content.Write("bundles/hud/hud.prefab", """{ "name": "Hud", "components": [ { "type": "UISprite", "fields": { "atlas": { "asset": "Icons.atlas" }, "spriteName": "wide" } } ] }""");

        var (code, _, errors) = _content.Build("out");

        // Passing the error text as the message makes a failed build show its reason in the test
        // output.
        Assert.True(code == 0, errors);
        string bundles = _content.Out("out/StreamingAssets/AssetBundles/Windows");
        var (index, assets) = ContentFixture.ReadBundle(Path.Combine(bundles, "ui.nimbo3d"));
        Assert.Equal(new[] { "atlas/Icons.atlas", "atlas/Icons.png" }, assets.Keys.Order(StringComparer.Ordinal));
        Assert.Contains(index.GetProperty("assets").EnumerateArray(), a => a.GetProperty("name").GetString() == "atlas/Icons.atlas" && a.GetProperty("kind").GetString() == ".atlas");

        using JsonDocument table = JsonDocument.Parse(assets["atlas/Icons.atlas"]);
        Assert.Equal("Icons.png", table.RootElement.GetProperty("texture").GetString());
        Texture2D image = Texture2D.Decode(assets["atlas/Icons.png"]);
        // For an image 16 wide and 8 high, the sprite pixel at column 2, row 0 is read at index (8
        // - 1 - 0) * 16 + 2 = 114, in the last texture row.
        Color32[] pixels = image.GetPixels32();
        foreach (JsonElement sprite in table.RootElement.GetProperty("sprites").EnumerateArray())
        {
            Color32 expected = sprite.GetProperty("name").GetString() == "wide" ? Red : Blue;
            int x = sprite.GetProperty("x").GetInt32(), y = sprite.GetProperty("y").GetInt32();
            int w = sprite.GetProperty("width").GetInt32(), h = sprite.GetProperty("height").GetInt32();
            Assert.Equal(sprite.GetProperty("name").GetString() == "wide" ? (6, 2) : (3, 5), (w, h));
            // Sprite rectangles count rows from the top; texture rows run bottom-up.
            for (int row = y; row < y + h; row++)
                for (int column = x; column < x + w; column++)
                    Assert.Equal(expected, pixels[(image.Height - 1 - row) * image.Width + column]);
        }

        // The manifest names the table and the packed image; wide.png and tall.png no longer
        // appear as assets.
        string manifest = Encoding.UTF8.GetString(ContentFixture.ReadBundle(Path.Combine(bundles, "manifest.nimbo3d")).Assets["Manifest.txt"]);
        Assert.Contains("ui:\n\tatlas/Icons.atlas\n\tatlas/Icons.png\n", manifest);
        var (hudIndex, _) = ContentFixture.ReadBundle(Path.Combine(bundles, "hud.nimbo3d"));
        Assert.Equal(new[] { "ui" }, hudIndex.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
    }

    [Theory]
    [InlineData("bundles/ui/atlas/Icons.atlas/notes.txt", "an atlas folder holds PNG or JPEG images directly")]
    [InlineData("bundles/ui/atlas/Icons.atlas/sub/deep.png", "an atlas folder holds PNG or JPEG images directly")]
    [InlineData("bundles/ui/atlas/Icons.atlas/broken.png", "is not a readable image")]
    public void Anything_but_readable_images_in_an_atlas_folder_is_an_error(string path, string problem)
    {
        // A valid picture is always present, so the build cannot fail merely because the atlas is
        // empty.
        _content.Write("bundles/ui/atlas/Icons.atlas/good.png", Solid(2, 2, Red));
        // The same text goes to each path. The first two are refused for their extension or their
        // place in a subfolder, the third only because its bytes do not decode.
        _content.Write(path, Encoding.UTF8.GetBytes("not an image"));

        var (code, _, errors) = _content.Build("out");

        Assert.Equal(1, code);
        Assert.Contains(path + ": " + problem, errors);
    }
}
