/*
 * Checks how bundles find assets outside themselves and how a manifest orders bundles. The first
 * test instantiates one template before and after its dependencies are opened, to show where
 * references are looked up. The second works on an AssetBundleManifest alone and needs no open
 * bundle.
 */
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Bundles;

[Collection("World")]
public sealed class AssetBundleDependencyTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
    }

    [Fact]
    public void References_resolve_in_the_bundle_then_its_open_dependencies_then_the_built_in_resources()
    {
        using var resources = new TempResources(("builtin/logo.txt", "built in"));
        const string panel = """
            { "name": "Panel", "components": [ { "type": "BndHolder", "fields": {
                "texture": { "asset": "back.png" }, "text": { "asset": "builtin/logo.txt" }, "clip": { "asset": "missing.wav" } } } ] }
            """;
        // The bundle opens and the template loads although "shared" is not open yet.
        AssetBundle ui = BundleKit.Open(BundleKit.Bundle("ui", new[] { "shared" }, ("panel.prefab", BundleKit.Utf8(panel))));
        Template template = ui.LoadAsset<Template>("panel")!;

        using (var log = new LogCapture())
        {
            // With no dependency open, the texture is null and an error is logged, while the text
            // is found in the built-in resources.
            BndHolder alone = template.Instantiate().GetComponent<BndHolder>()!;
            Assert.Null(alone.texture);
            Assert.Equal("built in", alone.text!.Text);
            Assert.Contains(log.At(LogLevel.Error), m => m.Contains("back.png"));
        }

        // "shared" reaches the texture through its own dependency "art".
        AssetBundle shared = BundleKit.Open(BundleKit.Bundle("shared", new[] { "art" }, ("readme.txt", BundleKit.Utf8("-"))));
        AssetBundle art = BundleKit.Open(BundleKit.Bundle("art", ("cards/back.png", BundleKit.Png())));
        // The same template now gets its texture: references are looked up at each Instantiate,
        // and the earlier miss is not remembered.
        BndHolder holder = template.Instantiate().GetComponent<BndHolder>()!;
        Assert.Same(art.LoadAsset<Texture2D>("back"), holder.texture);
        // A name found nowhere leaves the field null and does not stop the instantiation.
        Assert.Null(holder.clip);
        Assert.Equal(new[] { "art" }, shared.Dependencies);
    }

    [Fact]
    public void All_dependencies_come_in_load_order_without_the_bundle_itself()
    {
        var manifest = new AssetBundleManifest(new Dictionary<string, IEnumerable<string>>
        {
            ["game"] = new[] { "ui", "common" },
            ["ui"] = new[] { "fonts", "common" },
            ["common"] = Array.Empty<string>(),
            ["fonts"] = new[] { "common" },
            ["loop_a"] = new[] { "loop_b" },
            ["loop_b"] = new[] { "loop_a" },
        });
        // A bundle comes after what it needs: "game" leads to "ui", that to "fonts", that to
        // "common", which gives common, fonts, ui. "common" is reached three times but listed
        // once.
        Assert.Equal(new[] { "common", "fonts", "ui" }, manifest.GetAllDependencies("game"));
        // Direct dependencies come back sorted, not in the declared order of ui, common.
        Assert.Equal(new[] { "common", "ui" }, manifest.GetDirectDependencies("game"));
        // The two loop bundles need each other; the walk must still end, and must leave out the
        // bundle it was asked about.
        Assert.Equal(new[] { "loop_b" }, manifest.GetAllDependencies("loop_a"));
        Assert.Empty(manifest.GetAllDependencies("nothing"));
        Assert.Empty(manifest.GetDirectDependencies("nothing"));
        Assert.Equal(new[] { "common", "fonts", "game", "loop_a", "loop_b", "ui" }, manifest.GetAllAssetBundles());

        AssetBundleManifest copy = AssetBundleManifest.FromJson(manifest.ToJson());
        Assert.Equal(manifest.GetAllDependencies("game"), copy.GetAllDependencies("game"));
        // Equal text after a round trip shows that nothing was lost and that the output order is
        // stable.
        Assert.Equal(manifest.ToJson(), copy.ToJson());
    }
}
