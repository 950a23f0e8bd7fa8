/*
 * Checks how a skeleton component turns its slots into a mesh, submeshes and materials, and how it
 * behaves when its data, hooks or time scale are bad. Most tests go through Spawn, which sets up a
 * component over the four-slot, two-page document, then compare the MeshRenderer's material list
 * and the mesh with the expected runs of slots. RenderTestKit.Step advances a frame, so changes
 * made to a live skeleton are checked after a step or after a direct call such as Apply or
 * UpdateMesh. The number of hook calls shows when the material list was rebuilt.
 */
using Nimbo.Engine;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.Skeleton;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which keeps tests
/// that create scene objects from overlapping.
/// </summary>
[Collection("World")]
public sealed class SkeletonRendererTests
{
    // Slots a, b and d draw from page 0, c from page 1; d adds.
    private const string TwoPageAtlas = """
        { "pages": [ { "name": "one.png", "width": 32, "height": 32 }, { "name": "two.png", "width": 32, "height": 32, "premultipliedAlpha": true } ],
          "regions": [ { "name": "a", "page": 0, "width": 8, "height": 8 }, { "name": "b", "page": 0, "x": 8, "width": 8, "height": 8 },
                       { "name": "c", "page": "two.png", "width": 8, "height": 8 }, { "name": "d", "page": 0, "x": 16, "width": 8, "height": 8 } ] }
        """;

    /// <summary>
    /// Slot c can also show attachment a, which lies on page 0. Switching to it removes the only
    /// page change between the slots, and the tests use that to make the submesh count drop from 3
    /// to 1.
    /// </summary>
    private const string FourSlots = """
        { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 2 } ],
          "slots": [ { "name": "a", "bone": "root", "attachment": "a" }, { "name": "b", "bone": "arm", "attachment": "b" },
                     { "name": "c", "bone": "root", "attachment": "c" }, { "name": "d", "bone": "root", "attachment": "d", "blend": "additive" } ],
          "skins": { "default": { "a": { "a": { "width": 2, "height": 2 } }, "b": { "b": {} }, "c": { "c": {}, "a": {} }, "d": { "d": {} } } },
          "animations": { "spin": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 360 } ] } } } } }
        """;

    private static SkeletonDataAsset TwoPageAsset()
        => SkeletonTestKit.Asset(FourSlots, TwoPageAtlas, new Texture2D(32, 32) { Name = "one" }, new Texture2D(32, 32) { Name = "two" });

    /// <summary>
    /// The order matters: the hook, asset and animation are assigned before Initialize, so the
    /// first build already uses them. SlotBlendModes comes last and therefore has to apply itself
    /// to a renderer that is already built.
    /// </summary>
    private static SkeletonAnimation Spawn(SkeletonDataAsset asset, string name = "hero", Func<Material, Material?>? hook = null, bool blendModes = false)
    {
        var o = new SceneObject(name);
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        Assert.False(skeleton.IsValid);
        skeleton.onGetCloneClipMaterial = hook;
        skeleton.skeletonDataAsset = asset;
        skeleton.animationName = "spin";
        skeleton.loop = true;
        skeleton.Initialize(true);
        if (blendModes) o.AddComponent<SlotBlendModes>();
        return skeleton;
    }

    [Fact]
    public void Runs_of_slots_sharing_a_material_make_one_submesh_each()
    {
        using var kit = new RenderTestKit();
        SkeletonDataAsset asset = TwoPageAsset();
        SkeletonAnimation skeleton = Spawn(asset);
        SkeletonData data = asset.GetSkeletonData();
        Material one = asset.GetPageMaterial(data.Atlas.Pages[0]), two = asset.GetPageMaterial(data.Atlas.Pages[1]);

        Assert.True(skeleton.IsValid);
        MeshRenderer renderer = skeleton.SceneObject.GetComponent<MeshRenderer>()!;
        Mesh mesh = skeleton.SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        // Draw order is kept, so page one appears twice, before and after slot c. Slot d shares
        // the plain page material here despite its additive mode, as no SlotBlendModes is
        // attached.
        Assert.Equal(new Material?[] { one, two, one }, renderer.sharedMaterials);
        Assert.Equal(3, mesh.SubMeshCount);
        // A region is a quad of 4 vertices and 6 indices: a and b together make 12 indices, c and
        // d 6 each, and the four slots 16 vertices.
        Assert.Equal(new[] { 12, 6, 6 }, Enumerable.Range(0, 3).Select(mesh.GetIndexCount));
        Assert.Equal(16, mesh.VertexCount);
        // Slot a: a 2x2 square on the root; b: the region's 8x8 on the arm at x 2.
        Vector3[] v = mesh.Vertices;
        Assert.Equal(new Vector3(-1f, -1f, 0f), v[0]);
        // Vertex 6 is the third corner of slot b, its top right: the arm's x of 2 plus half of 8
        // gives 6, and y is 4.
        Assert.Equal(new Vector3(6f, 4f, 0f), v[6]);
        // The flag follows the page: 1 for page one, whose atlas entry does not mention
        // premultiplied alpha, and 0 for page two, which declares it.
        Assert.Equal(0f, one.GetFloat(SkeletonShaders.StraightAlphaProperty) - 1f);
        Assert.Equal(0f, two.GetFloat(SkeletonShaders.StraightAlphaProperty));

        // With c on page 0 the four slots form a single run. The mesh and renderer fetched earlier
        // are checked again, so the update has to happen in place.
        skeleton.Skeleton!.SetAttachment("c", "a");
        kit.Step();
        Assert.Equal(new Material?[] { one }, renderer.sharedMaterials);
        Assert.Equal(1, mesh.SubMeshCount);
    }

    [Fact]
    public void The_hook_is_asked_for_every_submesh_material_when_the_array_is_rebuilt_and_not_every_frame()
    {
        using var kit = new RenderTestKit();
        SkeletonDataAsset asset = TwoPageAsset();
        var asked = new List<string>();
        var clones = new Dictionary<Material, Material>();
        // Clones are remembered per source material, so both submeshes of page one get the same
        // clone. The component asks once per submesh and leaves such caching to the hook.
        Material? Hook(Material m)
        {
            asked.Add(m.Name);
            if (m.Name.StartsWith("two", StringComparison.Ordinal)) return null;   // no answer keeps the material
            if (!clones.TryGetValue(m, out Material? c)) clones[m] = c = new Material(m) { Name = m.Name + " clip" };
            return c;
        }

        SkeletonAnimation skeleton = Spawn(asset, hook: Hook);
        MeshRenderer renderer = skeleton.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { "one_Material", "two_Material", "one_Material" }, asked);
        Assert.Equal(new[] { "one_Material clip", "two_Material", "one_Material clip" }, renderer.sharedMaterials.Select(m => m!.Name));

        for (int i = 0; i < 10; i++) kit.Step();   // the arm spins: geometry changes, materials do not
        Assert.Equal(3, asked.Count);

        // The material list shrinks to one entry, so the hook is asked once more, 3 + 1 = 4.
        skeleton.Skeleton!.SetAttachment("c", "a");
        kit.Step();
        Assert.Equal(4, asked.Count);
        Assert.Equal(new[] { "one_Material clip" }, renderer.sharedMaterials.Select(m => m!.Name));

        // A forced Initialize goes back to the setup attachments, where c is on page two again:
        // three submeshes, three more questions, 4 + 3 = 7.
        skeleton.Initialize(true);
        Assert.Equal(7, asked.Count);

        var other = new List<Material>();
        // Assigning another hook is enough to have the materials asked for again on the next step,
        // without Initialize. The step after that asks nothing.
        skeleton.onGetCloneClipMaterial = m => { other.Add(m); return null; };
        kit.Step();
        Assert.Equal(3, other.Count);
        kit.Step();
        Assert.Equal(3, other.Count);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_keeps_the_material()
    {
        using var kit = new RenderTestKit();
        var errors = new List<string>();
        void Capture(LogLevel level, string message) { if (level >= LogLevel.Error) errors.Add(message); }
        // The event outlives this test, so the handler is removed in the finally block even when
        // an assert throws.
        Log.MessageLogged += Capture;
        try
        {
            SkeletonDataAsset asset = TwoPageAsset();
            SkeletonAnimation skeleton = Spawn(asset, hook: _ => throw new InvalidOperationException("script failed"));
            // The exception must not escape Initialize: each of the three submeshes still has a
            // material, and the message reaches the log at error level.
            Assert.Equal(3, skeleton.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials.Count(m => m is not null));
            Assert.Contains(errors, e => e.Contains("script failed", StringComparison.Ordinal));
        }
        finally { Log.MessageLogged -= Capture; }
    }

    [Fact]
    public void Blend_mode_slots_draw_with_cached_materials_from_the_atlas_texture_until_the_texture_is_reset()
    {
        using var kit = new RenderTestKit();
        SkeletonDataAsset asset = TwoPageAsset();
        var asked = new List<Material>();
        SkeletonAnimation skeleton = Spawn(asset, hook: m => { asked.Add(m); return null; }, blendModes: true);
        MeshRenderer renderer = skeleton.SceneObject.GetComponent<MeshRenderer>()!;
        SlotBlendModes blendModes = skeleton.SceneObject.GetComponent<SlotBlendModes>()!;
        Material one = asset.GetPageMaterial(asset.GetSkeletonData().Atlas.Pages[0]);
        var firstTexture = (Texture2D)one.MainTexture!;

        // Index 2 is slot d's submesh. Its material has the additive shader but takes the texture
        // and the straight alpha flag from the page material.
        Material additive = renderer.sharedMaterials[2]!;
        Assert.Equal(SkeletonShaders.Additive, additive.Shader.Name);
        Assert.Same(firstTexture, additive.MainTexture);
        Assert.Equal(1f, additive.GetFloat(SkeletonShaders.StraightAlphaProperty));
        Assert.Same(one, renderer.sharedMaterials[0]);
        // The hook is handed the blend material rather than the page material it replaces.
        Assert.Same(additive, asked[^1]);

        kit.Step();
        kit.Step();
        Assert.Same(additive, renderer.sharedMaterials[2]);
        int askedBefore = asked.Count;

        // The cached blend material keeps the texture it was made with, so a new texture on the
        // page does not show after Apply. Nothing in the list changed, so the hook is not asked
        // either.
        var secondTexture = new Texture2D(32, 32) { Name = "one" };
        one.MainTexture = secondTexture;
        blendModes.Apply();
        Assert.Same(firstTexture, renderer.sharedMaterials[2]!.MainTexture);
        Assert.Equal(askedBefore, asked.Count);

        // ReSetTexture drops the cached materials and the next Apply builds new ones from the
        // page's current texture. The list has changed, so the hook is asked for all three
        // submeshes again.
        blendModes.ReSetTexture();
        blendModes.Apply();
        Material fresh = renderer.sharedMaterials[2]!;
        Assert.NotSame(additive, fresh);
        Assert.Same(secondTexture, fresh.MainTexture);
        Assert.Equal(SkeletonShaders.Additive, fresh.Shader.Name);
        Assert.Equal(askedBefore + 3, asked.Count);

        // Disabling the component puts the page material back at once, without a step.
        blendModes.Enabled = false;
        Assert.Same(one, renderer.sharedMaterials[2]);
    }

    [Theory]
    [InlineData(SkeletonBlendMode.Normal, SkeletonShaders.Skeleton)]
    [InlineData(SkeletonBlendMode.Additive, SkeletonShaders.Additive)]
    [InlineData(SkeletonBlendMode.Multiply, SkeletonShaders.Multiply)]
    [InlineData(SkeletonBlendMode.Screen, SkeletonShaders.Screen)]
    public void Each_blend_mode_has_its_shader(SkeletonBlendMode mode, string shader)
    {
        using var kit = new RenderTestKit();
        var blendModes = new SceneObject("b").AddComponent<SlotBlendModes>();
        var page = new Material(SkeletonShaders.Skeleton) { MainTexture = new Texture2D(4, 4) };
        // GetMaterial works without a skeleton on the object. Its cache goes by page material and
        // mode, so repeating the call gives the same instance.
        Material made = blendModes.GetMaterial(page, mode);
        Assert.Equal(shader, made.Shader.Name);
        Assert.Same(made, blendModes.GetMaterial(page, mode));
        Assert.Same(page.MainTexture, made.MainTexture);
    }

    [Fact]
    public void The_recording_device_sees_the_skeleton_drawn_with_its_materials_in_sorting_order()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SkeletonDataAsset asset = SkeletonTestKit.LoadStickman();
        var o = new SceneObject("stickman");
        o.Transform.Position = new Vector3(0f, -2f, 0f);
        SkeletonAnimation skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = asset;
        skeleton.animationName = "wave";
        skeleton.loop = true;
        skeleton.Initialize(true);
        o.AddComponent<SlotBlendModes>();
        MeshRenderer renderer = o.GetComponent<MeshRenderer>()!;
        // Higher sorting orders draw later, so the skeleton's two draws follow the sprite, which
        // stays at 0.
        renderer.sortingOrder = 5;
        SpriteRenderer sprite = kit.AddSprite("backdrop", Vector3.zero);
        kit.Step();

        var atlasTexture = (Texture2D)asset.GetPageMaterial(asset.GetSkeletonData().Atlas.Pages[0]).MainTexture!;
        RecordedDraw[] draws = kit.Device.LastFrameDraws.ToArray();
        Assert.Equal(3, draws.Length);
        Assert.Equal("Nimbo/Unlit/Texture", draws[0].ShaderName);   // sorting order 0 before 5
        RecordedDraw body = draws[1], glow = draws[2];
        Assert.Equal(SkeletonShaders.Skeleton, body.ShaderName);
        Assert.Equal(BlendMode.Premultiplied, body.Blend);
        Assert.Equal(kit.IdOf(atlasTexture), body.GetTextureId("_MainTex"));
        // Three quads of 6 indices in one draw; the glow slot needs another shader and so gets a
        // draw of its own.
        Assert.Equal(18, body.IndexCount);                           // body, arm and head
        Assert.Equal(SkeletonShaders.Additive, glow.ShaderName);
        Assert.Equal(kit.IdOf(atlasTexture), glow.GetTextureId("_MainTex"));
        Assert.Equal(6, glow.IndexCount);
        // The glow slot's colour carries its alpha; the object's position is in the model matrix.
        Assert.Equal(204, glow.Vertices[(int)glow.Indices[0]].color.a);
        Assert.Equal(-2f, body.GetMatrix("_MatrixM").m13, 4);

        // Below the sprite's 0, so the skeleton's body now has to be the first draw of the frame.
        renderer.sortingOrder = -1;
        kit.Step();
        Assert.Equal(SkeletonShaders.Skeleton, kit.Device.LastFrameDraws.First().ShaderName);
        Assert.NotNull(sprite);
    }

    [Fact]
    public void Bad_skeleton_data_leaves_the_renderer_invalid_with_an_error_naming_the_document()
    {
        using var kit = new RenderTestKit();
        var errors = new List<string>();
        void Capture(LogLevel level, string message) { if (level >= LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += Capture;
        try
        {
            // The root names a parent that is not in the document. Initialize logs this instead of
            // throwing, and the message combines the asset's name, test, with the JSON path of the
            // bad value.
            SkeletonDataAsset asset = SkeletonTestKit.Asset("{ \"bones\": [ { \"name\": \"root\", \"parent\": \"x\" } ] }", SkeletonTestKit.Atlas("a"));
            var skeleton = new SceneObject("broken").AddComponent<SkeletonAnimation>();
            skeleton.skeletonDataAsset = asset;
            skeleton.Initialize(true);
            kit.Step();
            Assert.False(skeleton.IsValid);
            Assert.Empty(skeleton.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterials);
            Assert.Contains(errors, e => e.Contains("test: .bones[0].parent", StringComparison.Ordinal));
        }
        finally { Log.MessageLogged -= Capture; }
    }

    [Fact]
    public void A_handler_that_takes_the_skeleton_data_away_mid_update_leaves_the_renderer_invalid_without_a_crash()
    {
        using var kit = new RenderTestKit();
        SkeletonAnimation skeleton = Spawn(TwoPageAsset());
        // The spin animation lasts 1 second and loops, so an update of 1.5 passes its end and
        // raises Complete while Update is still running. The handler takes the skeleton away, and
        // the rest of Update must cope with there being none.
        skeleton.AnimationState!.Complete += _ =>
        {
            skeleton.skeletonDataAsset = null;
            skeleton.Initialize(true);
        };

        skeleton.Update(1.5f);

        Assert.False(skeleton.IsValid);
        Assert.Null(skeleton.Skeleton);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_is_no_finite_number_holds_the_pose(float timeScale)
    {
        using var kit = new RenderTestKit();
        SkeletonAnimation skeleton = Spawn(TwoPageAsset());
        skeleton.Update(0.25f);
        float before = skeleton.AnimationState!.GetCurrent(0)!.TrackTime;

        skeleton.timeScale = timeScale;
        skeleton.Update(0.25f);

        // The track time must be exactly what the first update left. A NaN added to it would stay
        // there, since any later sum with NaN is NaN again.
        Assert.Equal(before, skeleton.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.True(skeleton.IsValid);
    }

    [Fact]
    public void A_live_skeleton_keeps_drawing_after_its_asset_forgot_what_it_read()
    {
        using var kit = new RenderTestKit();
        SkeletonDataAsset asset = TwoPageAsset();
        SkeletonAnimation skeleton = Spawn(asset);

        // The component goes on using the data it already holds, so rebuilding the mesh does not
        // need the asset to read its documents again.
        asset.Clear();
        skeleton.UpdateMesh();

        Assert.True(skeleton.IsValid);
        Assert.Equal(3, skeleton.SubmeshMaterials.Count);
    }

    [Fact]
    public void An_instantiated_skeleton_gets_its_own_mesh_and_state()
    {
        using var kit = new RenderTestKit();
        SkeletonAnimation original = Spawn(TwoPageAsset());
        var copy = (SceneObject)EngineObject.Instantiate(original.SceneObject);
        SkeletonAnimation clone = copy.GetComponent<SkeletonAnimation>()!;
        // The clone is valid with no Initialize call from the test: Instantiate has to build its
        // mesh and animation state from the copied settings.
        Assert.True(clone.IsValid);
        Assert.NotSame(original.AnimationState, clone.AnimationState);
        Assert.NotSame(original.SceneObject.GetComponent<MeshFilter>()!.sharedMesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("spin", clone.AnimationName);
    }
}
