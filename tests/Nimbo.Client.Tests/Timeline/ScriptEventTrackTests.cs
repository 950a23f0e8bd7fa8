/*
 * Tests when script-event clips call their Lua module function and the bound function: at the
 * clip's start, once per pass on a looping timeline, or at graph stop if a non-looping timeline
 * never reached them. Each test builds a SequenceRig, adds clips and functions, plays, and
 * compares the calls Run returns, each paired with its frame number. Frames count from 0 at 0.25 s
 * each, so Run(n) covers frames 0 to n - 1. Calls made by Stop fall outside Run and are read
 * through the rig's Calls.
 */
using LuaEventTimeline;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with the
/// path track tests, which are in "World" too.
/// </summary>
[Collection("World")]
public sealed class ScriptEventTrackTests
{
    /// <summary>A script-event track "Hits" with one clip at <paramref name="start"/> naming Combat.OnHit, with the bound function "bound".</summary>
    private static LuaEventClipAsset HitTrack(SequenceRig rig, double start, string? module = "Combat")
    {
        var asset = new LuaEventClipAsset();
        asset.LEClipData.LuaClassName = module;
        rig.Track<LuaEventControlTrack>("Hits").CreateClip(asset, start, 1);
        // Combat.OnHit is defined whatever module the clip names, so with a null or empty module a
        // missing call cannot be put down to a missing function.
        rig.ModuleFunction("Combat", "OnHit");
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 7, rig.Function("bound"), "OnHit");
        return asset;
    }

    [Fact]
    public void A_looping_timeline_fires_the_clip_at_its_start_and_then_once_per_pass_on_the_frame_after_each_boundary()
    {
        using var rig = new SequenceRig();
        HitTrack(rig, 0.5);
        rig.Timeline.fixedDuration = 2;
        rig.Director.wrapMode = DirectorWrapMode.Loop;

        rig.Play();
        // Frames 0 to 25 cover 6.25 s, just enough to include the firing on the frame after the
        // third boundary at 6 s.
        var calls = rig.Run(26);

        // Frame k evaluates 0.25 k seconds of mixer clock: the clip starts at frame 2; the clock reaches
        // 2 s at frame 8 and 4 s at frame 16, and the re-armed clip fires on the frame after each. The
        // clip's own start in later passes (frames 10, 18) adds nothing.
        Assert.Equal(
            [(2, "Combat.OnHit"), (2, "bound"), (9, "Combat.OnHit"), (9, "bound"), (17, "Combat.OnHit"), (17, "bound"), (25, "Combat.OnHit"), (25, "bound")],
            calls);

        rig.Director.Stop();
        // Four firings of two calls each give 8; stopping must add none.
        Assert.Equal(8, rig.Calls().Length);
    }

    public static TheoryData<string> LoopingTracks => new() { "script events", "end events run on play" };

    [Theory]
    [MemberData(nameof(LoopingTracks))]
    public void Every_looping_clip_of_a_track_fires_once_per_pass(string kind)
    {
        using var rig = new SequenceRig();
        (string Tag, double Start)[] clips = [("first", 0.5), ("second", 1.5)];
        if (kind == "script events")
        {
            var track = rig.Track<LuaEventControlTrack>("Hits");
            foreach ((string tag, double start) in clips)
            {
                var asset = new LuaEventClipAsset();
                asset.LEClipData.LuaClassName = "Combat";
                // The module function exists but records nothing, so the only entries are the tags
                // of the clips' own bound functions.
                asset.LEClipData.LuaFunctionName = "Nothing";
                asset.LEClipData.luafunc = rig.Function(tag);
                track.CreateClip(asset, start, 1);
            }
            rig.Lua.DoString("Combat = { Nothing = function() end }");
        }
        else
        {
            // The end-event track is created under the fixed name constant, unlike the freely
            // named "Hits" track.
            var track = rig.Track<EndEventTimeline.LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName);
            foreach ((string tag, double start) in clips)
            {
                var asset = new EndEventTimeline.LuaEndEventClipAsset { runOnPlay = true };
                asset.luaEndEventClipData.luaFunc = rig.Function(tag);
                // The clip data holds a start time of its own, which is kept equal to the start
                // passed to CreateClip.
                asset.luaEndEventClipData._selfStartTime = start;
                track.CreateClip(asset, start, 1);
            }
        }
        rig.Timeline.fixedDuration = 2;
        rig.Director.wrapMode = DirectorWrapMode.Loop;

        rig.Play();

        // The clock reaches 2 s at frame 8 and 4 s at frame 16: both clips are re-armed and fire on the next frame.
        Assert.Equal(
            [(2, "first"), (6, "second"), (9, "first"), (9, "second"), (17, "first"), (17, "second"), (25, "first"), (25, "second")],
            rig.Run(26));
    }

    [Fact]
    public void A_clip_passed_over_within_one_frame_fires_once()
    {
        using var rig = new SequenceRig();
        // A clip at 0.3 s: the clock reaches it at frame 2 (0.5 s), where the player also passes over the clip's start.
        HitTrack(rig, 0.3);
        rig.Timeline.fixedDuration = 3;

        rig.Play();
        // Eight frames reach 1.75 s, beyond the clip's end at 1.3 s, so neither its later frames
        // nor its end may add a call.
        Assert.Equal([(2, "Combat.OnHit"), (2, "bound")], rig.Run(8));
    }

    [Fact]
    public void A_clip_the_timeline_never_reached_fires_once_at_graph_stop_and_again_in_the_next_graph()
    {
        using var rig = new SequenceRig();
        HitTrack(rig, 0.5);
        rig.Play();
        // Frames 0 and 1 only, so the clock stays short of the clip's start at 0.5 s.
        rig.Run(2); // stopped at 0.25 s

        rig.Director.Stop();
        Assert.Equal(["Combat.OnHit", "bound"], rig.Calls());

        rig.ClearCalls();
        rig.Play();
        Assert.Equal([(2, "Combat.OnHit"), (2, "bound")], rig.Run(4));
        // The clip has fired in this graph, so the stop adds nothing and the two calls from frame
        // 2 remain.
        rig.Director.Stop();
        Assert.Equal(2, rig.Calls().Length);
    }

    [Fact]
    public void A_looping_timeline_does_not_fire_a_clip_at_graph_stop()
    {
        using var rig = new SequenceRig();
        HitTrack(rig, 0.5);
        // The looping mode is what suppresses the firing here: the same clip, stopped after the
        // same two frames, does fire on a timeline that does not loop.
        rig.Director.wrapMode = DirectorWrapMode.Loop;
        rig.Play();
        rig.Run(2);

        rig.Director.Stop();

        Assert.Empty(rig.Calls());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_clip_without_module_name_never_fires_not_even_at_graph_stop(string? module)
    {
        using var rig = new SequenceRig();
        HitTrack(rig, 0.25, module);
        rig.Play();
        // The clock passes the clip's start at frame 1, so both chances to fire, at the start and
        // at the stop, are covered.
        rig.Run(4);
        rig.Director.Stop();

        Assert.Empty(rig.Calls());
    }

    [Fact]
    public void A_missing_script_function_still_calls_the_bound_function_and_counts_as_fired()
    {
        using var rig = new SequenceRig();
        var asset = new LuaEventClipAsset();
        // No module "Nowhere" is defined in Lua. The lookup failure must be silent, and the bound
        // function still runs.
        asset.LEClipData.LuaClassName = "Nowhere";
        rig.Track<LuaEventControlTrack>("Hits").CreateClip(asset, 0.25, 1);
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 0, rig.Function("bound"), "Missing");

        rig.Play();
        var calls = rig.Run(4);
        rig.Director.Stop();

        Assert.Equal([(1, "bound")], calls);
        // Still one call after the stop: a clip whose script function was missing is not fired
        // again as one never reached.
        Assert.Single(rig.Calls());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_handler_that_stops_the_timeline_is_called_once()
    {
        using var rig = new SequenceRig();
        var asset = new LuaEventClipAsset();
        asset.LEClipData.LuaClassName = "Combat";
        rig.Track<LuaEventControlTrack>("Hits").CreateClip(asset, 0.25, 1);
        rig.Lua.DoString("""
            local director = ...
            Combat = { OnHit = function() calls[#calls + 1] = "hit" director:Stop() end }
            """, "=combat", rig.Director);
        // There is no bound function, so "hit" is the only entry that can appear. The handler
        // stops the director during its own call, and since a stop fires clips that have not fired
        // yet, a single entry shows this clip already counted as fired.
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 0, null, "OnHit");

        rig.Play();
        rig.Run(3);

        Assert.Equal(["hit"], rig.Calls());
        Assert.False(rig.Director.IsPlaying);
    }

    [Fact]
    public void A_handler_that_stops_a_looping_timeline_from_the_mixer_clock_leaves_the_other_clips_unfired()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<LuaEventControlTrack>("Hits");
        foreach (string module in new[] { "First", "Second" })
        {
            var asset = new LuaEventClipAsset();
            asset.LEClipData.LuaClassName = module;
            track.CreateClip(asset, 0.5, 1);
        }
        rig.Lua.DoString("""
            local director = ...
            First = { OnHit = function() calls[#calls + 1] = "first" director:Stop() end }
            Second = { OnHit = function() calls[#calls + 1] = "second" end }
            """, "=combat", rig.Director);
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 0, null, "OnHit");
        rig.Timeline.fixedDuration = 2;
        rig.Director.wrapMode = DirectorWrapMode.Loop;
        // With the player at 1.5 s of a 2 s timeline, frame 2 is 0.5 s on the mixer clock, and
        // only that clock accounts for a firing there.
        rig.Director.Time = 1.5; // the player starts past both clips; the mixer clock starts at 0

        rig.Play();
        var calls = rig.Run(4);

        // The clock reaches both clips on frame 2; the first one's handler stops the timeline.
        Assert.Equal([(2, "first")], calls);
        Assert.False(rig.Director.IsPlaying);
    }

    [Fact]
    public void Scripts_configure_the_track_and_the_clip_calls_their_module_and_function()
    {
        using var rig = new SequenceRig();
        var asset = new LuaEventClipAsset();
        asset.LEClipData.LuaClassName = "Combat";
        rig.Track<LuaEventControlTrack>("Hits").CreateClip(asset, 0.5, 1);
        // Lua sets the track's parameters and also starts the director, so the test itself only
        // runs frames. ShowHit records how many arguments it was given.
        rig.Lua.DoString("""
            local director = ...
            Combat = { ShowHit = function(...) calls[#calls + 1] = "ShowHit/" .. select('#', ...) end }
            MethodExtensionForTimeline.SetLuaEventTrackParam(director, "Hits", 3, function() calls[#calls + 1] = "bound" end, "ShowHit")
            director:Play()
            """, "=skill", rig.Director);

        // "ShowHit/0" shows that the module function is called without arguments, although a
        // number was passed to SetLuaEventTrackParam; the bound function follows in the same
        // frame.
        Assert.Equal([(2, "ShowHit/0"), (2, "bound")], rig.Run(4));
    }
}
