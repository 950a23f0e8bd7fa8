/*
 * Packs the sample skeleton's asset, its two JSON documents and its image into an in-memory
 * bundle, and checks that loading the asset by file name links it to the very objects the bundle
 * returns for the other names.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Skeleton;

[Collection("World")]
public sealed class SkeletonBundleTests
{
    [Fact]
    public void A_bundle_holding_the_documents_gives_the_skeleton_data_asset_by_its_file_name()
    {
        using var world = new World();
        var writer = new BundleWriter("skeletons");
        foreach (string name in new[] { "stickman.asset", "stickman.json", "stickman_atlas.json", "stickman.png" })
            writer.Add(name, File.ReadAllBytes(SkeletonTestKit.FixturePath(name)));
        AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        try
        {
            SkeletonDataAsset asset = bundle.LoadAsset<SkeletonDataAsset>("stickman.asset")!;
            Assert.Same(bundle.LoadAsset<TextAsset>("stickman.json"), asset.skeletonJSON);
            Texture2D page = Assert.Single(asset.atlasTextures)!;
            Assert.Same(bundle.LoadAsset<Texture2D>("stickman.png"), page);

            SkeletonData data = asset.GetSkeletonData();
            Assert.Equal(4, data.Slots.Count);
            // The page material must use the bundle's own texture, not a second copy of the image.
            Assert.Same(page, asset.GetPageMaterial(data.Atlas.Pages[0]).MainTexture);
        }
        finally { bundle.Unload(true); }
    }
}
