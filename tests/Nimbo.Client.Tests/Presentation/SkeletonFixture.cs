using System.Text;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A small skeleton "hero": one bone, a body slot on the atlas page "hero.png" and an additive weapon slot on
/// the page "hero2.png", so it draws with two page materials (two submeshes).
/// </summary>
internal static class SkeletonFixture
{
    public const string SkeletonDocument = """
        {
          "bones": [ { "name": "root" } ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "weapon", "bone": "root", "attachment": "weapon", "blend": "additive" }
          ],
          "skins": { "default": {
            "body": { "body": { "type": "region", "region": "body", "width": 100, "height": 100 } },
            "weapon": { "weapon": { "type": "region", "region": "weapon", "x": 20, "width": 50, "height": 50 } }
          } },
          "animations": { "idle": { "duration": 1 } }
        }
        """;

    public const string AtlasDocument = """
        {
          "pages": [ { "name": "hero.png", "width": 1, "height": 1 }, { "name": "hero2.png", "width": 1, "height": 1 } ],
          "regions": [
            { "name": "body", "page": "hero.png", "x": 0, "y": 0, "width": 1, "height": 1 },
            { "name": "weapon", "page": "hero2.png", "x": 0, "y": 0, "width": 1, "height": 1 }
          ]
        }
        """;

    public const string DataAsset = """
        { "type": "SkeletonDataAsset", "fields": {
            "skeletonJSON": { "asset": "hero.json" },
            "atlasJSON": { "asset": "hero_atlas.json" },
            "atlasTextures": [ { "asset": "hero.png" }, { "asset": "hero2.png" } ] } }
        """;

    /// <summary>The bundle entries under <paramref name="folder"/>: "Hero.asset" and its documents and pages.</summary>
    public static (string Asset, byte[] Bytes)[] BundleEntries(string folder, byte[] png) =>
    [
        (folder + "Hero.asset", Encoding.UTF8.GetBytes(DataAsset)),
        (folder + "hero.json", Encoding.UTF8.GetBytes(SkeletonDocument)),
        (folder + "hero_atlas.json", Encoding.UTF8.GetBytes(AtlasDocument)),
        (folder + "hero.png", png),
        (folder + "hero2.png", png),
    ];

    /// <summary>The same skeleton built in code, its pages white 1x1 textures.</summary>
    public static SkeletonDataAsset Build() => new()
    {
        Name = "Hero",
        skeletonJSON = new TextAsset(SkeletonDocument) { Name = "hero" },
        atlasJSON = new TextAsset(AtlasDocument) { Name = "hero_atlas" },
        atlasTextures = new Texture2D?[] { Page("hero"), Page("hero2") },
    };

    private static Texture2D Page(string name) => new(1, 1, new[] { new Color32(255, 255, 255, 255) }) { Name = name };
}
