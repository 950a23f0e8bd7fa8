/*
 * Checks playback: how a playing path turns elapsed time into movement, callbacks and target
 * placement. Play reads the timeline's clock into lastTime; a step then moves currentPos by the
 * time passed, times LastVelocity, times half the bias. Time is cut into sub-steps of 0.023 s and
 * the velocity is refreshed where one completes, while loseTime carries what is left of an
 * unfinished one into the next step. Advance is given a duration and AdvanceTo a point in time.
 */
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class SylvekSteppingTests
{
    private static readonly Vector3 Start = new(0f, 0f, 0f), End = new(4f, 0f, 0f);

    /// <summary>A straight two-point path whose speed factor rises from 1 to 4, so each velocity refresh shows.</summary>
    private static PathRig SpeedingPath(float velocityBias)
    {
        var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(Start, End);
        w[0].velocity = 1f;
        w[1].velocity = 4f;
        rig.Path.velocityBias = velocityBias;
        return rig;
    }

    [Fact]
    public void A_step_of_five_hundredths_runs_a_refresh_two_whole_sub_steps_and_a_carried_part()
    {
        using PathRig rig = SpeedingPath(2f);
        Sylvek path = rig.Path;
        path.Play();
        rig.Advance(0.05);

        // k = bias · 0.5; the refresh at 0 takes v(0) = 1, each whole sub-step refreshes, the 0.004 s keeps it.
        float v0 = path.computeVelocityAtPos(0f);
        float p1 = v0 * 0.023f;
        float v1 = path.computeVelocityAtPos(p1);
        float p2 = p1 + v1 * 0.023f;
        float v2 = path.computeVelocityAtPos(p2);
        float p3 = p2 + v2 * 0.004f;
        Assert.Equal(p3, path.currentPos, 5);
        Assert.Equal(v2, path.LastVelocity, 5);
        Assert.Equal([0.023f, 0.023f], path.timeList);
        Assert.Equal(0.004f, path.lastSection, 5);
        // 0.023 − 0.004 = 0.019 s are still to run with the old velocity before the next refresh.
        Assert.Equal(0.019f, path.loseTime, 5);
        Assert.Equal(0.05f, path.lastTime, 6);

        // The next step first completes that sub-step (0.019 s), whose end refreshes the velocity.
        rig.AdvanceTo(0.07);
        float p4 = p3 + v2 * 0.019f;
        float v4 = path.computeVelocityAtPos(p4);
        // 0.02 s have passed: 0.019 finish the sub-step and 0.001 begins a new one, leaving 0.022.
        Assert.Equal(p4 + v4 * 0.001f, path.currentPos, 4);
        Assert.Equal(v4, path.LastVelocity, 4);
        Assert.Equal(0.022f, path.loseTime, 4);
        rig.AssertTargetAt(path.currentPos);
    }

    [Fact]
    public void Steps_of_one_hundredth_refresh_the_velocity_only_where_a_sub_step_completes()
    {
        using PathRig rig = SpeedingPath(4f);
        Sylvek path = rig.Path;
        path.Play();
        var refreshed = new List<int>();
        float before = path.LastVelocity;
        for (int step = 1; step <= 14; step++)
        {
            rig.AdvanceTo(step * 0.01);
            // The refresh-only sub-step of the first step samples v(0) = 1, the starting value.
            if (path.LastVelocity != before) refreshed.Add(step);
            before = path.LastVelocity;
        }
        // Sub-steps end at multiples of 0.023 s: 0.023, 0.046, 0.069, 0.092, 0.115 and 0.138. The
        // listed steps are the first to pass them, for example step 7 at 0.07 passes 0.069.
        Assert.Equal([3, 5, 7, 10, 12, 14], refreshed);
    }

    [Fact]
    public void A_non_looping_path_stops_exactly_at_its_end_and_calls_back_once()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(Start, new Vector3(2f, 1f, 0f), End);
        rig.Path.velocityBias = 10f;
        int stops = 0;
        rig.Path.onStopMove = () => stops++;
        rig.Path.Play();
        // At bias 10 the path covers 5 lengths a second and is done after about 0.2 s; the
        // remaining steps show that it neither overshoots nor calls back again.
        for (int i = 0; i < 10; i++) rig.Advance(0.1);

        Assert.Equal(1f, rig.Path.currentPos);
        Assert.Equal(1, stops);
        Assert.False(rig.Path.IsPlaying);
        VectorAssert.Near(rig.WorldOf(w[2].position), rig.Target.Position);
    }

    [Fact]
    public void A_looping_path_wraps_past_its_end_without_calling_back()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(Start, End, new Vector3(2f, 3f, 0f));
        rig.Path.loop = true;
        rig.Path.velocityBias = 4f;
        int stops = 0;
        rig.Path.onStopMove = () => stops++;
        // Play continues from currentPos instead of rewinding, so the path starts just before the
        // seam.
        rig.Path.currentPos = 0.99f;
        rig.Path.Play();
        rig.AdvanceTo(0.023);

        // 0.99 + 0.046 = 1.036, and one whole length is taken off to leave 0.036.
        Assert.Equal(0.99f + 4f * 0.5f * 0.023f - 1f, rig.Path.currentPos, 5);
        Assert.True(rig.Path.IsPlaying);
        Assert.Equal(0, stops);
    }

    /// <summary>
    /// From 0.03 two steps of −0.023 reach −0.016. An open path clamps this to 0 and stops with one
    /// callback; a loop wraps it to 1 − 0.016 = 0.984 and keeps playing.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.984f)]
    public void A_negative_velocity_bias_moves_backwards(bool loop, float expected)
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(Start, End, new Vector3(2f, 3f, 0f));
        rig.Path.loop = loop;
        rig.Path.velocityBias = -2f;
        int stops = 0;
        rig.Path.onStopMove = () => stops++;
        rig.Path.currentPos = 0.03f;
        rig.Path.Play();
        rig.AdvanceTo(0.046); // two whole sub-steps of 0.023 s, each 0.023 back

        Assert.Equal(expected, rig.Path.currentPos, 5);
        Assert.Equal(loop ? 0 : 1, stops);
        Assert.Equal(loop, rig.Path.IsPlaying);
        if (!loop) VectorAssert.Near(rig.WorldOf(w[0].position), rig.Target.Position);
    }

    [Fact]
    public void Stop_calls_back_only_while_playing_and_puts_the_target_at_the_start()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(new Vector3(1f, 1f, 0f), End);
        w[0].velocity = 3f;
        int stops = 0;
        rig.Path.onStopMove = () => stops++;
        rig.Path.velocityBias = 2f;
        rig.Path.Play();
        rig.AdvanceTo(0.06);
        // Guards the check below: 0.06 s leave a sub-step unfinished, so there is carried time for
        // Stop to clear.
        Assert.NotEqual(0f, rig.Path.loseTime);

        rig.Path.Stop();
        Assert.Equal(1, stops);
        Assert.False(rig.Path.IsPlaying);
        Assert.Equal(0f, rig.Path.currentPos);
        Assert.Equal(0f, rig.Path.loseTime);
        // The velocity goes back to the first waypoint's, not the one last refreshed.
        Assert.Equal(3f, rig.Path.LastVelocity);
        VectorAssert.Near(rig.WorldOf(w[0].position), rig.Target.Position);

        rig.Path.Stop();
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// Both waypoints have z away from 0, so a placement that skipped the lock would show. Steps of
    /// 0.017 s do not line up with the 0.023 s sub-steps, so there are steps that complete a
    /// sub-step and steps that do not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_targets_local_z_is_zero_after_every_placement_unless_unlocked(bool unLockZ)
    {
        using var rig = new PathRig();
        rig.SetWaypoints(new Vector3(0f, 0f, 5f), new Vector3(4f, 1f, -3f));
        rig.Path.unLockZ = unLockZ;
        rig.Path.velocityBias = 2f;
        rig.Path.Play();
        for (int i = 1; i <= 6; i++)
        {
            rig.AdvanceTo(i * 0.017);
            Vector3 onPath = rig.WorldOf(rig.Path.computePositionAtPos(rig.Path.currentPos));
            if (unLockZ) VectorAssert.Near(onPath, rig.Target.Position);
            else
            {
                Assert.Equal(0f, rig.Target.LocalPosition.z);
                Assert.Equal(onPath.x, rig.Target.Position.x, 4);
                Assert.Equal(onPath.y, rig.Target.Position.y, 4);
            }
        }
    }

    [Fact]
    public void Entering_a_segment_fires_the_change_then_the_waypoints_own_event()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(Start, End, new Vector3(4f, 4f, 0f));
        var events = new List<string>();
        rig.Path.waypointChanged = i => events.Add("changed " + i);
        for (int i = 0; i < 3; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, and they would all
            // report 3.
            int index = i;
            w[i].reached = () => events.Add("reached " + index);
        }
        rig.Path.velocityBias = 4f;
        rig.Path.Play();

        rig.AdvanceTo(0.05);
        Assert.Empty(events); // the last segment starts as 0
        while (rig.Path.currentPos < 0.5f) rig.Advance(0.02);
        Assert.Equal(["changed 1", "reached 1"], events);
        Assert.Equal(1, rig.Path.LastPassedWayponint);
        rig.Advance(0.02);
        // Another step inside segment 1 must add nothing; the events come with a change of index.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Without_a_timeline_each_step_reports_it_and_uses_the_frame_time()
    {
        using var rig = new PathRig(withTimeline: false);
        rig.SetWaypoints(Start, End);
        rig.Path.velocityBias = 2f;
        Assert.Null(rig.Path.pbDirector);
        rig.Path.Play();
        rig.World.Step(0.023f);
        rig.World.Step(0.023f);

        Assert.Equal(2, rig.Log.Count("Error: 注意，这里的sylvek不是由timeline启动！"));
        Assert.Equal(2f * 0.5f * 0.046f, rig.Path.currentPos, 5);
    }

    [Fact]
    public void The_fixed_update_mode_steps_with_the_physics_steps()
    {
        using var rig = new PathRig(withTimeline: false);
        rig.SetWaypoints(Start, End);
        rig.Path.updateMode = Sylvek.UpdateModeType.FixedUpdate;
        rig.Path.Play();
        rig.World.Step(0.02f); // starts it; physics steps begin on the next frame
        rig.World.Step(0.04f);

        // Two physics steps of 0.02 s, none in the frame steps.
        Assert.Equal(2, rig.Log.Count("Error: 注意，这里的sylvek不是由timeline启动！"));
        // velocityBias is not set in this test, and 0.1 is what it starts with: 0.1 · 0.5 · 0.04 =
        // 0.002.
        Assert.Equal(0.1f * 0.5f * 0.04f, rig.Path.currentPos, 5);
    }

    [Fact]
    public void Without_waypoints_the_step_reports_it_and_the_playback_calls_do_nothing()
    {
        using var rig = new PathRig();
        rig.Path.autoStart = true;
        rig.World.Step(0.016f);
        Assert.True(rig.Path.IsPlaying); // the first frame starts it regardless
        rig.Path.Pause();
        rig.Path.Stop();
        rig.Path.currentPos = 0.5f;
        rig.Path.Rewind();
        rig.Advance(0.1);

        // With no waypoints Pause and Stop change nothing, so the path still counts as playing,
        // and Rewind has left 0.5 in place.
        Assert.True(rig.Path.IsPlaying);
        Assert.Equal(0.5f, rig.Path.currentPos);
        // One report comes from the first frame and one from the advance.
        Assert.Equal(2, rig.Log.Count("Error: Sylvek的waypoints个数为0"));
    }

    [Fact]
    public void A_timeline_that_jumps_back_moves_nothing_and_adds_the_jump_to_the_carried_time()
    {
        using PathRig rig = SpeedingPath(2f);
        Sylvek path = rig.Path;
        path.Play();
        rig.AdvanceTo(0.05);
        float pos = path.currentPos, velocity = path.LastVelocity, carried = path.loseTime;

        rig.AdvanceTo(0.01);
        Assert.Equal(pos, path.currentPos);
        // The time passed is 0.01 − 0.05 = −0.04 s. Nothing runs backwards; the carried 0.019
        // grows to 0.059.
        Assert.Equal(carried + 0.04f, path.loseTime, 5);
        Assert.Equal(0.01f, path.lastTime, 6);

        // The following steps use up the carried time with the velocity kept.
        rig.AdvanceTo(0.04);
        // 0.03 s fit inside the carried 0.059, so no sub-step ends and no refresh happens.
        Assert.Equal(pos + velocity * 0.03f, path.currentPos, 5);
        Assert.Equal(velocity, path.LastVelocity);
    }

    [Fact]
    public void A_paused_path_keeps_its_place_and_after_a_placement_waits_for_a_refresh_when_played_again()
    {
        using PathRig rig = SpeedingPath(2f);
        Sylvek path = rig.Path;
        path.Play();
        rig.AdvanceTo(0.05);
        path.Pause();
        float pos = path.currentPos, carried = path.loseTime;
        rig.AdvanceTo(0.5);
        Assert.Equal(pos, path.currentPos);

        path.CurrentPos = pos; // a full placement while paused
        // The placement clears the velocity but leaves loseTime, so the path stands still until
        // the carried 0.019 s have run and a refresh sets a velocity again.
        Assert.Equal(0f, path.LastVelocity);
        path.Play();
        // Play reads the clock again; otherwise the 0.45 s spent paused would count as time to
        // move.
        Assert.Equal(0.5f, path.lastTime);
        rig.AdvanceTo(0.51);
        Assert.Equal(pos, path.currentPos); // still inside the carried sub-step: no velocity yet
        Assert.Equal(carried - 0.01f, path.loseTime, 5);
        // 0.04 s are more than the 0.009 left, so the velocity is refreshed and movement resumes.
        rig.AdvanceTo(0.55);
        Assert.True(path.currentPos > pos);
        Assert.NotEqual(0f, path.LastVelocity);
    }

    [Fact]
    public void Auto_start_plays_on_the_first_frame_and_play_reads_the_timelines_time()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(Start, End);
        rig.Path.autoStart = true;
        rig.Clock!.Time = 3.25;
        Assert.Equal(0f, rig.Path.lastTime);
        rig.World.Step(0.016f);
        Assert.True(rig.Path.IsPlaying);

        rig.Path.Pause();
        rig.Clock.Time = 7.5;
        rig.Path.Play();
        // Play takes the clock's present time and does not keep the one from the first start.
        Assert.Equal(7.5f, rig.Path.lastTime);
    }

    [Fact]
    public void The_timeline_player_is_the_nearest_one_above_and_is_looked_up_until_found()
    {
        using var rig = new PathRig(withTimeline: false);
        Assert.Null(rig.Path.pbDirector);
        ManualTimeline outer = rig.Path.Transform.Parent!.SceneObject.AddComponent<ManualTimeline>();
        // The earlier null is not remembered, so a player added later on the parent is found.
        Assert.Same(outer, rig.Path.pbDirector);
        rig.Path.SceneObject.AddComponent<ManualTimeline>();
        Assert.Same(outer, rig.Path.pbDirector); // cached
    }

    [Fact]
    public void Setting_the_position_or_the_waypoints_places_the_target()
    {
        using var rig = new PathRig();
        rig.SetWaypoints(Start, End);
        rig.Path.CurrentPos = 0.5f;
        rig.AssertTargetAt(0.5f);

        var moved = new[] { new Waypoint { position = new Vector3(0f, 2f, 0f) }, new Waypoint { position = new Vector3(2f, 2f, 0f) } };
        rig.Path.Waypoints = moved;
        rig.AssertTargetAt(0.5f);
        // Null is stored as an empty array, so reading the waypoints afterwards needs no null
        // check.
        rig.Path.Waypoints = null!;
        Assert.Empty(rig.Path.waypoints);
    }

    [Fact]
    public void Bending_a_waypoint_while_playing_bends_the_motion()
    {
        using var rig = new PathRig();
        Waypoint[] w = rig.SetWaypoints(Start, End);
        rig.Path.Play();
        rig.AdvanceTo(0.1);
        // The waypoint is changed in place, without the Waypoints setter, so the path has to read
        // it afresh while it plays.
        w[1].position = new Vector3(0f, 6f, 0f);
        rig.AdvanceTo(0.2);
        rig.AssertTargetAt(rig.Path.currentPos);
        Assert.True(rig.Path.computePositionAtPos(rig.Path.currentPos).y > 0f);
    }
}
