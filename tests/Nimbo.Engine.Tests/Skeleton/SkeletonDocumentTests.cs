/*
 * Checks how skeleton and atlas documents are read and how SkeletonDataAsset ties them together.
 * The error tests feed in broken JSON and expect a TemplateException that carries the file name,
 * the path of the faulty element and the problem. The asset tests go through GetSkeletonData,
 * which parses on first use and then keeps its result, whether data or failure. The sample asset
 * covers the whole chain, from documents and textures to mix times.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Skeleton;

public sealed class SkeletonDocumentTests
{
    /// <summary>
    /// These fragments have no outer braces so that cases can join them, and they are constants
    /// because attribute arguments must be.
    /// </summary>
    private const string Bones = "\"bones\": [ { \"name\": \"root\" }, { \"name\": \"arm\", \"parent\": \"root\" } ]";
    /// <summary>
    /// Its attachment "a" must exist in some skin, so using this without Skins is itself one of the
    /// error cases.
    /// </summary>
    private const string Slots = "\"slots\": [ { \"name\": \"s\", \"bone\": \"arm\", \"attachment\": \"a\" } ]";
    /// <summary>
    /// The animation cases include this so that the slot resolves and the failure comes from the
    /// animation.
    /// </summary>
    private const string Skins = "\"skins\": { \"default\": { \"s\": { \"a\": {} } } }";

    /// <summary>
    /// Paths start at the document root and count from 0, so ".bones[1].parent" is the second
    /// bone's parent. Text that is not JSON has no element to point at, and its path is empty. In
    /// the mesh case, three vertices allow indices 0 to 2, so the 3 at triangles[2] is refused.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ ", "", "not valid JSON")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" }, { \"name\": \"arm\", \"parent\": \"leg\" } ] }", ".bones[1].parent", "unknown bone 'leg'")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" }, { \"name\": \"other\" } ] }", ".bones[1]", "only the first bone is the root")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\", \"rotaton\": 5 } ] }", ".bones[0].rotaton", "unknown key")]
    [InlineData("{ " + Bones + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"leg\" } ] }", ".slots[0].bone", "unknown bone 'leg'")]
    [InlineData("{ " + Bones + ", \"slots\": [ { \"name\": \"s\", \"bone\": \"arm\", \"blend\": \"overlay\" } ] }", ".slots[0].blend", "unknown blend mode 'overlay'")]
    [InlineData("{ " + Bones + ", " + Slots + " }", ".slots[0].attachment", "no skin has an attachment 'a'")]
    [InlineData("{ " + Bones + ", " + Slots + ", \"skins\": { \"default\": { \"s\": { \"a\": { \"region\": \"b\" } } } } }", ".skins.default.s.a", "region 'b' is not in the atlas")]
    [InlineData("{ " + Bones + ", " + Slots + ", \"skins\": { \"default\": { \"s\": { \"a\": { \"type\": \"mesh\", \"vertices\": [0,0, 1,0, 0,1], \"uvs\": [0,0, 1,0, 0,1], \"triangles\": [0, 1, 3] } } } } }",
        ".skins.default.s.a.triangles[2]", "not a vertex index in 0..2")]
    [InlineData("{ " + Bones + ", " + Slots + ", " + Skins + ", \"animations\": { \"go\": { \"bones\": { \"arm\": { \"rotate\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } } } } }",
        ".animations.go.bones.arm.rotate[1].time", "keys are in time order")]
    [InlineData("{ " + Bones + ", " + Slots + ", " + Skins + ", \"animations\": { \"go\": { \"slots\": { \"s\": { \"attachment\": [ { \"name\": \"zz\" } ] } } } } }",
        ".animations.go.slots.s.attachment[0].name", "no skin has an attachment 'zz'")]
    [InlineData("{ " + Bones + ", " + Slots + ", " + Skins + ", \"animations\": { \"go\": { \"events\": [ { \"time\": 0, \"name\": \"boom\" } ] } } }",
        ".animations.go.events[0].name", "unknown event 'boom'")]
    [InlineData("{ " + Bones + ", " + Slots + ", " + Skins + ", \"animations\": { \"go\": { \"bones\": { \"arm\": { \"rotate\": [ { \"curve\": [2, 0, 1, 1] } ] } } } } }",
        ".animations.go.bones.arm.rotate[0].curve", "x lie in 0..1")]
    public void Bad_skeleton_documents_name_the_file_and_the_place(string json, string path, string problem)
    {
        // The atlas knows only region "a", which is what makes the case asking for region "b"
        // fail.
        var e = Assert.Throws<TemplateException>(() => SkeletonTestKit.Parse(json, SkeletonTestKit.Atlas("a")));
        Assert.Equal("test.json", e.FileName);
        Assert.Equal(path, e.Path);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("test.json: ", e.Message);
    }

    /// <summary>
    /// In the second case 8 + 9 = 17 passes the page width of 16. In the third, x + width would
    /// wrap to a negative number in 32-bit arithmetic, so the check must hold there too. A region
    /// may leave out "page" only while there is a single page to choose.
    /// </summary>
    [Theory]
    [InlineData("{ \"pages\": [] }", ".pages", "at least one page")]
    [InlineData("{ \"pages\": [ { \"name\": \"p.png\", \"width\": 16, \"height\": 16 } ], \"regions\": [ { \"name\": \"r\", \"x\": 8, \"y\": 0, \"width\": 9, \"height\": 4 } ] }",
        ".regions[0]", "outside its 16x16 page")]
    [InlineData("{ \"pages\": [ { \"name\": \"p.png\", \"width\": 16, \"height\": 16 } ], \"regions\": [ { \"name\": \"r\", \"x\": 2147483647, \"y\": 0, \"width\": 1, \"height\": 4 } ] }",
        ".regions[0]", "outside its 16x16 page")]
    [InlineData("{ \"pages\": [ { \"name\": \"p.png\", \"width\": 16, \"height\": 16 }, { \"name\": \"q.png\", \"width\": 16, \"height\": 16 } ], \"regions\": [ { \"name\": \"r\", \"width\": 4, \"height\": 4 } ] }",
        ".regions[0]", "'page' is required")]
    public void Bad_atlas_documents_name_the_file_and_the_place(string json, string path, string problem)
    {
        var e = Assert.Throws<TemplateException>(() => SkeletonAtlas.Parse(json, "hero_atlas.json"));
        Assert.Equal("hero_atlas.json", e.FileName);
        Assert.Equal(path, e.Path);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Atlas_regions_in_pixels_from_the_top_give_texture_coordinates_from_the_bottom()
    {
        SkeletonAtlas atlas = SkeletonAtlas.Parse(
            "{ \"pages\": [ { \"name\": \"p.png\", \"width\": 64, \"height\": 32 } ], \"regions\": [ { \"name\": \"r\", \"x\": 16, \"y\": 8, \"width\": 32, \"height\": 8 } ] }", "a");
        AtlasRegion r = atlas.FindRegion("r")!;
        // U is 16 / 64 = 0.25 to 48 / 64 = 0.75. V is flipped: the top edge is 1 - 8 / 32 = 0.75
        // and the bottom edge 1 - 16 / 32 = 0.5.
        Assert.Equal((0.25f, 0.75f, 0.75f, 0.5f), (r.U0, r.U1, r.VTop, r.VBottom));
    }

    [Fact]
    public void The_data_asset_reads_once_and_keeps_a_failure_naming_its_document()
    {
        SkeletonDataAsset good = SkeletonTestKit.Asset("{ " + Bones + " }", SkeletonTestKit.Atlas("a"));
        Assert.Same(good.GetSkeletonData(), good.GetSkeletonData());

        SkeletonDataAsset bad = SkeletonTestKit.Asset("{ \"bones\": [] }", SkeletonTestKit.Atlas("a"));
        var first = Assert.Throws<TemplateException>(() => bad.GetSkeletonData());
        Assert.Equal("test", first.FileName);
        // The same exception object comes back, so a failed asset is not parsed again on each
        // call.
        Assert.Same(first, Assert.Throws<TemplateException>(() => bad.GetSkeletonData()));

        // With no skeleton document to blame, the error names the asset itself, with the empty
        // field as its path.
        var missing = new SkeletonDataAsset { Name = "hero", atlasJSON = new TextAsset(SkeletonTestKit.Atlas("a")) { Name = "hero_atlas" } };
        var e = Assert.Throws<TemplateException>(() => missing.GetSkeletonData());
        Assert.Equal(("hero.asset", "skeletonJSON"), (e.FileName, e.Path));
    }

    [Fact]
    public void The_sample_asset_loads_as_a_data_asset_with_its_documents_textures_and_mixes()
    {
        SkeletonDataAsset asset = SkeletonTestKit.LoadStickman();
        SkeletonData data = asset.GetSkeletonData();

        Assert.Equal("stickman", asset.Name);
        // Order matters as well as names, since the arrays are compared element by element.
        Assert.Equal(new[] { "root", "hip", "head", "arm" }, data.Bones.Select(b => b.Name));
        Assert.Equal(new[] { "body", "arm", "head", "glow" }, data.Slots.Select(s => s.Name));
        Assert.Equal(SkeletonBlendMode.Additive, data.FindSlot("glow")!.BlendMode);
        Assert.Equal(1f, data.FindBone("hip")!.Y, 5);
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        Material page = asset.GetPageMaterial(data.Atlas.Pages[0]);
        Assert.Equal(SkeletonShaders.Skeleton, page.Shader.Name);
        Assert.Equal("stickman", page.MainTexture!.Name);
        // The mix time stored in the asset must reach the animation state that the asset creates.
        Assert.Equal(0.2f, asset.CreateAnimationState().GetMix(data.FindAnimation("idle")!, data.FindAnimation("wave")!));
    }

    [Fact]
    public void A_mix_naming_an_unknown_animation_is_an_error_of_the_asset()
    {
        SkeletonDataAsset asset = SkeletonTestKit.Asset("{ " + Bones + " }", SkeletonTestKit.Atlas("a"));
        // The document has no animations, so both names are unknown; the error reports "from", the
        // first of them.
        asset.mixes = new SkeletonMix?[] { new() { from = "run", to = "walk", duration = 0.1f } };
        var e = Assert.Throws<TemplateException>(() => asset.GetSkeletonData());
        Assert.Equal(("test.asset", "mixes[0].from"), (e.FileName, e.Path));
    }
}
