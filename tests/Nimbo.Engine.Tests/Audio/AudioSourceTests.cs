/*
 * Tests the AudioSource component inside a running world, where enabling, frames and destruction
 * drive the playback. The world is given a silent device, so each Step advances the voices by a
 * known time and the tests can inspect them. MakeSource builds a configured source, and plain
 * fields set later on it are carried to its voice when the world steps. The test owns both world
 * and device and disposes the world first, since the world uses the device.
 */
namespace Nimbo.Engine.Tests.Audio;

/// <summary>
/// Shares the "World" collection, so these tests don't run alongside others in it that build a
/// world.
/// </summary>
[Collection("World")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly SilentAudioDevice _device = new();
    private readonly World _world;

    public AudioSourceTests() => _world = new World(new WorldOptions { AudioDevice = _device });

    public void Dispose()
    {
        _world.Dispose();
        _device.Dispose();
    }

    /// <summary>A source on an object that is activated after its fields are set, as a template load does.</summary>
    private AudioSource MakeSource(bool playOnAwake = true, bool loop = false)
    {
        var obj = new SceneObject("speaker");
        // Inactive while the fields are set, so that activation, which starts play-on-awake,
        // already sees the clip and both flags.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = TestClips.Seconds(1f);
        source.playOnAwake = playOnAwake;
        source.loop = loop;
        obj.SetActive(true);
        return source;
    }

    [Fact]
    public void The_world_advances_voices_once_per_frame_in_unscaled_time()
    {
        Assert.Same(_device, _world.Audio);
        AudioSource source = MakeSource();
        Assert.True(source.IsPlaying);
        Time.TimeScale = 0.5f;
        try
        {
            _world.Step(0.25f);
            // With scaled time the position would be 0.125; the full 0.25 also rules out a second
            // advance in the same frame.
            Assert.Equal(0.25f, source.Time);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Play_on_awake_plays_on_every_enable_and_disable_stops()
    {
        AudioSource source = MakeSource();
        _world.Step(0.5f);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        // Enabling again starts from the beginning, not from the 0.5 s reached before.
        Assert.Equal(0f, source.Time);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_nothing_plays_until_asked()
    {
        AudioSource source = MakeSource(playOnAwake: false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Field_changes_reach_the_playing_voice_by_the_next_frame()
    {
        // Looping keeps the voice alive: 0.75 s at pitch 2 is 1.5 s of a 1 s clip.
        AudioSource source = MakeSource(loop: true);
        int voice = source.Playback.MainVoice;
        source.volume = 0.25f;
        source.pitch = 2f;
        _world.Step(0.75f);
        Assert.Equal(0.25f, _device.GetVolume(voice));
        Assert.Equal(2f, _device.GetPitch(voice));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Output_group_gain_reaches_the_source()
    {
        AudioMixer mixer = AudioMixer.Create("Main", "Master/SFX");
        mixer.ExposeVolume("SfxVolume", "Master/SFX");
        AudioSource source = MakeSource();
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("SFX")[0];
        source.volume = 0.5f;
        // This frame hands the group and volume to the playback. The mixer change after it needs
        // no further step: 0.5 x 0.5 = 0.25.
        _world.Step(0.1f);
        mixer.SetFloat("SfxVolume", -6.0206f);
        Assert.Equal(0.25f, source.EffectiveVolume, 4);
        Assert.Equal(0.25f, _device.GetVolume(source.Playback.MainVoice), 4);
    }

    [Fact]
    public void Destroying_the_object_releases_its_voices()
    {
        AudioSource source = MakeSource();
        source.PlayOneShot(TestClips.Seconds(1f));
        // One main voice, started on activation, and one one-shot.
        Assert.Equal(2, _device.VoiceCount);
        EngineObject.Destroy(source.SceneObject);
        // The voices are counted only after a frame has run, so the test doesn't require Destroy
        // to act at once.
        _world.Step(0.1f);
        Assert.Equal(0, _device.VoiceCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_start()
    {
        AudioSource source = MakeSource(playOnAwake: false);
        // The object is still active; disabling the component alone is enough to make both calls
        // do nothing.
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(TestClips.Seconds(1f));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
    }
}
