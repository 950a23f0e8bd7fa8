namespace Nimbo.Engine;

/// <summary>
/// What an audio source does, without the component around it: one main voice for <see cref="Clip"/>
/// plus fire-and-forget one-shot voices, all at <see cref="Volume"/> × the output group's gain (0 while
/// muted), following mixer changes while they play.
/// <para>
/// Play on a paused source resumes it; Play on a playing source restarts it. Setting <see cref="Time"/>
/// while stopped picks where the next Play starts. Pause, UnPause and Stop also act on the one-shots, and
/// <see cref="IsPlaying"/> is true while the main voice or any one-shot plays (not while paused).
/// Changing the clip stops the main voice.
/// </para>
/// </summary>
internal sealed class AudioPlayback : IDisposable
{
    private readonly IAudioDevice _device;
    private readonly List<(int Voice, float VolumeScale)> _oneShots = new();
    private readonly Action _onGainsChanged;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private AudioMixerGroup? _group;
    private AudioMixer? _subscribed;
    private int _voice;
    private float? _startTime;
    private bool _disposed;

    public AudioPlayback(IAudioDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _onGainsChanged = ApplyVolumes;
    }

    public IAudioDevice Device => _device;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DestroyMainVoice();
            _clip = value;
            _startTime = null;
        }
    }

    /// <summary>Linear volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = AudioMath.ClampVolume(value);
            if (v.Equals(_volume)) return;
            _volume = v;
            ApplyVolumes();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (value.Equals(_pitch)) return;
            _pitch = value;
            if (_voice != 0) _device.SetPitch(_voice, value);
            foreach (var shot in _oneShots) _device.SetPitch(shot.Voice, value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            if (_voice != 0) _device.SetLoop(_voice, value);
        }
    }

    /// <summary>A muted source keeps playing at volume 0.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>Whether <see cref="OnEnable"/> starts playing.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The mixer group the sound goes through; null plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group = value;
            Subscribe(_disposed ? null : value?.AudioMixer);
            ApplyVolumes();
        }
    }

    /// <summary>The gain the main voice plays at: volume × output group gain, 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * (_group?.EffectiveGain ?? 1f);

    public bool IsPlaying
    {
        get
        {
            if (_voice != 0 && _device.IsPlaying(_voice)) return true;
            SweepOneShots();
            foreach (var shot in _oneShots)
                if (_device.IsPlaying(shot.Voice)) return true;
            return false;
        }
    }

    /// <summary>True while the main voice is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _voice != 0 && _device.IsPaused(_voice);

    /// <summary>Position of the main voice in seconds. Setting it seeks, clamped to the clip.</summary>
    public float Time
    {
        get
        {
            if (_voice != 0 && (_device.IsPlaying(_voice) || _device.IsPaused(_voice))) return _device.GetTime(_voice);
            return _startTime ?? 0f;
        }
        set
        {
            if (_clip is null || _disposed) return;
            float t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, _clip.Length);
            if (_voice != 0 && _device.IsPlaying(_voice))
            {
                _device.Play(_voice, t);
            }
            else if (_voice != 0 && _device.IsPaused(_voice))
            {
                _device.Play(_voice, t);
                _device.Pause(_voice);
            }
            else
            {
                _startTime = t;
            }
        }
    }

    public void Play()
    {
        if (_disposed || _clip is null) return;
        if (IsPaused)
        {
            UnPause();
            return;
        }
        if (_voice == 0)
        {
            _voice = _device.CreateVoice(_clip);
            _device.SetLoop(_voice, _loop);
        }
        _device.SetPitch(_voice, _pitch);
        _device.SetVolume(_voice, EffectiveVolume);
        _device.Play(_voice, _startTime ?? 0f);
        _startTime = null;
    }

    public void Stop()
    {
        if (_voice != 0) _device.Stop(_voice);
        _startTime = null;
        foreach (var shot in _oneShots) _device.DestroyVoice(shot.Voice);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_voice != 0) _device.Pause(_voice);
        foreach (var shot in _oneShots) _device.Pause(shot.Voice);
    }

    public void UnPause()
    {
        if (_voice != 0) _device.Resume(_voice);
        foreach (var shot in _oneShots) _device.Resume(shot.Voice);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on its own voice at volume × <paramref name="volumeScale"/>,
    /// alongside whatever else the source plays. Returns false (and plays nothing) for a null clip.
    /// </summary>
    public bool PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (_disposed || clip is null) return false;
        SweepOneShots();
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        int voice = _device.CreateVoice(clip);
        _device.SetPitch(voice, _pitch);
        _device.SetVolume(voice, EffectiveVolume * scale);
        _device.Play(voice);
        _oneShots.Add((voice, scale));
        return true;
    }

    /// <summary>Starts playing when <see cref="PlayOnAwake"/> is set; the component calls it on enable.</summary>
    public void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Stops everything; the component calls it on disable.</summary>
    public void OnDisable() => Stop();

    /// <summary>One-shot voices that exist (playing, paused, or ended and not yet reclaimed).</summary>
    internal int OneShotVoiceCount => _oneShots.Count;

    /// <summary>The main voice id, 0 before the first Play.</summary>
    internal int MainVoice => _voice;

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        DestroyMainVoice();
        Subscribe(null);
        _disposed = true;
    }

    private void ApplyVolumes()
    {
        if (_voice == 0 && _oneShots.Count == 0) return;
        float volume = EffectiveVolume;
        if (_voice != 0) _device.SetVolume(_voice, volume);
        foreach (var shot in _oneShots) _device.SetVolume(shot.Voice, volume * shot.VolumeScale);
    }

    private void SweepOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            int voice = _oneShots[i].Voice;
            if (_device.IsPlaying(voice) || _device.IsPaused(voice)) continue;
            _device.DestroyVoice(voice);
            _oneShots.RemoveAt(i);
        }
    }

    private void DestroyMainVoice()
    {
        if (_voice == 0) return;
        _device.DestroyVoice(_voice);
        _voice = 0;
    }

    private void Subscribe(AudioMixer? mixer)
    {
        if (ReferenceEquals(_subscribed, mixer)) return;
        if (_subscribed is not null) _subscribed.GainsChanged -= _onGainsChanged;
        _subscribed = mixer;
        if (mixer is not null) mixer.GainsChanged += _onGainsChanged;
    }
}
