using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Skeleton;

/// <summary>Skeleton documents for tests: the sample "stickman" in Fixtures/ and small inline ones.</summary>
internal static class SkeletonTestKit
{
    /// <summary>An atlas with one 64x64 page "page.png" and the given 8x8 regions in a row.</summary>
    public static string Atlas(params string[] regions)
        => "{ \"pages\": [ { \"name\": \"page.png\", \"width\": 64, \"height\": 64 } ], \"regions\": [ "
           + string.Join(", ", regions.Select((r, i) => $"{{ \"name\": \"{r}\", \"x\": {i * 8}, \"y\": 0, \"width\": 8, \"height\": 8 }}"))
           + " ] }";

    public static SkeletonData Parse(string skeletonJson, string atlasJson, float scale = 1f)
        => SkeletonData.Parse(skeletonJson, "test.json", SkeletonAtlas.Parse(atlasJson, "test_atlas.json"), scale);

    /// <summary>A data asset over in-memory documents; textures are named after their pages.</summary>
    public static SkeletonDataAsset Asset(string skeletonJson, string atlasJson, params Texture2D[] textures)
    {
        var asset = new SkeletonDataAsset
        {
            Name = "test",
            skeletonJSON = new TextAsset(skeletonJson) { Name = "test" },
            atlasJSON = new TextAsset(atlasJson) { Name = "test_atlas" },
            atlasTextures = textures.Length > 0 ? textures : new Texture2D?[] { new Texture2D(64, 64) { Name = "page" } },
            scale = 1f,
        };
        return asset;
    }

    public static string FixturePath(string name, [CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>The sample "stickman.asset" read the way a bundle reads it, its references found among the fixtures.</summary>
    public static SkeletonDataAsset LoadStickman()
    {
        var resolver = new FixtureResolver();
        return (SkeletonDataAsset)AssetDecoders.Decode("stickman.asset", File.ReadAllBytes(FixturePath("stickman.asset")), resolver);
    }

    private sealed class FixtureResolver : IAssetResolver
    {
        private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

        public EngineObject? ResolveAsset(string fileName, Type assetType)
        {
            string path = FixturePath(fileName);
            if (!File.Exists(path)) return null;
            if (!_loaded.TryGetValue(fileName, out EngineObject? asset))
                _loaded[fileName] = asset = AssetDecoders.Decode(fileName, File.ReadAllBytes(path), this);
            return assetType.IsInstanceOfType(asset) ? asset : null;
        }
    }
}
