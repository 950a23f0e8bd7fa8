using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A started loader with the bundle "effects": the pool template BattlePool.prefab (spawn pool "BattlePool"
/// holding Spark and Ring), OtherPool.prefab (spawn pool "OtherPool" holding Ring), and the effect templates
/// Spark (ends two seconds after its spawn; a particle system on the root at speed 1, an inactive child
/// "Glow" with one at speed 0.5, a trail on the child "Tail", an audio source), Ring (ends at its first
/// check), Burst (not in any pool; ends when its one-cycle particle system has finished), Fire (self-owned
/// use, ends after 5 s) and Timed (driven by a timeline player); LimitPool.prefab (spawn pool "LimitPool" holding
/// Ring at most once, and Spark). The manifest also lists the bundle "late" (LatePool.prefab with the spawn pool
/// "LatePool" holding Flash, Flash and LateFx), whose file exists only once <see cref="WriteLateBundle"/> ran. Both parents of the effect manager exist,
/// the manager is registered on "GameManager", and every callback is recorded.
/// </summary>
internal sealed class EffectRig : IDisposable
{
    /// <summary>A pool template; a template written "Name:N" is limited to N instances.</summary>
    private static string Pool(string name, string folder, params string[] templates)
        => "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Nimbo.Engine.SpawnPool\", \"fields\": { \"poolName\": \"" + name + "\", \"templatePools\": ["
           + string.Join(", ", templates.Select(t => TemplatePool(folder, t))) + "] } } ] }";

    private static string TemplatePool(string folder, string template)
    {
        string[] parts = template.Split(':');
        string limit = parts.Length > 1 ? ", \"limitInstances\": true, \"limitAmount\": " + parts[1] : "";
        return "{ \"prefab\": { \"asset\": \"" + folder + "/" + parts[0] + ".prefab\" }, \"preloadAmount\": 1" + limit + " }";
    }

    private const string Spark = """
        { "name": "Spark",
          "components": [
            { "type": "EffectParent", "fields": { "fDeleteDelay": 2 } },
            { "type": "ParticleSystem", "fields": { "simulationSpeed": 1 } },
            { "type": "AudioSource" } ],
          "children": [
            { "name": "Glow", "active": false, "components": [ { "type": "ParticleSystem", "fields": { "simulationSpeed": 0.5 } } ] },
            { "name": "Tail", "components": [ { "type": "TrailRenderer", "fields": { "time": 100, "minVertexDistance": 0.01 } } ] } ] }
        """;

    private const string Ring = """{ "name": "Ring", "components": [ { "type": "EffectParent", "fields": { "fDeleteDelay": 0 } } ] }""";

    private const string Burst = """
        { "name": "Burst",
          "components": [
            { "type": "EffectParent", "fields": { "particle": { "ref": "" } } },
            { "type": "ParticleSystem", "fields": { "loop": false, "duration": 0.2, "startLifetime": { "constant": 0.1 },
                "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 2 } ] } } } ] }
        """;

    private const string Fire = """{ "name": "Fire", "components": [ { "type": "EffectParent", "fields": { "fDeleteDelay": 5 } } ] }""";

    private const string Timed = """
        { "name": "Timed", "components": [ { "type": "PlayableDirector" }, { "type": "EffectParent", "fields": { "playableD": { "ref": "" } } } ] }
        """;

    public EffectRig(bool withParents = true)
    {
        Kit = new LoaderTestKit();
        Kit.WritePlatformBundle(("effects", Array.Empty<string>()), ("late", Array.Empty<string>()));
        Kit.WriteBundle("effects", false,
            ("effects/BattlePool.prefab", LoaderTestKit.Text(Pool("BattlePool", "effects", "Spark", "Ring"))),
            ("effects/OtherPool.prefab", LoaderTestKit.Text(Pool("OtherPool", "effects", "Ring"))),
            ("effects/LimitPool.prefab", LoaderTestKit.Text(Pool("LimitPool", "effects", "Ring:1", "Spark"))),
            ("effects/Spark.prefab", LoaderTestKit.Text(Spark)),
            ("effects/Ring.prefab", LoaderTestKit.Text(Ring)),
            ("effects/Burst.prefab", LoaderTestKit.Text(Burst)),
            ("effects/Fire.prefab", LoaderTestKit.Text(Fire)),
            ("effects/Timed.prefab", LoaderTestKit.Text(Timed)));
        Kit.WriteManifest("effects:\n" + string.Concat(new[] { "BattlePool", "OtherPool", "LimitPool", "Spark", "Ring", "Burst", "Fire", "Timed" }.Select(n => "\teffects/" + n + ".prefab\n"))
            + "late:\n\tlate/LatePool.prefab\n\tlate/Flash.prefab\n\tlate/LateFx.prefab\n");
        Assert.Null(Kit.Initialize());
        Kit.StepUntilEmpty();
        if (withParents)
        {
            ObjectRig.MakeParent();
            EffectParentTransform = MakePath("UI Root", "CombatRoot", "Rotate", "BattleEffectRoot");
        }
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<EffectManager>(ManagerName.Effect);
        Effects = AppFacade.Instance.GetManager<EffectManager>(ManagerName.Effect)!;
    }

    public LoaderTestKit Kit { get; }

    /// <summary>Writes the bundle "late", which the manifest lists from the start.</summary>
    public void WriteLateBundle() => Kit.WriteBundle("late", false,
        ("late/LatePool.prefab", LoaderTestKit.Text(Pool("LatePool", "late", "Flash"))),
        ("late/Flash.prefab", LoaderTestKit.Text(Ring.Replace("Ring", "Flash", StringComparison.Ordinal))),
        ("late/LateFx.prefab", LoaderTestKit.Text(Ring.Replace("Ring", "LateFx", StringComparison.Ordinal))));

    /// <summary>Whether a live bundle handle is that of the bundle <paramref name="bundle"/>.</summary>
    public static bool BundleIsOpen(string bundle) => Quillon.Bundles.Live.Any(b => b.name.EndsWith("/" + bundle, StringComparison.Ordinal));

    public EffectManager Effects { get; }

    /// <summary>"UI Root/CombatRoot/Rotate/BattleEffectRoot", when made.</summary>
    public Transform? EffectParentTransform { get; }

    public Transform PoolParent => SceneObject.Find(EffectManager.PoolParentPath)!.Transform;

    /// <summary>Arguments of every callback, in call order.</summary>
    public List<object?[]> Calls { get; } = new();

    public FuncCommonCallback Record => args => Calls.Add(args);

    public FuncCommonCallback Tagged(string tag) => args => Calls.Add([tag, .. args]);

    /// <summary>The effects handed to callbacks so far.</summary>
    public List<SceneObject> Handed => Calls.Select(c => c.OfType<SceneObject>().First()).ToList();

    /// <summary>Makes the chain of objects (reusing the existing root of that name); the last one's transform.</summary>
    public static Transform MakePath(params string[] names)
    {
        Transform at = (SceneObject.Find(names[0]) ?? new SceneObject(names[0])).Transform;
        foreach (string name in names.Skip(1))
        {
            var next = new SceneObject(name);
            next.Transform.SetParent(at, false);
            at = next.Transform;
        }
        return at;
    }

    /// <summary>Asks for one pooled effect and steps until its callback ran; the effect.</summary>
    public SceneObject Load(string effName, string poolName = "BattlePool", float? speed = null, Transform? parent = null)
    {
        int before = Calls.Count;
        if (speed is { } s) Effects.LoadEffectwithSpeed(effName, poolName, "fx", parent, Record, s);
        else Effects.LoadEffect(effName, poolName, "fx", parent, Record);
        Kit.StepUntil(() => Calls.Count > before);
        return (SceneObject)Calls[^1][0]!;
    }

    /// <summary>Asks for one self-owned effect and steps until its callback ran; the effect.</summary>
    public SceneObject LoadSelf(string effName)
    {
        int before = Calls.Count;
        Effects.LoadEffectSelf(effName, "fx", Record);
        Kit.StepUntil(() => Calls.Count > before);
        return (SceneObject)Calls[^1][0]!;
    }

    /// <summary>Steps frames of 0.02 s covering <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds) => Kit.Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>The live handle of the asset at that path, or null.</summary>
    public static Quillon.Asset? Handle(string path) => Quillon.Assets.Live.FirstOrDefault(a => a.name == path);

    public static bool IsParked(SceneObject effect) => !effect.ActiveSelf && SpawnPools.Find("BattlePool") is { } pool && effect.Transform.Parent == pool.Transform;

    public void Dispose() => Kit.Dispose();
}
