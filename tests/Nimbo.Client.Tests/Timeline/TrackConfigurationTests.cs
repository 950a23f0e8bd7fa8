/*
 * Checks the static operations of MethodExtensionForTimeline, which look up a track by name on a
 * director's playable asset and write functions, names, effect settings or path points into that
 * track and its clips. A test typically adds tracks through a TrackRig, calls one or more
 * operations, then reads the clip data back through GetClips or the reports through rig.Log. Most
 * operations write into the templates held by the clip assets, so their effect can be seen without
 * playing anything. Behaviours of a playing graph are copies, and a change to a template reaches
 * them only with the next play.
 */
using System.Globalization;
using EndEventTimeline;
using LoadEffectTimeline;
using LuaEventTimeline;
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekTimeline;
using Tessarin;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// xunit runs the classes of one collection one after another, so these tests don't overlap with
/// others that carry the same collection name.
/// </summary>
[Collection("World")]
public sealed class TrackConfigurationTests
{
    /// <summary>
    /// The lookup takes only a name, so the class of the track plays no part in which one is
    /// returned. Names must match exactly: "hits" finds another track than "Hits", and "Hits " with
    /// its trailing space finds none.
    /// </summary>
    [Fact]
    public void A_track_is_found_by_the_first_output_of_its_exact_name()
    {
        using var rig = new TrackRig();
        var first = rig.Track<LuaEventControlTrack>("Hits");
        // Shares its name with the track before it; a lookup that returned the last match would
        // give this one and fail the first assertion.
        rig.Track<LoadEffectControlTrack>("Hits");
        var lower = rig.Track<LuaEventControlTrack>("hits");

        Assert.Same(first, MethodExtensionForTimeline.GetTrackByName(rig.Director, "Hits"));
        Assert.Same(lower, MethodExtensionForTimeline.GetTrackByName(rig.Director, "hits"));
        Assert.Null(MethodExtensionForTimeline.GetTrackByName(rig.Director, "Hits "));
        Assert.Null(MethodExtensionForTimeline.GetTrackByName(null, "Hits"));
        // A director without an asset has no outputs to search, and the answer is null just as for
        // a null director.
        rig.Director.playableAsset = null;
        Assert.Null(MethodExtensionForTimeline.GetTrackByName(rig.Director, "Hits"));
    }

    /// <summary>
    /// Each row pairs a label with a call. The first three operations take no track name and look
    /// for a fixed one, while the others are given "T". The arguments are all valid, so the class
    /// of the track found is the only thing that can make a call fail.
    /// </summary>
    public static TheoryData<string, Action<PlayableDirector, LuaFunction>> OperationsOnTheWrongTrack => new()
    {
        { "SetLuaEndEvent", (d, f) => MethodExtensionForTimeline.SetLuaEndEvent(d, f) },
        { "SetFinaLuaEndEvent", (d, f) => MethodExtensionForTimeline.SetFinaLuaEndEvent(d, f) },
        { "SetGridRefreshCallback", (d, f) => MethodExtensionForTimeline.SetGridRefreshCallback(d, f) },
        { "SetLoadEffectParam", (d, f) => MethodExtensionForTimeline.SetLoadEffectParam(d, "T", [new SceneObject("car")], true, _ => { }) },
        { "ResetLoadEffectObj_New", (d, f) => MethodExtensionForTimeline.ResetLoadEffectObj_New(d, "T", "fx", "pool") },
        { "SetLuaEventTrackParam", (d, f) => MethodExtensionForTimeline.SetLuaEventTrackParam(d, "T", 3, f, "OnHit") },
        { "NewSetSylvekParam", (d, f) => MethodExtensionForTimeline.NewSetSylvekParam(d, "T", Vector3.one, true, "Path", f) },
        { "SetSylvekParamWithMultiplePos", (d, f) => MethodExtensionForTimeline.SetSylvekParamWithMultiplePos(d, "T", [Vector3.one], "Path", f) },
        { "SetSylvekTrack", (d, f) => MethodExtensionForTimeline.SetSylvekTrack(d, "T", "Path", f) },
    };

    /// <summary>
    /// An operation takes the first track of the name and casts it to the class it needs. The
    /// misfit tracks must therefore be added before the fitting ones: in the other order each cast
    /// would succeed and nothing would throw. The fitting tracks are there to show that the
    /// operation doesn't skip ahead to a later match.
    /// </summary>
    [Theory]
    [MemberData(nameof(OperationsOnTheWrongTrack))]
    public void A_track_of_another_class_under_the_name_is_a_type_error_and_nothing_changes(string operation, Action<PlayableDirector, LuaFunction> configure)
    {
        using var rig = new TrackRig();
        // The first output of each name an operation looks for is a grid-refresh track; a fitting track follows it.
        foreach (string name in new[] { "T", MethodExtensionForTimeline.LuaEndEventTrackName, MethodExtensionForTimeline.SkillShowTrackName })
            rig.Track<oldTimllines.GridRefreshTrack>(name, new GridRefreshTimelineBehaviour());
        var effects = rig.Track<LoadEffectControlTrack>("T", new LoadEffectClipAsset());
        var events = rig.Track<LuaEventControlTrack>("T", new LuaEventClipAsset());
        var paths = rig.Track<SylvekControlTrack>("T", new SylvekClipAsset());
        var ends = rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName, new LuaEndEventClipAsset());
        var skill = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);

        // Assert.Throws accepts exactly this exception type and no derived one. The runtime's
        // message for a failed cast names the class of the object, which is how the next assertion
        // knows that the first track was the one tried.
        var e = Assert.Throws<InvalidCastException>(() => configure(rig.Director, rig.Function("f")));

        Assert.Contains("GridRefreshTrack", e.Message, StringComparison.Ordinal);
        LoadEffectClipData fx = ((LoadEffectClipAsset)effects.GetClips()[0].Asset!).LEClipData;
        // These are the values of an untouched template. The queue of a fresh template exists and
        // is empty, so its count can be read without a null check.
        Assert.Equal((null, null, false, 0, null), (fx.effectName, fx.effectPoolName, fx.MustLoadEffect, fx.moveCarQue.Count, fx.luafunc));
        LuaEventClipData ev = ((LuaEventClipAsset)events.GetClips()[0].Asset!).LEClipData;
        Assert.Equal((null, 0UL, null), (ev.LuaFunctionName, ev.FuncTargetFrame, ev.luafunc));
        SylvekClipData path = ((SylvekClipAsset)paths.GetClips()[0].Asset!).sylvekClipData;
        Assert.Equal((null, false, null, null), (path.SylvekName, path.putInChangeStart, path.Positions, path.luafunc));
        Assert.Null(((LuaEndEventClipAsset)ends.GetClips()[0].Asset!).luaEndEventClipData.luaFunc);
        Assert.Null(((LuaEndEventClipAsset)ends.GetClips()[0].Asset!).luaEndEventClipData.finaFunc);
        Assert.Null(skill.luaFunc);
        // The label only tells the cases apart in the test results; the discard makes the
        // parameter count as used.
        _ = operation;
    }

    /// <summary>
    /// A failed cast inside an operation called from Lua must surface as an error that pcall can
    /// catch, not as an exception that tears through the script. Here ok becomes false and the
    /// error text still carries the message of the cast, including the class that was wanted.
    /// </summary>
    [Fact]
    public void A_type_error_reaches_the_calling_script_as_a_script_error()
    {
        using var rig = new TrackRig();
        rig.Track<oldTimllines.LuaEventTrack>(MethodExtensionForTimeline.LuaEndEventTrackName);

        // The director reaches the chunk as its vararg, and the four values returned by the script
        // arrive in r in the same order. The literal track name in the script has to equal
        // LuaEndEventTrackName, under which the track was added.
        object?[] r = rig.Lua.DoString("""
            local director = ...
            local ok, err = pcall(MethodExtensionForTimeline.SetLuaEndEvent, director, function() end)
            local found = MethodExtensionForTimeline.GetTrackByName(director, "Lua End Event Control Track")
            return ok, tostring(err), found ~= nil, MethodExtensionForTimeline.GetTrackByName(director, "none") == nil
            """, "=config", rig.Director);

        Assert.Equal(false, r[0]);
        Assert.Contains("LuaEndEventControlTrack", (string)r[1]!, StringComparison.Ordinal);
        // The track is still found by name although the cast to the wanted class failed, and a
        // lookup without a match reaches Lua as nil.
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
    }

    /// <summary>
    /// The four calls miss in different ways: no track of the given name, no track of the fixed
    /// name, no director, and a director without an asset. Each one returns without throwing,
    /// writing or logging.
    /// </summary>
    [Fact]
    public void Operations_on_a_missing_track_or_timeline_do_nothing_silently()
    {
        using var rig = new TrackRig();
        var effects = rig.Track<LoadEffectControlTrack>("Effects", new LoadEffectClipAsset());

        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Other", [new SceneObject("car")], true, _ => { });
        MethodExtensionForTimeline.SetLuaEndEvent(rig.Director, rig.Function("f"));
        MethodExtensionForTimeline.SetSylvekTrack(null, "Effects", "Path", null);
        // Has to come after the calls that need the timeline. The track stays reachable through
        // the local variable, so its clip can still be checked.
        rig.Director.playableAsset = null;
        MethodExtensionForTimeline.ResetLoadEffectObj(rig.Director, "Effects", "fx", "pool");

        Assert.Null(((LoadEffectClipAsset)effects.GetClips()[0].Asset!).LEClipData.effectName);
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// Operations stop at the first match but cover all of its clips: both clips of the first track
    /// receive the name, frame and function, while the clip of the second track keeps its unset
    /// values.
    /// </summary>
    [Fact]
    public void Only_the_first_track_of_a_name_is_configured()
    {
        using var rig = new TrackRig();
        var first = rig.Track<LuaEventControlTrack>("Hits", new LuaEventClipAsset(), new LuaEventClipAsset());
        var second = rig.Track<LuaEventControlTrack>("Hits", new LuaEventClipAsset());
        LuaFunction f = rig.Function("f");

        MethodExtensionForTimeline.NewSetLuaEventTrackParam(rig.Director, "Hits", 4, f, "OnHit");

        // No graph has been built at this point, so the start times found here were written by the
        // configuring call itself.
        LuaEventClipData[] firsts = first.GetClips().Select(c => ((LuaEventClipAsset)c.Asset!).LEClipData).ToArray();
        Assert.All(firsts, d => Assert.Equal(("OnHit", 4UL), (d.LuaFunctionName, d.FuncTargetFrame)));
        Assert.All(firsts, d => Assert.Same(f, d.luafunc));
        Assert.Equal([0.0, 1.0], firsts.Select(d => d._selfStartTime)); // each clip's own start
        LuaEventClipData other = ((LuaEventClipAsset)second.GetClips()[0].Asset!).LEClipData;
        Assert.Equal((null, 0UL, null), (other.LuaFunctionName, other.FuncTargetFrame, other.luafunc));
    }

    /// <summary>
    /// The three settings are handled separately, so a rejected name doesn't hold back the other
    /// two. The first call stores "OnHit" and frame 1; the second has an empty name and changes
    /// only the frame to 9 and the function to f.
    /// </summary>
    [Fact]
    public void An_empty_function_name_is_reported_and_kept_out_while_the_function_and_frame_are_still_set()
    {
        using var rig = new TrackRig();
        // The number is the start of the first clip, which comes back below as _selfStartTime 2.0.
        var track = rig.Track<LuaEventControlTrack>("Hits", 2, new LuaEventClipAsset());
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 1, null, "OnHit");
        LuaFunction f = rig.Function("f");

        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 9, f, "");
        // Null is refused by the track itself in the same way as the empty string, which is why
        // the log holds the same line twice.
        track.SetLuaFunctionName(null);

        LuaEventClipData data = ((LuaEventClipAsset)track.GetClips()[0].Asset!).LEClipData;
        Assert.Equal(("OnHit", 9UL, 2.0), (data.LuaFunctionName, data.FuncTargetFrame, data._selfStartTime));
        Assert.Same(f, data.luafunc);
        Assert.Equal(["Error:  LuaEvent SetLuaFunctionName 传来的参数是空或者空字符串 ", "Error:  LuaEvent SetLuaFunctionName 传来的参数是空或者空字符串 "], rig.Log.Lines);
    }

    /// <summary>
    /// All clips of the track hold the same queue object, so what one clip takes out is gone for
    /// the others. Code that gave each clip its own copy would break that sharing.
    /// </summary>
    [Fact]
    public void Effect_parameters_give_every_clip_one_new_queue_of_all_roots_in_order_and_keep_it_without_roots()
    {
        using var rig = new TrackRig();
        var track = rig.Track<LoadEffectControlTrack>("Fx", new LoadEffectClipAsset(), new LoadEffectClipAsset());
        SceneObject a = new("a"), c = new("c");
        FuncCommonCallback callback = _ => { };
        FuncCommonCallback later = _ => { };

        // A null root is enqueued like any other, so the queue has three entries and the positions
        // of the roots are preserved.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [a, null, c], false, callback);
        LoadEffectClipData[] data = track.GetClips().Select(x => ((LoadEffectClipAsset)x.Asset!).LEClipData).ToArray();
        Queue<SceneObject?> queue = data[0].moveCarQue;
        Assert.Equal([a, null, c], queue);
        Assert.Same(queue, data[1].moveCarQue);

        // Null roots leave the queue in place, while the flag and the callback are still replaced.
        MethodExtensionForTimeline.SetLoadEffectParam_New(rig.Director, "Fx", null, true, later);
        Assert.All(data, d => Assert.Same(queue, d.moveCarQue));
        Assert.All(data, d => Assert.True(d.MustLoadEffect));
        Assert.All(data, d => Assert.Same(later, d.luafunc));

        // The flag has no "not given" value, so it is written on every call and falls back to
        // false here, although the queue and the callback are both kept.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [], false, null);
        Assert.All(data, d => Assert.Same(queue, d.moveCarQue)); // an empty array keeps the queue
        Assert.All(data, d => Assert.Same(later, d.luafunc)); // no callback keeps the callback
        Assert.All(data, d => Assert.False(d.MustLoadEffect));
    }

    /// <summary>
    /// Null and the empty string both mean "not given", and the two names are judged independently.
    /// For example, an empty effect with "pool" leaves "old fx" in place and changes only the pool.
    /// </summary>
    [Theory]
    [InlineData("fx", "pool", "fx", "pool")]
    [InlineData("", "pool", "old fx", "pool")]
    [InlineData(null, null, "old fx", "old pool")]
    [InlineData("fx", "", "fx", "old pool")]
    public void Effect_names_are_set_only_when_given(string? effect, string? pool, string expectedEffect, string expectedPool)
    {
        using var rig = new TrackRig();
        var track = rig.Track<LoadEffectControlTrack>("Fx", new LoadEffectClipAsset());
        // Fills both names first, so that a name that was kept can be told from one that was never
        // set.
        MethodExtensionForTimeline.ResetLoadEffectObj(rig.Director, "Fx", "old fx", "old pool");

        MethodExtensionForTimeline.ResetLoadEffectObj_New(rig.Director, "Fx", effect, pool);

        LoadEffectClipData data = ((LoadEffectClipAsset)track.GetClips()[0].Asset!).LEClipData;
        Assert.Equal((expectedEffect, expectedPool), (data.effectName, data.effectPoolName));
    }

    /// <summary>
    /// Neither call names a track: both go to the one called LuaEndEventTrackName. The clips start
    /// at 1 and 2, and each template receives the start of its own clip.
    /// </summary>
    [Fact]
    public void End_functions_go_into_the_end_event_track_of_the_fixed_name_with_each_clip_start()
    {
        using var rig = new TrackRig();
        var track = rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName, 1, new LuaEndEventClipAsset(), new LuaEndEventClipAsset());
        LuaFunction end = rig.Function("end"), fina = rig.Function("fina");

        MethodExtensionForTimeline.SetLuaEndEvent(rig.Director, end);
        MethodExtensionForTimeline.SetFinaLuaEndEvent(rig.Director, fina);

        LuaEndEventClipAsset[] assets = track.GetClips().Select(c => (LuaEndEventClipAsset)c.Asset!).ToArray();
        Assert.All(assets, a => Assert.Same(end, a.luaFunc));
        Assert.All(assets, a => Assert.Same(end, a.luaEndEventClipData.luaFunc));
        Assert.All(assets, a => Assert.Same(fina, a.luaEndEventClipData.finaFunc));
        // The end function is stored in the asset as well as in its template, but the final
        // function goes to the template only.
        Assert.Null(assets[0].finaFunc);
        Assert.Equal([1.0, 2.0], assets.Select(a => a.luaEndEventClipData._selfStartTime));
    }

    /// <summary>
    /// Unlike the operations that stop at the first match, this one sets every track called
    /// SkillShowTrackName. The track in the middle has the same class under another name and must
    /// be left alone.
    /// </summary>
    [Fact]
    public void The_grid_refresh_function_goes_to_every_skill_show_track()
    {
        using var rig = new TrackRig();
        var one = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);
        var other = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName);
        var two = rig.Track<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.SkillShowTrackName);
        var ends = rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName, new LuaEndEventClipAsset());
        LuaFunction f = rig.Function("grid");

        MethodExtensionForTimeline.SetGridRefreshCallback(rig.Director, f);

        Assert.Same(f, one.luaFunc);
        Assert.Same(f, two.luaFunc);
        Assert.Null(other.luaFunc);
        // With a skill show track present the fallback to the end event track isn't used, and no
        // error is logged.
        Assert.Null(((LuaEndEventClipAsset)ends.GetClips()[0].Asset!).luaFunc);
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// When no track has the skill show name, the function isn't lost: an error is logged and the
    /// function goes where SetLuaEndEvent would put it. The message is compared character by
    /// character, including its runs of spaces.
    /// </summary>
    [Fact]
    public void Without_a_skill_show_track_the_grid_refresh_function_becomes_the_end_function_after_an_error()
    {
        using var rig = new TrackRig();
        var ends = rig.Track<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName, new LuaEndEventClipAsset());
        LuaFunction f = rig.Function("grid");

        MethodExtensionForTimeline.SetGridRefreshCallback(rig.Director, f);

        Assert.Same(f, ((LuaEndEventClipAsset)ends.GetClips()[0].Asset!).luaFunc);
        Assert.Equal(["Error: 错误！在             Skill           中找不到GridFreshTrack 轨道，这里放到endEvent中处理"], rig.Log.Lines);
    }

    /// <summary>
    /// The boolean chooses the point: false writes EndPostion and sets putInChangeEnd, true writes
    /// StartPosition and sets putInChangeStart. The flags add up over several calls, so after one
    /// call of each kind both are true and both points are held.
    /// </summary>
    [Fact]
    public void Path_parameters_set_the_start_or_the_end_point_and_keep_the_other()
    {
        using var rig = new TrackRig();
        var track = rig.Track<SylvekControlTrack>("Move", new SylvekClipAsset());
        // Fetched once and read after each call, which works because the operations change this
        // template in place and don't replace it.
        SylvekClipData data = ((SylvekClipAsset)track.GetClips()[0].Asset!).sylvekClipData;
        LuaFunction f = rig.Function("f");

        MethodExtensionForTimeline.SetSylvekParam(rig.Director, "Move", new Vector3(1, 2, 3), false, "Path", f);
        Assert.Equal((false, true, new Vector3(1, 2, 3), Vector3.zero), (data.putInChangeStart, data.putInChangeEnd, data.EndPostion, data.StartPosition));
        Assert.Equal("Path", data.SylvekName);
        Assert.Same(f, data.luafunc);

        // The empty name is ignored, but the null function is stored and clears the earlier one.
        // That differs from the effect operations, where a null callback keeps the previous
        // callback.
        MethodExtensionForTimeline.NewSetSylvekParam(rig.Director, "Move", new Vector3(4, 5, 6), true, "", null);
        Assert.Equal((true, true, new Vector3(4, 5, 6), new Vector3(1, 2, 3)), (data.putInChangeStart, data.putInChangeEnd, data.StartPosition, data.EndPostion));
        Assert.Equal("Path", data.SylvekName); // an empty name keeps the previous one
        Assert.Null(data.luafunc);

        // The array is stored by reference, so a caller that changes it later also changes the
        // points of the clip.
        Vector3[] points = [Vector3.one, Vector3.up];
        MethodExtensionForTimeline.SetSylvekParamWithMultiplePos(rig.Director, "Move", points, "Other", f);
        Assert.Same(points, data.Positions);
        Assert.Equal("Other", data.SylvekName);
        MethodExtensionForTimeline.NewSetSylvekTrack(rig.Director, "Move", "Third", null);
        Assert.Equal(("Third", null), (data.SylvekName, data.luafunc));
    }

    /// <summary>
    /// Play copies each template into a behaviour. The second call changes only the template, so
    /// the running behaviour still says "First"; stopping and playing again makes a new copy, which
    /// says "Second".
    /// </summary>
    [Fact]
    public void A_configuration_made_while_the_timeline_plays_reaches_only_the_next_play()
    {
        using var rig = new TrackRig();
        rig.Track<LuaEventControlTrack>("Hits", new LuaEventClipAsset());
        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 1, null, "First");
        rig.Director.Play();
        rig.World.Step(0.1f);

        MethodExtensionForTimeline.SetLuaEventTrackParam(rig.Director, "Hits", 2, null, "Second");

        Assert.Equal("First", rig.Behaviours<LuaEventClipData>().Single().LuaFunctionName);
        rig.Director.Stop();
        rig.Director.Play();
        Assert.Equal("Second", rig.Behaviours<LuaEventClipData>().Single().LuaFunctionName);
    }

    /// <summary>
    /// Outputs come in the order in which the tracks were added. The expected bindings are new
    /// objects, so the comparison rests on equality by name and track.
    /// </summary>
    [Fact]
    public void The_binding_enumerator_walks_the_outputs_and_reports_a_missing_asset_or_empty_outputs()
    {
        using var rig = new TrackRig();
        var a = rig.Track<LuaEventControlTrack>("A");
        var b = rig.Track<SylvekControlTrack>("B");

        IEnumerator<PlayableBinding> outputs = MethodExtensionForTimeline.GetBindingIter(rig.Timeline);
        var seen = new List<PlayableBinding>();
        while (outputs.MoveNext()) seen.Add(outputs.Current);
        Assert.Equal([new PlayableBinding("A", a), new PlayableBinding("B", b)], seen);
        Assert.Empty(rig.Log.Lines);

        // Both cases return an enumerator that ends at once, never null, so a caller can loop
        // without a check. Each logs its own message, in the order of these two calls.
        Assert.False(MethodExtensionForTimeline.GetBindingIter(null).MoveNext());
        Assert.False(MethodExtensionForTimeline.GetBindingIter(new TimelineAsset()).MoveNext());
        Assert.Equal(["Error: GetBindingIter 传入的asset是空", "Error: GetBindingIter 输出的asset.outputs是空"], rig.Log.Lines);
    }

    /// <summary>
    /// German formatting writes 0.5 as "0,5", so the test fails if any number is formatted with the
    /// current culture. Every line, the last one included, ends with a line feed.
    /// </summary>
    [Fact]
    public void Frame_data_text_has_nine_labelled_lines_whatever_the_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture belongs to the thread, which other tests may use afterwards, so it is
        // restored even when an assertion fails.
        try
        {
            var data = new FrameData(0.5f, 1.25f, 0.75f, FrameData.EvaluationType.Playback, 42, true, false, true, 0.25f);
            Assert.Equal(
                "deltaTime :0.5\neffectiveSpeed :1.25\neffectiveWeight :0.75\nevaluationType :Playback\nframeId :42\n" +
                "seekOccurred :True\ntimeHeld :False\ntimeLooped :True\nweight :0.25\n",
                MethodExtensionForTimeline.ToString_(data));
            // A default value has zero in every field, and the zero value of the evaluation type
            // prints as Evaluate.
            Assert.Equal(
                "deltaTime :0\neffectiveSpeed :0\neffectiveWeight :0\nevaluationType :Evaluate\nframeId :0\n" +
                "seekOccurred :False\ntimeHeld :False\ntimeLooped :False\nweight :0\n",
                MethodExtensionForTimeline.ToString_(default));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
