/*
 * Opens freshly built content through the engine's own loaders, where the other tests read it as
 * plain zips. The tests build first, create a World, load bundles from the output folder and
 * follow references from templates, materials and data assets to their textures and texts. Loaded
 * bundles, the resource store and the log are shared by the whole process, so the class runs in a
 * non-parallel collection and undoes its changes.
 */
using Nimbo.Engine;

namespace Nimbo.Content.Tests;

/// <summary>
/// xUnit looks for a collection definition in the test's own assembly, so this project needs one of
/// its own.
/// </summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }

/// <summary>The built content opened with the engine, as the game does.</summary>
[Collection("World")]
public sealed class EngineReadsOutputTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose()
    {
        // Bundles stay loaded in the engine's static state; they are unloaded before their folder
        // is deleted and before another test loads bundles of the same names.
        AssetBundle.UnloadAllAssetBundles(true);
        _content.Dispose();
    }

    [Fact]
    public void Templates_find_their_textures_through_the_dependency_and_built_ins_come_from_the_container()
    {
        Assert.Equal(0, _content.Build("out").Code);
        string bundles = Path.Combine(_content.Out("out"), "StreamingAssets", "AssetBundles", "Windows");
        using var world = new World();

        // The platform bundle comes first because its manifest tells which other bundles cards
        // needs.
        AssetBundle platform = AssetBundle.LoadFromFile(Path.Combine(bundles, "Windows.nimbo3d"))!;
        AssetBundleManifest manifest = platform.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(new[] { "common" }, manifest.GetAllDependencies("cards"));
        // Loading cards does not bring in its dependencies, so common is loaded here; the card's
        // texture lives there.
        foreach (string dependency in manifest.GetAllDependencies("cards")) AssetBundle.LoadFromFile(Path.Combine(bundles, dependency + ".nimbo3d"));
        AssetBundle cards = AssetBundle.LoadFromFile(Path.Combine(bundles, "cards.nimbo3d"))!;

        SceneObject card = cards.LoadAsset<Template>("card.prefab")!.Instantiate();
        Texture? back = card.GetComponent<SpriteRenderer>()!.texture;
        Assert.NotNull(back);
        // The prefab names the texture back.png and the material names it art/back.png; both must
        // lead to the same object, not to two copies.
        Assert.Same(back, cards.LoadAsset<Material>("cards.mat")!.MainTexture);

        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "manifest.nimbo3d"))!;
        Assert.StartsWith("cards:\n\t", manifestBundle.LoadAsset<TextAsset>("Manifest.txt")!.Text);

        using var store = new ContainerResourceStore(Path.Combine(_content.Out("out"), ContainerResourceStore.DefaultFileName));
        try
        {
            Resources.Configure(store);
            SceneObject logo = Resources.Load<Template>("ui/logo")!.Instantiate();
            // The logo's texture is found inside the container as well, as no asset bundle holds
            // it.
            Assert.NotNull(logo.GetComponent<SpriteRenderer>()!.texture);
        }
        finally { Resources.Configure(new FolderResourceStore(Path.Combine(_content.Root, "none"))); }
    }

    [Fact]
    public void A_data_asset_is_checked_without_missing_asset_errors_and_finds_its_assets_when_loaded()
    {
        // The smallest skeleton that resolves: one bone, one slot on it, and one attachment whose
        // name matches a region in the atlas written next.
        _content.Write("bundles/hero/hero.json", """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "dot", "bone": "root", "attachment": "dot" } ], "skins": { "default": { "dot": { "dot": { } } } } }""");
        _content.Write("bundles/hero/hero_atlas.json", """{ "pages": [ { "name": "hero.png", "width": 1, "height": 1 } ], "regions": [ { "name": "dot", "x": 0, "y": 0, "width": 1, "height": 1 } ] }""");
        _content.Write("bundles/hero/hero.png", ContentFixture.Png());
        _content.Write("bundles/hero/hero.asset", """
            { "type": "SkeletonDataAsset", "fields": {
                "skeletonJSON": { "asset": "hero.json" }, "atlasJSON": { "asset": "hero_atlas.json" },
                "atlasTextures": [ { "asset": "hero.png" } ], "scale": 0.5 } }
            """);
        var errors = new List<string>();
        // Collects errors only, as the build may log at other levels.
        void Record(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        // MessageLogged is static, so the handler is removed even when the build fails; otherwise
        // it would go on recording for later tests.
        Log.MessageLogged += Record;
        try { Assert.Equal(0, _content.Build("out").Code); }
        finally { Log.MessageLogged -= Record; }
        Assert.Empty(errors);

        using var world = new World();
        string bundles = Path.Combine(_content.Out("out"), "StreamingAssets", "AssetBundles", "Windows");
        AssetBundle hero = AssetBundle.LoadFromFile(Path.Combine(bundles, "hero.nimbo3d"))!;
        SkeletonDataAsset data = hero.LoadAsset<SkeletonDataAsset>("hero.asset")!;
        Assert.Contains("\"bones\"", data.skeletonJSON!.Text);
        Assert.NotNull(data.atlasTextures.Single());
        Assert.Equal(0.5f, data.scale);
        // Getting the slot back means the skeleton text was parsed, not just that the references
        // were filled in.
        Assert.Equal("dot", data.GetSkeletonData().Slots.Single().Name);
    }
}
