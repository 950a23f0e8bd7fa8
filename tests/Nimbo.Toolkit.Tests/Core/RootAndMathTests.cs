/*
 * Checks the UI root's active height and camera distance, the dampened movement step and the
 * rectangle constraint by comparing them with worked numbers.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Core;

[Collection("World")]
public sealed class RootAndMathTests
{
    /// <summary>
    /// On the 1280x720 screen, fitting the width gives manualWidth * 720 / 1280 (1000 gives 562.5,
    /// expected as 562) and fitting the height gives manualHeight. With both on, the larger wins:
    /// 1600x720 gives 900.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1280, 720, 720)]
    [InlineData(true, false, 1280, 720, 720)]
    [InlineData(true, false, 1000, 720, 562)]
    [InlineData(true, true, 1000, 720, 720)]
    [InlineData(true, true, 1600, 720, 900)]
    [InlineData(true, true, 1280, 1000, 1000)]
    public void The_active_height_follows_the_fitting(bool fitWidth, bool fitHeight, int manualWidth, int manualHeight, int expected)
    {
        using var kit = new UITestKit();
        UIRoot root = kit.Root;
        root.fitWidth = fitWidth;
        root.fitHeight = fitHeight;
        root.manualWidth = manualWidth;
        root.manualHeight = manualHeight;
        Assert.Equal(expected, root.ActiveHeight);
        kit.Step();
        Assert.Equal(2f / expected, root.Transform.LocalScale.x, 6);
    }

    [Fact]
    public void A_perspective_camera_sits_at_height_times_cos_30()
    {
        using var kit = new UITestKit(perspective: true);
        Assert.Equal(-720f * 0.8660254f, kit.Camera.Transform.LocalPosition.z, 2);
    }

    [Fact]
    public void Release_momentum_decays_by_the_frame_time_rate_and_moves_twice_what_is_left()
    {
        using var world = new World();
        // The step sets the frame time that SpringLerpDampen uses: 0.02 * 2.5 takes off 5%,
        // leaving 9.5 and a move of 19.
        world.Step(0.02f);
        var velocity = new Vector3(10f, 0f, 0f);
        Vector3 move = UIMath.SpringLerpDampen(ref velocity, 99f, 2.5f);
        Assert.Equal(10f * (1f - 0.02f * 2.5f), velocity.x, 4);
        Assert.Equal(2f * velocity.x, move.x, 4);
    }

    /// <summary>
    /// A rectangle no wider than the 0..10 area is moved inside it. A wider one must keep covering
    /// the area: 20..70 moves by -20 until its left edge is at 0, while -5..45 stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0f, 0f)]
    [InlineData(-5f, 0f, 5f, 10f, 5f, 0f)]
    [InlineData(5f, 0f, 15f, 10f, -5f, 0f)]
    [InlineData(-20f, 0f, 30f, 10f, 0f, 0f)]
    [InlineData(-5f, 0f, 45f, 10f, 0f, 0f)]
    [InlineData(20f, 0f, 70f, 10f, -20f, 0f)]
    public void Constraining_a_rectangle_brings_it_inside_or_keeps_it_covering(float x0, float y0, float x1, float y1, float dx, float dy)
    {
        Vector2 offset = UIMath.ConstrainRect(new Vector2(x0, y0), new Vector2(x1, y1), Vector2.zero, new Vector2(10f, 10f));
        Assert.Equal(new Vector2(dx, dy), offset);
    }
}
