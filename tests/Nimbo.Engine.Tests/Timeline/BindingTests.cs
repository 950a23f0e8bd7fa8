/*
 * Checks how a director pairs timeline tracks with scene objects, and when it plays. A binding is
 * either authored, and matched to a track by stream name, or set in code for one track, which
 * takes precedence. ProbeTrack builds a mixer whose Recorder writes the player data of each
 * processed frame into the track's Seen list, where a test can read what the binding delivered.
 * Tests that create scene objects open a World first and advance it with Step.
 */
namespace Nimbo.Engine.Tests.Timeline;

[Collection("World")]
public sealed class BindingTests
{
    [Fact]
    public void A_timeline_has_one_output_per_track_named_after_it_with_the_track_as_source()
    {
        var timeline = new TimelineAsset();
        // Shares its name with the next track, so the stream name can't tell the two apart; the
        // source object does.
        RecordingTrack first = timeline.CreateTrack<RecordingTrack>("Hits");
        RecordingTrack second = timeline.CreateTrack<RecordingTrack>("Hits");
        RecordingTrack third = timeline.CreateTrack<RecordingTrack>("Moves");

        PlayableBinding[] outputs = timeline.Outputs.ToArray();

        Assert.Equal(["Hits", "Hits", "Moves"], outputs.Select(o => o.StreamName));
        Assert.Same(first, outputs[0].SourceObject);
        Assert.Same(second, outputs[1].SourceObject);
        Assert.Same(third, outputs[2].SourceObject);
        // The track already belongs to the first timeline, so another one must refuse it.
        Assert.Throws<InvalidOperationException>(() => new TimelineAsset().AddTrack(first));
    }

    [Fact]
    public void A_track_binding_set_in_code_wins_over_the_authored_one_until_cleared()
    {
        using var world = new World();
        var timeline = new TimelineAsset();
        var hits = timeline.CreateTrack<ProbeTrack>("Hits");
        var other = timeline.CreateTrack<ProbeTrack>("Other");
        var director = new SceneObject("Player").AddComponent<PlayableDirector>();
        var authored = new SceneObject("Authored");
        var bound = new SceneObject("Bound");
        director.sceneBindings = [new DirectorSceneBinding { streamName = "Hits", value = authored }];

        Assert.Same(authored, director.GetGenericBinding(hits));
        Assert.Null(director.GetGenericBinding(other));
        director.SetGenericBinding(hits, bound);
        Assert.Same(bound, director.GetGenericBinding(hits));
        // Setting null is itself a binding and hides the authored one. ClearGenericBinding removes
        // that entry, so the match by name applies again.
        director.SetGenericBinding(hits, null);
        Assert.Null(director.GetGenericBinding(hits)); // bound to nothing on purpose
        director.ClearGenericBinding(hits);
        Assert.Same(authored, director.GetGenericBinding(hits));
    }

    [Fact]
    public void Mixers_and_clips_receive_the_track_binding_as_player_data()
    {
        using var world = new World();
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<ProbeTrack>("Car track");
        track.CreateClip(null, 0, 1);
        var director = new SceneObject("Player").AddComponent<PlayableDirector>();
        var car = new SceneObject("Car");
        director.playableAsset = timeline;
        director.SetGenericBinding(track, car);

        director.Play();
        world.Step(0.1f);
        var other = new SceneObject("Other");
        // Rebound while playing, with no new Play call, so the change has to reach the running
        // mixer by the next step.
        director.SetGenericBinding(track, other);
        world.Step(0.1f);

        // One entry for each step: if Play processed a frame by itself, the list would be longer.
        Assert.Equal([car, other], track.Seen);
    }

    [Fact]
    public void Authored_bindings_come_from_a_template()
    {
        using var world = new World();
        TemplateDocument document = TemplateDocument.Parse("""
            {
              "name": "Skill",
              "components": [ { "type": "PlayableDirector", "fields": {
                  "playOnAwake": false, "wrapMode": "Loop",
                  "sceneBindings": [ { "streamName": "Car track", "value": { "ref": "Car" } } ] } } ],
              "children": [ { "name": "Car" } ]
            }
            """, "skill.prefab");
        SceneObject skill = document.Instantiate();
        var director = skill.GetComponent<PlayableDirector>()!;
        var timeline = new TimelineAsset();
        // The track is created after the template was instantiated, so the authored entry can't
        // hold the track and has to be matched by its name.
        var track = timeline.CreateTrack<ProbeTrack>("Car track");

        director.playableAsset = timeline;

        Assert.Equal(DirectorWrapMode.Loop, director.WrapMode);
        Assert.Same(skill.Transform.Find("Car")!.SceneObject, director.GetGenericBinding(track));
    }

    [Fact]
    public void Play_on_awake_plays_whenever_the_player_is_enabled_and_disabling_stops_it()
    {
        using var world = new World();
        var timeline = new TimelineAsset();
        timeline.CreateTrack<ProbeTrack>("t").CreateClip(null, 0, 1);
        var skill = new SceneObject("Skill");
        // Inactive during setup, so the first enable finds the asset and the stop listener in
        // place. playOnAwake isn't set before that, so the test also relies on it being true by
        // default.
        skill.SetActive(false);
        var director = skill.AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        int stops = 0;
        director.stopped += _ => stops++;

        skill.SetActive(true);
        Assert.True(director.IsPlaying);
        world.Step(0.1f);
        world.Step(0.1f);
        skill.SetActive(false);
        Assert.False(director.IsPlaying);
        // The steps reach 0.2 of a clip that lasts 1, so this stop comes from disabling the object
        // and not from the timeline's end.
        Assert.Equal(1, stops);
        skill.SetActive(true);
        Assert.Equal(0, director.Time);
        Assert.True(director.IsPlaying);

        director.playOnAwake = false;
        skill.SetActive(false);
        skill.SetActive(true);
        Assert.False(director.IsPlaying);
    }

    public sealed class ProbeTrack : TrackAsset
    {
        public List<object?> Seen { get; } = new();

        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
        {
            ScriptPlayable<Recorder> mixer = ScriptPlayable<Recorder>.Create(graph, inputCount);
            // Hands over the track's own list, so the entries can be read from the track and would
            // add up if several mixers were created.
            mixer.GetBehaviour().seen = Seen;
            return mixer;
        }
    }

    public sealed class Recorder : PlayableBehaviour
    {
        public List<object?>? seen;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => seen?.Add(playerData);
    }
}
