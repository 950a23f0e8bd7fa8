/*
 * Runs the real CameraShaker in a world of its own to check that a shake stays within its limits
 * and leaves no trace, and that CameraShakerTestCtrl finds the shaker on the camera it is given.
 * The world is declared after the environment, so it is disposed first.
 */
using Nimbo.Client.Demos;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Demos;

[Collection("World")]
public sealed class CameraShakerTests
{
    [Fact]
    public void A_shake_moves_the_camera_within_its_influence_and_puts_it_back_when_it_has_faded()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        using var world = new World();
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        CameraShaker shaker = camera.AddComponent<CameraShaker>();

        // Magnitude times position influence gives the limits checked below: 2 × 1 on x, 2 × 0.5
        // on y and nothing on z.
        shaker.ShakeOnce(2f, 4f, 0.2f, 0.5f, new Vector3(1f, 0.5f, 0f), new Vector3(0f, 0f, 3f));
        float furthest = 0f;
        for (int frame = 0; frame < 40; frame++)
        {
            world.Step(0.01f);
            Vector3 offset = camera.Transform.LocalPosition - new Vector3(0f, 0f, -10f);
            Assert.True(MathF.Abs(offset.x) <= 2f + 1e-4f && MathF.Abs(offset.y) <= 1f + 1e-4f && offset.z == 0f, offset.ToString());
            furthest = MathF.Max(furthest, offset.magnitude);
        }
        Assert.True(furthest > 0.1f, "the camera never moved");
        // After 0.4 s the shake is still listed, as its fades of 0.2 s and 0.5 s last 0.7 s
        // together.
        Assert.Equal(1, shaker.ActiveShakes);

        // This brings the total to 0.8 s, past the end of the fade. The position is compared
        // exactly, so a leftover offset would fail.
        for (int frame = 0; frame < 40; frame++) world.Step(0.01f);
        Assert.Equal(0, shaker.ActiveShakes);
        Assert.Equal(new Vector3(0f, 0f, -10f), camera.Transform.LocalPosition);
        Assert.Equal(Quaternion.identity, camera.Transform.LocalRotation);
    }

    [Fact]
    public void The_demo_finds_the_shaker_on_its_camera()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        using var world = new World();
        var camera = new SceneObject("Camera");
        CameraShaker shaker = camera.AddComponent<CameraShaker>();
        CameraShakerTestCtrl demo = new SceneObject("demo").AddComponent<CameraShakerTestCtrl>();
        demo.CameraShakerObj = camera;
        demo.Aobject = new SceneObject("A");
        // The camera is assigned before this first step, after which the demo must hold the
        // shaker.
        world.Step(0.02f);

        Assert.Same(shaker, demo.shaker);
    }
}
