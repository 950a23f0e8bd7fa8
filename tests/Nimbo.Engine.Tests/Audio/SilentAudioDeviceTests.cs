/*
 * Drives a SilentAudioDevice by hand, with no real clock: a test creates voices, calls Update with
 * frame lengths of its choice and reads back state and position. Voice makes a configured voice
 * and Run supplies equal frames. Most times are binary fractions such as 0.125 or 0.25, which
 * float adds without error, so positions can be compared exactly; steps such as 0.1 are there to
 * cover rounding at the end of a clip. xUnit builds a new instance of the class for each test
 * case, so no voice carries over.
 */
namespace Nimbo.Engine.Tests.Audio;

public class SilentAudioDeviceTests
{
    private readonly SilentAudioDevice _device = new();

    /// <summary>
    /// Leaves the voice stopped: the caller must call Play before Update can move it.
    /// </summary>
    private int Voice(float seconds, bool loop = false, float pitch = 1f)
    {
        int v = _device.CreateVoice(TestClips.Seconds(seconds));
        _device.SetLoop(v, loop);
        _device.SetPitch(v, pitch);
        return v;
    }

    private void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) _device.Update(dt);
    }

    [Fact]
    public void A_new_voice_is_stopped_until_played()
    {
        int v = Voice(1f);
        // Half a second passes before Play and must not count towards the position.
        _device.Update(0.5f);
        Assert.False(_device.IsPlaying(v));
        Assert.Equal(0f, _device.GetTime(v));
        _device.Play(v);
        Assert.True(_device.IsPlaying(v));
        _device.Update(0.25f);
        Assert.Equal(0.25f, _device.GetTime(v));
    }

    [Fact]
    public void A_voice_that_does_not_loop_stops_at_the_end_exactly()
    {
        int v = Voice(1f);
        _device.Play(v);
        Run(9, 0.1f);
        Assert.True(_device.IsPlaying(v));
        // Compared to 4 decimals only, because nine additions of 0.1f do not give exactly 0.9f.
        Assert.Equal(0.9f, _device.GetTime(v), 4);
        _device.Update(0.1f); // ten frames of 0.1 s in float add up to a hair over or under 1
        Assert.False(_device.IsPlaying(v));
        Assert.False(_device.IsPaused(v));
        // Reaching the end rewinds to 0; the position does not stay at the clip length.
        Assert.Equal(0f, _device.GetTime(v));
    }

    [Theory]
    [InlineData(0.7f, 0.7f)]     // 0.7f is a hair short of 0.7 s: still the end
    [InlineData(0.3f, 0.1f)]
    [InlineData(1f / 3f, 1f / 9f)]
    public void Frames_adding_up_to_the_length_end_the_clip(float clipSeconds, float dt)
    {
        // 48000 Hz gives each of these lengths a whole number of samples: 33600, 14400 and 16000.
        int v = _device.CreateVoice(AudioClip.Create("c", new float[(int)Math.Round(clipSeconds * 48000)], 1, 48000));
        _device.Play(v);
        // 0.7 / 0.7 is 1 frame, so Run gets 0 frames and the clip must end on its only update; the
        // other two rows need 3 frames.
        int frames = (int)Math.Round(clipSeconds / dt);
        Run(frames - 1, dt);
        Assert.True(_device.IsPlaying(v));
        _device.Update(dt);
        Assert.False(_device.IsPlaying(v));
    }

    [Theory]
    [InlineData(2f, 3, 4)]    // 1 s clip at double speed: 0.75 s of clip after 3 frames of 0.125, ends on the 4th
    [InlineData(0.5f, 15, 16)]
    [InlineData(1f, 7, 8)]
    public void Pitch_scales_the_duration(float pitch, int framesStillPlaying, int framesToEnd)
    {
        int v = Voice(1f, pitch: pitch);
        _device.Play(v);
        Run(framesStillPlaying, 0.125f);
        Assert.True(_device.IsPlaying(v));
        // Each frame advances the position by dt * pitch, so at pitch 0.5 it is 15 * 0.125 * 0.5 =
        // 0.9375 s, one frame short of the end.
        Assert.Equal(framesStillPlaying * 0.125f * pitch, _device.GetTime(v));
        Run(framesToEnd - framesStillPlaying, 0.125f);
        Assert.False(_device.IsPlaying(v));
    }

    [Fact]
    public void A_looping_voice_wraps_and_keeps_playing()
    {
        int v = Voice(1f, loop: true);
        _device.Play(v);
        // 3 * 0.375 = 1.125 s, which is 0.125 s into the second pass.
        Run(3, 0.375f);
        Assert.True(_device.IsPlaying(v));
        Assert.Equal(0.125f, _device.GetTime(v));
        _device.Update(2.5f); // several wraps in one long frame
        // 0.125 + 2.5 = 2.625, so whole passes are dropped and 0.625 is left.
        Assert.Equal(0.625f, _device.GetTime(v));
        _device.Update(0.375f); // lands on the end: wraps to the start
        Assert.Equal(0f, _device.GetTime(v));
        Assert.True(_device.IsPlaying(v));
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues()
    {
        int v = Voice(1f);
        _device.Play(v);
        _device.Update(0.25f);
        _device.Pause(v);
        Assert.False(_device.IsPlaying(v));
        Assert.True(_device.IsPaused(v));
        // Five seconds go by, far more than the clip lasts, so a pause that leaked time would
        // show.
        Run(10, 0.5f);
        Assert.Equal(0.25f, _device.GetTime(v));
        _device.Resume(v);
        Assert.True(_device.IsPlaying(v));
        _device.Update(0.5f);
        Assert.Equal(0.75f, _device.GetTime(v));
        // 0.75 + 0.25 reaches the end: only the time spent playing counts.
        _device.Update(0.25f);
        Assert.False(_device.IsPlaying(v));
    }

    [Fact]
    public void Resume_without_pause_and_pause_while_stopped_change_nothing()
    {
        int v = Voice(1f);
        // If pausing a stopped voice marked it as paused, the Resume below would start a voice
        // that was never played.
        _device.Pause(v);
        Assert.False(_device.IsPaused(v));
        _device.Resume(v);
        Assert.False(_device.IsPlaying(v));
    }

    [Theory]
    [InlineData(0.5f, false, 0.5f, true)]
    [InlineData(-3f, false, 0f, true)]
    [InlineData(1f, false, 0f, false)]   // from the very end: nothing left to play
    [InlineData(5f, false, 0f, false)]
    [InlineData(1f, true, 0f, true)]     // a looping voice started at the end starts over
    public void Play_from_a_position_is_clamped_to_the_clip(float from, bool loop, float expectedTime, bool expectedPlaying)
    {
        int v = Voice(1f, loop: loop);
        // The clip lasts 1 s: -3 is raised to 0 and plays, while 1 and 5 without looping leave the
        // voice stopped at 0.
        _device.Play(v, from);
        Assert.Equal(expectedPlaying, _device.IsPlaying(v));
        Assert.Equal(expectedTime, _device.GetTime(v));
    }

    [Fact]
    public void Playing_again_seeks_and_stop_rewinds()
    {
        int v = Voice(1f);
        _device.Play(v);
        _device.Update(0.5f);
        // Play on a voice that is already playing moves it to the new position; no Stop is needed
        // first.
        _device.Play(v, 0.125f);
        Assert.Equal(0.125f, _device.GetTime(v));
        _device.Update(0.25f);
        Assert.Equal(0.375f, _device.GetTime(v));
        _device.Stop(v);
        Assert.False(_device.IsPlaying(v));
        Assert.Equal(0f, _device.GetTime(v));
    }

    [Fact]
    public void Pitch_zero_holds_a_playing_voice()
    {
        int v = Voice(1f);
        _device.Play(v);
        _device.Update(0.25f);
        _device.SetPitch(v, 0f);
        Run(5, 0.5f);
        // At pitch 0 the voice still counts as playing, unlike a paused one, although its position
        // stands still.
        Assert.True(_device.IsPlaying(v));
        Assert.Equal(0.25f, _device.GetTime(v));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_to_0_1(float set, float expected)
    {
        int v = Voice(1f);
        // NaN needs its own row because Math.Clamp hands NaN back unchanged, and here it must
        // become 0.
        _device.SetVolume(v, set);
        Assert.Equal(expected, _device.GetVolume(v));
    }

    [Fact]
    public void Destroyed_and_unknown_voices_are_inert()
    {
        int v = Voice(1f);
        _device.Play(v);
        _device.DestroyVoice(v);
        Assert.Equal(0, _device.VoiceCount);
        // No voice is alive now, so each call must do nothing and not throw, whether the id was
        // once valid or not.
        foreach (int id in new[] { v, 0, -1, 12345 })
        {
            _device.Play(id);
            _device.SetVolume(id, 1f);
            _device.Pause(id);
            _device.Update(0.1f);
            Assert.False(_device.IsPlaying(id));
            Assert.Equal(0f, _device.GetTime(id));
        }
    }

    [Fact]
    public void Voices_advance_independently()
    {
        int a = Voice(1f), b = Voice(2f, pitch: 0.5f);
        _device.Play(a);
        _device.Update(0.5f);
        _device.Play(b);
        _device.Update(0.25f);
        Assert.Equal(0.75f, _device.GetTime(a));
        // The second voice missed the first 0.5 s and runs at half speed: 0.25 * 0.5 = 0.125.
        Assert.Equal(0.125f, _device.GetTime(b));
    }
}
