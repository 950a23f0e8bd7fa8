/*
 * Pins down the order in which the timeline player calls its mixer and clip behaviours, and the
 * frame data it hands them. A test builds a TimelineRig, adds clips to its recording track, drives
 * the player with Play, Pause, Stop, Evaluate or a new time, and compares the log. Steps clears
 * the shared log before it runs frames, so its result holds just those frames, while calls logged
 * by Play or Stop are read from rig.Log. The default step of 0.25 s is exact in binary floating
 * point, which lets times be compared without a tolerance.
 */
namespace Nimbo.Engine.Tests.Timeline;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// Time.TimeScale is static and one test here changes it.
/// </summary>
[Collection("World")]
public sealed class CallbackSequenceTests
{
    [Fact]
    public void Clips_start_and_end_on_the_exact_frames_the_time_enters_and_leaves_them()
    {
        using var rig = new TimelineRig(DirectorWrapMode.None);
        // Frames fall on 0, 0.25, 0.5 and so on up to 2, so a ends exactly on the third frame and
        // c ends together with the timeline.
        rig.Track.AddClip("a", 0, 0.5);
        rig.Track.AddClip("b", 0.6, 0.1); // lies wholly between two frames
        rig.Track.AddClip("c", 1, 1);

        rig.Director.Play();
        Assert.Equal(
            ["mixer.Create", "a.Create", "b.Create", "c.Create",
             "mixer.GraphStart", "a.GraphStart", "b.GraphStart", "c.GraphStart",
             "mixer.Play@0", "a.Play@0", "b.Pause@0", "c.Pause@0"],
            rig.Log);

        // The first frame is evaluated where the player started, with no time passed.
        Assert.Equal(["mixer.Prepare", "a.Prepare", "a.Process(0)", "mixer.Process(0)"], rig.Steps(1));
        Assert.Equal(0, rig.Director.Time);
        Assert.Equal(["mixer.Prepare", "a.Prepare", "a.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(["a.Pause@0.5", "mixer.Prepare", "mixer.Process(0.25)"], rig.Steps(1));
        // The step from 0.5 to 0.75 passes over the whole of b (0.6 to 0.7), so b gets both calls
        // in one frame but no Prepare or Process.
        Assert.Equal(["b.Play@0.75", "b.Pause@0.75", "mixer.Prepare", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(["c.Play@1", "mixer.Prepare", "c.Prepare", "c.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        // Three more frames take the time from 1 to 1.75, one step short of the end at 2.
        rig.Steps(3);
        Assert.Equal(1.75, rig.Director.Time);
        int stops = 0;
        rig.Director.stopped += _ => stops++;

        // Reaching the end without wrapping: the clip ends, the last frame is processed, then the graph stops.
        Assert.Equal(
            ["c.Pause@2", "mixer.Prepare", "mixer.Process(0.25)",
             "mixer.Pause@2", "mixer.GraphStop", "a.GraphStop", "b.GraphStop", "c.GraphStop"],
            rig.Steps(1));
        Assert.Equal(1, stops);
        Assert.Equal(PlayState.Paused, rig.Director.State);
        // Running out drops the graph and puts the time back to 0, so the two further frames log
        // nothing.
        Assert.Null(rig.Director.PlayableGraph);
        Assert.Equal(0, rig.Director.Time);
        Assert.Empty(rig.Steps(2));
    }

    [Fact]
    public void Stop_ends_the_playing_clips_then_stops_the_graph_once()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Hold);
        rig.Track.AddClip("a", 0, 1);
        rig.Track.AddClip("b", 3, 1);
        int stops = 0;
        rig.Director.stopped += d => { Assert.Same(rig.Director, d); stops++; };
        rig.Director.Play();
        rig.Steps(2);
        // The graph is fetched before Stop so that its validity can still be checked afterwards.
        PlayableGraph graph = rig.Director.PlayableGraph!;

        rig.Log.Clear();
        rig.Director.Stop();
        rig.Director.Stop();

        // b lies ahead at 3 and has not begun to play, so it gets GraphStop without a Pause. The
        // second Stop adds nothing to the log or to the count.
        Assert.Equal(["a.Pause@0.25", "mixer.Pause@0.25", "mixer.GraphStop", "a.GraphStop", "b.GraphStop"], rig.Log);
        Assert.Equal(0, rig.Director.Time);
        Assert.Equal(1, stops);
        Assert.False(graph.IsValid);
        Assert.False(rig.Director.IsPlaying);
    }

    [Fact]
    public void Pause_and_play_pause_and_resume_the_playing_nodes_and_keep_the_time()
    {
        using var rig = new TimelineRig();
        rig.Track.AddClip("a", 0, 2);
        rig.Director.Play();
        // The first frame stays at 0, so three frames end at 0.5.
        rig.Steps(3);

        rig.Log.Clear();
        rig.Director.Pause();
        Assert.Equal(["a.Pause@0.5", "mixer.Pause@0.5"], rig.Log);
        Assert.Empty(rig.Steps(2));
        Assert.Equal(0.5, rig.Director.Time);

        rig.Log.Clear();
        rig.Director.Play();
        Assert.Equal(["mixer.Play@0.5", "a.Play@0.5"], rig.Log);
        // Play resumed the same graph, so this frame moves by the full 0.25, unlike the first
        // frame of a new graph, which moves by 0.
        Assert.Equal(["mixer.Prepare", "a.Prepare", "a.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(0.75, rig.Director.Time);
    }

    [Fact]
    public void A_pause_callback_that_plays_again_leaves_every_node_playing()
    {
        using var rig = new TimelineRig();
        // The hook is set on the template and reaches the behaviour when Play builds the graph. It
        // calls Play in the middle of Pause, after a has been told but before b and the mixer.
        rig.Track.AddClip("a", 0, 2).template.onPause = p => p.Graph.Director.Play();
        rig.Track.AddClip("b", 0, 2);
        rig.Director.Play();
        rig.Steps(3);

        rig.Log.Clear();
        rig.Director.Pause();

        Assert.True(rig.Director.IsPlaying);
        Assert.DoesNotContain("b.Pause@0.5", rig.Log);
        Assert.DoesNotContain("mixer.Pause@0.5", rig.Log);
        Assert.Contains("a.Process(0.25)", rig.Steps(1));
        // Steps clears the log only at its start, so rig.Log still holds the frame that the line
        // above ran.
        Assert.Contains("b.Process(0.25)", rig.Log);
    }

    [Fact]
    public void A_callback_that_stops_the_player_ends_the_frame_there_and_the_graph_stops_once()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Hold);
        // Both clips start on the same frame, so a b.Play would show up if the frame went on after
        // this hook's Stop.
        rig.Track.AddClip("a", 0.5, 1).template.onPlay = p => p.Graph.Director.Stop();
        rig.Track.AddClip("b", 0.5, 1);
        rig.Director.Play();
        rig.Steps(2);

        Assert.Equal(
            ["a.Play@0.5", "a.Pause@0.5", "mixer.Pause@0.5", "mixer.GraphStop", "a.GraphStop", "b.GraphStop"],
            rig.Steps(1));
        Assert.Empty(rig.Steps(1));
    }

    [Fact]
    public void Setting_the_time_while_playing_is_a_seek_without_passing_over_the_clips_between()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Hold);
        rig.Track.AddClip("a", 0, 1);
        rig.Track.AddClip("b", 1.5, 0.2);
        rig.Track.AddClip("c", 3, 1);
        rig.Director.Play();
        rig.Steps(1);

        // The next step still adds its 0.25, so the frame lands on 3.25. b (1.5 to 1.7) is jumped
        // over without calls, whereas normal playback across a short clip gives it Play and Pause.
        rig.Director.Time = 3;
        List<string> frame = rig.Steps(1);

        Assert.Equal(["a.Pause@3.25", "c.Play@3.25", "mixer.Prepare", "c.Prepare", "c.Process(0.25)", "mixer.Process(0.25)"], frame);
        // The mixer records one FrameData per processed frame, so the last entry is the seek and
        // the one before it the opening frame.
        Assert.True(rig.Track.Mixer!.Frames[^1].seekOccurred);
        Assert.False(rig.Track.Mixer!.Frames[^2].seekOccurred);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.125)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.25)]
    [InlineData(DirectorUpdateMode.Manual, 0)]
    public void The_player_moves_by_the_scaled_frame_time_unless_told_otherwise(DirectorUpdateMode mode, double expected)
    {
        using var rig = new TimelineRig();
        rig.Track.AddClip("a", 0, 5);
        rig.Director.timeUpdateMode = mode;
        // The scale tells the modes apart: the first frame adds nothing, and the second adds 0.25
        // * 0.5 = 0.125 in game time, 0.25 unscaled, or 0 in manual mode.
        Time.TimeScale = 0.5f;
        try
        {
            rig.Director.Play();
            rig.Steps(2);
        }
        finally { Time.TimeScale = 1f; }

        Assert.Equal(expected, rig.Director.Time, 6);
    }

    [Fact]
    public void Frame_data_carries_the_frame_and_the_player_state()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Loop);
        rig.Track.AddClip("a", 0, 1);
        rig.Director.Play();
        // The time runs 0, 0.25, 0.5, 0.75 and then reaches the end at 1, so the loop shows in the
        // fifth frame alone.
        rig.Steps(5);

        FrameData[] frames = rig.Track.Mixer!.Frames.ToArray();
        Assert.Equal([0f, 0.25f, 0.25f, 0.25f, 0.25f], frames.Select(f => f.deltaTime));
        Assert.Equal([false, false, false, false, true], frames.Select(f => f.timeLooped));
        Assert.All(frames, f => Assert.Equal(FrameData.EvaluationType.Playback, f.evaluationType));
        Assert.All(frames, f => Assert.Equal(1f, f.effectiveSpeed));
        Assert.All(frames, f => Assert.Equal(1f, f.weight));
        Assert.Equal(frames[0].frameId + 4, frames[4].frameId);
    }

    [Fact]
    public void Evaluate_samples_a_stopped_player_at_its_time_without_playing_it()
    {
        using var rig = new TimelineRig();
        rig.Track.AddClip("a", 0, 1);
        rig.Track.AddClip("b", 1, 1);
        rig.Director.Time = 1.5;

        // Evaluate builds the graph and processes b, which spans 1 to 2, with a delta of 0. Both
        // clips get Pause and neither gets Play, even though the time lies inside b.
        rig.Director.Evaluate();

        Assert.Equal(
            ["mixer.Create", "a.Create", "b.Create", "mixer.GraphStart", "a.GraphStart", "b.GraphStart",
             "a.Pause@1.5", "b.Pause@1.5", "mixer.Prepare", "b.Prepare", "b.Process(0)", "mixer.Process(0)"],
            rig.Log);
        Assert.Equal(FrameData.EvaluationType.Evaluate, rig.Track.Mixer!.Frames.Single().evaluationType);
        Assert.False(rig.Director.IsPlaying);
        Assert.Empty(rig.Steps(2));
        Assert.Equal(1.5, rig.Director.Time);
    }

    [Fact]
    public void Per_frame_steps_see_the_time_the_player_reached_in_the_same_frame()
    {
        using var rig = new TimelineRig();
        rig.Track.AddClip("a", 0, 5);
        var reader = rig.Player.AddComponent<TimeReader>();
        rig.Director.Play();

        rig.Steps(3);

        // If the player moved after Update, the reader would lag one frame behind and see 0, 0,
        // 0.25.
        Assert.Equal([0.0, 0.25, 0.5], reader.Seen);
    }

    /// <summary>
    /// Looks up the player on its own scene object, so it has to be added to rig.Player.
    /// </summary>
    private sealed class TimeReader : Behaviour
    {
        public List<double> Seen { get; } = new();

        protected internal override void Update() => Seen.Add(GetComponent<PlayableDirector>()!.Time);
    }
}
