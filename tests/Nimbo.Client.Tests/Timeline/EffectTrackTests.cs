/*
 * Checks when effect clips spawn, under which parent, and with what names, speed, callback and
 * position number, by reading the spawns that a SequenceRig records. Roots are queued before Play,
 * and a starting clip uses up the whole queue, so a later clip or play finds it empty. Only a
 * "must load" flag then makes a clip spawn once under a fallback parent. That parent is a fixed
 * scene path for the newer track and the grandparent of the player's object for the older one.
 */
using LoadEffectTimeline;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because
/// TimelineEffects.Override is static and one test sets it to null.
/// </summary>
[Collection("World")]
public sealed class EffectTrackTests
{
    private static SceneObject Child(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>The default root "UI Root/CombatRoot/Rotate/BattleEffectRoot/MoveCar".</summary>
    private static SceneObject DefaultRoot()
    {
        // Each pass makes the new object a child of the previous one, so the returned object is
        // the deepest, "MoveCar".
        SceneObject o = Child("UI Root");
        foreach (string name in new[] { "CombatRoot", "Rotate", "BattleEffectRoot", "MoveCar" }) o = Child(name, o);
        return o;
    }

    /// <summary>An effect track "Fx" with clips at 0 s and 0.5 s, effect "Spark" of pool "Battle".</summary>
    private static LoadEffectControlTrack EffectTrack(SequenceRig rig, int clips = 2)
    {
        var track = rig.Track<LoadEffectControlTrack>("Fx");
        for (int i = 0; i < clips; i++) track.CreateClip(new LoadEffectClipAsset(), 0.5 * i, 0.25);
        // The names are set after the clips are created, and both clips spawn with them. With two
        // clips the starts are 0.5 * 0 = 0 s and 0.5 * 1 = 0.5 s.
        MethodExtensionForTimeline.ResetLoadEffectObj(rig.Director, "Fx", "Spark", "Battle");
        return track;
    }

    [Fact]
    public void The_first_clip_spawns_under_every_queued_root_and_the_second_under_the_default_root_only_when_it_must()
    {
        using var rig = new SequenceRig();
        SceneObject moveCar = DefaultRoot();
        EffectTrack(rig);
        FuncCommonCallback callback = _ => { };
        SceneObject[] cars = [Child("Car1"), Child("Car2"), Child("Car3")];
        // The false flag means that a clip finding the queue empty spawns nothing.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", cars, false, callback);

        rig.Play();
        rig.Run(4);
        // Four frames of 0.25 s take in both clip starts, yet there are three spawns: the first
        // clip took all three roots and left none for the second.
        Assert.Equal(["Spark@Car1 1", "Spark@Car2 2", "Spark@Car3 3"], rig.Effects.Spawns.Select(s => s.Describe()));
        Assert.All(rig.Effects.Spawns, s => Assert.Equal(("Battle", "EffectAdded", 1f), (s.PoolName, s.Folder, s.Speed)));
        Assert.All(rig.Effects.Spawns, s => Assert.Same(callback, s.Func));
        rig.Director.Stop();

        // The queue was consumed: the next play finds it empty; with the flag set, each clip spawns once under the default root.
        rig.Effects.Spawns.Clear();
        rig.Play();
        rig.Run(4);
        Assert.Empty(rig.Effects.Spawns);
        rig.Director.Stop();

        // Null roots leave the queue empty and the flag is now true, so both clips fall back to
        // the default root, each with number 1.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", null, true, null);
        rig.Play();
        rig.Run(4);
        Assert.Equal(["Spark@MoveCar 1", "Spark@MoveCar 1"], rig.Effects.Spawns.Select(s => s.Describe()));
        Assert.All(rig.Effects.Spawns, s => Assert.Same(moveCar.Transform, s.Parent));
        // The null callback passed above does not replace the one set earlier.
        Assert.All(rig.Effects.Spawns, s => Assert.Same(callback, s.Func));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Absent_roots_are_counted_and_skipped()
    {
        using var rig = new SequenceRig();
        EffectTrack(rig, clips: 1);
        SceneObject gone = Child("Gone");
        // The queue holds a live root, a null, a root that is destroyed below, and another live
        // root.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [Child("A"), null, gone, Child("B")], false, null);
        // Destroying after queueing makes the entry dead by the time the clip reads it.
        EngineObject.DestroyImmediate(gone);

        rig.Play();
        rig.Step();

        // Skipped entries still use up their numbers: A is 1, the null is 2, the destroyed root is
        // 3 and B is 4.
        Assert.Equal(["Spark@A 1", "Spark@B 4"], rig.Effects.Spawns.Select(s => s.Describe()));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_a_default_root_in_the_scene_nothing_is_spawned()
    {
        using var rig = new SequenceRig();
        EffectTrack(rig, clips: 1);
        // The flag asks for the fallback, but no "UI Root" path was built, so the clip must do
        // nothing and log nothing.
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", null, true, null);

        rig.Play();
        rig.Step();

        Assert.Empty(rig.Effects.Spawns);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// A speed of zero or below is replaced by 1, so 0 and -3 both reach the spawn as 1, while 2.5
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    public void The_clip_speed_reaches_the_spawn_when_positive(float authored, float passed)
    {
        using var rig = new SequenceRig();
        var track = EffectTrack(rig, clips: 1);
        ((LoadEffectClipAsset)track.GetClips()[0].Asset!).LEClipData.effectSpeed = authored;
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [Child("Car")], false, null);

        rig.Play();

        Assert.Equal(passed, Assert.Single(rig.Effects.Spawns).Speed);
    }

    /// <summary>
    /// A null name and an empty one give the same message, since both print as nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "Battle", "effectName:  " + "   EffectPoolName ：Battle")]
    [InlineData("", "Battle", "effectName:  " + "   EffectPoolName ：Battle")]
    [InlineData("Spark", null, "effectName:  Spark   EffectPoolName ：")]
    public void Missing_names_are_reported_for_every_present_root_and_nothing_is_spawned(string? effect, string? pool, string tail)
    {
        using var rig = new SequenceRig();
        // The track is built by hand because the EffectTrack helper would give the clip valid
        // names.
        var track = rig.Track<LoadEffectControlTrack>("Fx");
        var asset = new LoadEffectClipAsset();
        asset.LEClipData.effectName = effect;
        asset.LEClipData.effectPoolName = pool;
        track.CreateClip(asset, 0, 0.25);
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [Child("A"), null, Child("B")], false, null);

        rig.Play();

        Assert.Empty(rig.Effects.Spawns);
        string expected = "Timline loadEffectTrack effectName or  effectPoolName is null! Please Check!       " + tail;
        // Three entries are queued and one is null, so the message appears twice, once for A and
        // once for B.
        Assert.Equal([expected, expected], rig.Errors);
    }

    [Fact]
    public void Without_an_effect_manager_the_clip_reports_it_and_keeps_the_roots_for_a_later_start()
    {
        using var rig = new SequenceRig();
        EffectTrack(rig, clips: 1);
        MethodExtensionForTimeline.SetLoadEffectParam(rig.Director, "Fx", [Child("A"), Child("B")], false, null);
        // The recorder is kept in a local so that it can be put back after the override is
        // cleared.
        var recording = rig.Effects;
        TimelineEffects.Override = null;

        rig.Play();
        rig.Director.Stop();

        // The report comes once for the clip, not once for each of the two roots.
        Assert.Equal(["Timeline effect clip: no effect manager is registered; nothing is spawned."], rig.Errors);
        TimelineEffects.Override = recording;
        // No roots are queued again before this play, so the two spawns prove that the failed
        // start left the queue intact.
        rig.Play();
        Assert.Equal(["Spark@A 1", "Spark@B 2"], recording.Spawns.Select(s => s.Describe()));
    }
}

/// <summary>
/// The older track is set up through its own fields and queue rather than through the helper
/// methods, and its spawns carry no speed.
/// </summary>
[Collection("World")]
public sealed class OldEffectTrackTests
{
    [Fact]
    public void The_old_clip_takes_names_and_callback_from_its_track_at_graph_start_and_spawns_under_the_tracks_roots()
    {
        using var rig = new SequenceRig();
        var track = rig.Track<oldTimllines.LoadEffectsTrack>("Fx");
        // The authored name differs from the track's name so that the test can tell which one was
        // used. VirtualEffectModel comes back as the True after each spawn's number.
        var clip = new LoadEffectTimelineBehaviour { effectName_ = "Authored", VirtualEffectModel = true };
        track.CreateClip(clip, 0.5, 0.25);
        track.newEffectObjName = "Spark";
        track.newEffectObjPoolName = "Battle";
        // The function writes its three arguments into the Lua table "calls", which shows what
        // reaches the script and in what order.
        track.luaFunc = (Nimbo.Lua.LuaFunction)rig.Lua.DoString("""
            return function(args) calls[#calls + 1] = args[1].Name .. "/" .. tostring(args[2]) .. "/" .. tostring(args[3]) end
            """)[0]!;
        var car1 = new SceneObject("Car1");
        var car2 = new SceneObject("Car2");
        track.MoveCarQue.Enqueue(car1);
        // The null entry is skipped but counted, so the car queued after it gets number 3.
        track.MoveCarQue.Enqueue(null);
        track.MoveCarQue.Enqueue(car2);

        rig.Play();
        rig.Run(3);

        Assert.Equal(["Spark@Car1 1,True", "Spark@Car2 3,True"], rig.Effects.Spawns.Select(s => s.Describe()));
        Assert.All(rig.Effects.Spawns, s => Assert.Equal(("Battle", "EffectAdded", (float?)null), (s.PoolName, s.Folder, s.Speed)));
        Assert.Empty(track.MoveCarQue);
        SequenceRig.Spawn first = rig.Effects.Spawns[0];
        // The test plays the part of the effect manager: it puts the spawned object in front of
        // the recorded parameters, so Lua sees the object, 1 and true.
        first.Func!([new SceneObject("Spark(Clone)"), .. first.Parameters]);
        Assert.Empty(rig.Errors);
        Assert.Equal(["Spark(Clone)/1/true"], rig.Calls());
        Assert.Equal("Authored", clip.effectName_); // the asset keeps its own name; its copy took the track's
    }

    [Fact]
    public void With_an_empty_queue_the_old_clip_must_spawn_under_the_grandparent_of_the_players_object()
    {
        using var rig = new SequenceRig();
        var grandparent = new SceneObject("Stage");
        var parent = new SceneObject("Slot");
        parent.Transform.SetParent(grandparent.Transform);
        // The hierarchy is now Stage, Slot, player, which makes Stage the grandparent expected as
        // the parent of the spawns.
        rig.Player.Transform.SetParent(parent.Transform);
        var track = rig.Track<oldTimllines.LoadEffectsTrack>("Fx");
        // This clip gets its effect name and pool name from the names of the objects it refers to.
        // The next clip has only an effect name and so falls back to the main pool.
        track.CreateClip(new LoadEffectTimelineBehaviour { EffectPool = new SceneObject("PoolFromTemplate"), effectObj = new SceneObject("Flash") }, 0, 0.25);
        track.CreateClip(new LoadEffectTimelineBehaviour { effectName_ = "Flash" }, 0.5, 0.25);

        rig.Play();
        rig.Run(3);
        Assert.Empty(rig.Effects.Spawns);
        rig.Director.Stop();

        // The queue is still empty, so this flag alone makes the difference between no spawn and
        // one spawn per clip.
        track.MustLoadEffect = true;
        rig.Play();
        rig.Run(3);

        // Pool names: the authored pool object's name, else the main pool.
        Assert.Equal(["Flash@Stage 1,False", "Flash@Stage 1,False"], rig.Effects.Spawns.Select(s => s.Describe()));
        Assert.Equal(["PoolFromTemplate", "MainGameEffectPool"], rig.Effects.Spawns.Select(s => s.PoolName));
        Assert.All(rig.Effects.Spawns, s => Assert.Null(s.Func));
    }
}
