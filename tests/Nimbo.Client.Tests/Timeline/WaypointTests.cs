/*
 * Checks a waypoint's defaults and how its two tangents are kept opposite. The properties
 * InTangent and OutTangent write the matching lower-case field and, while SymmetricTangents is
 * true, put the negated value into the other one. The fields themselves carry no such link, so it
 * matters which of the two routes a test writes through.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

public sealed class WaypointTests
{
    [Fact]
    public void A_new_waypoint_has_forward_tangents_speed_one_and_medium_variations()
    {
        var w = new Waypoint();
        Assert.Equal(Vector3.zero, w.position);
        Assert.Equal(Vector3.zero, w.rotation);
        Assert.Null(w.lookAt);
        Assert.Equal(new Vector3(0f, 0f, -1f), w.inTangent);
        Assert.Equal(new Vector3(0f, 0f, 1f), w.outTangent);
        Assert.True(w.symmetricTangents);
        Assert.Equal(1f, w.velocity);
        Assert.Equal(Waypoint.VelocityVariation.Medium, w.inVariation);
        Assert.Equal(Waypoint.VelocityVariation.Medium, w.outVariation);
        Assert.Null(w.reached);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Setting_one_tangent_mirrors_it_into_the_other_only_when_symmetric(bool symmetric, bool setIn)
    {
        var w = new Waypoint { SymmetricTangents = symmetric };
        var value = new Vector3(1f, 2f, 3f);
        if (setIn) w.InTangent = value; else w.OutTangent = value;

        Vector3 set = setIn ? w.inTangent : w.outTangent;
        Vector3 other = setIn ? w.outTangent : w.inTangent;
        // Without symmetry the other tangent keeps its default: after InTangent is set to (1, 2,
        // 3), outTangent is still (0, 0, 1), where symmetry would make it (-1, -2, -3).
        Vector3 untouched = setIn ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 0f, -1f);
        Assert.Equal(value, set);
        Assert.Equal(symmetric ? -value : untouched, other);
    }

    [Fact]
    public void Writing_the_tangent_fields_directly_leaves_the_other_alone()
    {
        var w = new Waypoint();
        w.inTangent = new Vector3(4f, 0f, 0f);
        Assert.Equal(new Vector3(0f, 0f, 1f), w.outTangent);
    }
}
