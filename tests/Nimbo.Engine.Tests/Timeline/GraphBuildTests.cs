/*
 * Checks how a timeline becomes a graph of nodes: the mixer step of a track runs first, then its
 * clips' behaviours are copied from their templates and connected as the mixer's inputs. Most
 * tests play a timeline and then search PlayableGraph.Nodes for the behaviours behind the nodes.
 * The nested track and clip types cover an asset that serves as its own behaviour and a mixer step
 * that throws.
 */
namespace Nimbo.Engine.Tests.Timeline;

[Collection("World")]
public sealed class GraphBuildTests
{
    [Fact]
    public void Each_track_makes_its_mixer_before_its_clip_behaviours_which_become_its_inputs_in_clip_order()
    {
        using var rig = new TimelineRig();
        // The mixer step copies this stamp into the clip templates. Behaviours made before that
        // step would lack it, which the last assertion would catch.
        rig.Track.stamp = "from the mixer step";
        rig.Track.AddClip("a", 0, 1);
        rig.Track.AddClip("b", 2, 1);
        RecordingTrack second = rig.Timeline.CreateTrack<RecordingTrack>("Second");
        // The log has to be set before AddClip, which hands the track's current log to the new
        // template.
        second.log = rig.Log;
        second.AddClip("c", 0, 1);

        rig.Director.Play();

        // Only the creation entries are compared; the log goes on with the GraphStart and Play
        // calls.
        Assert.Equal(["mixer.Create", "a.Create", "b.Create", "mixer.Create", "c.Create"], rig.Log.Take(5));
        Assert.Same(rig.Player, rig.Track.MixerGo);
        Assert.Equal(2, rig.Track.MixerInputCount);
        PlayableGraph graph = rig.Director.PlayableGraph!;
        // The track keeps the behaviour it made for its mixer, so the node is found by reference,
        // not by its place in the list.
        Playable mixer = graph.Nodes.Single(n => ReferenceEquals(n.GetBehaviour(), rig.Track.Mixer));
        Assert.Equal(2, mixer.InputCount);
        var inputs = Enumerable.Range(0, 2).Select(i => (RecordingBehaviour)mixer.GetInput(i)!.GetBehaviour()!).ToArray();
        Assert.Equal(["a", "b"], inputs.Select(b => b.label));
        // The value the mixer step wrote into the templates is in the behaviours copied from them.
        Assert.All(inputs, b => Assert.Equal("from the mixer step", b.writtenByMixer));
    }

    [Fact]
    public void A_clip_behaviour_is_a_member_wise_copy_of_its_template_made_anew_for_every_graph()
    {
        using var rig = new TimelineRig();
        RecordingClipAsset asset = rig.Track.AddClip("a", 0, 1);
        asset.template.counter = 7;

        rig.Director.Play();
        RecordingBehaviour first = ClipBehaviour(rig);
        Assert.NotSame(asset.template, first);
        Assert.Same(asset.template.log, first.log); // references are shared, not cloned
        Assert.Equal(7, first.counter);
        first.counter = 99;
        Assert.Equal(7, asset.template.counter); // values are the copy's own

        // Stop discards the graph, so the next Play has to build another from the templates as
        // they stand then.
        rig.Director.Stop();
        asset.template.counter = 8;
        rig.Director.Play();
        RecordingBehaviour second = ClipBehaviour(rig);
        Assert.NotSame(first, second);
        Assert.Equal(8, second.counter); // template changes take effect at the next build
    }

    [Fact]
    public void A_clip_asset_that_is_its_own_behaviour_plays_as_a_copy_carrying_every_field()
    {
        using var world = new World();
        var timeline = new TimelineAsset();
        SelfTrack track = timeline.CreateTrack<SelfTrack>("Old");
        var asset = new SelfClip { text = "authored" };
        track.CreateClip(asset, 0, 1);
        // A second clip with its text left unset puts another SelfClip into the graph, so the test
        // must pick its copy by the text.
        track.CreateClip(new SelfClip(), 1, 1);
        var director = new SceneObject("Player").AddComponent<PlayableDirector>();

        director.Play(timeline);

        SelfClip copy = director.PlayableGraph!.Nodes.Select(n => n.GetBehaviour()).OfType<SelfClip>().First(c => c.text == "authored");
        Assert.NotSame(asset, copy);
        Assert.Same(director, copy.writtenDirector); // written into the asset by the mixer step, not template data
        Assert.Equal(1, copy.graphStarts);
        // OnGraphStart raises the counter on the instance it runs on: 1 on the copy, still 0 on
        // the asset.
        Assert.Equal(0, asset.graphStarts); // callbacks run on the copy only
        Assert.IsType<SelfClip>(director.PlayableGraph!.Nodes[0].GetBehaviour()); // the mixer: an unset instance
        Assert.Null(((SelfClip)director.PlayableGraph!.Nodes[0].GetBehaviour()!).writtenDirector);
    }

    [Fact]
    public void A_clip_without_asset_and_a_failing_mixer_step_still_give_a_playable_graph()
    {
        using var world = new World();
        // The capture starts before Play because the exception thrown while the graph is built
        // does not leave Play; it ends up as an error in the log.
        using var log = new Templates.LogCapture();
        var timeline = new TimelineAsset();
        timeline.CreateTrack<FailingTrack>("Broken").CreateClip(null, 0, 1);
        var director = new SceneObject("Player").AddComponent<PlayableDirector>();

        director.Play(timeline);
        world.Step(0.1f);

        Assert.True(director.IsPlaying);
        // One track and one clip still give two nodes, although the mixer step threw and the clip
        // has no asset.
        Assert.Equal(2, director.PlayableGraph!.NodeCount);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("mixer step failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs a live graph holding exactly one behaviour labelled "a", since Single throws
    /// otherwise. The mixer is a RecordingBehaviour too, but its label keeps it out.
    /// </summary>
    private static RecordingBehaviour ClipBehaviour(TimelineRig rig)
        => rig.Director.PlayableGraph!.Nodes.Select(n => n.GetBehaviour()).OfType<RecordingBehaviour>().Single(b => b.label == "a");

    public sealed class SelfClip : PlayableBehaviourAsset
    {
        public string text = "";
        /// <summary>
        /// The attribute does not keep this field out of the copy: the behaviour in the graph
        /// carries the director written into the asset.
        /// </summary>
        [NotTemplateField] public PlayableDirector? writtenDirector;
        public int graphStarts;

        public override void OnGraphStart(Playable playable) => graphStarts++;
    }

    public sealed class SelfTrack : TrackAsset
    {
        /// <summary>
        /// Writes into the assets before the clips' behaviours are copied from them. The cast
        /// requires a SelfClip on every clip of this track; another asset type would throw here.
        /// </summary>
        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
        {
            foreach (TimelineClip clip in GetClips()) ((SelfClip)clip.Asset!).writtenDirector = go.GetComponent<PlayableDirector>();
            // Creating by input count, without a template, gives the mixer a fresh SelfClip
            // instead of a copy of a clip's asset.
            return ScriptPlayable<SelfClip>.Create(graph, inputCount);
        }
    }

    public sealed class FailingTrack : TrackAsset
    {
        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
            => throw new InvalidOperationException("mixer step failed");
    }
}
