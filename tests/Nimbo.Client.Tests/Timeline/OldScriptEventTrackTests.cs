/*
 * Tests on which frame oldTimllines.LuaEventTrack calls the central function, which receives the
 * clip's function name, and the function held by the track itself. EventTrack puts one clip at
 * time 0 on a SequenceRig; a test then changes frames, start or wrap mode, plays, and compares the
 * (frame, call) pairs returned by Run. Frame k stands at 0.25 · k seconds, because the first frame
 * after Play evaluates the start time.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// The rig sets static state such as TimelineEffects.Override, so the shared collection keeps these
/// tests from running in parallel with its other classes.
/// </summary>
[Collection("World")]
public sealed class OldScriptEventTrackTests
{
    private static (oldTimllines.LuaEventTrack Track, LuaEventTimelineBehaviour Clip) EventTrack(SequenceRig rig, string name = "Events")
    {
        var clip = new LuaEventTimelineBehaviour { LuafunctionName = "ShowCard" };
        var track = rig.Track<oldTimllines.LuaEventTrack>(name);
        track.CreateClip(clip, 0, 0.25);
        rig.ModuleFunction("TimeLineCtrl", "TimeLineCenterFunc");
        return (track, clip);
    }

    [Fact]
    public void With_the_defaults_the_central_function_runs_on_the_clips_first_frame_and_the_tracks_function_on_its_second()
    {
        using var rig = new SequenceRig();
        (oldTimllines.LuaEventTrack track, _) = EventTrack(rig);
        track.luaFunc = rig.Function("track");

        rig.Play();
        var calls = rig.Run(6);

        Assert.Equal([(0, "TimeLineCtrl.TimeLineCenterFunc ShowCard"), (1, "track")], calls);
        Assert.Equal(["要来执行了"], rig.Errors);
        // EventTrack made the clip 0.25 s long, a single frame; after the run it measures 1 s,
        // which leaves room for the call on the second frame.
        Assert.Equal(1.0, rig.Timeline.Tracks[0].GetClips()[0].Duration);
    }

    [Theory]
    [InlineData(2UL, 0UL)]
    [InlineData(3UL, 3UL)]
    public void The_frames_count_from_the_clips_start(ulong staticFrame, ulong trackFrame)
    {
        using var rig = new SequenceRig();
        (oldTimllines.LuaEventTrack track, LuaEventTimelineBehaviour clip) = EventTrack(rig);
        rig.Timeline.Tracks[0].GetClips()[0].Start = 0.5;
        // Targets 2 and 0 put the track's call first, at frame 2, and the central one at frame 4.
        // Targets 3 and 3 put both on frame 5, the central one leading.
        clip.staticFuncTargetFrame = staticFrame;
        track.selfFuncTargetFrame = trackFrame;
        track.luaFunc = rig.Function("track");

        rig.Play();
        var calls = rig.Run(8);

        // The clip starts at frame 2 (0.5 s); its frames count from there.
        Assert.Equal(
            new[] { ((int)staticFrame + 2, "TimeLineCtrl.TimeLineCenterFunc ShowCard"), ((int)trackFrame + 2, "track") }.OrderBy(c => c.Item1),
            calls);
    }

    [Fact]
    public void The_clip_takes_the_tracks_function_when_the_graph_starts()
    {
        using var rig = new SequenceRig();
        (oldTimllines.LuaEventTrack track, _) = EventTrack(rig);
        track.luaFunc = rig.Function("first");
        rig.Play();
        // Replaced after Play, so the running graph must go on with the first function until the
        // next start.
        track.luaFunc = rig.Function("second");

        Assert.Contains((1, "first"), rig.Run(3));

        rig.Director.Stop();
        rig.Play();
        Assert.Contains((1, "second"), rig.Run(3));
    }

    [Fact]
    public void Each_start_of_the_clip_on_a_looping_timeline_counts_its_frames_anew()
    {
        using var rig = new SequenceRig();
        (oldTimllines.LuaEventTrack track, _) = EventTrack(rig);
        track.luaFunc = rig.Function("track");
        rig.Timeline.fixedDuration = 2;
        rig.Director.wrapMode = DirectorWrapMode.Loop;

        rig.Play();
        var calls = rig.Run(11);

        // Passes start at frames 0 and 8.
        Assert.Equal([(0, "TimeLineCtrl.TimeLineCenterFunc ShowCard"), (1, "track"), (8, "TimeLineCtrl.TimeLineCenterFunc ShowCard"), (9, "track")], calls);
    }
}
