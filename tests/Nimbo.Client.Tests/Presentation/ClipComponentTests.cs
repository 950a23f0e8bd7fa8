/*
 * Checks that clip components replace materials with clones whose shader limits drawing to a
 * panel's area. ParticleClip puts the clones on its child renderers, SpineClip hands them out
 * through the skeleton's onGetCloneClipMaterial hook, and MixtureClip passes its panel and list on
 * to the components it names. The clones are kept in the rig's cache by nearest panel and then by
 * source material, which is why components under one panel share them. A test sets
 * NearestClipPanel and ClipPanelList, then calls _rig.Step, which refreshes the areas; an area
 * read before that step is not yet filled in.
 */
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, since they read the
/// static clone counter ClipMaterialDataCache.total and one of them resets the Facade registry.
/// </summary>
[Collection("World")]
public sealed class ClipComponentTests : IDisposable
{
    private readonly ClipRig _rig = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The Lua state, which can still refer to panels and components, goes before the rig they were
    /// used with.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    /// <summary>A script array of these values (panels, and other values that must be skipped).</summary>
    private LuaTable Table(params object?[] entries)
    {
        LuaTable table = _lua.NewTable();
        // Lua arrays start at 1, so entry 0 goes to index 1.
        for (int i = 0; i < entries.Length; i++) table[i + 1] = entries[i];
        return table;
    }

    /// <summary>A particle effect root with a clip component, an active and an inactive particle child drawing <paramref name="material"/>.</summary>
    private static (ParticleClip Clip, ParticleSystemRenderer Active, ParticleSystemRenderer Inactive) Effect(string name, Material material)
    {
        var root = new SceneObject(name);
        ParticleClip clip = root.AddComponent<ParticleClip>();
        ParticleSystemRenderer active = ClipRig.Particles(name + "/a", material, root.Transform);
        ParticleSystemRenderer inactive = ClipRig.Particles(name + "/b", material, root.Transform);
        // The inactive child lets a test check that a clip component also reaches renderers that
        // are switched off.
        inactive.SceneObject.SetActive(false);
        return (clip, active, inactive);
    }

    /// <summary>
    /// The clone depends on the panel and the source material, not on the effect: two effects under
    /// A get one clone, the effect under B another, though all three start from the same material.
    /// </summary>
    [Fact]
    public void Two_effects_under_one_panel_share_a_clone_and_another_panel_gets_its_own()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel a = ClipRig.Panel("A", 0, 200, 0, 100), b = ClipRig.Panel("B", 0, 100, 0, 100);
        var first = Effect("First", fire);
        var second = Effect("Second", fire);
        var third = Effect("Third", fire);

        foreach ((ParticleClip clip, UIPanel panel) in new[] { (first.Clip, a), (second.Clip, a), (third.Clip, b) })
        {
            clip.NearestClipPanel = panel;
            clip.ClipPanelList(Table(panel));
        }

        Material shared = first.Active.SharedMaterial!;
        Assert.NotSame(fire, shared);
        Assert.Same(_rig.ParticleClipShader, shared.Shader);
        Assert.All(new[] { first.Inactive, second.Active, second.Inactive }, r => Assert.Same(shared, r.SharedMaterial));
        Assert.NotSame(shared, third.Active.SharedMaterial);
        // The step copies the panels' areas into the clones. An area is min x, min y, max x, max
        // y, whereas ClipRig.Panel takes min x, max x, min y, max y.
        _rig.Step();
        Assert.Equal(new Vector4(0f, 0f, 200f, 100f), ClipRig.Area(shared));
        Assert.Equal(new Vector4(0f, 0f, 100f, 100f), ClipRig.Area(third.Active.SharedMaterial!));
    }

    [Fact]
    public void Clones_wait_for_both_a_nearest_panel_and_a_non_empty_list_whichever_comes_last()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        var listFirst = Effect("ListFirst", fire);
        var panelFirst = Effect("PanelFirst", fire);

        listFirst.Clip.ClipPanelList(Table(panel));
        panelFirst.Clip.NearestClipPanel = panel;
        // A string and a number are skipped, so the list stays empty and the nearest panel alone
        // brings no clone.
        panelFirst.Clip.ClipPanelList(Table("not a panel", 3));
        Assert.Same(fire, listFirst.Active.SharedMaterial);
        Assert.Same(fire, panelFirst.Active.SharedMaterial);
        Assert.Empty(panelFirst.Clip.GetClipPanelList());

        // Each effect now gets the half it lacked, in opposite order, and both must end with the
        // same clone.
        listFirst.Clip.NearestClipPanel = panel;
        panelFirst.Clip.ClipPanelList(Table(panel));
        // A clone is named after its source, a space and a running number. The number depends on
        // how many clones were made before, so just the first five characters, "Fire ", are
        // compared.
        Assert.Equal(fire.Name + " ", listFirst.Active.SharedMaterial!.Name[..(fire.Name.Length + 1)]);
        Assert.Same(listFirst.Active.SharedMaterial, panelFirst.Active.SharedMaterial);
    }

    [Fact]
    public void Listing_panels_again_adds_only_new_ones_and_keeps_the_clone_made_from_the_renderers_own_material()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel wide = ClipRig.Panel("Wide", 0, 200, 0, 100), narrow = ClipRig.Panel("Narrow", 100, 300, 50, 150);
        var effect = Effect("Effect", fire);
        effect.Clip.NearestClipPanel = wide;
        // Mixes panels with values to skip and names one panel twice; the resulting list must be
        // wide, narrow, in order of first appearance.
        LuaTable table = Table(wide, "skipped", _lua.NewTable(), narrow, wide);

        effect.Clip.ClipPanelList(table);
        Material clone = effect.Active.SharedMaterial!;
        // The counter rises with each clone made, so an unchanged value after the repeated calls
        // proves that none was made and dropped again.
        int made = ClipMaterialDataCache.total;
        for (int i = 0; i < 3; i++) effect.Clip.ClipPanelList(table);
        effect.Clip.ClipPanelList(Table(narrow));

        Assert.Equal(new[] { wide, narrow }, effect.Clip.GetClipPanelList());
        Assert.Same(clone, effect.Active.SharedMaterial);
        Assert.Same(clone, effect.Inactive.SharedMaterial);
        Assert.Equal(made, ClipMaterialDataCache.total);
        _rig.Step();
        // The area is the overlap of both panels: the larger minimums, 100 and 50, and the smaller
        // maximums, 200 and 100.
        Assert.Equal(new Vector4(100f, 50f, 200f, 100f), ClipRig.Area(clone));
    }

    [Fact]
    public void Panels_added_over_several_calls_all_count_in_the_overlap()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel wide = ClipRig.Panel("Wide", 0, 200, 0, 100), narrow = ClipRig.Panel("Narrow", 100, 300, 50, 150);
        var effect = Effect("Effect", fire);
        effect.Clip.NearestClipPanel = wide;

        effect.Clip.ClipPanelList(Table(wide));
        // Wide is already listed and must not be added twice; narrow has to join it rather than
        // replace it, or the overlap would be lost.
        effect.Clip.ClipPanelList(Table(wide, narrow));
        _rig.Step();

        Assert.Equal(new[] { wide, narrow }, effect.Clip.GetClipPanelList());
        Assert.Equal(new Vector4(100f, 50f, 200f, 100f), ClipRig.Area(effect.Active.SharedMaterial!));
    }

    [Fact]
    public void Setting_the_nearest_panel_again_clones_the_renderers_own_material_never_the_clone()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel a = ClipRig.Panel("A", 0, 200, 0, 100), b = ClipRig.Panel("B", 0, 100, 0, 100);
        var effect = Effect("Effect", fire);
        effect.Clip.NearestClipPanel = a;
        effect.Clip.ClipPanelList(Table(a));
        Material cloneForA = effect.Active.SharedMaterial!;

        // The counter's value before a clone is made is the number that clone gets in its name.
        int next = ClipMaterialDataCache.total;
        effect.Clip.NearestClipPanel = b;
        Material cloneForB = effect.Active.SharedMaterial!;
        // Setting the same panel again makes nothing new, and going back to A finds A's earlier
        // clone, so the counter has risen by just one in the end.
        effect.Clip.NearestClipPanel = b;
        effect.Clip.NearestClipPanel = a;

        Assert.Equal("Fire " + next.ToString(CultureInfo.InvariantCulture), cloneForB.Name);
        Assert.Same(cloneForA, effect.Active.SharedMaterial);
        Assert.Equal(next + 1, ClipMaterialDataCache.total);
        // The key under B must be the original material. Had the renderer's current material been
        // cloned, the key would be the clone made for A and the name would carry two numbers.
        Assert.Equal(new[] { fire }, _rig.Cache.AllClipMaterialData[b].ClipMaterials.Keys);
    }

    [Fact]
    public void A_mixture_hands_its_panel_and_lists_to_every_listed_component_that_exists()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        var effect = Effect("Effect", fire);
        var holder = new SceneObject("Mixture");
        MixtureClip mixture = holder.AddComponent<MixtureClip>();
        BaseClipComponent plain = new SceneObject("Plain").AddComponent<BaseClipComponent>();
        BaseClipComponent gone = new SceneObject("Gone").AddComponent<BaseClipComponent>();
        // Destroyed at once but still referenced, so the list below holds an entry that is not
        // null and yet no longer exists.
        EngineObject.DestroyImmediate(gone.SceneObject);
        // The list holds the hard cases together: a null, a destroyed component, a plain base
        // component and the mixture itself, which must not send the calls round without end.
        mixture.clipComponentList = new List<BaseClipComponent?> { effect.Clip, null, gone, plain, mixture };

        mixture.NearestClipPanel = panel;
        mixture.ClipPanelList(Table(panel));

        Assert.Same(panel, effect.Clip.NearestClipPanel);
        Assert.Same(panel, plain.NearestClipPanel);
        Assert.Equal(new[] { panel }, effect.Clip.GetClipPanelList());
        Assert.Equal(new[] { panel }, plain.GetClipPanelList());
        Assert.Contains(panel, mixture.GetClipPanelList());
        Assert.NotSame(fire, effect.Active.SharedMaterial);
    }

    [Fact]
    public void A_live_particle_effect_draws_through_its_clip_clone_with_the_panels_area()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().orthographic = true;
        var spark = new Material(ShaderRegistry.Find(ParticleSystemRenderer.AdditiveShaderName)!) { Name = "Spark" };
        var effect = Effect("Effect", spark);
        ParticleSystem system = effect.Active.GetComponent<ParticleSystem>()!;
        // Zero speed keeps the particles where they are emitted, and Emit makes three of them
        // without waiting for the system's own emission.
        system.startSpeed = new ParticleFloat(0f);
        system.Emit(3);
        UIPanel panel = ClipRig.Panel("P", -1, 2, -3, 4);

        _rig.Step();
        // The starting point: before a panel is set, the effect draws once with its own additive
        // shader.
        Assert.Equal(ParticleSystemRenderer.AdditiveShaderName, _rig.Device.LastFrameDraws.Single(d => d.ShaderName.Contains("Particles", StringComparison.Ordinal)).ShaderName);

        effect.Clip.NearestClipPanel = panel;
        effect.Clip.ClipPanelList(Table(panel));
        _rig.Step();

        RecordedDraw draw = _rig.Device.LastFrameDraws.Single(d => d.ShaderName.Contains("Particles", StringComparison.Ordinal));
        Assert.Equal(ClipRig.ParticleClipShaderName, draw.ShaderName);
        // The panel spans x from -1 to 2 and y from -3 to 4. Four different numbers would show up
        // a mix-up of sides or axes.
        Assert.Equal(new Vector4(-1f, -3f, 2f, 4f), draw.GetVector("_Area"));
    }

    /// <summary>A skeleton (mesh renderer and skeleton animation) with a clip component, added in either order.</summary>
    private static (SkeletonAnimation Skeleton, SpineClip Clip) ClippedSkeleton(string name, bool clipFirst)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>();
        SpineClip? clip = clipFirst ? o.AddComponent<SpineClip>() : null;
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        // Adds the clip after the skeleton unless it was already added before it, so clipFirst
        // decides nothing but the order.
        clip ??= o.AddComponent<SpineClip>();
        return (skeleton, clip);
    }

    /// <summary>
    /// The hook must work whichever of the two components was added first, so neither may count on
    /// finding the other at its own creation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skeleton_clip_answers_the_material_hook_with_the_shared_clone_once_it_has_a_panel(bool clipFirst)
    {
        var (skeleton, clip) = ClippedSkeleton("Hero", clipFirst);
        var (otherSkeleton, otherClip) = ClippedSkeleton("Other", false);
        // The hook is read after a step, when both components have started.
        _rig.Step();
        Material body = ClipRig.MaterialOn(_rig.SpineNormalShader, "Body");
        Func<Material, Material?> hook = skeleton.onGetCloneClipMaterial!;
        Assert.NotNull(hook);
        Assert.Same(clip.skeletonAnimation, skeleton);

        // Without a panel the hook returns the material it was given, so the skeleton goes on
        // drawing unclipped.
        Assert.Same(body, hook(body));

        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        clip.NearestClipPanel = panel;
        clip.ClipPanelList(Table(panel));
        // The other clip gets the panel but no list of its own, and its hook still returns the
        // same clone: the list belongs to the panel's cache entry, and the first clip has filled
        // it.
        otherClip.NearestClipPanel = panel;
        Material clone = hook(body)!;
        Assert.NotSame(body, clone);
        Assert.Same(_rig.SpineClipShader, clone.Shader);
        Assert.Same(clone, otherSkeleton.onGetCloneClipMaterial!(body));
        // The component hands out the cache's own list object, not a copy, so a panel listed
        // through one clip counts for the others under the same nearest panel.
        Assert.Same(clip.GetClipPanelList(), _rig.Cache.AllClipMaterialData[panel].ClipPanels);
        _rig.Step();
        Assert.Equal(new Vector4(0f, 0f, 200f, 100f), ClipRig.Area(clone));
    }

    [Fact]
    public void A_live_skeleton_draws_through_its_clip_clones_from_the_frame_after_its_panel_is_set()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().orthographic = true;
        var o = new SceneObject("Hero");
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        o.AddComponent<SpineClip>();
        skeleton.skeletonDataAsset = SkeletonFixture.Build();
        // Builds the skeleton from the asset assigned just above, so that the next step has
        // something to draw.
        skeleton.Initialize(true);
        _rig.Step();
        // These local functions read the device's last frame when they are called, so the same
        // call gives new results after a step.
        IEnumerable<RecordedDraw> ClipDraws() => _rig.Device.LastFrameDraws.Where(d => d.ShaderName == "Spine/Skeleton Clip");
        string[] Drawn() => _rig.Device.LastFrameDraws.Where(d => d.ShaderName.StartsWith("Spine/", StringComparison.Ordinal)).Select(d => d.ShaderName).ToArray();
        // The fixture skeleton draws two submeshes, hence two entries here and two clones later.
        Assert.Equal(new[] { "Spine/Skeleton", "Spine/Skeleton" }, Drawn());

        UIPanel panel = ClipRig.Panel("P", -1, 2, -3, 4);
        SpineClip clip = o.GetComponent<SpineClip>()!;
        clip.NearestClipPanel = panel;
        clip.ClipPanelList(Table(panel));
        _rig.Step();

        // The skeleton makes its clones in its late step, after this frame's refresh: they start with no area.
        Assert.Equal(new[] { "Spine/Skeleton Clip", "Spine/Skeleton Clip" }, Drawn());
        Assert.All(ClipDraws(), d => Assert.Equal(Vector4.zero, d.GetVector("_Area")));
        // This frame's refresh comes after the clones exist, so they now receive the panel's area.
        _rig.Step();
        Assert.All(ClipDraws(), d => Assert.Equal(new Vector4(-1f, -3f, 2f, 4f), d.GetVector("_Area")));
        Material[] clones = skeleton.GetComponent<MeshRenderer>()!.sharedMaterials.Select(m => m!).ToArray();
        // Cuts the running number off each clone's name but keeps the space, and compares the rest
        // with the submesh materials in order, so each clone is matched to its source.
        Assert.Equal(skeleton.SubmeshMaterials.Select(m => m.Name + " "), clones.Select(c => c.Name[..(c.Name.LastIndexOf(' ') + 1)]));
        Assert.Same(clones[0].MainTexture, skeleton.SubmeshMaterials[0].MainTexture);
        // One clone for each of the two submesh materials; drawing a second frame has added no
        // more.
        Assert.Equal(2, _rig.Cache.AllClipMaterialData[panel].ClipMaterials.Count);
    }

    [Fact]
    public void Without_a_clip_material_manager_the_skeleton_keeps_its_material_and_without_a_skeleton_nothing_is_hooked()
    {
        var (skeleton, clip) = ClippedSkeleton("Hero", false);
        clip.NearestClipPanel = ClipRig.Panel("P", 0, 200, 0, 100);
        Material body = ClipRig.MaterialOn(_rig.SpineNormalShader, "Body");
        // Takes the clip material manager away after the panel was set, so the hook finds no cache
        // to ask and has to return the material it was given.
        Facade.ResetRegistry();

        Assert.Same(body, skeleton.onGetCloneClipMaterial!(body));
        // A clip without a skeleton beside it must get through its start without an error and
        // leave its field null.
        SpineClip lone = new SceneObject("Lone").AddComponent<SpineClip>();
        _rig.Step();
        Assert.Null(lone.skeletonAnimation);
    }

    [Fact]
    public void Scripts_reach_the_clip_panel_members_and_the_mixtures_list()
    {
        Material fire = ClipRig.MaterialOn(_rig.ParticleShader, "Fire");
        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        var effect = Effect("Effect", fire);
        MixtureClip mixture = new SceneObject("Mixture").AddComponent<MixtureClip>();
        mixture.clipComponentList.Add(effect.Clip);
        // The script sees the C# objects as Lua globals under these names.
        _lua["mixture"] = mixture;
        _lua["panel"] = panel;

        // The script does what the C# tests do: it sets the panel and list on the mixture, then
        // reads them back from the inner component. Index 1 reaches the first entry of the C#
        // list, as in a Lua table.
        object?[] results = _lua.DoString("""
            mixture.NearestClipPanel = panel
            mixture:ClipPanelList({ panel, "skip" })
            local inner = mixture.clipComponentList[1]
            return inner.NearestClipPanel == panel, #inner:GetClipPanelList()
            """, "@clip.lua");

        // The text entry is skipped, so the inner list has length 1. Lua numbers come back as
        // double, which is why 1.0 is expected and not the integer 1.
        Assert.Equal(new object?[] { true, 1.0 }, results);
        Assert.NotSame(fire, effect.Active.SharedMaterial);
    }
}
