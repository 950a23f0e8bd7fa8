/*
 * Checks the atlas description format, the image packer and the cache of shader materials. The
 * description tests write an atlas to JSON, decode it through AssetDecoders with a resolver that
 * supplies the texture, and feed malformed input to FromJson. The packer test paints each source
 * image with its own index and pixel coordinates, so the packed texture itself shows where an
 * image went. The material tests call GetShaderMaterial repeatedly and compare object identity.
 */
using System.Text;
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Core;

[Collection("World")]
public sealed class AtlasTests
{
    /// <summary>
    /// Knows one file name and answers null for others; the name must match the one given to
    /// ToJson.
    /// </summary>
    private sealed class OneTexture(Texture2D texture) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string fileName, Type assetType) => fileName == "ui.png" ? texture : null;
    }

    [Fact]
    public void A_description_reads_back_what_it_wrote_and_decodes_as_an_asset()
    {
        using var kit = new UITestKit();
        UIAtlas atlas = UITestKit.MakeAtlas("ui");
        atlas.PixelSize = 2f;
        // Four different paddings, in the order left, bottom, right, top, make a swapped side
        // visible after the round trip.
        atlas.GetSprite("frame")!.SetPadding(1, 2, 3, 4);
        string json = atlas.ToJson("ui.png");

        var texture = new Texture2D(64, 64) { Name = "ui" };
        var decoded = (UIAtlas)AssetDecoders.Decode("atlases/ui.atlas", Encoding.UTF8.GetBytes(json), new OneTexture(texture));
        Assert.Equal("ui", decoded.Name);
        Assert.Same(texture, decoded.Texture);
        Assert.Equal(2f, decoded.PixelSize);
        Assert.Equal(atlas.GetListOfSprites(), decoded.GetListOfSprites());
        UISpriteData frame = decoded.GetSprite("frame")!;
        Assert.Equal((32, 0, 32, 32), (frame.x, frame.y, frame.width, frame.height));
        Assert.Equal((8, 8, 8, 8), (frame.borderLeft, frame.borderBottom, frame.borderRight, frame.borderTop));
        Assert.Equal((1, 2, 3, 4), (frame.paddingLeft, frame.paddingBottom, frame.paddingRight, frame.paddingTop));
    }

    /// <summary>
    /// The cases in order: invalid JSON, an array as the root, a missing name, zero width, a
    /// fractional coordinate, a repeated name, a border with two values. Assert.Throws accepts only
    /// the exact type, so a JSON parser error must surface as InvalidDataException too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"sprites": [{"x": 0, "y": 0, "width": 4, "height": 4}]}""")]
    [InlineData("""{"sprites": [{"name": "a", "x": 0, "y": 0, "width": 0, "height": 4}]}""")]
    [InlineData("""{"sprites": [{"name": "a", "x": 0.5, "y": 0, "width": 4, "height": 4}]}""")]
    [InlineData("""{"sprites": [{"name": "a", "x": 0, "y": 0, "width": 4, "height": 4}, {"name": "a", "x": 0, "y": 0, "width": 4, "height": 4}]}""")]
    [InlineData("""{"sprites": [{"name": "a", "x": 0, "y": 0, "width": 4, "height": 4, "border": [1, 2]}]}""")]
    public void Bad_descriptions_are_refused(string json)
        => Assert.Throws<InvalidDataException>(() => UIAtlas.FromJson(json, (Texture2D?)null));

    [Fact]
    public void The_packer_places_images_without_overlap_and_copies_their_pixels()
    {
        var images = new List<AtlasPackerImage>();
        for (int i = 0; i < 12; i++)
        {
            int w = 10 + i * 3, h = 8 + (i * 7) % 20;
            var pixels = new Color32[w * h];
            // Red holds the image index, green the column and blue the row counted from the
            // bottom. Image 0 is 10x8, so its top-left pixel is (0, 0, 7, 255).
            for (int p = 0; p < pixels.Length; p++) pixels[p] = new Color32((byte)i, (byte)(p % w), (byte)(p / w), 255);
            images.Add(new AtlasPackerImage("img" + i, new Texture2D(w, h, pixels), BorderLeft: i));
        }
        AtlasPackResult result = AtlasPacker.Pack(images, padding: 2);
        Texture2D t = result.Texture;
        Assert.True(int.IsPow2(t.Width) && int.IsPow2(t.Height));
        for (int a = 0; a < result.Sprites.Count; a++)
        {
            UISpriteData s = result.Sprites[a];
            // BorderLeft carries the input index through packing, so this shows that sprites come
            // back in input order.
            Assert.Equal(a, s.borderLeft);
            for (int b = a + 1; b < result.Sprites.Count; b++)
            {
                UISpriteData o = result.Sprites[b];
                // A pair is apart when at least one side has a gap of the full padding of 2.
                bool apart = s.x + s.width + 2 <= o.x || o.x + o.width + 2 <= s.x || s.y + s.height + 2 <= o.y || o.y + o.height + 2 <= s.y;
                Assert.True(apart, $"{s} overlaps {o}");
            }
            // The source's top-left pixel (last row bottom-up, column 0) is at the sprite's top-left.
            Color32 topLeft = t.GetPixel32(s.x, t.Height - 1 - s.y);
            Assert.Equal(new Color32((byte)a, 0, (byte)(s.height - 1), 255), topLeft);
        }
        UIAtlas atlas = result.ToAtlas("packed");
        Assert.Equal(12, atlas.Sprites.Count);
    }

    [Fact]
    public void Shader_materials_are_shared_per_atlas_and_shader_name()
    {
        using var kit = new UITestKit();
        UIAtlas a = UITestKit.MakeAtlas("A"), b = UITestKit.MakeAtlas("B");
        Material? gray = a.GetShaderMaterial(UIShaders.Gray);
        Assert.NotNull(gray);
        Assert.Same(gray, a.GetShaderMaterial(UIShaders.Gray));
        Assert.NotSame(gray, b.GetShaderMaterial(UIShaders.Gray));
        Assert.Same(a.Texture, gray.MainTexture);
        Assert.Null(a.GetShaderMaterial("No/Such Shader"));
    }
    [Fact]
    public void Shader_materials_come_from_the_shader_resolver_with_the_texture_of_the_atlas_material()
    {
        using var kit = new UITestKit();
        UIToolkit.Initialize();
        UIAtlas atlas = UITestKit.MakeAtlas("A");
        var repacked = new Texture2D(8, 8, new Color32[64]) { Name = "repacked" };
        // The sprite material gets a texture other than the atlas's own, which shows that the new
        // shader material takes its texture from there.
        atlas.SpriteMaterial = new Material(ShaderRegistry.Find(UIShaders.Default)!) { MainTexture = repacked };
        Shader plain = ShaderRegistry.Find(UIShaders.Plain)!;
        UIToolkit.ShaderResolver = name => name == "flat" ? plain : null;

        Material flat = atlas.GetShaderMaterial("flat")!;
        Assert.Same(plain, flat.Shader);
        Assert.Same(repacked, flat.MainTexture);

        // A destroyed material must not be handed out again: the next call builds a new one and
        // stores it under the same name.
        EngineObject.DestroyImmediate(flat);
        Material again = atlas.GetShaderMaterial("flat")!;
        Assert.NotSame(flat, again);
        Assert.Same(again, atlas.ShaderMaterialDic["flat"]);
    }
}
