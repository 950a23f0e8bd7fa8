/*
 * Checks three components that set a transform on each frame: FollowMover copies a target, Rotate
 * spins by a fixed step, and SceneEdit turns towards the main camera. Each test places objects,
 * steps the environment's world and compares the transform within a small tolerance. Frame time is
 * passed in explicitly, which lets the Rotate test show that it has no effect on the angle.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class MoverTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private void Step(float dt = 0.02f) => _env.World!.Step(dt);

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute dot product is
    /// compared; four quarter turns, for instance, can end at minus identity. The limit of 0.9999
    /// lets through about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Moves the aim during Update, so a follower that read it too early in the same frame would be
    /// one step behind.
    /// </summary>
    private sealed class AimMover : Behaviour
    {
        public Vector3 Step;

        protected internal override void Update() => Transform.LocalPosition += Step;
    }

    [Fact]
    public void The_follower_takes_the_aims_local_position_plus_offset_on_a_flat_z_and_its_local_rotation()
    {
        var parent = new SceneObject("Board");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var aim = new SceneObject("Card");
        aim.Transform.SetParent(parent.Transform, false);
        aim.Transform.LocalPosition = new Vector3(1, 2, 3);
        aim.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        aim.AddComponent<AimMover>().Step = new Vector3(1, 0, 1);
        FollowMover follower = new SceneObject("Shadow").AddComponent<FollowMover>();
        follower.aim = aim.Transform;
        follower.offset = new Vector3(0.5f, -1, 7);

        // The aim goes from (1, 2, 3) to (2, 2, 4) in this step. Adding the offset gives (2.5, 1,
        // 11), and the follower puts z at 0. The parent's 100 on x must not appear, because the
        // local position is what is copied.
        Step();

        // The aim moved in this frame's updates; the follower reads it afterwards.
        AssertNear(new Vector3(2.5f, 1, 0), follower.Transform.LocalPosition);
        AssertSameRotation(Quaternion.Euler(0, 0, 30), follower.Transform.LocalRotation);
    }

    [Fact]
    public void A_follower_without_an_aim_stays_put()
    {
        FollowMover follower = new SceneObject("Shadow").AddComponent<FollowMover>();
        follower.Transform.LocalPosition = new Vector3(4, 5, 6);

        Step();

        AssertNear(new Vector3(4, 5, 6), follower.Transform.LocalPosition);
    }

    [Fact]
    public void Rotate_turns_a_quarter_every_frame_whatever_the_frame_time()
    {
        Rotate rotate = new SceneObject("Spinner").AddComponent<Rotate>();
        rotate.m_Angles = new Vector3(0, 90, 0);

        Step(0.01f);
        AssertSameRotation(Quaternion.Euler(0, 90, 0), rotate.Transform.LocalRotation);
        Step(0.3f);
        AssertSameRotation(Quaternion.Euler(0, 180, 0), rotate.Transform.LocalRotation);
        // Two more quarters make 360 degrees in all, which brings the object back to identity.
        Step();
        Step();
        AssertSameRotation(Quaternion.identity, rotate.Transform.LocalRotation);
    }

    [Fact]
    public void Rotate_turns_in_local_space()
    {
        Rotate rotate = new SceneObject("Spinner").AddComponent<Rotate>();
        Quaternion tilt = Quaternion.Euler(90, 0, 0);
        rotate.Transform.LocalRotation = tilt;
        rotate.m_Angles = new Vector3(0, 0, 45);

        Step();

        // Multiplying the turn on the right applies it about the object's own tilted axes; the
        // opposite order would turn it about the parent's axes and give another result.
        AssertSameRotation(tilt * Quaternion.Euler(0, 0, 45), rotate.Transform.LocalRotation);
    }

    [Fact]
    public void The_billboard_faces_the_main_camera_about_the_vertical_axis_only()
    {
        // The camera must exist with its tag before the component is added, since the reference is
        // already checked before any frame has run.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(10, 50, 0);
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(0, 2, 0);
        SceneEdit billboard = sign.AddComponent<SceneEdit>();
        Assert.Same(camera, billboard.cameraToLookAt);

        // The camera lies at (10, 48, 0) from the sign. With the height dropped, the direction is
        // (1, 0, 0), and the sign stays upright.
        Step();
        AssertNear(new Vector3(1, 0, 0), sign.Transform.Forward);
        AssertNear(new Vector3(0, 1, 0), sign.Transform.Up);

        // Now the camera is far below and behind; ignoring height again leaves (0, 0, -1).
        camera.Transform.Position = new Vector3(0, -30, -10);
        Step();
        AssertNear(new Vector3(0, 0, -1), sign.Transform.Forward);
    }

    [Fact]
    public void A_billboard_made_before_any_main_camera_does_nothing()
    {
        var sign = new SceneObject("Sign");
        sign.Transform.LocalRotation = Quaternion.Euler(0, 30, 0);
        SceneEdit billboard = sign.AddComponent<SceneEdit>();
        // Created after the component, this camera is not picked up by the following step either,
        // so the rotation stays at 30 degrees.
        _ = new SceneObject("Main Camera") { Tag = "MainCamera" };

        Step();

        Assert.Null(billboard.cameraToLookAt);
        AssertSameRotation(Quaternion.Euler(0, 30, 0), sign.Transform.LocalRotation);
    }
}
