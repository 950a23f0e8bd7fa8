/*
 * Checks how the clip material cache hands out clones of a source material, one for each pair of
 * nearest panel and source, and keeps their "_Area" vector equal to the overlap of the soft
 * clipped panels in a list. Tests build panels and materials with ClipRig, ask the manager or its
 * cache for clones, then run frames. The refresh that writes the area happens inside a frame, so a
 * new area can be read only after a Step. Clone names draw on a static counter, so tests read it
 * first and compare against that start.
 */
using System.Globalization;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The exact counter differences asserted
/// below would break if another test of the collection made clones meanwhile.
/// </summary>
[Collection("World")]
public sealed class ClipMaterialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world and an empty cache.
    /// </summary>
    private readonly ClipRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Expected clone name, such as "HeroMat 7" for a counter at 7; the invariant culture keeps the
    /// digits independent of the machine.
    /// </summary>
    private static string Numbered(string name, int number) => name + " " + number.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void One_clone_per_panel_and_source_material_named_with_the_global_count()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        Material other = ClipRig.MaterialOn(_rig.ParticleShader, "OtherMat");
        UIPanel a = ClipRig.Panel("A", 0, 200, 0, 100), b = ClipRig.Panel("B", 0, 200, 0, 100);
        var list = new List<UIPanel> { a };
        int first = ClipMaterialDataCache.total;

        Material? heroInA = _rig.Manager.GetClipParticleMaterial(hero, a, list);
        // A different list goes in here on purpose: the list is no part of the lookup, only panel
        // and source are.
        Material? heroInAAgain = _rig.Manager.GetClipParticleMaterial(hero, a, new List<UIPanel> { b });
        Material? heroInB = _rig.Manager.GetClipParticleMaterial(hero, b, list);
        Material? otherInA = _rig.Manager.GetClipParticleMaterial(other, a, list);

        Assert.Same(heroInA, heroInAAgain);
        Assert.Equal(3, new[] { heroInA, heroInB, otherInA }.Distinct().Count());
        // A clone is named with the counter value before it is raised. The repeated request takes
        // no number, so four requests use first to first + 2.
        Assert.Equal(
            new[] { Numbered("HeroMat", first), Numbered("HeroMat", first + 1), Numbered("OtherMat", first + 2) },
            new[] { heroInA!.Name, heroInB!.Name, otherInA!.Name });
        Assert.Equal(first + 3, ClipMaterialDataCache.total);
        // The source stays as it was.
        Assert.Same(_rig.ParticleShader, hero.Shader);
        Assert.Equal("HeroMat", hero.Name);
        Assert.Equal(Vector4.zero, ClipRig.Area(hero));
    }

    [Theory]
    [InlineData(ClipMaterialDataCache.MaterialTypeEnum.Spine)]
    [InlineData(ClipMaterialDataCache.MaterialTypeEnum.Particle)]
    public void A_clone_asked_for_as_a_source_stands_for_its_own_source(ClipMaterialDataCache.MaterialTypeEnum kind)
    {
        // Each kind gets a source on a shader that the rig's shader list has an entry for.
        Material body = ClipRig.MaterialOn(kind == ClipMaterialDataCache.MaterialTypeEnum.Spine ? _rig.SpineNormalShader : _rig.ParticleShader, "Body");
        UIPanel a = ClipRig.Panel("A", 0, 200, 0, 100), b = ClipRig.Panel("B", 0, 100, 0, 100);
        Material inA = _rig.Cache.GetClipMaterial(kind, body, a, new List<UIPanel> { a })!;
        int next = ClipMaterialDataCache.total;

        // The clone itself is passed as the source and is traced back to Body. Otherwise this
        // would make a clone of a clone, with two numbers in its name.
        Material? again = _rig.Cache.GetClipMaterial(kind, inA, a, null);
        Material inB = _rig.Cache.GetClipMaterial(kind, inA, b, new List<UIPanel> { b })!;

        Assert.Same(inA, again);
        Assert.Equal(Numbered("Body", next), inB.Name);
        // Entries are keyed by the real source, also where panel B was only ever asked with a
        // clone.
        Assert.Equal(new[] { body }, _rig.Cache.AllClipMaterialData[b].ClipMaterials.Keys);
        Assert.Equal(new[] { body }, _rig.Cache.AllClipMaterialData[a].ClipMaterials.Keys);
    }

    /// <summary>
    /// Source shader, expected clone shader and starting area for each kind. A particle shader
    /// without a replacement keeps its own shader but still starts with the inverted area, whose
    /// left of 1000 lies beyond its right of -1000.
    /// </summary>
    public static TheoryData<ClipMaterialDataCache.MaterialTypeEnum, string, string, Vector4> CloneKinds => new()
    {
        { ClipMaterialDataCache.MaterialTypeEnum.Spine, "Spine/Skeleton", "Spine/Skeleton Clip", new Vector4(0f, 0f, 0f, 0f) },
        { ClipMaterialDataCache.MaterialTypeEnum.Particle, ClipRig.ParticleShaderName, ClipRig.ParticleClipShaderName, new Vector4(1000f, 1000f, -1000f, -1000f) },
        { ClipMaterialDataCache.MaterialTypeEnum.Particle, "Particles/Unlisted", "Particles/Unlisted", new Vector4(1000f, 1000f, -1000f, -1000f) },
    };

    [Theory]
    [MemberData(nameof(CloneKinds))]
    public void A_new_clone_copies_the_source_and_takes_the_clip_shader_and_first_area_of_its_kind(
        ClipMaterialDataCache.MaterialTypeEnum kind, string sourceShader, string cloneShader, Vector4 area)
    {
        Shader shader = sourceShader == _rig.SpineNormalShader.Name ? _rig.SpineNormalShader
            : sourceShader == ClipRig.ParticleShaderName ? _rig.ParticleShader : ClipRig.StandIn(sourceShader);
        Material source = ClipRig.MaterialOn(shader, "Mat");
        var texture = new Texture2D(2, 2);
        source.MainTexture = texture;
        source.SetFloat("_Cutoff", 0.25f);

        // No frame runs after this call, so the area read below is the starting value and not one
        // written by a refresh.
        Material clone = _rig.Cache.GetClipMaterial(kind, source, ClipRig.Panel("P", 0, 10, 0, 10), null)!;

        Assert.NotSame(source, clone);
        Assert.Equal(cloneShader, clone.Shader.Name);
        Assert.Equal(area, ClipRig.Area(clone));
        Assert.Same(texture, clone.MainTexture);
        Assert.Equal(0.25f, clone.GetFloat("_Cutoff"));
        // A shader without a replacement is accepted quietly, with no error logged.
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Without_a_source_material_or_a_nearest_panel_the_source_is_the_answer_and_nothing_is_made()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        UIPanel panel = ClipRig.Panel("P", 0, 10, 0, 10);
        int before = ClipMaterialDataCache.total;

        // A missing source is answered with null, while a missing panel returns the source itself,
        // unclipped.
        Assert.Null(_rig.Manager.GetClipSpineMaterial(null, panel, new List<UIPanel> { panel }));
        Assert.Same(hero, _rig.Manager.GetClipSpineMaterial(hero, null, new List<UIPanel> { panel }));
        Assert.Same(hero, _rig.Manager.GetClipParticleMaterial(hero, null, null));

        Assert.Equal(before, ClipMaterialDataCache.total);
        // Not even an empty entry for the panel may remain, although a panel was given in the
        // first call.
        Assert.Empty(_rig.Cache.AllClipMaterialData);
    }

    [Fact]
    public void The_panel_keeps_the_first_non_empty_list_object_and_later_additions_to_it_count()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        UIPanel nearest = ClipRig.Panel("Nearest", 0, 200, 0, 100);
        UIPanel narrow = ClipRig.Panel("Narrow", 100, 300, 50, 150);
        var first = new List<UIPanel> { nearest };

        // An empty list is not stored, so the slot stays open for the first list that has a panel
        // in it.
        Material clone = _rig.Manager.GetClipParticleMaterial(hero, nearest, new List<UIPanel>())!;
        Assert.Null(_rig.Cache.AllClipMaterialData[nearest].ClipPanels);
        _rig.Manager.GetClipParticleMaterial(hero, nearest, first);
        // The clone exists and a list is already held, so this one is ignored; the area after the
        // next frame shows Narrow has no effect yet.
        _rig.Manager.GetClipParticleMaterial(hero, nearest, new List<UIPanel> { narrow });
        Assert.Same(first, _rig.Cache.AllClipMaterialData[nearest].ClipPanels);

        _rig.Step();
        Assert.Equal(new Vector4(0f, 0f, 200f, 100f), ClipRig.Area(clone));
        // The cache holds this very list object, so the addition reaches it without a new request.
        // The overlap becomes left max(0, 100) = 100, bottom max(0, 50) = 50, right min(200, 300)
        // = 200, top min(100, 150) = 100.
        first.Add(narrow);
        _rig.Step();
        Assert.Equal(new Vector4(100f, 50f, 200f, 100f), ClipRig.Area(clone));
    }

    /// <summary>Panels as "x0,x1,y0,y1" with a clipping letter: s soft, n none, t texture mask, c constrain only; "-" a destroyed soft panel.</summary>
    [Theory]
    [InlineData("s0,200,0,100 s100,300,50,150", 100f, 50f, 200f, 100f)]
    [InlineData("s100,300,50,150 s0,200,0,100", 100f, 50f, 200f, 100f)]
    [InlineData("s0,200,0,100", 0f, 0f, 200f, 100f)]
    [InlineData("n0,200,0,100 t0,50,0,50 c0,10,0,10", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("n0,50,0,50 s10,300,20,80 -0,20,0,20", 10f, 20f, 300f, 80f)]
    [InlineData("s0,100,0,100 s200,300,150,250", 200f, 150f, 100f, 100f)]
    [InlineData("s0,200,0,100 s0,200,0,100 s0,200,0,100", 0f, 0f, 200f, 100f)]
    public void The_area_is_the_overlap_of_the_soft_clipped_panels_of_the_list(string panels, float left, float bottom, float right, float top)
    {
        var list = new List<UIPanel>();
        foreach (string entry in panels.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Everything after the first character is four numbers. In "-0,20,0,20" the dash is
            // the kind letter and not a minus sign, so the rectangle starts at 0.
            float[] v = entry[1..].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            UIDrawCall.Clipping clipping = entry[0] switch
            {
                'n' => UIDrawCall.Clipping.None,
                't' => UIDrawCall.Clipping.TextureMask,
                'c' => UIDrawCall.Clipping.ConstrainButDontClip,
                _ => UIDrawCall.Clipping.SoftClip,
            };
            UIPanel panel = ClipRig.Panel("P" + list.Count.ToString(CultureInfo.InvariantCulture), v[0], v[1], v[2], v[3], clipping);
            // The destroyed panel still goes into the list, since the refresh has to skip such
            // entries rather than fail on them.
            if (entry[0] == '-') EngineObject.DestroyImmediate(panel.SceneObject);
            list.Add(panel);
        }
        // This panel is not in the list, so its own rectangle must not count; if it did, the rows
        // without a soft panel would give -500 and 500 instead of zeros.
        UIPanel nearest = ClipRig.Panel("Nearest", -500, 500, -500, 500);
        Material spine = _rig.Manager.GetClipSpineMaterial(ClipRig.MaterialOn(_rig.SpineNormalShader, "S"), nearest, list)!;
        Material particle = _rig.Manager.GetClipParticleMaterial(ClipRig.MaterialOn(_rig.ParticleShader, "P"), nearest, list)!;

        _rig.Step();

        // Left and bottom are the largest of the list, right and top the smallest. Panels that do
        // not meet leave an inverted rectangle as it is: 0..100 and 200..300 give left 200 and
        // right 100. With no soft panel the refresh writes zeros, also over a particle clone's
        // starting 1000 values.
        var expected = new Vector4(left, bottom, right, top);
        Assert.Equal(expected, ClipRig.Area(spine));
        Assert.Equal(expected, ClipRig.Area(particle));
    }

    [Fact]
    public void A_clip_rectangle_moved_during_the_updates_shows_in_that_frames_draw()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().orthographic = true;
        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        Material clone = _rig.Manager.GetClipSpineMaterial(ClipRig.MaterialOn(_rig.SpineNormalShader, "S"), panel, new List<UIPanel> { panel })!;
        var drawn = new SceneObject("Drawn");
        drawn.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        drawn.AddComponent<MeshRenderer>().SharedMaterial = clone;
        Mover mover = drawn.AddComponent<Mover>();
        mover.Panel = panel;

        _rig.Step();
        Assert.Equal(new Vector4(0f, 0f, 200f, 100f), DrawnArea());

        // The mover applies this during the next frame's updates. The draw of that same frame must
        // show 0 + 30 and 200 + 30, so the refresh has to come after the updates and before the
        // drawing.
        mover.Shift = new Vector2(30f, 0f);
        _rig.Step();
        Assert.Equal(new Vector4(30f, 0f, 230f, 100f), DrawnArea());

        // Single also fails when the clip shader was drawn not at all or more than once in the
        // frame.
        Vector4 DrawnArea() => _rig.Device.LastFrameDraws.Single(d => d.ShaderName == _rig.SpineClipShader.Name).GetVector("_Area");
    }

    /// <summary>
    /// Shifts a panel's clip offset from within the update phase, once per request.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public UIPanel? Panel;
        public Vector2 Shift;

        protected internal override void Update()
        {
            if (Shift.x != 0f || Shift.y != 0f) Panel!.ClipOffset = Panel.ClipOffset + Shift;
            // Cleared after use, so that later frames do not move the rectangle again.
            Shift = Vector2.zero;
        }
    }

    [Fact]
    public void A_destroyed_panels_clones_are_reused_last_returned_first_keeping_name_and_area_until_the_next_refresh()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        UIPanel first = ClipRig.Panel("First", 0, 200, 0, 100);
        UIPanel second = ClipRig.Panel("Second", 10, 20, 10, 20);
        Material cloneOfFirst = _rig.Manager.GetClipParticleMaterial(hero, first, new List<UIPanel> { first })!;
        Material cloneOfSecond = _rig.Manager.GetClipParticleMaterial(hero, second, new List<UIPanel> { second })!;
        // Writes each clone's own area, which makes a leftover area recognisable after reuse.
        _rig.Step();
        string secondName = cloneOfSecond.Name;

        _rig.Manager.DestroyPanel(first);
        _rig.Manager.DestroyPanel(second);
        // Returning a panel twice must not put its clone into the pool twice, or two panels could
        // later share one material.
        _rig.Manager.DestroyPanel(second);
        Assert.Equal(new[] { cloneOfFirst, cloneOfSecond }, _rig.Cache.cloneMatPool[hero]);
        Assert.False(_rig.Cache.AllClipMaterialData.ContainsKey(first));

        UIPanel third = ClipRig.Panel("Third", 50, 60, 50, 60);
        int before = ClipMaterialDataCache.total;
        // The pool is used from its end, so the clone returned last comes out first. It keeps its
        // number and the area of Second until a refresh.
        Assert.Same(cloneOfSecond, _rig.Manager.GetClipParticleMaterial(hero, third, new List<UIPanel> { third }));
        Assert.Equal(secondName, cloneOfSecond.Name);
        Assert.Equal(new Vector4(10f, 10f, 20f, 20f), ClipRig.Area(cloneOfSecond));
        Assert.Same(cloneOfFirst, _rig.Manager.GetClipParticleMaterial(hero, ClipRig.Panel("Fourth", 0, 1, 0, 1), null));
        Material made = _rig.Manager.GetClipParticleMaterial(hero, ClipRig.Panel("Fifth", 0, 1, 0, 1), null)!;
        // Two reuses left the counter alone, so the first clone made once the pool is empty takes
        // the value read before them.
        Assert.Equal(Numbered("HeroMat", before), made.Name);

        _rig.Step();
        Assert.Equal(new Vector4(50f, 50f, 60f, 60f), ClipRig.Area(cloneOfSecond));
    }

    [Fact]
    public void Destroying_a_clipping_panel_gives_its_clones_back_through_its_clip_tool()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        UIPanel panel = ClipRig.Panel("P", 0, 200, 0, 100);
        Material clone = _rig.Manager.GetClipParticleMaterial(hero, panel, new List<UIPanel> { panel })!;
        _rig.Step();
        // The frame gave the listed panel a clip tool, which is what returns the clones when the
        // panel goes.
        Assert.NotNull(panel.GetComponent<UIPanelClipTool>());

        EngineObject.Destroy(panel.SceneObject);
        _rig.Step();

        Assert.Empty(_rig.Cache.AllClipMaterialData);
        Assert.Equal(new[] { clone }, _rig.Cache.cloneMatPool[hero]);
        Assert.Null(SceneObject.Find(UIPanelClipTool.AidedClipObjectName));
    }

    [Fact]
    public void A_nearest_panel_destroyed_without_a_clip_tool_gives_its_clones_back_at_the_next_refresh()
    {
        Material hero = ClipRig.MaterialOn(_rig.ParticleShader, "HeroMat");
        UIPanel nearest = ClipRig.Panel("Nearest", 0, 200, 0, 100);
        UIPanel listed = ClipRig.Panel("Listed", 0, 200, 0, 100);
        // Only Listed is in the list, so Nearest gets no clip tool and nothing on it can report
        // its destruction.
        Material clone = _rig.Manager.GetClipParticleMaterial(hero, nearest, new List<UIPanel> { listed })!;
        _rig.Step();
        Assert.Null(nearest.GetComponent<UIPanelClipTool>());

        EngineObject.Destroy(nearest.SceneObject);
        // Two frames leave room for a refresh that runs after the panel is gone and finds its
        // entry orphaned.
        _rig.Step(2);

        Assert.Empty(_rig.Cache.AllClipMaterialData);
        Assert.Equal(new[] { clone }, _rig.Cache.cloneMatPool[hero]);
    }
}
