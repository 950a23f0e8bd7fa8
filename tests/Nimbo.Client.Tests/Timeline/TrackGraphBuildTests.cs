/*
 * Checks what building a graph does to tracks and clips, and which values reach the running
 * behaviours. The control tracks keep their settings in a template inside each clip asset, which
 * the graph copies; the old tracks of oldTimllines use the behaviour class itself as the asset and
 * write their own values into it before it is copied. Tests configure the tracks, call Play on the
 * director, then read clips, assets and rig.Behaviours. Anything a clip should receive must be set
 * before Play, because that is when the copies are made.
 */
using EndEventTimeline;
using LoadEffectTimeline;
using LuaEventTimeline;
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekTimeline;

namespace Nimbo.Client.Tests.Timeline;

[Collection("World")]
public sealed class TrackGraphBuildTests
{
    /// <summary>
    /// Each row holds a track class, the display name it gives its clips and the length it sets.
    /// Lengths are compared exactly: 0.30000001192092896 is the float 0.3 widened to double, and
    /// 0.06599999964237213 is the float 0.066, so neither can be shortened to its round form.
    /// </summary>
    public static TheoryData<string, string, double> TrackTable => new()
    {
        { nameof(LoadEffectControlTrack), "LoadEffectSystem", 5 },
        { nameof(LuaEventControlTrack), "LuaEventSystem", 0.1 },
        { nameof(LuaEndEventControlTrack), "LuaEndEventSystem", 0.1 },
        { nameof(SylvekControlTrack), "SylvekSystem", 5 },
        { nameof(oldTimllines.LoadEffectsTrack), "LoadEffectsSystem", 5 },
        { nameof(oldTimllines.LuaEventTrack), "LuaEventSystem", 1 },
        { nameof(oldTimllines.EndEventTrack), "EndEvent", 0.30000001192092896 },
        { nameof(oldTimllines.GridRefreshTrack), "GridRefresh", 0.06599999964237213 },
        { nameof(oldTimllines.SylvekTrack), "CtrlTimeLine", 5 },
    };

    /// <summary>
    /// Creating a clip leaves the authored name alone; the replacement happens only during Play.
    /// For a LuaEventControlTrack, "authored" with length 5 becomes "LuaEventSystem" with length
    /// 0.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrackTable))]
    public void Each_track_names_its_clips_and_sets_their_length_when_the_graph_is_built(string trackType, string displayName, double length)
    {
        using var rig = new TrackRig();
        (TrackAsset track, PlayableAsset asset) = Make(trackType);
        rig.Timeline.AddTrack(track);
        track.Name = "Track";
        TimelineClip clip = track.CreateClip(asset, 0.5, 5);
        clip.DisplayName = "authored";

        Assert.Equal("authored", clip.DisplayName);
        rig.Director.Play();

        Assert.Equal((displayName, length), (clip.DisplayName, clip.Duration));
        Assert.True(rig.Director.IsPlaying);
    }

    /// <summary>
    /// The loop flag follows the wrap mode of the director, and the duration is that of the whole
    /// timeline, not of the clip. The behaviours exist right after Play although the clips start
    /// only at 1.5 and 2.5, because they are created with the graph and not when their clip begins.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Loop, true)]
    [InlineData(DirectorWrapMode.Hold, false)]
    public void Script_event_and_end_event_clips_learn_the_start_loop_flag_and_duration_at_graph_build(DirectorWrapMode mode, bool loop)
    {
        using var rig = new TrackRig();
        rig.Track<LuaEventControlTrack>("Events", 1.5, new LuaEventClipAsset());
        var endAsset = new LuaEndEventClipAsset { runOnPlay = true };
        rig.Track<LuaEndEventControlTrack>("Ends", 2.5, endAsset);
        // The duration and the wrap mode are read while the graph is built, so both have to be set
        // before Play. The 4 comes back as trackDuration.
        rig.Timeline.fixedDuration = 4;
        rig.Director.wrapMode = mode;

        rig.Director.Play();

        LuaEventClipData ev = rig.Behaviours<LuaEventClipData>().Single();
        Assert.Equal((1.5, loop, 4f), (ev._selfStartTime, ev.isLoop, ev.trackDuration));
        // The end event track also writes into the asset itself, so the asset holds the player and
        // the loop flag after the build.
        Assert.Same(rig.Player, endAsset.TimelineObject);
        Assert.Equal(loop, endAsset.isLoop);
        LuaEndEventClipData end = rig.Behaviours<LuaEndEventClipData>().Single();
        // The clip behaviour takes the run-on-play choice, the loop flag and the player from its asset.
        Assert.Equal((true, loop, 4f, true), (end.RunOnPlay, end.isLoop, end.trackDuration, end.AutoDestrySelf));
        Assert.Same(rig.Player, end.TimelineObject);
        Assert.False(endAsset.luaEndEventClipData.RunOnPlay); // the template keeps its own
    }

    /// <summary>
    /// The properties write two places, the field of the asset and the one of its template.
    /// Assigning the lowercase field directly, as the graph build test does with runOnPlay, leaves
    /// the template unchanged.
    /// </summary>
    [Fact]
    public void The_end_event_asset_properties_write_the_asset_and_its_template()
    {
        var asset = new LuaEndEventClipAsset();
        Assert.True(asset.luaEndEventClipData.AutoDestrySelf);

        asset.RunOnPlay = true;
        asset.IsLoop = true;

        Assert.Equal((true, true, true, true), (asset.runOnPlay, asset.luaEndEventClipData.RunOnPlay, asset.isLoop, asset.luaEndEventClipData.isLoop));
    }

    /// <summary>
    /// The copy made for the graph is shallow: each clip has its own behaviour, but the queue
    /// reference inside is the one given to the track. An object dequeued by one clip is therefore
    /// missing for the other and for later plays too.
    /// </summary>
    [Fact]
    public void Clips_of_one_effect_track_share_the_queue_with_their_template_in_every_graph()
    {
        using var rig = new TrackRig();
        var track = rig.Track<LoadEffectControlTrack>("Fx", new LoadEffectClipAsset(), new LoadEffectClipAsset());
        var queue = new Queue<SceneObject?>([new SceneObject("car")]);
        track.SetMoveCarQue(queue);

        rig.Director.Play();

        LoadEffectClipData[] clips = rig.Behaviours<LoadEffectClipData>();
        Assert.Equal(2, clips.Length);
        Assert.All(clips, c => Assert.Same(queue, c.moveCarQue));
        Assert.DoesNotContain(clips, c => ReferenceEquals(c, ((LoadEffectClipAsset)track.GetClips()[0].Asset!).LEClipData));
    }

    /// <summary>
    /// The path of a value is track to asset to copy. Functions set on the end event and grid
    /// refresh tracks arrive in the behaviours of their clips, together with the director or player
    /// and the track name, which the build adds.
    /// </summary>
    [Fact]
    public void Old_clips_are_copies_carrying_what_their_track_wrote_into_their_assets()
    {
        using var rig = new TrackRig();
        var effects = rig.Track<oldTimllines.LoadEffectsTrack>("Old Fx", new LoadEffectTimelineBehaviour { effectName_ = "fx" });
        rig.Track<oldTimllines.LuaEventTrack>("Old Events", new LuaEventTimelineBehaviour { LuafunctionName = "OnHit" });
        var ends = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName, new EndEventTimelineBehaviour { RunOnPlay = true });
        var grid = rig.Track<oldTimllines.GridRefreshTrack>("Grid", new GridRefreshTimelineBehaviour());
        LuaFunction end = rig.Function("end"), fina = rig.Function("fina"), refresh = rig.Function("grid");
        // Has to happen before Play, since the clip gets its functions from the track during the
        // build.
        ends.luaFunc = end;
        ends.finaFunc = fina;
        grid.luaFunc = refresh;

        rig.Director.Play();

        // The mixer of an old track has the same class as its clips, so Behaviours returns both.
        // Only the clip has a track name, and the filter leaves exactly that one.
        LoadEffectTimelineBehaviour fx = rig.Behaviours<LoadEffectTimelineBehaviour>().Single(b => b.trackName is not null);
        Assert.Equal((rig.Director, "Old Fx", "fx"), (fx.pdBase, fx.trackName, fx.effectName));
        Assert.NotSame(effects.GetClips()[0].Asset, fx);
        LuaEventTimelineBehaviour ev = rig.Behaviours<LuaEventTimelineBehaviour>().Single(b => b.trackName is not null);
        Assert.Equal((rig.Director, "Old Events", "OnHit"), (ev.pdBase, ev.trackName, ev.LuafunctionName));
        // End event and grid refresh clips are told from their mixers by the player reference,
        // which a mixer doesn't have.
        EndEventTimelineBehaviour endClip = rig.Behaviours<EndEventTimelineBehaviour>().Single(b => b.TimeLineCtrlObj is not null);
        Assert.Equal((rig.Player, end, fina, true), (endClip.TimeLineCtrlObj, endClip.luafunc, endClip.finaFunc, endClip.RunOnPlay));
        GridRefreshTimelineBehaviour gridClip = rig.Behaviours<GridRefreshTimelineBehaviour>().Single(b => b.TimeLineCtrlObj is not null);
        Assert.Same(refresh, gridClip.luafunc);
        // Each old track's mixer is an unset instance of its clip class.
        Assert.Single(rig.Behaviours<EndEventTimelineBehaviour>(), b => b.TimeLineCtrlObj is null && b.luafunc is null);
    }

    /// <summary>
    /// Without a stored name the properties take it from the referenced objects. With no objects
    /// the effect name is null, while the pool falls back to "MainGameEffectPool".
    /// </summary>
    [Fact]
    public void An_old_effect_clip_names_its_effect_and_pool_from_its_objects_or_the_default_pool()
    {
        using var env = new ClientTestEnvironment();
        var clip = new LoadEffectTimelineBehaviour { effectObj = new SceneObject("Boom"), EffectPool = new SceneObject("FxPool") };
        Assert.Equal(("Boom", "FxPool"), (clip.effectName, clip.effectPoolName));
        Assert.Equal(("Boom", "FxPool"), (clip.effectName_, clip.effectPoolName_)); // then kept

        Assert.Equal((null, "MainGameEffectPool"), (new LoadEffectTimelineBehaviour().effectName, new LoadEffectTimelineBehaviour().effectPoolName));
        // A negative speed is read as 1, while a positive one such as 2.5 passes through.
        Assert.Equal(1f, new LoadEffectClipData { effectSpeed = -2 }.EffectSpeed);
        Assert.Equal(2.5f, new LoadEffectClipData { effectSpeed = 2.5f }.EffectSpeed);
    }

    /// <summary>
    /// Covers the way from document text to running behaviour for both generations of tracks.
    /// </summary>
    [Fact]
    public void A_timeline_document_authors_the_clip_templates_of_the_new_tracks()
    {
        using var rig = new TrackRig();
        // The type strings choose the track and asset classes. For a control track the settings
        // sit one level deeper, under the name of the template member; for an old track they
        // belong to the asset directly, because the asset is the behaviour. Three numbers in
        // brackets become a vector.
        TimelineAsset timeline = TimelineAsset.Parse("""
            {
              "tracks": [
                { "type": "LuaEventControlTrack", "name": "Events",
                  "clips": [ { "start": 0.5, "duration": 1, "asset": { "type": "LuaEventClipAsset",
                      "fields": { "LEClipData": { "LuaClassName": "SkillCtrl", "LuaFunctionName": "OnHit" } } } } ] },
                { "type": "LuaEndEventControlTrack", "name": "Lua End Event Control Track",
                  "clips": [ { "start": 0, "duration": 1, "asset": { "type": "LuaEndEventClipAsset",
                      "fields": { "runOnPlay": true, "luaEndEventClipData": { "AutoDestrySelf": false } } } } ] },
                { "type": "SylvekControlTrack", "name": "Move",
                  "clips": [ { "start": 0, "duration": 2, "asset": { "type": "SylvekClipAsset",
                      "fields": { "sylvekClipData": { "SylvekName": "Path", "ChangeEndPosition": true, "EndPostion": [1, 2, 0] } } } } ] },
                { "type": "SylvekTrack", "name": "Old Move",
                  "clips": [ { "start": 0, "duration": 2, "asset": { "type": "SylvekTimeLineBehaviour",
                      "fields": { "ObjName": "Path", "StartPosition": [3, 0, 0], "Positions": [[1, 1, 0]] } } } ] },
                { "type": "EndEventTrack", "name": "End Event Track",
                  "clips": [ { "start": 0, "duration": 1, "asset": { "type": "EndEventTimelineBehaviour", "fields": { "RunOnPlay": true } } } ] }
              ]
            }
            """, "skill.playable");

        // Plays the parsed timeline in place of the one the rig was made with.
        rig.Director.Play(timeline);

        LuaEventClipData ev = rig.Behaviours<LuaEventClipData>().Single();
        // The 0.5 isn't among the fields in the document; it is the start of the clip, added
        // during the build.
        Assert.Equal(("SkillCtrl", "OnHit", 0.5), (ev.LuaClassName, ev.LuaFunctionName, ev._selfStartTime));
        LuaEndEventClipData end = rig.Behaviours<LuaEndEventClipData>().Single();
        // The false from the document replaces the default of AutoDestrySelf, which is true for a
        // new asset.
        Assert.Equal((true, false), (end.RunOnPlay, end.AutoDestrySelf));
        SylvekClipData path = rig.Behaviours<SylvekClipData>().Single();
        Assert.Equal(("Path", true, new Vector3(1, 2, 0)), (path.SylvekName, path.ChangeEndPosition, path.EndPostion));
        // Only the clip has a director, so this filter passes over the mixer of the old track.
        SylvekTimeLineBehaviour old = rig.Behaviours<SylvekTimeLineBehaviour>().Single(b => b.director is not null);
        Assert.Equal(("Path", new Vector3(3, 0, 0), "Old Move"), (old.ObjName, old.StartPosition, old.trackName));
        Assert.True(rig.Behaviours<EndEventTimelineBehaviour>().Single(b => b.TimeLineCtrlObj is not null).RunOnPlay);
    }

    /// <summary>
    /// The run clips only carry a reference to another behaviour. It must arrive unchanged in the
    /// playable, but the behaviour behind it must not be played, so its function is never called.
    /// </summary>
    [Theory]
    [InlineData("EndEventTrack", "EndEventRun")]
    [InlineData("GridRefreshTrack", "GridRefreshRun")]
    [InlineData("SylvekTrack", "SylvekRun")]
    public void Legacy_clips_load_from_a_timeline_document_keep_their_reference_and_play_without_effect(string trackType, string clipType)
    {
        using var rig = new SequenceRig();
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as text.
        TimelineAsset timeline = TimelineAsset.Parse($$"""
            { "tracks": [ { "type": "{{trackType}}", "name": "Legacy",
                "clips": [ { "start": 0, "duration": 0.5, "asset": { "type": "{{clipType}}" } } ] } ] }
            """, "legacy.playable");
        // The function is handed to the referred behaviour, so a call to it would show up in
        // rig.Calls.
        LuaFunction referredFunction = rig.Function("referred");
        // A referred behaviour that would call its function and end the effect if it were played.
        object referred = timeline.Tracks[0].GetClips()[0].Asset switch
        {
            EndEventRun run => run.ObjName = new EndEventTimelineBehaviour { RunOnPlay = true, luafunc = referredFunction, TimeLineCtrlObj = rig.Player },
            GridRefreshRun run => run.ObjName = new GridRefreshTimelineBehaviour { luafunc = referredFunction, TimeLineCtrlObj = rig.Player },
            SylvekRun run => run.ObjName = new SylvekTimeLineBehaviour { ObjName = "Path", luafunc = referredFunction },
            var other => throw new InvalidOperationException(other?.GetType().Name),
        };

        // The references were assigned to the assets above, before this call, because the playable
        // takes its reference from the asset when the graph is built.
        rig.Director.Play(timeline);
        // Searches all nodes of the graph and demands exactly one run playable, whichever of the
        // three classes it has.
        object? kept = rig.Director.PlayableGraph!.Nodes.Select(n => n.GetBehaviour()).Single(b => b is EndEventRunPlayable or GridRefreshRunPlayable or SylvekRunPlayable) switch
        {
            EndEventRunPlayable p => p.reference,
            GridRefreshRunPlayable p => p.reference,
            SylvekRunPlayable p => p.reference,
            _ => null,
        };
        // Calls and errors are checked only after running and stopping, so that something
        // triggered by the stop would be noticed as well.
        rig.Run(4);
        rig.Director.Stop();

        Assert.Same(referred, kept);
        Assert.Empty(rig.Calls());
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Pairs each track class with an asset it accepts: a clip asset for the control tracks, the
    /// behaviour itself for the old ones. The strings have to match those in TrackTable; a row
    /// added there without an arm here throws ArgumentOutOfRangeException.
    /// </summary>
    private static (TrackAsset, PlayableAsset) Make(string trackType) => trackType switch
    {
        nameof(LoadEffectControlTrack) => (new LoadEffectControlTrack(), new LoadEffectClipAsset()),
        nameof(LuaEventControlTrack) => (new LuaEventControlTrack(), new LuaEventClipAsset()),
        nameof(LuaEndEventControlTrack) => (new LuaEndEventControlTrack(), new LuaEndEventClipAsset()),
        nameof(SylvekControlTrack) => (new SylvekControlTrack(), new SylvekClipAsset()),
        nameof(oldTimllines.LoadEffectsTrack) => (new oldTimllines.LoadEffectsTrack(), new LoadEffectTimelineBehaviour()),
        nameof(oldTimllines.LuaEventTrack) => (new oldTimllines.LuaEventTrack(), new LuaEventTimelineBehaviour()),
        nameof(oldTimllines.EndEventTrack) => (new oldTimllines.EndEventTrack(), new EndEventTimelineBehaviour()),
        nameof(oldTimllines.GridRefreshTrack) => (new oldTimllines.GridRefreshTrack(), new GridRefreshTimelineBehaviour()),
        nameof(oldTimllines.SylvekTrack) => (new oldTimllines.SylvekTrack(), new SylvekTimeLineBehaviour()),
        _ => throw new ArgumentOutOfRangeException(nameof(trackType)),
    };
}
