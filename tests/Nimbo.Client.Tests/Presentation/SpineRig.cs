using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A started loader with the bundle "spines": the skeleton spine/Hero.asset with its documents and pages,
/// spine/Broken.asset (not a skeleton), and the textures masks/MainRole_Mask.png, masks/Gold.png and
/// masks/Bad.png (no image); the shader list preloading stand-ins of the skeleton shaders; the skeleton
/// manager on "GameManager".
/// </summary>
internal sealed class SpineRig : IDisposable
{
    public SpineRig()
    {
        Kit = new LoaderTestKit();
        Kit.WritePlatformBundle(("spines", Array.Empty<string>()));
        (string Asset, byte[] Bytes)[] entries =
        [
            .. SkeletonFixture.BundleEntries("spine/", LoaderTestKit.Png),
            ("spine/Broken.asset", LoaderTestKit.Text("{ \"type\": \"NoSuchSkeletonType\" }")),
            ("masks/MainRole_Mask.png", LoaderTestKit.Png),
            ("masks/Gold.png", LoaderTestKit.Png),
            ("masks/Bad.png", LoaderTestKit.Text("not an image")),
        ];
        Kit.WriteBundle("spines", false, entries);
        Kit.WriteManifest("spines:\n" + string.Concat(entries.Select(e => "\t" + e.Asset + "\n")));
        Assert.Null(Kit.Initialize());
        Kit.StepUntilEmpty();
        Normal = ClipRig.StandIn("Spine/Skeleton");
        Tint = ClipRig.StandIn("Spine/Skeleton Tint");
        Original = ClipRig.StandIn("Imported/Skeleton");
        ShaderListTests.Make(new List<ReplaceShader>(), new List<PreloadShader>
        {
            new() { shaderKey = Normal.Name, shader = Normal },
            new() { shaderKey = Tint.Name, shader = Tint },
            new() { shaderKey = ClipMaterialDataCache.SpineClipShaderName, shader = ClipRig.StandIn(ClipMaterialDataCache.SpineClipShaderName) },
        });
        Spines = new SceneObject("GameManager").AddComponent<SpineManager>();
    }

    public LoaderTestKit Kit { get; }
    public SpineManager Spines { get; }
    public Shader Normal { get; }
    public Shader Tint { get; }

    /// <summary>The shader the materials of a skeleton without data start with.</summary>
    public Shader Original { get; }

    /// <summary>What every load callback received, in call order.</summary>
    public List<Quillon.Asset?> Loaded { get; } = new();

    public SpineManager.SkeletonDataLoaded Record => asset => Loaded.Add(asset);

    /// <summary>
    /// A skeleton animation without data (optionally with a clip component and slot blend modes) whose mesh
    /// renderer draws two materials on <see cref="Original"/> and has an empty slot.
    /// </summary>
    public SkeletonAnimation Skeleton(string name = "Hero", bool withClip = false, bool withBlendModes = false)
    {
        var o = new SceneObject(name);
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        if (withClip) o.AddComponent<SpineClip>();
        if (withBlendModes) o.AddComponent<SlotBlendModes>();
        o.GetComponent<MeshRenderer>()!.sharedMaterials = new Material?[] { ClipRig.MaterialOn(Original, "Body"), null, ClipRig.MaterialOn(Original, "Weapon") };
        return skeleton;
    }

    /// <summary>Loads "Hero" into the skeleton and steps until the callback ran; the handle.</summary>
    public Quillon.Asset LoadHero(SkeletonAnimation skeleton, bool useMask = false, string maskName = "")
    {
        int before = Loaded.Count;
        Spines.LoadSpineAsset(skeleton, "Hero", useMask, maskName, Record);
        Kit.StepUntil(() => Loaded.Count > before);
        return Loaded[^1]!;
    }

    public static Material[] Materials(SkeletonAnimation skeleton)
        => skeleton.GetComponent<MeshRenderer>()!.sharedMaterials.Where(m => m is not null).Select(m => m!).ToArray();

    /// <summary>The live handle of the asset at that path, or null.</summary>
    public static Quillon.Asset? Handle(string path) => Quillon.Assets.Live.FirstOrDefault(a => a.name == path);

    public void Dispose() => Kit.Dispose();
}
