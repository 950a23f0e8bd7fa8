namespace Nimbo.Engine;

/// <summary>
/// A device without output: voices keep exact play state and position by the frame clock (position
/// advances by delta time × pitch; a voice that does not loop stops at the clip's end, a looping one
/// wraps). Used headless and when no sound device opens. The voice settings can be read back, which
/// lets tests check what a real device would have been told.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, AudioVoiceState> _voices = new();
    private int _nextId;

    /// <summary>Live voices (created and not destroyed).</summary>
    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextId;
        _voices.Add(id, new AudioVoiceState(clip));
        return id;
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice, float fromSeconds = 0f) => Find(voice)?.Play(fromSeconds);
    public void Stop(int voice) => Find(voice)?.Stop();
    public void Pause(int voice) => Find(voice)?.Pause();
    public void Resume(int voice) => Find(voice)?.Resume();

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v) v.Volume = AudioMath.ClampVolume(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is { } v) v.Pitch = AudioMath.ClampPitch(pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Find(voice) is { } v) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => Find(voice)?.Playing ?? false;
    public bool IsPaused(int voice) => Find(voice)?.Paused ?? false;
    public float GetTime(int voice) => (float)(Find(voice)?.Time ?? 0);

    /// <summary>The volume last set on the voice (after clamping); 0 for an unknown voice.</summary>
    public float GetVolume(int voice) => Find(voice)?.Volume ?? 0f;

    /// <summary>The pitch last set on the voice (after clamping); 0 for an unknown voice.</summary>
    public float GetPitch(int voice) => Find(voice)?.Pitch ?? 0f;

    public bool GetLoop(int voice) => Find(voice)?.Loop ?? false;

    /// <summary>The clip the voice plays, or null for an unknown voice.</summary>
    public AudioClip? GetClip(int voice) => Find(voice)?.Clip;

    public void Update(float unscaledDeltaTime)
    {
        foreach (AudioVoiceState v in _voices.Values) v.Advance(unscaledDeltaTime);
    }

    public void Dispose() => _voices.Clear();

    private AudioVoiceState? Find(int voice) => _voices.GetValueOrDefault(voice);
}
