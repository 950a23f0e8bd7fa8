/*
 * Checks the Bézier and normalizing helpers of MathUtils against values worked out by hand. The
 * tests call static functions on fixed points and compare within a tolerance, so they need no
 * world or rig. Rotations along a curve are compared by the angle between them, through
 * VectorAssert.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

public sealed class MathUtilsTests
{
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 9f)]
    [InlineData(0.5f, 3.625f)]   // (2 + 3·1 + 3·5 + 9) / 8
    [InlineData(0.25f, 2.109375f)] // 27/64·2 + 27/64·1 + 9/64·5 + 1/64·9
    public void FloatBezier_weighs_the_four_points_with_the_cubic_basis(float t, float expected)
    {
        Assert.Equal(expected, MathUtils.FloatBezier(2f, 1f, 5f, 9f, t), 5);
    }

    [Fact]
    public void Vector3Bezier_applies_the_basis_per_component()
    {
        // The weights at t = 0.25 are 27/64, 27/64, 9/64 and 1/64, so y = 8 · 36/64 = 4.5 and z =
        // (-27 + 1)/64 = -0.40625.
        Vector3 p = MathUtils.Vector3Bezier(new Vector3(2f, 0f, -1f), new Vector3(1f, 8f, 0f), new Vector3(5f, 8f, 0f), new Vector3(9f, 0f, 1f), 0.25f);
        VectorAssert.Near(new Vector3(2.109375f, 4.5f, -0.40625f), p, 1e-5f);
    }

    [Fact]
    public void QuaternionNormalize_divides_by_the_length_and_gives_all_zero_for_nothing()
    {
        // The length is √(9 + 16) = 5, which gives 3/5 and 4/5.
        Quaternion q = MathUtils.QuaternionNormalize(new Quaternion(0f, 3f, 0f, 4f));
        Assert.Equal(0.6f, q.y, 6);
        Assert.Equal(0.8f, q.w, 6);
        Quaternion zero = MathUtils.QuaternionNormalize(new Quaternion(0f, 0f, 0f, 0f));
        Assert.Equal((0f, 0f, 0f, 0f), (zero.x, zero.y, zero.z, zero.w));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 61.875f)] // Bézier of the angles 0, 45, 90, 90: the clamped slerp makes the controls the mid rotation and q2
    [InlineData(1f, 90f)]
    public void QuaternionBezier_runs_from_q0_to_q2_and_ignores_its_neighbours_under_the_clamped_slerp(float t, float expectedYaw)
    {
        Quaternion q0 = Quaternion.Euler(0f, 0f, 0f), q2 = Quaternion.Euler(0f, 90f, 0f);
        Quaternion plain = MathUtils.QuaternionBezier(q0, q0, q2, q2, t);
        // Keeps both ends and changes only the neighbours; the result must match the plain curve
        // at the same t.
        Quaternion bent = MathUtils.QuaternionBezier(q0, Quaternion.Euler(40f, -70f, 10f), q2, Quaternion.Euler(-30f, 150f, 60f), t);

        VectorAssert.Near(Quaternion.Euler(0f, expectedYaw, 0f), plain);
        VectorAssert.Near(plain, bent);
    }
}
