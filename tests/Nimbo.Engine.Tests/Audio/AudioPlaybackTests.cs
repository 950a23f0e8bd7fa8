/*
 * Tests the playback logic behind an audio source, without a world. AudioPlayback drives one main
 * voice and any number of one-shot voices on a silent device, whose clock moves only when a test
 * calls Update with a number of seconds, so positions can be compared exactly. Tests change the
 * playback's properties and read the outcome from it or straight from the device's voices. Mixer
 * gain, volume, mute and pitch have to reach voices that are already playing.
 */
namespace Nimbo.Engine.Tests.Audio;

public class AudioPlaybackTests
{
    private readonly SilentAudioDevice _device = new();
    private readonly AudioPlayback _source;

    /// <summary>
    /// Field initialisers run before this body, so the device exists here. The clip lasts 1 s,
    /// which makes seconds and fractions of the clip the same number.
    /// </summary>
    public AudioPlaybackTests() => _source = new AudioPlayback(_device) { Clip = TestClips.Seconds(1f) };

    [Fact]
    public void Play_plays_the_clip_to_its_end()
    {
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.True(_source.IsPlaying);
        _device.Update(0.5f);
        Assert.Equal(0.5f, _source.Time);
        _device.Update(0.5f);
        Assert.False(_source.IsPlaying);
        // Reaching the end rewinds: Time reads 0, not the clip's length.
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void Play_while_playing_restarts_and_play_while_paused_resumes()
    {
        _source.Play();
        _device.Update(0.5f);
        _source.Play();
        Assert.Equal(0f, _source.Time);
        _device.Update(0.25f);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        // Half a second passes while paused; the 0.25 below shows that it wasn't counted and that
        // Play resumed instead of restarting.
        _device.Update(0.5f);
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25f, _source.Time);
    }

    [Fact]
    public void Pause_and_unpause_keep_the_position()
    {
        _source.Play();
        _device.Update(0.25f);
        _source.Pause();
        // This step is as long as the whole clip, so a voice that still ran would have ended.
        _device.Update(1f);
        Assert.Equal(0.25f, _source.Time);
        _source.UnPause();
        _device.Update(0.25f);
        Assert.Equal(0.5f, _source.Time);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_the_next_play_starts()
    {
        _source.Time = 0.75f;
        Assert.Equal(0.75f, _source.Time);
        Assert.False(_source.IsPlaying);
        _source.Play();
        _device.Update(0.125f);
        // Start position 0.75 plus 0.125 played.
        Assert.Equal(0.875f, _source.Time);
        _source.Stop();
        _source.Play();
        Assert.Equal(0f, _source.Time); // the start position is used once
    }

    [Fact]
    public void Time_set_while_playing_or_paused_seeks()
    {
        _source.Play();
        // The seek moves the playing voice: 0.5 plus the next 0.25 gives 0.75.
        _source.Time = 0.5f;
        _device.Update(0.25f);
        Assert.Equal(0.75f, _source.Time);
        _source.Pause();
        _source.Time = 0.125f;
        // Seeking doesn't end the pause, so the update that follows leaves the position at 0.125.
        Assert.True(_source.IsPaused);
        _device.Update(0.25f);
        Assert.Equal(0.125f, _source.Time);
        _source.UnPause();
        _device.Update(0.25f);
        Assert.Equal(0.375f, _source.Time);
    }

    /// <summary>
    /// NaN has a row of its own because comparisons with it are false, so a plain range check would
    /// let it through; it becomes 0. The upper limit is the 1 s clip length.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Time_is_clamped_to_the_clip(float set, float expected)
    {
        _source.Time = set;
        Assert.Equal(expected, _source.Time);
    }

    [Fact]
    public void Loop_pitch_and_volume_reach_the_voice_and_follow_changes_while_playing()
    {
        _source.Loop = true;
        _source.Pitch = 2f;
        _source.Volume = 0.5f;
        _source.Play();
        // The handle is kept to show that later changes reach this same voice without a restart.
        int voice = _source.MainVoice;
        Assert.True(_device.GetLoop(voice));
        Assert.Equal(2f, _device.GetPitch(voice));
        Assert.Equal(0.5f, _device.GetVolume(voice));
        _device.Update(0.75f); // 1.5 s of clip: wrapped
        Assert.True(_source.IsPlaying);
        // 0.75 s at pitch 2 covers 1.5 s of the clip, which wraps to 0.5.
        Assert.Equal(0.5f, _source.Time);

        _source.Volume = 0.25f;
        _source.Pitch = 1f;
        _source.Loop = false;
        Assert.Equal(0.25f, _device.GetVolume(voice));
        Assert.Equal(1f, _device.GetPitch(voice));
        // With looping off and pitch back at 1, the remaining 0.5 s plays out and the voice ends.
        _device.Update(0.5f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Mute_plays_on_at_volume_zero()
    {
        _source.Volume = 0.8f;
        _source.Play();
        _source.Mute = true;
        Assert.Equal(0f, _device.GetVolume(_source.MainVoice));
        Assert.Equal(0f, _source.EffectiveVolume);
        // The muted voice keeps advancing, and unmuting restores 0.8 because Mute leaves Volume
        // untouched.
        _device.Update(0.25f);
        Assert.True(_source.IsPlaying);
        _source.Mute = false;
        Assert.Equal(0.8f, _device.GetVolume(_source.MainVoice));
    }

    [Fact]
    public void Mixer_parameter_changes_reach_a_playing_source()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/Music");
        mixer.ExposeVolume("MasterVolume", "Master");
        mixer.ExposeVolume("MusicVolume", "Master/Music");
        _source.OutputGroup = mixer.FindMatchingGroups("Music")[0];
        _source.Volume = 0.8f;
        _source.Play();
        _source.PlayOneShot(TestClips.Seconds(1f), 0.5f);
        int main = _source.MainVoice;
        // Relies on the device numbering voices in the order they start, with the one-shot right
        // after the main voice.
        int shot = main + 1;
        Assert.Equal(0.8f, _device.GetVolume(main));

        mixer.SetFloat("MusicVolume", -6.0206f);
        // 0.8 times the group's gain of 0.5.
        Assert.Equal(0.4f, _device.GetVolume(main), 4);
        // The one-shot's own scale multiplies in as well: 0.8 x 0.5 x 0.5 = 0.2.
        Assert.Equal(0.2f, _device.GetVolume(shot), 4);
        mixer.SetFloat("MasterVolume", -6.0206f);
        // Master and Music now each halve the volume: 0.8 x 0.5 x 0.5.
        Assert.Equal(0.2f, _device.GetVolume(main), 4);
        Assert.Equal(0.2f, _source.EffectiveVolume, 4);
        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, _device.GetVolume(main));
        mixer.ClearFloat("MasterVolume");
        mixer.ClearFloat("MusicVolume");
        Assert.Equal(0.8f, _device.GetVolume(main), 5);

        // Without a group the gain is 1 again, and silencing the old group must no longer reach
        // this source.
        _source.OutputGroup = null;
        mixer.SetFloat("MusicVolume", -80f);
        Assert.Equal(0.8f, _device.GetVolume(main), 5);
    }

    [Fact]
    public void A_group_set_before_play_applies_at_play()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/SFX");
        // The group's own volume is set before anything plays, so the new voice has to pick up the
        // gain as it starts, with no later change to trigger it.
        mixer.FindGroup("Master/SFX")!.VolumeDecibels = -6.0206f;
        _source.OutputGroup = mixer.FindGroup("Master/SFX");
        _source.Play();
        Assert.Equal(0.5f, _device.GetVolume(_source.MainVoice), 4);
    }

    [Fact]
    public void One_shots_overlap_count_as_playing_and_are_reclaimed_when_done()
    {
        AudioClip shortClip = TestClips.Seconds(0.25f);
        _source.Volume = 0.5f;
        // The scale may exceed 1: 0.5 x 1.5 = 0.75, checked on voice 1. The second call uses the
        // default scale of 1 and keeps 0.5.
        _source.PlayOneShot(shortClip, 1.5f);
        _source.PlayOneShot(shortClip);
        Assert.True(_source.IsPlaying); // only one-shots play
        Assert.Equal(0f, _source.Time); // Time is the main clip's
        Assert.Equal(2, _device.VoiceCount);
        Assert.Equal(0.75f, _device.GetVolume(1));
        Assert.Equal(0.5f, _device.GetVolume(2));

        _device.Update(0.25f);
        Assert.False(_source.IsPlaying);
        _source.PlayOneShot(shortClip);
        // Both earlier voices have ended; once the next one-shot starts, only that one is counted,
        // here and on the device.
        Assert.Equal(1, _source.OneShotVoiceCount);
        Assert.Equal(1, _device.VoiceCount);
    }

    [Fact]
    public void Stop_and_pause_act_on_one_shots_too()
    {
        _source.Play();
        _source.PlayOneShot(TestClips.Seconds(1f));
        _source.Pause();
        Assert.False(_source.IsPlaying);
        // Both clips last 1 s, so playback is still true after UnPause whether or not this time
        // counted; the test is about the paused flag, not the position.
        _device.Update(0.5f);
        _source.UnPause();
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.OneShotVoiceCount);
    }

    [Fact]
    public void One_shots_follow_the_source_pitch_and_ignore_its_loop()
    {
        _source.Loop = true;
        _source.Pitch = 2f;
        _source.PlayOneShot(TestClips.Seconds(1f));
        Assert.Equal(2f, _device.GetPitch(1));
        Assert.False(_device.GetLoop(1));
        // At pitch 2 the 1 s clip is over after 0.5 s, and having ignored Loop it doesn't wrap.
        _device.Update(0.5f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_without_a_clip_plays_nothing()
    {
        // A null clip is reported by the return value, not by an exception.
        Assert.False(_source.PlayOneShot(null));
        Assert.Equal(0, _device.VoiceCount);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        _source.Play();
        // Assigning a clip releases the old voice at once and starts nothing; the new clip waits
        // for Play.
        _source.Clip = TestClips.Seconds(2f, "other");
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
        _source.Play();
        Assert.Equal("other", _device.GetClip(_source.MainVoice)!.Name);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing()
    {
        var empty = new AudioPlayback(_device);
        empty.Play();
        // With no clip there is no range to seek in, so Time stays 0.
        empty.Time = 0.5f;
        Assert.False(empty.IsPlaying);
        Assert.Equal(0f, empty.Time);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Enable_plays_only_with_play_on_awake(bool playOnAwake, bool playing)
    {
        _source.PlayOnAwake = playOnAwake;
        _source.OnEnable();
        Assert.Equal(playing, _source.IsPlaying);
        // A one-shot is started in both cases so that OnDisable has something to stop even when
        // PlayOnAwake is off.
        _source.PlayOneShot(TestClips.Seconds(1f));
        _source.OnDisable();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Dispose_releases_every_voice_and_leaves_the_source_inert()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master");
        mixer.ExposeVolume("V", "Master");
        // Attaches the source to a group, so that the gain change after Dispose would reach it if
        // it were still listening.
        _source.OutputGroup = mixer.FindGroup("Master");
        _source.Play();
        _source.PlayOneShot(TestClips.Seconds(1f));
        _source.Dispose();
        Assert.Equal(0, _device.VoiceCount);
        mixer.SetFloat("V", -10f);
        // Play after Dispose is ignored rather than throwing, and takes no new voice.
        _source.Play();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
    }
}
