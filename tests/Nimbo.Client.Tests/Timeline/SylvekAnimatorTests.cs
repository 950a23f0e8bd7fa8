/*
 * Tests SylvekAnimator, which moves its own object along a Sylvek path on the frame clock, with no
 * timeline involved. AnimatorRig builds a path of three waypoints at velocity 1 and an object
 * whose animator points at it; a test changes settings, steps the world and compares the object
 * with what the path computes for the animator's currentPos. Positions on the path run from 0 to
 * 1, and a frame adds 0.5 · velocityBias · velocity · frame time. Expected values are turned from
 * the path's local space into world space, because the path object is offset and rotated.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class SylvekAnimatorTests
{
    private sealed class AnimatorRig : IDisposable
    {
        public AnimatorRig(bool loop = false)
        {
            // No clock is added above the path, so progress can come only from the frame time.
            Rig = new PathRig(withTimeline: false);
            Points = Rig.SetWaypoints(new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(4f, 4f, 2f));
            Rig.Path.loop = loop;
            Mover = new SceneObject("Mover");
            Animator = Mover.AddComponent<SylvekAnimator>();
            // The path is assigned after the component was added; that is early enough, since the
            // animator starts on the first world step.
            Animator.sylvek = Rig.Path;
        }

        public PathRig Rig { get; }

        public Waypoint[] Points { get; }

        public SceneObject Mover { get; }

        public SylvekAnimator Animator { get; }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void It_moves_its_own_object_on_the_frame_clock_and_turns_it_with_the_path()
    {
        using var a = new AnimatorRig();
        a.Animator.globalFollowPath = true;
        a.Rig.World.Step(0.1f);

        Assert.Same(a.Mover.Transform, a.Animator.target);
        Assert.True(a.Animator.IsPlaying);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0.5f * 0.1f, a.Animator.currentPos, 5);
        Sylvek path = a.Rig.Path;
        // One frame of 0.1 s at velocity 1 leads to position 0.5 · 0.1 = 0.05.
        VectorAssert.Near(a.Rig.WorldOf(path.computePositionAtPos(0.05f)), a.Mover.Transform.Position);
        VectorAssert.Near(path.Transform.Rotation * path.GetFaceForwardForPos(0.05f), a.Mover.Transform.Rotation);
        Assert.Empty(a.Rig.Log.Lines);
    }

    [Fact]
    public void Without_follow_or_look_at_the_paths_rotation_is_applied_unless_orientation_is_off()
    {
        using var a = new AnimatorRig();
        // A turned middle waypoint makes the path's rotation change along the first segment, so
        // the comparison is not between two identities.
        a.Points[1].rotation = new Vector3(0f, 80f, 0f);
        a.Rig.World.Step(0.1f);
        Sylvek path = a.Rig.Path;
        VectorAssert.Near(path.Transform.Rotation * path.computeRotationAtPos(a.Animator.currentPos), a.Mover.Transform.Rotation);

        a.Animator.disableOrientation = true;
        Quaternion before = a.Mover.Transform.Rotation;
        // A long step that moves the object on, to show that the rotation alone is held.
        a.Rig.World.Step(0.5f);
        Assert.Equal(before, a.Mover.Transform.Rotation);
    }

    [Fact]
    public void A_look_at_turns_it_toward_the_mark()
    {
        using var a = new AnimatorRig();
        var mark = new SceneObject("Mark").Transform;
        // The mark is given in the path's local space and placed in the world; the expected
        // direction is computed locally and then turned by the path's rotation.
        mark.Position = a.Rig.WorldOf(new Vector3(0f, 9f, 0f));
        a.Animator.globalLookAt = mark;
        a.Rig.World.Step(0.1f);

        Vector3 here = a.Rig.Path.computePositionAtPos(a.Animator.currentPos);
        VectorAssert.Near(a.Rig.Path.Transform.Rotation * Quaternion.LookRotation(new Vector3(0f, 9f, 0f) - here, Vector3.up), a.Mover.Transform.Rotation);
    }

    [Fact]
    public void The_speed_follows_the_velocity_sampled_on_the_previous_frame()
    {
        using var a = new AnimatorRig();
        a.Points[0].velocity = 2f;
        a.Points[1].velocity = 6f;
        // Set before the first step, because auto start would otherwise begin to play there.
        a.Animator.autoStart = false;
        a.Rig.World.Step(0.016f);
        Assert.Equal(0f, a.Animator.currentPos);
        a.Animator.Play();
        // Play samples the velocity at position 0 at once, so the first moving frame already has a
        // speed to use.
        Assert.Equal(2f, a.Animator.LastVelocity);
        a.Animator.velocityBias = 0.5f;
        a.Rig.World.Step(0.1f);
        // Gives 0.05: the frame moves with the 2 sampled by Play, and only afterwards is the
        // velocity at the new position sampled for the next frame.
        float first = 0.5f * 0.5f * 2f * 0.1f;
        Assert.Equal(first, a.Animator.currentPos, 5);
        Assert.Equal(a.Rig.Path.computeVelocityAtPos(first), a.Animator.LastVelocity, 5);
    }

    [Fact]
    public void A_non_looping_path_pauses_at_its_end_and_a_looping_one_wraps()
    {
        using (var a = new AnimatorRig())
        {
            // A bias of 20 covers 0.5 · 20 · 0.1 = 1, the whole path, in one frame; the remaining
            // frames must leave it at the end.
            a.Animator.velocityBias = 20f;
            for (int i = 0; i < 5; i++) a.Rig.World.Step(0.1f);
            Assert.Equal(1f, a.Animator.currentPos);
            Assert.False(a.Animator.IsPlaying);
            VectorAssert.Near(a.Rig.WorldOf(a.Points[2].position), a.Mover.Transform.Position);
        }
        using (var a = new AnimatorRig(loop: true))
        {
            a.Animator.velocityBias = 2f;
            // The step is 0.5 · 2 · 0.1 = 0.1, so 0.95 becomes 1.05 and wraps to 0.05, keeping the
            // overshoot.
            a.Animator.currentPos = 0.95f;
            a.Rig.World.Step(0.1f);
            Assert.Equal(0.05f, a.Animator.currentPos, 5);
            Assert.True(a.Animator.IsPlaying);
        }
    }

    [Fact]
    public void Entering_a_segment_fires_the_animators_own_change_then_the_waypoints_event()
    {
        using var a = new AnimatorRig();
        var events = new List<string>();
        int pathEvents = 0;
        a.Rig.Path.waypointChanged = _ => pathEvents++;
        a.Animator.waypointChanged = i => events.Add("changed " + i);
        a.Points[1].reached = () => events.Add("reached 1");
        a.Animator.velocityBias = 4f;
        // Moves to 0.2, still within the first segment, so being on the starting segment fires
        // nothing.
        a.Rig.World.Step(0.1f);
        Assert.Empty(events);
        // Adds 0.4 and reaches 0.6, in the second segment.
        a.Rig.World.Step(0.2f);

        Assert.Equal(["changed 1", "reached 1"], events);
        Assert.Equal(1, a.Animator.LastPassedWayponint);
        // The path's own waypointChanged stays silent: the animator raises its own event and
        // shares only the waypoint's reached callback.
        Assert.Equal(0, pathEvents);
    }

    [Fact]
    public void Stop_puts_it_back_at_the_start_and_auto_start_off_leaves_it_still()
    {
        using var a = new AnimatorRig();
        a.Points[0].rotation = new Vector3(0f, 45f, 0f);
        a.Rig.World.Step(0.2f);
        // Position and rotation are checked without another step, so Stop must place the object
        // itself.
        a.Animator.Stop();

        Assert.False(a.Animator.IsPlaying);
        Assert.Equal(0f, a.Animator.currentPos);
        VectorAssert.Near(a.Rig.WorldOf(Vector3.zero), a.Mover.Transform.Position);
        VectorAssert.Near(a.Rig.Path.Transform.Rotation * Quaternion.Euler(0f, 45f, 0f), a.Mover.Transform.Rotation);

        var still = new SceneObject("Still");
        // Kept inactive until autoStart and the path are set, so the component comes to life with
        // both in place.
        still.SetActive(false);
        SylvekAnimator idle = still.AddComponent<SylvekAnimator>();
        idle.autoStart = false;
        idle.sylvek = a.Rig.Path;
        still.SetActive(true);
        a.Rig.World.Step(0.2f);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0f, idle.currentPos);
    }

    [Fact]
    public void Without_a_path_or_waypoints_it_does_nothing()
    {
        using var a = new AnimatorRig();
        a.Animator.sylvek = null;
        // A recognisable value: the animator sets 60 when it starts with a path, so an unchanged
        // -1 shows that it did not get that far.
        Application.TargetFrameRate = -1;
        a.Rig.World.Step(0.1f);
        Assert.Equal(0f, a.Animator.currentPos);
        Assert.Equal(-1, Application.TargetFrameRate);

        a.Animator.sylvek = a.Rig.Path;
        a.Rig.Path.waypoints = [];
        // Pause clears any playing state first, so the check below shows that Play refuses an
        // empty path.
        a.Animator.Pause();
        a.Animator.Play();
        Assert.False(a.Animator.IsPlaying);
    }
}
