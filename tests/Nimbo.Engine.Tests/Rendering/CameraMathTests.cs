/*
 * Checks the conversions between screen, viewport and world space, and the projection matrix
 * behind them, against values worked out by hand. Each test builds a RenderTestKit, adds one
 * camera to its world and calls the camera directly, so no frame is stepped. The expected numbers
 * rest on a 1280 by 720 screen, the size in force once the kit has reset Screen.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class CameraMathTests
{
    /// <summary>
    /// Compares by the length of the difference, so one tolerance covers the three components
    /// together and absorbs float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-20f, 170f, 10f)]
    public void Perspective_ray_through_the_centre_points_along_forward(float pitch, float yaw, float roll)
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam", orthographic: false, position: new Vector3(3f, -2f, 7f));
        camera.Transform.Rotation = Quaternion.Euler(pitch, yaw, roll);

        // Half of 1280 by 720, the one pixel whose ray has no sideways part whatever the rotation.
        Ray ray = camera.ScreenPointToRay(new Vector3(640f, 360f, 0f));

        Near(camera.Transform.Forward, ray.direction);
        Near(camera.Transform.Position + camera.Transform.Forward * camera.nearClipPlane, ray.origin);
    }

    /// <summary>
    /// The view is 10 units high, so its half width is 5 * 1280 / 720 = 8.8889. Pixel (960, 540)
    /// lies halfway from the centre to the corner, which gives (4.4444, 2.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -8.8889f, -5f)]
    [InlineData(1280f, 720f, 8.8889f, 5f)]
    [InlineData(960f, 540f, 4.4444f, 2.5f)]
    public void Orthographic_ray_starts_at_the_world_point_under_the_screen_point(float sx, float sy, float wx, float wy)
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam", position: new Vector3(0f, 0f, -10f));

        Ray ray = camera.ScreenPointToRay(new Vector3(sx, sy, 0f));

        // The ray starts on the near plane, not at the camera, hence the offset on z.
        Near(new Vector3(wx, wy, -10f + camera.nearClipPlane), ray.origin);
        Near(Vector3.forward, ray.direction);
    }

    [Theory]
    [InlineData(true, 1f, 2f, 3f)]
    [InlineData(false, 1f, 2f, 3f)]
    [InlineData(false, -4f, 0.5f, 40f)]
    public void World_and_screen_points_round_trip(bool orthographic, float x, float y, float z)
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam", orthographic: orthographic, position: new Vector3(1f, 1f, -10f));
        camera.Transform.Rotation = Quaternion.Euler(10f, 20f, 0f);
        // An off-centre, partial rect makes screen and viewport coordinates differ by more than a
        // scale, so a conversion that ignored the rect would fail here.
        camera.rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f);
        var world = new Vector3(x, y, z);

        Vector3 screen = camera.WorldToScreenPoint(world);
        Near(world, camera.ScreenToWorldPoint(screen));
        Vector3 viewport = camera.WorldToViewportPoint(world);
        Near(world, camera.ViewportToWorldPoint(viewport));
        Near(screen, camera.ViewportToScreenPoint(viewport));
    }

    [Fact]
    public void Projection_maps_the_view_edges_to_clip_space()
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam", orthographic: false, position: Vector3.zero);
        // With 90 degrees the half height of the view equals the distance, as tan 45 is 1.
        camera.fieldOfView = 90f;
        Matrix4x4 vp = camera.ProjectionMatrix * camera.WorldToCameraMatrix;

        // 45 degrees up at distance 10 is the top edge; the near plane maps to -1, the far plane to +1.
        Near(new Vector3(0f, 1f, vp.MultiplyPoint(new Vector3(0f, 10f, 10f)).z), vp.MultiplyPoint(new Vector3(0f, 10f, 10f)));
        Assert.Equal(-1f, vp.MultiplyPoint(new Vector3(0f, 0f, camera.nearClipPlane)).z, 3);
        Assert.Equal(1f, vp.MultiplyPoint(new Vector3(0f, 0f, camera.farClipPlane)).z, 3);
        // Viewport z carries the distance from the camera in world units (10), unlike the -1 to 1
        // depth that the matrix gives.
        Vector3 vpPoint = camera.WorldToViewportPoint(new Vector3(0f, 10f, 10f));
        Near(new Vector3(0.5f, 1f, 10f), vpPoint);
    }
}
