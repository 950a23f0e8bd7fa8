/*
 * Checks when end-event and grid-refresh clips call their Lua functions and when they end the
 * effect. SequenceRig builds the timeline; functions from rig.Function add their name to a shared
 * call list, and ending the effect adds "end effect Skill". Tracks and functions are set up first,
 * then the director plays, Run steps frames of 0.25 s counted from 0 and returns the calls with
 * their frame numbers, and Stop triggers the end sequence. The expected lists therefore check
 * order as well as number. Clips of the newer and the older generation are covered apart and
 * mixed.
 */
using EndEventTimeline;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class EndEventTrackTests
{
    /// <summary>The end-event track of the fixed name with one clip at <paramref name="start"/>, configured with "end" and "final".</summary>
    private static LuaEndEventClipAsset EndTrack(SequenceRig rig, double start, bool runOnPlay = false)
    {
        var asset = new LuaEndEventClipAsset { runOnPlay = runOnPlay };
        rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName).CreateClip(asset, start, 1);
        // The track must exist before these two calls, which are given only the director and find
        // the track by its fixed name.
        MethodExtensionForTimeline.SetLuaEndEvent(rig.Director, rig.Function("end"));
        MethodExtensionForTimeline.SetFinaLuaEndEvent(rig.Director, rig.Function("final"));
        return asset;
    }

    [Fact]
    public void At_graph_stop_the_end_function_the_effect_end_and_the_final_function_run_once_each_and_again_next_play()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 0.5);
        rig.Play();
        // Frames 0 to 3 reach 0.75 s and so pass the clip's start at 0.5 s. Nothing is called,
        // because a clip without runOnPlay waits for the graph to stop.
        Assert.Empty(rig.Run(4));

        rig.Director.Stop();
        Assert.Equal(["end", "end effect Skill", "final"], rig.Calls());

        // The second play shows that the once-per-stop guard is armed again by a new play.
        rig.ClearCalls();
        rig.Play();
        rig.Run(2);
        rig.Director.Stop();
        Assert.Equal(["end", "end effect Skill", "final"], rig.Calls());
    }

    [Fact]
    public void A_timeline_that_ends_by_itself_runs_the_end_sequence_once()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 0.25);
        // With this mode the director stops by itself at the end of the timeline, and that has to
        // run the same sequence as an explicit Stop.
        rig.Director.wrapMode = DirectorWrapMode.None;
        rig.Play();

        rig.Run(4); // the clip lasts 0.1 s, so the timeline ends at 0.35 s

        Assert.False(rig.Director.IsPlaying);
        Assert.Equal(["end", "end effect Skill", "final"], rig.Calls());
    }

    [Fact]
    public void Without_automatic_end_the_effect_survives_and_both_functions_run()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 0).luaEndEventClipData.AutoDestrySelf = false;
        rig.Play();
        rig.Step();

        rig.Director.Stop();

        Assert.Equal(["end", "final"], rig.Calls());
    }

    [Fact]
    public void A_run_on_play_clip_on_a_looping_timeline_runs_at_its_start_then_the_frame_after_each_boundary()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 1.0, runOnPlay: true);
        // A pass of 3 s is 12 frames, well past the clip's own end, so the loop boundary and the
        // clip start fall on different frames.
        rig.Timeline.fixedDuration = 3;
        rig.Director.wrapMode = DirectorWrapMode.Loop;
        rig.Play();

        // Frame k is 0.25 k s of mixer clock: the clip starts at frame 4; the clock reaches 3 s at frame
        // 12 and 6 s at frame 24. The clip's own starts in later passes (frames 16, 28) add nothing.
        Assert.Equal([(4, "end"), (13, "end"), (25, "end")], rig.Run(30));

        rig.Director.Stop();
        // Stop adds the effect end and the final function but no fourth "end", since the clip has
        // already run its function for this pass.
        Assert.Equal(["end", "end", "end", "end effect Skill", "final"], rig.Calls());
    }

    [Fact]
    public void Stopped_on_a_boundary_frame_a_run_on_play_clip_runs_its_end_function_after_the_final_one()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 1.0, runOnPlay: true);
        rig.Timeline.fixedDuration = 3;
        rig.Director.wrapMode = DirectorWrapMode.Loop;
        rig.Play();
        rig.Run(13); // frame 12 re-armed the clip
        rig.ClearCalls();

        // The re-armed clip would have called its function on frame 13, which is never stepped.
        // The pending call is made during the stop instead, after the effect end and the final
        // function.
        rig.Director.Stop();

        Assert.Equal(["end effect Skill", "final", "end"], rig.Calls());
    }

    [Fact]
    public void A_run_on_play_clip_that_never_started_runs_its_end_function_after_the_final_one()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 1.0, runOnPlay: true);
        rig.Play();
        // Frames 0 and 1 reach only 0.25 s, short of the clip's start at 1.0 s, so its function is
        // still pending when the director stops.
        rig.Run(2);

        rig.Director.Stop();

        Assert.Equal(["end effect Skill", "final", "end"], rig.Calls());
    }

    [Fact]
    public void A_run_on_play_end_function_that_stops_the_timeline_runs_once()
    {
        using var rig = new SequenceRig();
        EndTrack(rig, 0.25, runOnPlay: true);
        // The chunk receives the director as its argument and returns a closure, which is the
        // first result of DoString. The closure records "end" before it stops the director, so the
        // entry comes ahead of those the stop produces.
        var stopper = (Nimbo.Lua.LuaFunction)rig.Lua.DoString("""
            local director = ...
            return function() calls[#calls + 1] = "end" director:Stop() end
            """, "=stop", rig.Director)[0]!;
        // Replaces the function that EndTrack had set.
        MethodExtensionForTimeline.SetLuaEndEvent(rig.Director, stopper);
        rig.Play();

        // The clip starts on frame 1 and its function stops the graph from inside its own call.
        // The nested stop must still run the effect end and the final function, but must not call
        // "end" again.
        rig.Run(3);

        Assert.Equal(["end", "end effect Skill", "final"], rig.Calls());
    }
}

/// <summary>Sequences with several end-event clips, of either generation: the effect ends once per graph stop.</summary>
[Collection("World")]
public sealed class SeveralEndEventClipsTests
{
    /// <summary>
    /// Each row holds a sequence name and the calls expected from one play. The test compares the
    /// names as text to choose its clips, so a name changed only here would build another timeline.
    /// In the last row the new clip has its automatic end off, which leaves the old clip to end the
    /// effect.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "two new clips", ["end", "end effect Skill", "final", "end", "final"] },
        { "new and old clips", ["end", "end effect Skill", "final", "old end", "old final"] },
        { "two old clips", ["old end", "end effect Skill", "old final", "old end", "old final"] },
        { "new clip kept, old clip", ["end", "final", "old end", "end effect Skill", "old final"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_effect_ends_at_most_once_per_graph_stop_while_every_clip_runs_its_functions(string sequence, string[] expected)
    {
        using var rig = new SequenceRig();
        // The two conditions overlap on purpose: a mixed sequence passes both and gets a track of
        // each generation, while the "two ..." sequences get one track with two clips.
        if (sequence != "two old clips")
        {
            var track = rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName);
            var first = new LuaEndEventClipAsset();
            track.CreateClip(first, 0.25, 1);
            if (sequence == "new clip kept, old clip") first.luaEndEventClipData.AutoDestrySelf = false;
            if (sequence == "two new clips") track.CreateClip(new LuaEndEventClipAsset(), 0.5, 1);
            // The functions belong to the track, so both of its clips call the same pair and the
            // names appear twice in the expected list.
            MethodExtensionForTimeline.SetLuaEndEvent(rig.Director, rig.Function("end"));
            MethodExtensionForTimeline.SetFinaLuaEndEvent(rig.Director, rig.Function("final"));
        }
        if (sequence != "two new clips")
        {
            var old = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
            old.CreateClip(new EndEventTimelineBehaviour(), 0.25, 1);
            if (sequence == "two old clips") old.CreateClip(new EndEventTimelineBehaviour(), 0.5, 1);
            old.luaFunc = rig.Function("old end");
            old.finaFunc = rig.Function("old final");
        }

        // The second round shows that the guard against ending the effect twice is reset for each
        // graph stop.
        for (int play = 0; play < 2; play++)
        {
            rig.ClearCalls();
            rig.Play();
            // Frames 0 to 2 reach 0.5 s, where the second clip starts, so both clips have been
            // entered before the stop.
            rig.Run(3);
            rig.Director.Stop();
            Assert.Equal(expected, rig.Calls());
        }
    }
}

/// <summary>
/// Clips of the older generation take their functions from the luaFunc and finaFunc fields of a
/// track, which these tests mostly set directly.
/// </summary>
[Collection("World")]
public sealed class OldEndEventTrackTests
{
    private static EndEventTimelineBehaviour Clip(oldTimllines.EndEventTrack track, double start, bool runOnPlay = false)
    {
        var clip = new EndEventTimelineBehaviour { RunOnPlay = runOnPlay };
        track.CreateClip(clip, start, 1);
        return clip;
    }

    [Fact]
    public void At_graph_stop_the_old_clip_calls_the_end_function_ends_the_effect_and_calls_the_final_function()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
        Clip(track, 0.5);
        track.luaFunc = rig.Function("end");
        track.finaFunc = rig.Function("final");
        rig.Play();
        Assert.Empty(rig.Run(4));

        rig.Director.Stop();

        Assert.Equal(["end", "end effect Skill", "final"], rig.Calls());
        // The clip was created with length 1, but the track gives it 0.3 s. Both sides are cast to
        // float so that rounding does not matter.
        Assert.Equal((float)0.3, (float)track.GetClips()[0].Duration);
    }

    [Fact]
    public void A_run_on_play_old_clip_on_a_looping_timeline_calls_its_function_at_every_start()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
        Clip(track, 0.5, runOnPlay: true);
        track.luaFunc = rig.Function("end");
        track.finaFunc = rig.Function("final");
        rig.Timeline.fixedDuration = 1;
        rig.Director.wrapMode = DirectorWrapMode.Loop;
        rig.Play();

        // The pass of 1 s is 4 frames and the clip starts at 0.5 s, hence frames 2, 2 + 4 = 6 and
        // 10. Unlike the newer clip, the old one fires again at its own start in each pass, not
        // after the loop boundary.
        Assert.Equal([(2, "end"), (6, "end"), (10, "end")], rig.Run(12));

        rig.Director.Stop();
        Assert.Equal(["end", "end", "end", "end effect Skill", "final"], rig.Calls());
    }

    [Fact]
    public void Skill_show_tracks_call_the_grid_refresh_function_at_graph_stop_unless_an_end_event_track_exists()
    {
        using var rig = new SequenceRig();
        // Two tracks share the skill-show name, and the single callback set below has to reach the
        // clips of both.
        var first = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);
        var second = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);
        Clip(first, 0);
        Clip(second, 0, runOnPlay: true);
        MethodExtensionForTimeline.SetGridRefreshCallback(rig.Director, rig.Function("grid"));

        rig.Play();
        rig.Step();
        Assert.Equal(["grid"], rig.Calls()); // the run-on-play clip, at its start
        rig.Director.Stop();
        // The stop adds one "grid" from the first clip, which had been waiting for it. The
        // run-on-play clip does not repeat its call, and the effect ends once for both.
        Assert.Equal(["grid", "grid", "end effect Skill"], rig.Calls());

        // With an "End Event Track", every old end-event clip takes its functions at graph start.
        var ends = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
        // This track has no clips of its own; it only supplies functions to the clips on the
        // skill-show tracks.
        ends.luaFunc = rig.Function("end");
        ends.finaFunc = rig.Function("final");
        rig.ClearCalls();
        rig.Play();
        rig.Step();
        rig.Director.Stop();
        // The first "end" comes from the run-on-play clip at its start and the second from the
        // other clip at the stop. Each clip then calls the final function, and "grid" no longer
        // appears.
        Assert.Equal(["end", "end", "end effect Skill", "final", "final"], rig.Calls());
    }

    [Fact]
    public void A_track_of_another_class_under_the_fixed_name_is_reported_and_the_clip_keeps_its_own_functions()
    {
        using var rig = new SequenceRig();
        var skill = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);
        Clip(skill, 0);
        skill.luaFunc = rig.Function("own");
        // The name is the one looked up for end events, but the class is different. Its "grid"
        // function must not be used, so the clip falls back to "own" and the mismatch is logged
        // once.
        rig.Track<oldTimllines.GridRefreshTrack>(MethodExtensionForTimeline.EndEventTrackName).luaFunc = rig.Function("grid");

        rig.Play();
        rig.Step();
        rig.Director.Stop();

        Assert.Equal(["own", "end effect Skill"], rig.Calls());
        string error = Assert.Single(rig.Errors);
        Assert.Contains("GridRefreshTrack", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_old_clip_ends_the_effect_only_through_the_object_of_its_player()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
        // No functions are set on the track, so the effect end is the one thing the list can show,
        // and a second ending would be visible as a second entry.
        Clip(track, 0);
        rig.Play();
        rig.Step();

        rig.Director.Stop();

        // The track's mixer is an unset clip behaviour: it neither calls nor ends anything.
        Assert.Equal(["end effect Skill"], rig.Calls());
    }
}

/// <summary>
/// Grid-refresh clips call their function when they start and have no part in the end sequence.
/// </summary>
[Collection("World")]
public sealed class GridRefreshTrackTests
{
    [Fact]
    public void The_grid_refresh_clip_calls_the_function_of_the_track_of_the_fixed_name_at_each_clip_start()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<oldTimllines.GridRefreshTrack>(MethodExtensionForTimeline.GridRefreshTrackName);
        track.CreateClip(new GridRefreshTimelineBehaviour(), 0.5, 1);
        track.CreateClip(new GridRefreshTimelineBehaviour(), 1.0, 1);
        track.luaFunc = rig.Function("grid");

        rig.Play();
        var calls = rig.Run(6);
        rig.Director.Stop();

        // The starts at 0.5 s and 1.0 s fall on frames 2 and 4. The count of 2 below is taken
        // after Stop and shows that stopping adds no call.
        Assert.Equal([(2, "grid"), (4, "grid")], calls);
        Assert.Equal(2, rig.Calls().Length);
        // The requested length of 1 is not kept; the track gives the clip 0.066 s.
        Assert.Equal((float)0.066, (float)track.GetClips()[0].Duration);
    }

    [Fact]
    public void A_grid_refresh_track_of_another_name_gives_its_clips_its_own_function_unless_the_fixed_name_exists()
    {
        using var rig = new SequenceRig();
        var other = rig.Track<oldTimllines.GridRefreshTrack>("Cards");
        other.CreateClip(new GridRefreshTimelineBehaviour(), 0, 1);
        other.luaFunc = rig.Function("cards");

        rig.Play();
        rig.Step();
        Assert.Equal(["cards"], rig.Calls());
        rig.Director.Stop();

        // The fixed-name track has no clips, yet its function takes precedence over that of
        // "Cards" for the clip there. The choice is made anew at the next play, so the track can
        // be added between plays.
        var named = rig.Track<oldTimllines.GridRefreshTrack>(MethodExtensionForTimeline.GridRefreshTrackName);
        named.luaFunc = rig.Function("named");
        rig.ClearCalls();
        rig.Play();
        rig.Step();
        Assert.Equal(["named"], rig.Calls());
    }
}
