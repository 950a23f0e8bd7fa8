/*
 * Checks curve evaluation between, on and beyond the keys, and the ordering of keys.
 */
namespace Nimbo.Engine.Tests.Templates;

/// <summary>
/// Flat tangents give 3t² - 2t³, so 0.25 yields 0.1875 - 0.03125 = 0.15625.
/// </summary>
public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Flat_tangents_ease_in_and_out_and_the_ends_hold(float time, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(time), 5);

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    public void Matching_tangents_give_a_straight_line(float time, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0, 0, 2, 4).Evaluate(time), 5);

    [Fact]
    public void Keys_are_kept_sorted_and_an_infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(new Keyframe(1, 10, 0, float.PositiveInfinity), new Keyframe(0, 0));
        // An infinite tangent on either side of a segment holds the left key's value, 10, until
        // the next key's time.
        curve.AddKey(new Keyframe(2, 20, float.PositiveInfinity, 0));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.time));
        Assert.Equal(10f, curve.Evaluate(1.9f));
        // A key at an occupied time is refused with -1.
        Assert.Equal(-1, curve.AddKey(1, 5));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
