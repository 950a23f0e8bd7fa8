/*
 * Checks the numbers that come out of posing a skeleton: bone world transforms, document scaling,
 * animation sampling, attachment vertices and skin look-up. A test feeds a small inline JSON
 * document and an atlas through SkeletonTestKit.Parse, builds a skeleton from the data where it
 * needs one, applies a motion or a skin, and reads bones and slots back. The expected values
 * follow by hand from the JSON, so changing a document means working out the asserts below it
 * again.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Skeleton;

public sealed class SkeletonPoseTests
{
    /// <summary>
    /// Absolute tolerance: quarter turns go through float trigonometry and need not land exactly on
    /// whole numbers.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Splices slotsAndMore in straight after the bones array, inside the same JSON object, so text
    /// passed here must start with a comma. The atlas offers regions a (pixels 0..8) and b (8..16).
    /// </summary>
    private static Engine.Skeleton Build(string bones, string slotsAndMore = "")
        => new(SkeletonTestKit.Parse("{ \"bones\": " + bones + slotsAndMore + " }", SkeletonTestKit.Atlas("a", "b")));

    [Fact]
    public void World_transforms_compose_parent_rotation_scale_and_position()
    {
        Engine.Skeleton skeleton = Build("""
            [ { "name": "root", "x": 1, "rotation": 90 },
              { "name": "upper", "parent": "root", "x": 2, "scaleX": 2 },
              { "name": "lower", "parent": "upper", "x": 1, "rotation": -90 } ]
            """);
        // World values are read with no update call before them, so the constructor has to leave
        // the setup pose already computed.
        Bone upper = skeleton.FindBone("upper")!, lower = skeleton.FindBone("lower")!;

        // root turns a quarter: its x axis points up.
        Assert.Equal(1f, upper.WorldX, Tolerance);
        Assert.Equal(2f, upper.WorldY, Tolerance);
        // upper's x axis is stretched by 2, so lower's offset of 1 covers 2 world units upwards.
        Assert.Equal(1f, lower.WorldX, Tolerance);
        Assert.Equal(4f, lower.WorldY, Tolerance);
        // The rotations cancel: 90 from root and -90 of its own leave lower's x axis along world
        // x.
        Assert.Equal(0f, lower.WorldRotationX, Tolerance);
        // lower's x axis lies along upper's y axis (not stretched), its y axis along upper's stretched x axis.
        Vector2 tip = lower.LocalToWorld(new Vector2(1f, 0f));
        Assert.Equal(2f, tip.x, Tolerance);
        Assert.Equal(4f, tip.y, Tolerance);
        Vector2 side = lower.LocalToWorld(new Vector2(0f, 1f));
        Assert.Equal(1f, side.x, Tolerance);
        Assert.Equal(6f, side.y, Tolerance);
        Vector2 back = lower.WorldToLocal(tip);
        Assert.Equal(1f, back.x, Tolerance);
        Assert.Equal(0f, back.y, Tolerance);

        // Mirroring negates world x, 1 to -1, and leaves y at 4. The bones are read after
        // UpdateWorldTransform has recomputed them with the new scale.
        skeleton.ScaleX = -1f;
        skeleton.UpdateWorldTransform();
        Assert.Equal(-1f, lower.WorldX, Tolerance);
        Assert.Equal(4f, lower.WorldY, Tolerance);
    }

    [Fact]
    public void Document_units_are_scaled_into_world_units()
    {
        SkeletonData data = SkeletonTestKit.Parse("""
            { "bones": [ { "name": "root", "x": 100, "y": -50 } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ],
              "skins": { "default": { "s": { "a": { "x": 10 } } } } }
            """, SkeletonTestKit.Atlas("a"), scale: 0.01f);
        Assert.Equal(1f, data.Bones[0].X, Tolerance);
        Assert.Equal(-0.5f, data.Bones[0].Y, Tolerance);
        // A skin is looked up by slot index and attachment name; 0 is the index of slot s. Its
        // offset of 10 shrinks by 0.01 just as the bone positions do.
        var region = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "a")!;
        Assert.Equal(0.1f, region.X, Tolerance);
        // The region's own 8x8 pixels are its size when the document gives none.
        Assert.Equal(0.08f, region.Width, Tolerance);
        Assert.Equal(0.08f, region.Height, Tolerance);
    }

    /// <summary>
    /// The tracks cover different spans, translate 0.5 to 1.5 and rotate 0 to 2, so one sample time
    /// can lie between the keys of one track and outside those of another.
    /// </summary>
    private const string Animated = """
        , "slots": [ { "name": "s", "bone": "arm", "attachment": "a", "color": [1, 1, 1, 1] } ],
          "skins": { "default": { "s": { "a": {}, "b": { "region": "b" } } } },
          "animations": { "go": {
            "bones": { "arm": {
              "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90, "curve": "stepped" }, { "time": 2, "value": 180 } ],
              "translate": [ { "time": 0.5, "x": 4, "y": 0 }, { "time": 1.5, "x": 8, "y": 2 } ],
              "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 3, "y": 1 } ] } },
            "slots": { "s": {
              "attachment": [ { "time": 0.5, "name": "b" }, { "time": 1.5, "name": null } ],
              "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 2, "color": [0, 1, 1, 0] } ] } } } }
        """;

    [Theory]
    // time, loop, rotation, x, scaleX, attachment, red
    [InlineData(0f, false, 30f, 6f, 2f, "b", 1f)]       // before a timeline's first key that key holds
    [InlineData(0.5f, false, 75f, 6f, 3f, "b", 0.75f)]
    [InlineData(1.25f, false, 120f, 9f, 4.5f, "b", 0.375f)] // stepped: 90 holds until the key at 2
    [InlineData(1.5f, false, 120f, 10f, 5f, "", 0.25f)]
    [InlineData(3f, false, 210f, 10f, 6f, "", 0f)]        // past the end: the last keys hold
    [InlineData(2.5f, true, 75f, 6f, 3f, "b", 0.75f)]     // looping wraps to 0.5
    public void Timelines_sample_linear_and_stepped_keys_relative_to_the_setup_pose(float time, bool loop, float rotation, float x, float scaleX, string attachment, float red)
    {
        // The arm's setup values are not neutral, which shows how keys combine with them: rotation
        // and translation are added, scale is multiplied. At 1.25, x is 2 + (4 + 0.75 * 4) = 9 and
        // scaleX is 2 * 2.25 = 4.5.
        Engine.Skeleton skeleton = Build("""[ { "name": "root" }, { "name": "arm", "parent": "root", "x": 2, "rotation": 30, "scaleX": 2 } ]""", Animated);
        SkeletonMotion go = skeleton.Data.FindAnimation("go")!;
        // Duration is the time of the latest key in the motion, and looped times wrap at it.
        Assert.Equal(2f, go.Duration);

        go.Apply(skeleton, time, loop);

        Bone arm = skeleton.FindBone("arm")!;
        Slot slot = skeleton.FindSlot("s")!;
        Assert.Equal(rotation, arm.Rotation, Tolerance);
        Assert.Equal(x, arm.X, Tolerance);
        Assert.Equal(scaleX, arm.ScaleX, Tolerance);
        // The key with a null name at 1.5 empties the slot, so Attachment itself is null from then
        // on.
        Assert.Equal(attachment, slot.Attachment?.Name ?? "");
        Assert.Equal(red, slot.Color.r, Tolerance);
    }

    [Fact]
    public void A_bezier_key_eases_between_keys()
    {
        Engine.Skeleton skeleton = Build("""[ { "name": "root" } ]""", """
            , "animations": { "ease": { "bones": { "root": { "rotate": [
                { "time": 0, "value": 0, "curve": [0.5, 0, 0.5, 1] }, { "time": 1, "value": 100 } ] } } } }
            """);
        SkeletonMotion ease = skeleton.Data.FindAnimation("ease")!;
        // The control points mirror each other about the middle, so half the time gives half the
        // value. Near the start the curve is flat: at 0.1 a linear key would give 10, outside the
        // range accepted below.
        ease.Apply(skeleton, 0.5f, false);
        Assert.Equal(50f, skeleton.Bones[0].Rotation, 0.01f);
        ease.Apply(skeleton, 0.1f, false);
        Assert.InRange(skeleton.Bones[0].Rotation, 0.1f, 5f);
    }

    [Fact]
    public void Attachments_are_posed_by_their_bone_with_texture_coordinates_inside_their_region()
    {
        // Region "b" is pixels 8..16 x 0..8 of the 64x64 page: u 0.125..0.25, v 1 (top) .. 0.875.
        SkeletonData data = SkeletonTestKit.Parse("""
            { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "rotation": 90 } ],
              "slots": [ { "name": "r", "bone": "arm", "attachment": "r" }, { "name": "m", "bone": "arm", "attachment": "m" } ],
              "skins": { "default": {
                "r": { "r": { "region": "b", "x": 1, "rotation": 90, "scaleX": 2, "width": 2, "height": 1 } },
                "m": { "m": { "type": "mesh", "region": "b", "vertices": [0, 0, 4, 0, 0, 2], "uvs": [0, 1, 1, 1, 0, 0], "triangles": [0, 1, 2] } } } } }
            """, SkeletonTestKit.Atlas("a", "b"));
        var skeleton = new Engine.Skeleton(data);
        Slot region = skeleton.FindSlot("r")!, mesh = skeleton.FindSlot("m")!;
        Span<Vector3> corners = stackalloc Vector3[4];
        region.Attachment!.ComputeWorldVertices(region.Bone, corners);

        // The rectangle is 4 x 1 after scaling, turned a quarter in the bone, which is turned a quarter itself:
        // bottom-left corner at offset (1, 0) + turned (-2, -0.5) -> (1 + 0.5, -2) in the bone -> (10 + 2, 1.5) in the skeleton.
        Assert.Equal(12f, corners[0].x, Tolerance);
        Assert.Equal(1.5f, corners[0].y, Tolerance);
        // The opposite corner: (2, 0.5) turned is (-0.5, 2), plus the offset (1, 0) gives (0.5, 2)
        // in the bone, then (10 - 2, 0.5) in the skeleton.
        Assert.Equal(8f, corners[2].x, Tolerance);
        Assert.Equal(0.5f, corners[2].y, Tolerance);
        Assert.Equal(new Vector2(0.125f, 0.875f), region.Attachment.Uvs[0]);
        Assert.Equal(new Vector2(0.25f, 1f), region.Attachment.Uvs[2]);

        Span<Vector3> points = stackalloc Vector3[3];
        // Mesh vertices are given in the bone's space: (4, 0) turned a quarter is (0, 4) and lands
        // at (10, 4), while (0, 2) becomes (-2, 0) and lands at (8, 0).
        mesh.Attachment!.ComputeWorldVertices(mesh.Bone, points);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Attachment.Triangles);
        Assert.Equal(10f, points[1].x, Tolerance);
        Assert.Equal(4f, points[1].y, Tolerance);
        Assert.Equal(8f, points[2].x, Tolerance);
        Assert.Equal(0f, points[2].y, Tolerance);
        // The document's v runs downwards and the page's upwards, so document v 1 is the region's
        // bottom, 0.875, and v 0 its top, 1.
        Assert.Equal(new[] { new Vector2(0.125f, 0.875f), new Vector2(0.25f, 0.875f), new Vector2(0.125f, 1f) }, mesh.Attachment.Uvs);
    }

    [Fact]
    public void Skins_are_searched_before_the_default_skin()
    {
        Engine.Skeleton skeleton = Build("""[ { "name": "root" } ]""", """
            , "slots": [ { "name": "s", "bone": "root", "attachment": "a" }, { "name": "t", "bone": "root", "attachment": "b" } ],
              "skins": { "default": { "s": { "a": {} }, "t": { "b": {} } }, "gold": { "s": { "a": { "region": "b" } } } }
            """);
        Assert.Equal("a", skeleton.FindSlot("s")!.Attachment!.Region.Name);
        // SetSkin swaps what the slots show at once, with no motion applied. Gold has an entry for
        // slot s only, so slot t keeps the default skin's attachment.
        skeleton.SetSkin("gold");
        Assert.Equal("b", skeleton.FindSlot("s")!.Attachment!.Region.Name);
        Assert.Equal("b", skeleton.FindSlot("t")!.Attachment!.Region.Name);
        // Null drops back to the default skin alone; the cast picks the overload that takes a
        // name.
        skeleton.SetSkin((string?)null);
        Assert.Equal("a", skeleton.FindSlot("s")!.Attachment!.Region.Name);
    }
}
