using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A started loader with the bundle "objects": Hero.prefab (no pool template), Knight.prefab with
/// KnightPool.prefab (a spawn pool "KnightPool" holding Knight, one preloaded), Broken.prefab whose bytes
/// are no template. "UI Root/DefaultObjParent" exists, the object manager sits on "GameManager", and every
/// callback is recorded.
/// </summary>
internal sealed class ObjectRig : IDisposable
{
    private const string KnightPool = """
        { "name": "KnightPool", "components": [ { "type": "Nimbo.Engine.SpawnPool", "fields": {
            "poolName": "KnightPool",
            "templatePools": [ { "prefab": { "asset": "prefabs/Knight.prefab" }, "preloadAmount": 1 } ] } } ] }
        """;

    public ObjectRig(bool withParent = true)
    {
        Kit = new LoaderTestKit();
        Kit.WritePlatformBundle(("objects", Array.Empty<string>()));
        Kit.WriteBundle("objects", false,
            ("prefabs/Hero.prefab", LoaderTestKit.Prefab("Hero", ", \"transform\": { \"position\": [4, 5, 6], \"scale\": [3, 3, 3] }")),
            ("prefabs/Knight.prefab", LoaderTestKit.Prefab("Knight")),
            ("prefabs/KnightPool.prefab", LoaderTestKit.Text(KnightPool)),
            ("prefabs/Broken.prefab", LoaderTestKit.Text("{ not a template")));
        Kit.WriteManifest("objects:\n\tprefabs/Hero.prefab\n\tprefabs/Knight.prefab\n\tprefabs/KnightPool.prefab\n\tprefabs/Broken.prefab\n");
        Assert.Null(Kit.Initialize());
        Kit.StepUntilEmpty();
        if (withParent) MakeParent();
        Objects = new SceneObject("GameManager").AddComponent<ObjectManager>();
    }

    public LoaderTestKit Kit { get; }

    public ObjectManager Objects { get; }

    /// <summary>Arguments of every callback, in call order.</summary>
    public List<object?[]> Calls { get; } = new();

    public FuncCommonCallback Record => args => Calls.Add(args);

    public FuncCommonCallback Tagged(string tag) => args => Calls.Add([tag, .. args]);

    public static Transform MakeParent()
    {
        var root = new SceneObject("UI Root");
        var parent = new SceneObject("DefaultObjParent");
        parent.Transform.SetParent(root.Transform, false);
        return parent.Transform;
    }

    public Transform Parent => SceneObject.Find(ObjectManager.ParentPath)!.Transform;

    /// <summary>The live handle of the asset at that path, or null.</summary>
    public static Quillon.Asset? Handle(string path) => Quillon.Assets.Live.FirstOrDefault(a => a.name == path);

    public LoadBundleRequest Request(string name) => Objects.loadedObject[name];

    /// <summary>Asks for one object and steps until its callback ran; the object.</summary>
    public SceneObject Create(string name)
    {
        int before = Calls.Count;
        Objects.CreateObject(name, Record);
        Kit.StepUntil(() => Calls.Count > before);
        return (SceneObject)Calls[^1][0]!;
    }

    public void Dispose() => Kit.Dispose();
}
