namespace Nimbo.Engine;

/// <summary>
/// Plays clips on the world's audio device. The public fields are template data; changes to them reach
/// the playing voices on the next frame, or at once through the methods here. With
/// <see cref="playOnAwake"/> the source plays every time it becomes enabled; it stops when disabled or
/// destroyed. Behaviour of Play, Pause, one-shots and <see cref="Time"/> is that of <see cref="AudioPlayback"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioMixerGroup? outputAudioMixerGroup;

    private AudioPlayback? _playback;

    public bool IsPlaying => _playback?.IsPlaying ?? false;

    /// <summary>Position of the clip in seconds; setting it seeks (or picks where the next Play starts).</summary>
    public float Time
    {
        get => _playback?.Time ?? 0f;
        set
        {
            if (!IsDestroyed) Sync().Time = value;
        }
    }

    /// <summary>The gain the clip plays at: volume × the output group's gain, 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : AudioMath.ClampVolume(volume) * (outputAudioMixerGroup?.EffectiveGain ?? 1f);

    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        Sync().Play();
    }

    public void Stop() => _playback?.Stop();

    public void Pause() => _playback?.Pause();

    public void UnPause()
    {
        if (!CanPlay(nameof(UnPause))) return;
        Sync().UnPause();
    }

    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay(nameof(PlayOneShot))) return;
        if (!Sync().PlayOneShot(oneShotClip, volumeScale))
            Log.Warning($"AudioSource '{Name}': PlayOneShot was called without a clip.");
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Sync().OnEnable();
    }

    protected internal override void Update()
    {
        if (_playback is not null) Sync();
    }

    protected internal override void OnDisable() => _playback?.OnDisable();

    protected internal override void OnDestroy() => Release();

    internal override void OnDetached() => Release();

    internal AudioPlayback Playback => Sync();

    private bool CanPlay(string call)
    {
        if (!IsDestroyed && Enabled && SceneObject.ActiveInHierarchy) return true;
        Log.Warning($"AudioSource '{Name}': {call} ignored, the source is disabled or its object is inactive.");
        return false;
    }

    /// <summary>Pushes the template fields to the playback (made on first use) and returns it.</summary>
    private AudioPlayback Sync()
    {
        _playback ??= new AudioPlayback(World.Current.Audio);
        _playback.Clip = clip;
        _playback.Volume = volume;
        _playback.Pitch = pitch;
        _playback.Loop = loop;
        _playback.Mute = mute;
        _playback.PlayOnAwake = playOnAwake;
        _playback.OutputGroup = outputAudioMixerGroup;
        return _playback;
    }

    private void Release()
    {
        _playback?.Dispose();
        _playback = null;
    }
}
