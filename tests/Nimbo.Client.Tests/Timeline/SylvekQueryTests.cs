/*
 * Checks what a path answers for a parameter that runs from 0 to 1: position, velocity, rotation
 * and waypoint index. The tests put waypoints on a PathRig's path, change their fields in place
 * and call the query methods directly; they step no frame and play nothing, so they cover the path
 * arithmetic apart from playback. An open path of n waypoints splits the parameter into n − 1
 * equal segments, a looping one into n, the last leading back to the first waypoint.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class SylvekQueryTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f), B = new(4f, 0f, 0f), C = new(4f, 4f, 0f);

    [Fact]
    public void Two_waypoints_with_default_tangents_meet_the_bezier_midpoint_at_half_way()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 0f));

        // The default tangents are one unit along +z going out and along −z coming in. At t = 0.5
        // the weights are 1/8, 3/8, 3/8 and 1/8, so z is 3/8 − 3/8 = 0 and x is 3/8·2 + 1/8·2 = 1.
        // The helper is checked against these numbers before the path is checked against the
        // helper.
        Vector3 expected = MathUtils.Vector3Bezier(Vector3.zero, new Vector3(0f, 0f, 1f), new Vector3(2f, 1f, -1f), new Vector3(2f, 1f, 0f), 0.5f);
        VectorAssert.Near(new Vector3(1f, 0.5f, 0f), expected, 1e-6f);
        VectorAssert.Near(expected, rig.Path.computePositionAtPos(0.5f), 1e-6f);
    }

    /// <summary>
    /// The parameter is multiplied by the segment count: open, 0.25 · 2 = 0.5 is segment 0 at t =
    /// 0.5; looping, 0.9 · 3 = 2.7 is segment 2 at t = 0.7.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0, 0.5f)]  // segment A→B
    [InlineData(false, 0.75f, 1, 0.5f)]  // segment B→C
    [InlineData(true, 0.5f, 1, 0.5f)]    // thirds: B→C
    [InlineData(true, 0.9f, 2, 0.7f)]    // the closing segment C→A
    public void Positions_inside_a_segment_follow_its_bezier(bool loop, float pos, int segment, float t)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        rig.Path.loop = loop;
        Waypoint from = w[segment], to = w[(segment + 1) % 3];

        Vector3 expected = MathUtils.Vector3Bezier(from.position, from.position + from.outTangent, to.position + to.inTangent, to.position, t);
        VectorAssert.Near(expected, rig.Path.computePositionAtPos(pos));
    }

    /// <summary>
    /// An open path clamps, so 1.5 gives the last waypoint just as 1 does. On a loop 1 is the same
    /// place as 0. The comparison is exact, so the ends must return the waypoint's own position
    /// without rounding.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 1f, 2)]
    [InlineData(false, 1.5f, 2)]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 1f, 0)]
    public void The_ends_of_the_path_are_its_first_and_last_waypoints(bool loop, float pos, int waypoint)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        rig.Path.loop = loop;
        Assert.Equal(w[waypoint].position, rig.Path.computePositionAtPos(pos));
    }

    [Fact]
    public void Paths_of_no_or_one_waypoint_stand_still()
    {
        using var rig = new PathRig();
        Assert.Equal(Vector3.zero, rig.Path.computePositionAtPos(0.3f));
        Assert.Equal(1f, rig.Path.computeVelocityAtPos(0.3f));
        Assert.Equal(Quaternion.identity, rig.Path.computeRotationAtPos(0.3f));
        Assert.Equal(0, rig.Path.GetWaypointFromPos(0.3f));
        Assert.Equal(Quaternion.identity, rig.Path.GetWaypointRotation(2));

        Waypoint[] w = rig.SetWaypoints(B);
        w[0].velocity = 3f;
        w[0].rotation = new Vector3(0f, 30f, 0f);
        Assert.Equal(B, rig.Path.computePositionAtPos(0.3f));
        Assert.Equal(3f, rig.Path.computeVelocityAtPos(0.3f));
        VectorAssert.Near(Quaternion.Euler(0f, 30f, 0f), rig.Path.computeRotationAtPos(0.3f));
        Assert.Equal(0, rig.Path.GetWaypointFromPos(0.3f));
    }

    /// <summary>
    /// Open, 0.49 · 2 = 0.98 still floors to 0; looping, 1 · 3 = 3 wraps to 0. For −0.1 the product
    /// −0.3 has to floor to −1, which wraps to 2; cutting toward zero would give 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 0.49f, 0)]
    [InlineData(false, 0.5f, 1)]
    [InlineData(false, 0.99f, 1)]
    [InlineData(false, 1f, 2)]
    [InlineData(true, 0.34f, 1)]
    [InlineData(true, 0.7f, 2)]
    [InlineData(true, 1f, 0)]
    [InlineData(true, -0.1f, 2)]
    public void GetWaypointFromPos_is_the_segment_index_wrapped_around_the_waypoints(bool loop, float pos, int expected)
    {
        using var rig = new PathRig();
        rig.SetWaypoints(A, B, C);
        rig.Path.loop = loop;
        Assert.Equal(expected, rig.Path.GetWaypointFromPos(pos));
        rig.Path.currentPos = pos;
        Assert.Equal(expected, rig.Path.GetCurrentWaypoint());
    }

    /// <summary>
    /// The middle two values depend on the variations: Slow repeats its own end's velocity, Medium
    /// takes the mean 2 and Fast takes the other end's. Slow, Slow gives (27 + 27·1 + 9·3 + 3)/64 =
    /// 84/64 = 1.3125; Fast, Slow gives (27 + 27·3 + 9·3 + 3)/64 = 138/64 = 2.15625.
    /// </summary>
    [Theory]
    // v0 = 1, v1 = 3 at t = 0.25: 27/64·1 + 27/64·c1 + 9/64·c2 + 1/64·3
    [InlineData(Waypoint.VelocityVariation.Slow, Waypoint.VelocityVariation.Slow, 1.3125f)]
    [InlineData(Waypoint.VelocityVariation.Medium, Waypoint.VelocityVariation.Medium, 1.59375f)]
    [InlineData(Waypoint.VelocityVariation.Fast, Waypoint.VelocityVariation.Fast, 1.875f)]
    [InlineData(Waypoint.VelocityVariation.Slow, Waypoint.VelocityVariation.Fast, 1.03125f)]
    [InlineData(Waypoint.VelocityVariation.Fast, Waypoint.VelocityVariation.Slow, 2.15625f)]
    public void Velocity_follows_the_variations_of_the_segment_ends(Waypoint.VelocityVariation outOfFirst, Waypoint.VelocityVariation intoSecond, float expected)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B);
        w[0].velocity = 1f;
        w[1].velocity = 3f;
        w[0].outVariation = outOfFirst;
        w[1].inVariation = intoSecond;
        // The variations on the far sides do not count.
        w[0].inVariation = w[1].outVariation = Waypoint.VelocityVariation.Fast;

        Assert.Equal(expected, rig.Path.computeVelocityAtPos(0.25f), 5);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 2f)]
    public void Velocity_at_the_end_is_the_last_waypoints_or_when_looping_the_first(bool loop, float expected)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        w[0].velocity = 2f;
        w[2].velocity = 5f;
        rig.Path.loop = loop;
        Assert.Equal(expected, rig.Path.computeVelocityAtPos(1f));
    }

    /// <summary>
    /// In C# −4 % 3 is −1, so the count has to be added after the remainder is taken: −1 + 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-4, 2)] // below −n still wraps instead of running off the array
    public void Waypoint_rotations_wrap_around_the_path(int index, int expected)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        for (int i = 0; i < 3; i++) w[i].rotation = new Vector3(0f, 30f * i, 0f);
        VectorAssert.Near(Quaternion.Euler(0f, 30f * expected, 0f), rig.Path.GetWaypointRotation(index));
    }

    [Fact]
    public void A_waypoint_with_a_look_at_looks_at_it_in_the_path_objects_space()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B);
        w[1].rotation = new Vector3(0f, 77f, 0f);
        var mark = new SceneObject("Mark").Transform;
        // The mark is five units ahead of B along the path object's z, converted to world space.
        // Taken back into path space the direction is (0, 0, 5), straight forward; the 77 degrees
        // set above must not show through.
        mark.Position = rig.WorldOf(B + new Vector3(0f, 0f, 5f));
        w[1].lookAt = mark;

        VectorAssert.Near(Quaternion.LookRotation(Vector3.forward, Vector3.up), rig.Path.GetWaypointRotation(1));
    }

    [Fact]
    public void Rotation_runs_from_each_waypoints_rotation_to_the_next()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        w[1].rotation = new Vector3(0f, 60f, 0f);
        w[2].rotation = new Vector3(0f, 90f, 0f);

        VectorAssert.Near(Quaternion.identity, rig.Path.computeRotationAtPos(0.001f), 0.5f);
        VectorAssert.Near(Quaternion.Euler(0f, 60f, 0f), rig.Path.computeRotationAtPos(0.5f));
        float yaw = rig.Path.computeRotationAtPos(0.25f).eulerAngles.y;
        // Halfway through the first segment the yaw only has to lie well between 0 and 60, so the
        // test does not fix the easing curve.
        Assert.InRange(yaw, 5f, 55f);
        VectorAssert.Near(Quaternion.Euler(0f, 90f, 0f), rig.Path.computeRotationAtPos(1f));
        rig.Path.loop = true;
        VectorAssert.Near(Quaternion.identity, rig.Path.computeRotationAtPos(1f));
    }

    [Fact]
    public void A_global_look_at_turns_every_position_toward_it()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(A, B);
        var mark = new SceneObject("Mark").Transform;
        mark.Position = rig.WorldOf(new Vector3(2f, 0f, 10f));
        rig.Path.globalLookAt = mark;

        Vector3 here = rig.Path.computePositionAtPos(0.5f);
        // The direction starts at the point on the path, here (2, 0, 0), so the mark lies straight
        // ahead along z.
        VectorAssert.Near(Quaternion.LookRotation(new Vector3(2f, 0f, 10f) - here, Vector3.up), rig.Path.computeRotationAtPos(0.5f));
    }

    [Fact]
    public void Following_the_path_faces_along_it_and_at_the_end_along_the_last_tangents()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B);
        // Straight tangents along the path.
        w[0].OutTangent = new Vector3(1f, 0f, 0f);
        w[1].InTangent = new Vector3(-1f, 0f, 0f);
        rig.Path.globalFollowPath = true;

        VectorAssert.Near(Quaternion.LookRotation(Vector3.right, Vector3.up), rig.Path.computeRotationAtPos(0.5f), 0.5f);
        VectorAssert.Near(Quaternion.LookRotation(Vector3.right, Vector3.up), rig.Path.computeRotationAtPos(1f), 0.5f);
        w[1].outTangent = new Vector3(0f, 0f, 1f);
        w[1].inTangent = new Vector3(0f, 0f, -1f);
        // At 1 there is nothing further ahead to look toward, so the facing comes from the last
        // waypoint's tangents. Both are turned onto the z axis, and the result has to change from
        // right to forward with them.
        VectorAssert.Near(Quaternion.LookRotation(Vector3.forward, Vector3.up), rig.Path.GetFaceForwardForPos(1f), 0.5f);
        rig.SetWaypoints(A);
        Assert.Equal(Quaternion.identity, rig.Path.GetFaceForwardForPos(0.5f));
    }

    [Fact]
    public void A_looping_path_faces_from_its_start_toward_the_closing_segments_end()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(A, B, C);
        // Zero tangents make the segments straight, so two points around the seam give a plain
        // direction to compare.
        foreach (Waypoint p in w) p.inTangent = p.outTangent = Vector3.zero;
        rig.Path.loop = true;
        // The bias is how far ahead, in parameter units, the path looks to find its facing.
        rig.Path.globalFollowPathBias = 0.01f;

        // At 0 the look-ahead wraps: from the start (taken as 1) to just past it.
        Vector3 start = rig.Path.computePositionAtPos(1f);
        Vector3 ahead = rig.Path.computePositionAtPos(0.01f);
        VectorAssert.Near(Quaternion.LookRotation(ahead - start, Vector3.up), rig.Path.GetFaceForwardForPos(0f));
        // Near the end it looks across the seam.
        Vector3 late = rig.Path.computePositionAtPos(0.995f);
        // 0.995 + 0.01 = 1.005, which wraps to 0.005 in the first segment.
        Vector3 past = rig.Path.computePositionAtPos(0.005f);
        VectorAssert.Near(Quaternion.LookRotation(past - late, Vector3.up), rig.Path.GetFaceForwardForPos(0.995f));
    }
}
