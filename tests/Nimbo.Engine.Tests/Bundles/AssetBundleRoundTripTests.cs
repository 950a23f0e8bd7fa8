/*
 * Packs assets with BundleWriter or BundleKit, opens the resulting bytes as a bundle and checks
 * what LoadAsset returns. One theory covers each asset kind; the other tests cover font face
 * selectors, name matching, misses and broken content. Many checks use Assert.Same, because a
 * bundle must hand out one shared object for an asset however it is asked for or referred to.
 * Dispose unloads the bundles, which are held statically, so that none stays open for the next
 * test.
 */
using Nimbo.Engine.Tests.Audio;
using Nimbo.Engine.Tests.Templates;
using Nimbo.Engine.Tests.Text;

namespace Nimbo.Engine.Tests.Bundles;

[Collection("World")]
public sealed class AssetBundleRoundTripTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
    }

    /// <summary>
    /// Four 16-bit samples, low byte first: 0, 32767, -32768 and 0.
    /// </summary>
    private static readonly byte[] s_wav = WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 1, 8000, 16), WavBytes.Chunk("data", new byte[] { 0, 0, 0xFF, 0x7F, 0, 0x80, 0, 0 }));

    /// <summary>
    /// Each name selects a case in both switches of the test below, except "texture", which needs
    /// no extra entry. The switches have no default, so a kind added here without its cases would
    /// pass on the texture checks alone.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "text", "script", "texture", "wav", "ogg", "template", "scene", "data", "material", "manifest" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_asset_kind_comes_back_out_of_a_bundle(string kind)
    {
        var writer = new BundleWriter("kinds");
        // Goes into every bundle because the template, data and material kinds refer to it.
        writer.Add("art/back.png", BundleKit.Png());
        switch (kind)
        {
            // The text starts with a byte order mark, which must not show up in Text.
            case "text": writer.Add("docs/readme.txt", BundleKit.Utf8("\uFEFFhello")); break;
            case "script": writer.Add("Main.lua.bytes", BundleKit.Utf8("function Main() end")); break;
            case "wav": writer.Add("sounds/click.wav", s_wav); break;
            case "ogg": writer.Add("sounds/theme.ogg", OggFixture.Bytes); break;
            case "template": writer.Add("ui/card.prefab", BundleKit.Utf8(BundleKit.CardTemplate)); break;
            case "scene": writer.Add("board.scene", BundleKit.Utf8("""{ "roots": [ { "name": "A" }, { "name": "B" } ] }""")); break;
            case "data":
                // Refers to the picture by its file name only, while the material below uses the
                // full path; both must resolve.
                writer.Add("config/notes.asset", BundleKit.Utf8("""{ "type": "BndNotes", "fields": { "title": "T", "counts": [1, 2], "icon": { "asset": "back.png" } } }"""));
                break;
            case "material":
                writer.Add("fx/card.mat", BundleKit.Utf8("""
                    { "shader": "Nimbo/Unlit/Texture", "renderQueue": 3100,
                      "properties": { "_Color": [1, 0.5, 0.25, 1], "_Cutoff": 0.75, "_MainTex": { "asset": "art/back.png", "scale": [2, 3], "offset": [0.5, 0] } } }
                    """));
                break;
            case "manifest":
                var manifest = new AssetBundleManifest(new Dictionary<string, IEnumerable<string>> { ["ui"] = new[] { "common" }, ["common"] = Array.Empty<string>() });
                // Only the manifest is added with an explicit kind.
                writer.Add(AssetBundleManifest.AssetName, manifest.ToJson(), AssetBundleManifest.Kind);
                break;
        }
        // From here on only the written bytes count; the writer is not used again.
        AssetBundle bundle = BundleKit.Open(writer.ToArray());
        Texture2D texture = bundle.LoadAsset<Texture2D>("art/back.png")!;
        // Two different colours side by side also show up a mirrored row.
        Assert.Equal(BundleKit.Red, texture.GetPixel32(0, 0));
        Assert.Equal(BundleKit.Blue, texture.GetPixel32(1, 0));

        switch (kind)
        {
            case "text":
                Assert.Equal("hello", bundle.LoadAsset<TextAsset>("docs/readme.txt")!.Text);
                break;
            case "script":
                Assert.Equal("function Main() end", bundle.LoadAsset<TextAsset>("Main.lua.bytes")!.Text);
                break;
            case "texture":
                Assert.Equal("back", texture.Name);
                Assert.Equal((2, 1), (texture.Width, texture.Height));
                break;
            case "wav":
                // Leaves out the folder; the ogg case below leaves out the extension as well.
                AudioClip wav = bundle.LoadAsset<AudioClip>("click.wav")!;
                Assert.Equal((1, 8000, 4), (wav.Channels, wav.Frequency, wav.Samples));
                break;
            case "ogg":
                AudioClip ogg = bundle.LoadAsset<AudioClip>("theme")!;
                Assert.Equal((2, OggFixture.Frequency, OggFixture.Frames), (ogg.Channels, ogg.Frequency, ogg.Samples));
                break;
            case "template":
                Template template = bundle.LoadAsset<Template>("card.prefab")!;
                SceneObject card = template.Instantiate();
                Assert.Equal("Card(Clone)", card.Name);
                // The renderer and the custom component must share the texture loaded above, not
                // decode copies of their own.
                Assert.Same(texture, card.GetComponent<SpriteRenderer>()!.texture);
                Assert.Same(texture, card.GetComponent<BndHolder>()!.texture);
                break;
            case "scene":
                Assert.Equal(2, bundle.LoadAsset<SceneAsset>("board")!.Document.RootCount);
                break;
            case "data":
                BndNotes notes = bundle.LoadAsset<BndNotes>("notes.asset")!;
                Assert.Equal("T", notes.title);
                Assert.Equal(new[] { 1, 2 }, notes.counts);
                Assert.Same(texture, notes.icon);
                break;
            case "material":
                Material material = bundle.LoadAsset<Material>("card.mat")!;
                // The material is named after its file, without folder or extension.
                Assert.Equal(("card", "Nimbo/Unlit/Texture", 3100), (material.Name, material.Shader.Name, material.RenderQueue));
                Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.Color);
                Assert.Equal(0.75f, material.GetFloat("_Cutoff"));
                Assert.Same(texture, material.MainTexture);
                Assert.Equal((new Vector2(2, 3), new Vector2(0.5f, 0)), (material.MainTextureScale, material.MainTextureOffset));
                break;
            case "manifest":
                AssetBundleManifest loaded = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
                // Names come back sorted, although "ui" was put in first.
                Assert.Equal(new[] { "common", "ui" }, loaded.GetAllAssetBundles());
                Assert.Equal(new[] { "common" }, loaded.GetDirectDependencies("ui"));
                break;
        }
    }

    [Fact]
    public void A_face_selector_picks_a_face_of_a_font_collection()
    {
        byte[] noto = TestFonts.NotoBytes;
        int faces = Font.FaceCount(noto);
        // Guards the font file itself: the test selects face 2, so the collection must have at
        // least three.
        Assert.True(faces > 3);
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("fonts", ("fonts/NotoSansCJK-Regular.ttc", noto)));

        Font first = bundle.LoadAsset<Font>("NotoSansCJK-Regular.ttc")!;
        // The number after "#" is a zero-based face index; without a selector, face 0 is loaded.
        Font third = bundle.LoadAsset<Font>("fonts/NotoSansCJK-Regular.ttc#2")!;
        Assert.Equal(0, first.FaceIndex);
        Assert.Equal(2, third.FaceIndex);
        Assert.Equal(Font.DescribeFaces(noto)[2].FamilyName, third.FamilyName);
        // Sharing goes by the face and not by the spelling of the name, so a shorter name or an
        // explicit "#0" gives the same object.
        Assert.Same(third, bundle.LoadAsset<Font>("NotoSansCJK-Regular#2"));
        Assert.Same(first, bundle.LoadAsset<Font>("NotoSansCJK-Regular.ttc#0"));

        using var log = new LogCapture();
        // Indices run from 0 to faces - 1, so this is the first one out of range.
        Assert.Null(bundle.LoadAsset<Font>("NotoSansCJK-Regular.ttc#" + faces));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("NotoSansCJK-Regular.ttc"));
    }

    [Fact]
    public void A_family_selector_picks_that_family_of_a_font_collection()
    {
        byte[] noto = TestFonts.NotoBytes;
        int korean = Font.FindFace(noto, "Noto Sans CJK KR");
        // With index 0 the test could not tell a working selector from an ignored one, since face
        // 0 is also the default.
        Assert.True(korean > 0);
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("fonts", ("fonts/NotoSansCJK-Regular.ttc", noto)));

        Font kr = bundle.LoadAsset<Font>("NotoSansCJK-Regular.ttc#Noto Sans CJK KR")!;
        Assert.Equal(korean, kr.FaceIndex);
        Assert.Equal("Noto Sans CJK KR", kr.FamilyName);
        Assert.Same(kr, bundle.LoadAsset<Font>("fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK KR"));

        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<Font>("NotoSansCJK-Regular.ttc#Noto Sans Klingon"));
        // The error must name both the family asked for and one that the collection does have, so
        // the reader can correct the selector.
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("Noto Sans Klingon") && m.Contains("Noto Sans CJK KR"));
    }

    [Theory]
    [InlineData("ui/panel.prefab", null)]
    [InlineData("UI/Panel.PREFAB", null)]
    [InlineData("ui/panel", "notes")]
    [InlineData("panel.prefab", null)]
    [InlineData("Panel", "notes")]
    [InlineData("\\ui\\panel.prefab", null)]
    public void Assets_are_found_by_full_or_file_name_with_or_without_extension_ignoring_case(string name, string? text)
    {
        // Both entries share the path "ui/panel" and differ only in extension. A name without
        // extension lets the requested type choose between them; with ".prefab" it fits the
        // template only, so the text is expected to be null.
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("ui",
            ("ui/panel.prefab", BundleKit.Utf8("""{ "name": "Panel" }""")),
            ("ui/panel.txt", BundleKit.Utf8("notes"))));
        Assert.Equal("panel", bundle.LoadAsset<Template>(name)!.Name);
        // The ?. lets a missing text asset compare equal to the expected null.
        Assert.Equal(text, bundle.LoadAsset<TextAsset>(name)?.Text);
        Assert.True(bundle.Contains(name));
    }

    [Fact]
    public void Missing_names_and_wrong_types_give_null_and_names_are_listed_in_order()
    {
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("misc", ("b/two.txt", BundleKit.Utf8("2")), ("a/one.png", BundleKit.Png())));
        // Sorted by name, not in the order they were added.
        Assert.Equal(new[] { "a/one.png", "b/two.txt" }, bundle.GetAllAssetNames());
        // "one" exists, but as a picture: a type that does not fit gives null, not an exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("one"));
        Assert.Null(bundle.LoadAsset("three"));
        Assert.False(bundle.Contains("three"));
        // Asking without a type or for the base type Texture finds the same object.
        Assert.Same(bundle.LoadAsset("one"), bundle.LoadAsset<Texture>("a/one.png"));
    }

    [Fact]
    public void A_broken_asset_is_logged_with_its_name_and_the_rest_still_loads()
    {
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("broken",
            ("bad.png", BundleKit.Utf8("not an image")),
            ("bad.prefab", BundleKit.Utf8("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""")),
            ("good.txt", BundleKit.Utf8("ok"))));
        // Capture starts after the bundle was opened, so the errors checked below come from the
        // loads.
        using var log = new LogCapture();
        // "bad" matches two entries, and the type picks one: the picture here, the template on the
        // next line. The first holds no image data, the second is valid JSON with an unknown
        // component type.
        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Null(bundle.LoadAsset<Template>("bad"));
        // Two failed loads must not spoil the bundle for its other assets.
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("'bad.png'"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("bad.prefab") && m.Contains("NoSuchComponent"));
    }
}
