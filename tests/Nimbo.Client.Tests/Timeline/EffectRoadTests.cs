/*
 * Plays timelines against the effect manager and the EffectParent component that EffectRig
 * provides. One test follows a load-effect clip from Play to the spawned objects and their
 * particle speeds. The others load the effect "Timed", play end-event clips on its own director,
 * stop it, and look at autoDestroyCallback and IsDestroyed. Stopping the director triggers the
 * end, and a frame is stepped before destruction is checked. Each test also requires the rig to
 * have logged no errors.
 */
using EndEventTimeline;
using LoadEffectTimeline;
using Nimbo.Client.Tests.Presentation;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>The tracks against the real effect manager and effect lifetime component.</summary>
[Collection("World")]
public sealed class EffectRoadTests
{
    /// <summary>
    /// Passing true includes inactive children, so a particle system that is switched off is
    /// checked as well.
    /// </summary>
    private static float[] Speeds(SceneObject effect)
        => effect.GetComponentsInChildren<ParticleSystem>(true).Select(p => p.SimulationSpeed).ToArray();

    [Fact]
    public void An_effect_clip_spawns_through_the_effect_manager_under_its_roots_at_its_speed()
    {
        using var rig = new EffectRig();
        rig.Load("Ring"); // the pool is loaded, so spawns are served at once under the caller's root
        var player = new SceneObject("Skill").AddComponent<PlayableDirector>();
        // Keeps the director idle until the roots and the effect have been set below.
        player.playOnAwake = false;
        var timeline = new TimelineAsset();
        timeline.CreateTrack<LoadEffectControlTrack>("Fx").CreateClip(new LoadEffectClipAsset { LEClipData = { effectSpeed = 2f } }, 0, 0.5);
        player.playableAsset = timeline;
        var carA = new SceneObject("CarA");
        var carB = new SceneObject("CarB");
        // Both calls address the track by its name "Fx", so the timeline has to be assigned to the
        // player first.
        MethodExtensionForTimeline.ResetLoadEffectObj(player, "Fx", "Spark", "BattlePool");
        MethodExtensionForTimeline.SetLoadEffectParam(player, "Fx", [carA, carB], false, rig.Tagged("fx"));
        // Drops what was recorded so far, so the counts below cover the spawns of this play alone.
        rig.Calls.Clear();

        player.Play();

        // No frame is stepped after Play: both spawns are served within the call. There is one
        // callback per root, with the spawned object at position 1 and a number counting from 1 at
        // position 2.
        Assert.Equal(2, rig.Calls.Count);
        SceneObject[] sparks = rig.Calls.Select(c => (SceneObject)c[1]!).ToArray();
        Assert.Equal([carA.Transform, carB.Transform], sparks.Select(s => s.Transform.Parent));
        Assert.Equal([1, 2], rig.Calls.Select(c => (int)c[2]!));
        // Each spark has two particle systems, and the clip's effectSpeed of 2 reaches both.
        Assert.All(sparks, s => Assert.Equal([2f, 2f], Speeds(s)));
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void The_end_event_clip_ends_the_timeline_driven_effect_it_plays_on_unless_told_not_to()
    {
        using var rig = new EffectRig();
        SceneObject timed = rig.LoadSelf("Timed");
        var ended = new List<SceneObject>();
        timed.GetComponent<EffectParent>()!.autoDestroyCallback = ended.Add;
        PlayableDirector player = timed.GetComponent<PlayableDirector>()!;
        var timeline = new TimelineAsset();
        var asset = new LuaEndEventClipAsset();
        asset.luaEndEventClipData.AutoDestrySelf = false;
        timeline.CreateTrack<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName).CreateClip(asset, 0, 1);
        player.Play(timeline);
        rig.Kit.Step();
        player.Stop();
        rig.Kit.Step();
        Assert.Empty(ended);
        Assert.False(timed.IsDestroyed);

        // Changes the same clip asset the timeline already holds. The next play follows the new
        // value, so the timeline need not be rebuilt, and Play without an argument reuses it.
        asset.luaEndEventClipData.AutoDestrySelf = true;
        player.Play();
        rig.Kit.Step();
        player.Stop();
        rig.Kit.Step();
        Assert.Equal([timed], ended);
        Assert.True(timed.IsDestroyed);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void Several_end_event_clips_of_both_generations_end_the_effect_and_call_its_delete_function_once()
    {
        using var rig = new EffectRig();
        SceneObject timed = rig.LoadSelf("Timed");
        EffectParent parent = timed.GetComponent<EffectParent>()!;
        var ended = new List<SceneObject>();
        parent.autoDestroyCallback = ended.Add;
        int deletes = 0;
        // Counts the calls separately from autoDestroyCallback, because the two notifications
        // could repeat independently.
        parent.SetEffectDeleteFunc(_ => deletes++, "gone");
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<LuaEndEventControlTrack>(MethodExtensionForTimeline.LuaEndEventTrackName);
        // Three clips on two tracks would each end the effect when the graph stops. The single
        // entry in ended and the count of 1 show that the later attempts do nothing.
        track.CreateClip(new LuaEndEventClipAsset(), 0, 1);
        track.CreateClip(new LuaEndEventClipAsset(), 0.5, 1);
        timeline.CreateTrack<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName).CreateClip(new EndEventTimelineBehaviour(), 0, 1);
        PlayableDirector player = timed.GetComponent<PlayableDirector>()!;

        player.Play(timeline);
        rig.Kit.Step();
        player.Stop();
        rig.Kit.Step();

        Assert.Equal([timed], ended);
        Assert.Equal(1, deletes);
        Assert.True(timed.IsDestroyed);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void The_old_end_event_clip_ends_the_effect_and_a_player_object_without_effect_lifetime_is_left_alone()
    {
        using var rig = new EffectRig();
        SceneObject timed = rig.LoadSelf("Timed");
        var ended = new List<SceneObject>();
        timed.GetComponent<EffectParent>()!.autoDestroyCallback = ended.Add;
        var timeline = new TimelineAsset();
        timeline.CreateTrack<oldTimllines.EndEventTrack>(MethodExtensionForTimeline.EndEventTrackName).CreateClip(new EndEventTimelineBehaviour(), 0, 1);

        // This object has no EffectParent. It plays and stops the same timeline first, so an end
        // wrongly raised for it would show as an extra entry in ended or as an error.
        var plain = new SceneObject("Plain").AddComponent<PlayableDirector>();
        plain.Play(timeline);
        plain.Stop();
        PlayableDirector player = timed.GetComponent<PlayableDirector>()!;
        player.Play(timeline);
        player.Stop();
        rig.Kit.Step();

        Assert.Equal([timed], ended);
        Assert.True(timed.IsDestroyed);
        Assert.Empty(rig.Kit.Errors);
    }
}
