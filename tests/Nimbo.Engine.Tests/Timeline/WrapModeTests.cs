/*
 * Checks what a timeline director does when its time reaches or passes the end under the Hold,
 * Loop and None wrap modes. A test builds a TimelineRig, adds clips, calls Play and drives frames
 * through Steps, which clears the log first, so an expected list covers just the frames of that
 * call. The first frame after Play is evaluated at time 0, so n steps of 0.25 s end at (n - 1) *
 * 0.25. One further test checks that setting a non-finite time throws and changes nothing.
 */
namespace Nimbo.Engine.Tests.Timeline;

[Collection("World")]
public sealed class WrapModeTests
{
    [Fact]
    public void Hold_stays_at_the_end_playing_and_keeps_the_clips_that_reach_it()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Hold);
        rig.Track.AddClip("a", 0, 0.5);
        rig.Track.AddClip("b", 0.5, 0.5);
        rig.Director.Play();
        rig.Steps(4); // 0, 0.25, 0.5, 0.75

        // The fifth frame reaches 1, the end of b. The same list twice in a row shows that b is
        // neither paused nor started again while the time is held.
        Assert.Equal(["mixer.Prepare", "b.Prepare", "b.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(["mixer.Prepare", "b.Prepare", "b.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(1, rig.Director.Time);
        Assert.True(rig.Director.IsPlaying);
        Assert.True(rig.Track.Mixer!.Frames[^1].timeHeld);
        // Two frames were run at the end, so the third from last is the one at 0.75, where the
        // time was still moving.
        Assert.False(rig.Track.Mixer!.Frames[^3].timeHeld);
    }

    [Fact]
    public void Loop_ends_the_pass_and_starts_the_clips_of_the_next_pass_again()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Loop);
        rig.Track.AddClip("a", 0, 0.5);
        rig.Track.AddClip("b", 0.5, 0.5);
        rig.Director.Play();
        rig.Steps(4); // 0, 0.25, 0.5, 0.75

        // The time 1.0 wraps to exactly 0. The old pass is closed first, with b paused at the end
        // time 1, and then a starts at the new time.
        Assert.Equal(["b.Pause@1", "a.Play@0", "mixer.Prepare", "a.Prepare", "a.Process(0.25)", "mixer.Process(0.25)"], rig.Steps(1));
        Assert.Equal(0, rig.Director.Time);
        rig.Steps(2);
        Assert.Equal(0.5, rig.Director.Time);
        Assert.Contains("b.Play@0.5", rig.Log);
    }

    [Fact]
    public void Loop_lands_the_time_inside_the_next_pass_when_a_frame_crosses_the_end()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Loop);
        rig.Track.AddClip("a", 0, 0.1);
        rig.Track.AddClip("b", 0.2, 0.8);
        rig.Director.Play();
        rig.Steps(4, 0.3f); // 0, 0.3, 0.6, 0.9

        List<string> frame = rig.Steps(1, 0.3f); // 1.2 -> 0.2 of the next pass

        Assert.Equal(0.2, rig.Director.Time, 5);
        // The clip at the start of the new pass was passed over within the frame: it starts and ends.
        Assert.Equal(["b.Pause@1", "a.Play@0.2", "a.Pause@0.2", "b.Play@0.2",
                      "mixer.Prepare", "b.Prepare", "b.Process(0.3)", "mixer.Process(0.3)"], frame);
    }

    [Fact]
    public void Loop_restarts_a_clip_that_runs_past_a_fixed_duration()
    {
        using var rig = new TimelineRig(DirectorWrapMode.Loop);
        // The fixed duration ends the pass at 1 although the clip runs from 0.1 to 2. Both 0.9 and
        // 0.2 lie inside the clip, so the pause and play expected below come from the wrap and not
        // from leaving the clip.
        rig.Timeline.fixedDuration = 1;
        rig.Track.AddClip("a", 0.1, 1.9);
        rig.Director.Play();
        rig.Steps(4, 0.3f); // 0, 0.3, 0.6, 0.9

        List<string> frame = rig.Steps(1, 0.3f); // 1.2 -> 0.2 of the next pass

        Assert.Equal(0.2, rig.Director.Time, 5);
        Assert.Equal(["a.Pause@1", "a.Play@0.2", "mixer.Prepare", "a.Prepare", "a.Process(0.3)", "mixer.Process(0.3)"], frame);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, true, 1.0)]
    [InlineData(DirectorWrapMode.Loop, true, 0.5)]
    [InlineData(DirectorWrapMode.None, false, 0.0)]
    public void Past_the_end(DirectorWrapMode mode, bool playing, double time)
    {
        using var rig = new TimelineRig(mode);
        rig.Track.AddClip("a", 0, 1);
        int stops = 0;
        rig.Director.stopped += _ => stops++;
        rig.Director.Play();

        rig.Steps(7); // first frame at 0, then 1.5 s

        // 1.5 s on a 1 s timeline gives 1 when held, 1.5 - 1 = 0.5 when looped, and 0 once None
        // has stopped the director.
        Assert.Equal(playing, rig.Director.IsPlaying);
        Assert.Equal(time, rig.Director.Time, 6);
        Assert.Equal(playing ? 0 : 1, stops);
        Assert.Equal(playing ? 0 : 1, rig.Log.Count(l => l == "a.GraphStop"));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_time_that_is_no_finite_number_is_refused_and_the_time_stays(double time)
    {
        using var rig = new TimelineRig(DirectorWrapMode.Loop);
        rig.Track.AddClip("a", 0.5, 0.5);
        rig.Director.Play();
        rig.Steps(2);
        double before = rig.Director.Time;

        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Director.Time = time);
        Assert.Equal(before, rig.Director.Time);
    }
}
