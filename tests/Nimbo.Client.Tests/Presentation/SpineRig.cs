using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A started loader with the bundle "spines": skeleton data spine/Hero.asset, spine/Broken.asset (not a
/// skeleton), and the textures masks/MainRole_Mask.png, masks/Gold.png and masks/Bad.png (no image); the
/// shader list preloading stand-ins of the skeleton shaders; the skeleton manager on "GameManager".
/// </summary>
internal sealed class SpineRig : IDisposable
{
    public SpineRig()
    {
        Kit = new LoaderTestKit();
        Kit.WritePlatformBundle(("spines", Array.Empty<string>()));
        Kit.WriteBundle("spines", false,
            ("spine/Hero.asset", LoaderTestKit.Text("{ \"type\": \"SkeletonDataAsset\" }")),
            ("spine/Broken.asset", LoaderTestKit.Text("{ \"type\": \"NoSuchSkeletonType\" }")),
            ("masks/MainRole_Mask.png", LoaderTestKit.Png),
            ("masks/Gold.png", LoaderTestKit.Png),
            ("masks/Bad.png", LoaderTestKit.Text("not an image")));
        Kit.WriteManifest("spines:\n\tspine/Hero.asset\n\tspine/Broken.asset\n\tmasks/MainRole_Mask.png\n\tmasks/Gold.png\n\tmasks/Bad.png\n");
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

    /// <summary>The shader skeleton materials start with.</summary>
    public Shader Original { get; }

    /// <summary>What every load callback received, in call order.</summary>
    public List<Quillon.Asset?> Loaded { get; } = new();

    public SpineManager.SkeletonDataLoaded Record => asset => Loaded.Add(asset);

    /// <summary>A skeleton animation whose mesh renderer draws two materials (and an empty slot), optionally with a clip component.</summary>
    public SkeletonAnimation Skeleton(string name = "Hero", bool withClip = false)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { ClipRig.MaterialOn(Original, "Body"), null, ClipRig.MaterialOn(Original, "Weapon") };
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        if (withClip) o.AddComponent<SpineClip>();
        return skeleton;
    }

    public static Material[] Materials(SkeletonAnimation skeleton)
        => skeleton.GetComponent<MeshRenderer>()!.sharedMaterials.Where(m => m is not null).Select(m => m!).ToArray();

    /// <summary>The live handle of the asset at that path, or null.</summary>
    public static Quillon.Asset? Handle(string path) => Quillon.Assets.Live.FirstOrDefault(a => a.name == path);

    public void Dispose() => Kit.Dispose();
}
