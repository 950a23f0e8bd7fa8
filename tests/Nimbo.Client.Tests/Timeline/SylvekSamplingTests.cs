/*
 * Checks presampling, where a path is measured into points and the distances between them, so that
 * a parameter means a share of the length and not a Bezier parameter. SetPresampling only records
 * the setting; the samples are taken by UpdatePathSamples, on the first frame, on setting
 * Waypoints or on placing the target. The tests reach them in each of these ways and compare
 * positions, segment indices and speed on paths of simple shape.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class SylvekSamplingTests
{
    /// <summary>A straight path whose tangents bunch the parameter near the ends, so parameter and distance differ.</summary>
    private static PathRig UnevenLine(int samples, bool loop = false)
    {
        var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f));
        // The Bezier's x values become 0, 0.5, 2 and 10. Parameter 0.5 then lies at 3/8·0.5 +
        // 3/8·2 + 1/8·10 = 2.1875, far from the middle of the length at 5.
        w[0].OutTangent = new Vector3(0.5f, 0f, 0f);
        w[1].InTangent = new Vector3(-8f, 0f, 0f);
        rig.Path.loop = loop;
        rig.Path.SetPresampling(true, samples);
        return rig;
    }

    [Fact]
    public void Samples_cover_the_path_and_add_up_to_its_length()
    {
        using PathRig rig = UnevenLine(201);
        rig.Path.UpdatePathSamples();

        Assert.Equal(201, rig.Path.PositionSamples!.Length);
        Assert.Equal(201, rig.Path.SamplesDistances!.Length);
        Assert.Equal(0f, rig.Path.SamplesDistances[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), rig.Path.PositionSamples[^1]);
        Assert.Equal(10f, rig.Path.TotalDistance, 3);
        // SamplesDistances holds the step from the sample before, not a running total, which is
        // why entry 0 is 0 and the sum is the length.
        Assert.Equal(rig.Path.SamplesDistances.Sum(), rig.Path.TotalDistance, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void A_sampled_position_lies_at_that_share_of_the_length(float pos)
    {
        using PathRig rig = UnevenLine(201);
        rig.Path.UpdatePathSamples();
        rig.Path.sampledPositionAndRotationAndVelocityAndWaypointAtPos(pos, out Vector3 position, out _, out _, out _);

        VectorAssert.Near(new Vector3(10f * pos, 0f, 0f), position, 0.01f);
        // The computed path at the same parameter is elsewhere.
        if (pos is > 0f and < 1f) Assert.True(MathF.Abs(rig.Path.computePositionAtPos(pos).x - 10f * pos) > 0.2f);
    }

    /// <summary>
    /// The open path is 8 long, so 0.3 lies 2.4 along it in segment 0 and 0.8 lies 6.4 along it in
    /// segment 1. Parameter 1 answers with a waypoint: the last on an open path, waypoint 0 on a
    /// loop.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 0)]
    [InlineData(false, 0.8f, 1)]
    [InlineData(false, 1f, 2)]
    [InlineData(false, 1.5f, 2)]
    [InlineData(true, 1f, 0)]
    [InlineData(true, 1.5f, 2)]
    public void The_sampled_segment_is_the_samples_and_at_the_ends_the_first_or_last(bool loop, float pos, int expected)
    {
        using var rig = new PathRig();
        rig.SetWaypoints(new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(8f, 0f, 0f));
        foreach (Waypoint w in rig.Path.waypoints) w.inTangent = w.outTangent = Vector3.zero;
        rig.Path.loop = loop;
        rig.Path.SetPresampling(true, 50);
        rig.Path.UpdatePathSamples();

        rig.Path.sampledPositionAndRotationAndVelocityAndWaypointAtPos(pos, out _, out _, out _, out int waypoint);
        Assert.Equal(expected, waypoint);
    }

    [Fact]
    public void A_looping_path_ends_its_samples_back_at_the_start()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(2f, 3f, 0f));
        rig.Path.loop = true;
        rig.Path.SetPresampling(true, 30);
        rig.Path.UpdatePathSamples();

        Assert.Equal(Vector3.zero, rig.Path.PositionSamples![^1]);
        Assert.Equal(0, rig.Path.WaypointSamples![^1]);
        // The closing segment is measured up to the last sample, so the final step is not zero.
        Assert.True(rig.Path.SamplesDistances![^1] > 0f);
    }

    [Fact]
    public void A_path_without_length_samples_to_its_point_not_to_nothing()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(new Vector3(1f, 2f, 0f));
        rig.Path.SetPresampling(true, 10);
        rig.Path.UpdatePathSamples();
        Assert.Equal(0f, rig.Path.TotalDistance);

        rig.Path.sampledPositionAndRotationAndVelocityAndWaypointAtPos(0.5f, out Vector3 position, out Quaternion rotation, out float velocity, out _);
        Assert.Equal(new Vector3(1f, 2f, 0f), position);
        Assert.Equal(1f, velocity);
        // A total length of 0 must not end up as a divisor; NaN in the rotation would show it.
        Assert.False(float.IsNaN(rotation.w));
        rig.Path.CurrentPos = 0f;
        rig.AssertTargetAt(0f);
    }

    [Fact]
    public void The_first_frame_samples_a_presampled_path_and_setting_the_waypoints_samples_it_again()
    {
        using PathRig rig = UnevenLine(101);
        Assert.Null(rig.Path.PositionSamples);
        rig.World.Step(0.016f);
        Assert.Equal(10f, rig.Path.TotalDistance, 3);

        rig.Path.Waypoints = [new Waypoint { position = Vector3.zero, inTangent = Vector3.zero, outTangent = Vector3.zero },
                              new Waypoint { position = new Vector3(0f, 3f, 0f), inTangent = Vector3.zero, outTangent = Vector3.zero }];
        // No frame is stepped after the assignment: the setter itself has to measure the new
        // 3-unit line.
        Assert.Equal(3f, rig.Path.TotalDistance, 3);
    }

    [Fact]
    public void A_presampled_path_moves_at_constant_speed_along_its_length()
    {
        using PathRig rig = UnevenLine(201);
        rig.Path.velocityBias = 2f; // the whole length (10) per second at speed factor 1
        rig.Path.Play();
        rig.World.Step(0.016f);
        var places = new List<Vector3>();
        for (int i = 1; i <= 8; i++)
        {
            rig.AdvanceTo(i * 0.1);
            places.Add(rig.Target.Position);
        }
        // The speed is bias · 0.5 = 1 length a second, so a tenth of a second covers 1 unit. Eight
        // places give seven gaps, and the move from the start to the first place is not among
        // them.
        float[] steps = places.Zip(places.Skip(1), (a, b) => (b - a).magnitude).ToArray();
        Assert.All(steps, d => Assert.Equal(1f, d, 1));
    }

    [Fact]
    public void Placing_before_the_first_frame_samples_on_demand()
    {
        using PathRig rig = UnevenLine(101);
        rig.Path.CurrentPos = 0.5f;
        Assert.NotNull(rig.Path.PositionSamples);
        // Half the length is x = 5; without samples the target would stand at about 2.19.
        Vector3 expected = rig.WorldOf(new Vector3(5f, 0f, 0f));
        Assert.Equal(expected.x, rig.Target.Position.x, 1);
        Assert.Equal(expected.y, rig.Target.Position.y, 1);
    }
}
