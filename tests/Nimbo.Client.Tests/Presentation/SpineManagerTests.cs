/*
 * Checks how the spine manager puts loaded skeleton data and mask textures on skeletons, and how
 * long it holds the handles behind them. A test takes skeletons from the rig, calls LoadSpineAsset
 * (often through LoadHero) or ChangeSpineMask, and steps frames until the callback or the loaded
 * asset shows up. It then compares the shaders and mask textures of the materials and the state of
 * the handles. Page materials belong to the skeleton data, so skeletons that share data also share
 * the outcome.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class SpineManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each theory row gets a
    /// fresh rig, and Dispose tears it down afterwards.
    /// </summary>
    private readonly SpineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static Texture? Mask(Material m) => m.GetTexture(SpineManager.MaskTextureProperty);

    /// <summary>Which shader the page materials end with: "normal" and "tint" the preloaded ones, "page" the one they were made with.</summary>
    [Theory]
    [InlineData(false, "", false, "normal", null)]
    [InlineData(false, "Gold", true, "page", null)]
    [InlineData(true, "", false, "tint", "masks/MainRole_Mask.png")]
    [InlineData(true, "Gold", false, "tint", "masks/Gold.png")]
    [InlineData(true, "Gold", true, "tint", "masks/Gold.png")]
    [InlineData(true, "Nowhere", false, "tint", null)]
    [InlineData(true, "Bad", false, "tint", null)]
    public void Loading_skeleton_data_builds_the_skeleton_and_switches_its_page_materials(bool useMask, string maskName, bool withClip, string shader, string? maskPath)
    {
        // Without a mask the preloaded normal shader is used, except in the row with a clip, where
        // the materials keep their own shader. With a mask the tint shader is used whether there
        // is a clip or not. An empty mask name selects MainRole_Mask, and a mask that cannot be
        // loaded still leaves the tint shader, with no texture.
        SkeletonAnimation skeleton = _rig.Skeleton(withClip: withClip);

        Quillon.Asset handle = _rig.LoadHero(skeleton, useMask, maskName);

        var data = Assert.IsType<SkeletonDataAsset>(handle.asset);
        Assert.Same(data, skeleton.skeletonDataAsset);
        Assert.True(skeleton.IsValid);
        Material[] materials = SpineRig.Materials(skeleton);
        Assert.Equal(new[] { "hero_Material", "hero2_Material" }, materials.Select(m => m.Name));
        Shader expected = shader switch
        {
            "normal" => _rig.Normal,
            "tint" => _rig.Tint,
            _ => ShaderRegistry.Find("Spine/Skeleton")!,
        };
        Assert.All(materials, m => Assert.Same(expected, m.Shader));
        Texture? mask = maskPath is null ? null : SpineRig.Handle(maskPath)!.asset as Texture;
        // A null path leaves mask null, so this line also checks that no texture is set on the
        // materials.
        Assert.All(materials, m => Assert.Same(mask, Mask(m)));
        Assert.Same(mask, _rig.Spines.maskTexture);
        // Errors are expected for the two masks that cannot be loaded, and for no other row.
        Assert.Equal(maskName is "Nowhere" or "Bad", _rig.Kit.Errors.Count > 0);
    }

    [Theory]
    [InlineData("Nowhere", " 字典名不存在： Nowhere.asset")]
    [InlineData("Broken", null)]
    public void Skeleton_data_that_cannot_be_had_leaves_the_skeleton_alone_and_the_callback_gets_none(string name, string? error)
    {
        SkeletonAnimation skeleton = _rig.Skeleton();

        _rig.Spines.LoadSpineAsset(skeleton, name, true, "", _rig.Record);
        // A failed load still calls back, with null in place of the handle, so a waiting script is
        // not left hanging.
        _rig.Kit.StepUntil(() => _rig.Loaded.Count == 1);

        Assert.Null(_rig.Loaded[0]);
        Assert.Null(skeleton.skeletonDataAsset);
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Same(_rig.Original, m.Shader));
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Null(Mask(m)));
        if (error is not null) Assert.Contains(error, _rig.Kit.Errors);
        // Nobody gives a failed handle back, so it has to disappear by itself, unlike that of a
        // successful load.
        _rig.Kit.StepUntil(() => SpineRig.Handle("spine/" + name + ".asset") is null);
    }

    [Fact]
    public void The_skeleton_data_handle_is_held_until_the_scripts_give_it_back()
    {
        _rig.LoadHero(_rig.Skeleton());
        _rig.Kit.Step(10);
        Assert.Same(_rig.Loaded[0], SpineRig.Handle("spine/Hero.asset"));

        // Null is accepted without an error. A script can therefore return whatever its callback
        // received, even after a failed load.
        _rig.Spines.UnLoadResources(null);
        _rig.Spines.UnLoadResources(_rig.Loaded[0]);
        _rig.Kit.StepUntil(() => SpineRig.Handle("spine/Hero.asset") is null);
        Assert.Empty(_rig.Kit.Errors);
    }

    [Fact]
    public void Without_a_callback_a_load_still_sets_the_skeleton_up()
    {
        SkeletonAnimation skeleton = _rig.Skeleton();
        _rig.Spines.LoadSpineAsset(skeleton, "Hero", false, "", null);
        _rig.Kit.StepUntil(() => skeleton.skeletonDataAsset is not null);
        // The wait ends as soon as the data is on the skeleton; one more frame is stepped before
        // the materials are checked.
        _rig.Kit.Step();
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Same(_rig.Normal, m.Shader));
    }

    /// <summary>
    /// Each row holds the parameters given, those expected and whether an error is expected. The
    /// limit is six here, so 7 and 8 of the last row are dropped.
    /// </summary>
    public static TheoryData<object?[]?, object?[], bool> ParameterCounts => new()
    {
        { null, Array.Empty<object?>(), false },
        { Array.Empty<object?>(), Array.Empty<object?>(), false },
        { new object?[] { 1, "two", null, 4.0, true, 6 }, new object?[] { 1, "two", null, 4.0, true, 6 }, false },
        { new object?[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new object?[] { 1, 2, 3, 4, 5, 6 }, true },
    };

    [Theory]
    [MemberData(nameof(ParameterCounts))]
    public void Changing_the_mask_of_a_skeleton_without_data_only_calls_back_at_once_with_at_most_six_parameters(object?[]? parameters, object?[] passed, bool tooMany)
    {
        SkeletonAnimation skeleton = _rig.Skeleton();
        object?[]? got = null;

        _rig.Spines.ChangeSpineMask(skeleton, "Gold", args => got = args, parameters);

        Assert.Equal(passed, got);
        Assert.Equal(tooMany, _rig.Kit.Errors.Any(e => e.Contains("too many", StringComparison.Ordinal)));
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Same(_rig.Original, m.Shader));
        // Without skeleton data the mask is not even requested, so no handle for it exists.
        Assert.Null(SpineRig.Handle("masks/Gold.png"));
    }

    [Theory]
    [InlineData("Gold", "masks/Gold.png")]
    [InlineData("", "masks/MainRole_Mask.png")]
    public void Changing_the_mask_of_a_loaded_skeleton_tints_its_materials_and_calls_back_once_the_mask_is_on(string maskName, string maskPath)
    {
        SkeletonAnimation skeleton = _rig.Skeleton();
        // An empty data asset is enough to make the skeleton count as loaded; the materials
        // checked here are the ones it already has.
        skeleton.skeletonDataAsset = new SkeletonDataAsset();
        Texture?[]? masksAtCallback = null;

        // The masks are read inside the callback, which proves that they were on when it ran and
        // not merely some time later.
        _rig.Spines.ChangeSpineMask(skeleton, maskName, args => masksAtCallback = SpineRig.Materials(skeleton).Select(Mask).ToArray(), "p");
        Assert.Null(masksAtCallback);
        // The shader changes within the call itself, while the mask texture follows once it is
        // loaded.
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Same(_rig.Tint, m.Shader));
        _rig.Kit.StepUntil(() => masksAtCallback is not null);

        Texture mask = (Texture)SpineRig.Handle(maskPath)!.asset!;
        Assert.Equal(new[] { mask, mask }, masksAtCallback);
        Assert.Same(mask, _rig.Spines.maskTexture);
    }

    [Fact]
    public void Each_mask_texture_keeps_one_handle_however_often_it_is_put_on()
    {
        SkeletonAnimation first = _rig.Skeleton(), second = _rig.Skeleton("Other");
        first.skeletonDataAsset = new SkeletonDataAsset();
        second.skeletonDataAsset = new SkeletonDataAsset();
        int done = 0;

        // Two in the same frame, then more once the first are on.
        _rig.Spines.ChangeSpineMask(first, "Gold", _ => done++);
        _rig.Spines.ChangeSpineMask(second, "Gold", _ => done++);
        _rig.Spines.ChangeSpineMask(first, "", _ => done++);
        _rig.Kit.StepUntil(() => done == 3);
        _rig.Spines.ChangeSpineMask(second, "Gold", _ => done++);
        _rig.Spines.ChangeSpineMask(second, "", _ => done++);
        // With this load Gold has been asked for four times and MainRole_Mask twice, by way of
        // both LoadSpineAsset and ChangeSpineMask. A reference kept per use would give counts of 4
        // and 2 instead of 1 and 1.
        _rig.LoadHero(_rig.Skeleton("Third"), useMask: true, maskName: "Gold");
        _rig.Kit.StepUntil(() => done == 5 && _rig.Loaded.Count == 1);
        _rig.Kit.Step(5);

        Assert.Equal(1, SpineRig.Handle("masks/Gold.png")!.refCount);
        Assert.Equal(1, SpineRig.Handle("masks/MainRole_Mask.png")!.refCount);
        Assert.Empty(_rig.Kit.Errors);
    }

    [Fact]
    public void Two_skeletons_of_the_same_data_change_together()
    {
        SkeletonAnimation hero = _rig.Skeleton("Hero"), twin = _rig.Skeleton("Twin");
        _rig.LoadHero(hero);
        _rig.LoadHero(twin);
        bool done = false;

        // Only the twin is changed. The hero follows because both loads yield the same data asset
        // and with it the same page materials.
        _rig.Spines.ChangeSpineMask(twin, "Gold", _ => done = true);
        _rig.Kit.StepUntil(() => done);

        Assert.Equal(SpineRig.Materials(twin), SpineRig.Materials(hero));
        Assert.All(SpineRig.Materials(hero), m => Assert.Same(_rig.Tint, m.Shader));
        Assert.All(SpineRig.Materials(hero), m => Assert.NotNull(Mask(m)));
    }

    [Fact]
    public void A_load_makes_the_slot_blend_modes_take_the_current_page_texture()
    {
        SkeletonAnimation skeleton = _rig.Skeleton(withBlendModes: true);
        _rig.LoadHero(skeleton);
        // Submesh 1 is the additive weapon slot on the second page. It draws with a blend material
        // of its own, which is separate from the page material and so does not follow its texture
        // by itself.
        Material additive = skeleton.SubmeshMaterials[1];
        Assert.Equal("hero2_Material Additive", additive.Name);
        var data = (SkeletonDataAsset)skeleton.skeletonDataAsset!;
        Material page = data.GetPageMaterial(data.GetAtlas().Pages[1]);
        Assert.Same(page.MainTexture, additive.MainTexture);

        var repainted = new Texture2D(1, 1);
        page.MainTexture = repainted;
        // Loading the same data again is what carries the new page texture over to the blend
        // material.
        _rig.LoadHero(skeleton);

        Assert.Same(repainted, skeleton.SubmeshMaterials[1].MainTexture);
    }

    [Fact]
    public void Scripts_load_a_skeleton_change_its_mask_and_give_the_data_back()
    {
        SkeletonAnimation skeleton = _rig.Skeleton();
        using var lua = new LuaState();
        lua["spines"] = _rig.Spines;
        lua["spine"] = skeleton;

        // The data handle is given back inside the load callback, right after the mask change has
        // been requested. The mask must still arrive and its callback must still get 1 and 2.
        lua.DoString("""
            spines:Init()
            spines:LoadSpineAsset(spine, "Hero", false, "", function(asset)
                spines:ChangeSpineMask(spine, "Gold", function(a, b) sum = a + b end, 1, 2)
                spines:UnLoadResources(asset)
                loaded = true
            end)
            """, "@spine.lua");
        _rig.Kit.StepUntil(() => lua["sum"] is not null);

        Assert.Equal(true, lua["loaded"]);
        // Lua numbers come back as doubles, so the sum of 1 and 2 is compared with 3.0 and not
        // with an integer.
        Assert.Equal(3.0, lua["sum"]);
        Assert.All(SpineRig.Materials(skeleton), m => Assert.Same(_rig.Tint, m.Shader));
        _rig.Kit.StepUntil(() => SpineRig.Handle("spine/Hero.asset") is null);
        Assert.Empty(_rig.Kit.Errors);
    }
}
