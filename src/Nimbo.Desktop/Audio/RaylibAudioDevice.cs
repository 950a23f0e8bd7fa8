using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once as a raylib sound; every voice plays an
/// alias of it. Raylib sounds neither loop nor report their position, so each voice keeps its play
/// state and time by the frame clock (the same state the silent device keeps) and the raylib sound
/// follows it: a looping voice is restarted when its time wraps, and playing from a position plays a
/// sound made from the rest of the clip. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public int Users;
    }

    private sealed class Voice(AudioClip clip)
    {
        public readonly AudioVoiceState State = new(clip);
        public ClipSound? Shared;
        public Sound Alias;
        public Sound? Tail;
        public Sound Active => Tail ?? Alias;
        public bool Audible => Shared is not null;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly bool _closeOnDispose;
    private int _nextId;
    private bool _disposed;

    private RaylibAudioDevice(bool closeOnDispose) => _closeOnDispose = closeOnDispose;

    /// <summary>
    /// Opens raylib's audio device. When none opens (no sound card, no sound server, or the native
    /// library is missing) <paramref name="device"/> is a <see cref="SilentAudioDevice"/> and the result is false.
    /// </summary>
    public static bool TryOpen(out IAudioDevice device)
    {
        try
        {
            bool wasOpen = Raylib.IsAudioDeviceReady();
            if (!wasOpen) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                device = new RaylibAudioDevice(closeOnDispose: !wasOpen);
                return true;
            }
            Log.Warning("No audio device could be opened; sound is silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Warning($"The audio library could not be loaded ({e.Message}); sound is silent.");
        }
        device = new SilentAudioDevice();
        return false;
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(clip);
        ClipSound? shared = Acquire(clip);
        if (shared is not null)
        {
            Sound alias = Raylib.LoadSoundAlias(shared.Sound);
            if (Raylib.IsSoundValid(alias))
            {
                voice.Shared = shared;
                voice.Alias = alias;
            }
            else Release(clip, shared);
        }
        int id = ++_nextId;
        _voices.Add(id, voice);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v)) return;
        Unload(v);
    }

    public void Play(int voice, float fromSeconds = 0f)
    {
        if (Find(voice) is not { } v) return;
        v.State.Play(fromSeconds);
        if (!v.Audible) return;
        DropTail(v);
        if (!v.State.Playing)
        {
            Raylib.StopSound(v.Alias);
            return;
        }
        if (v.State.Time > 0) v.Tail = LoadTail(v);
        Start(v, v.Active);
    }

    public void Stop(int voice)
    {
        if (Find(voice) is not { } v) return;
        v.State.Stop();
        if (!v.Audible) return;
        Raylib.StopSound(v.Alias);
        DropTail(v);
    }

    public void Pause(int voice)
    {
        if (Find(voice) is not { } v || !v.State.Playing) return;
        v.State.Pause();
        if (v.Audible) Raylib.PauseSound(v.Active);
    }

    public void Resume(int voice)
    {
        if (Find(voice) is not { } v || !v.State.Paused) return;
        v.State.Resume();
        if (v.Audible && v.State.Pitch > 0f) Raylib.ResumeSound(v.Active);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is not { } v) return;
        v.State.Volume = AudioMath.ClampVolume(volume);
        if (!v.Audible) return;
        Raylib.SetSoundVolume(v.Alias, v.State.Volume);
        if (v.Tail is { } tail) Raylib.SetSoundVolume(tail, v.State.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is not { } v) return;
        float old = v.State.Pitch;
        v.State.Pitch = AudioMath.ClampPitch(pitch);
        if (!v.Audible) return;
        if (v.State.Pitch > 0f)
        {
            Raylib.SetSoundPitch(v.Alias, v.State.Pitch);
            if (v.Tail is { } tail) Raylib.SetSoundPitch(tail, v.State.Pitch);
            if (old <= 0f && v.State.Playing) Raylib.ResumeSound(v.Active);
        }
        else if (old > 0f && v.State.Playing)
        {
            Raylib.PauseSound(v.Active); // pitch 0 holds the position; raylib can't play at rate 0
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Find(voice) is { } v) v.State.Loop = loop;
    }

    public bool IsPlaying(int voice) => Find(voice)?.State.Playing ?? false;
    public bool IsPaused(int voice) => Find(voice)?.State.Paused ?? false;
    public float GetTime(int voice) => (float)(Find(voice)?.State.Time ?? 0);

    public void Update(float unscaledDeltaTime)
    {
        foreach (Voice v in _voices.Values)
        {
            int wraps = v.State.Advance(unscaledDeltaTime);
            if (wraps <= 0 || !v.Audible) continue;
            // The clock wrapped a looping voice: start the clip over. The sound that ended (or is in its
            // last moments) is replaced; the gap is at most one frame.
            DropTail(v);
            Start(v, v.Alias);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Voice v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (ClipSound s in _clips.Values) Raylib.UnloadSound(s.Sound);
        _clips.Clear();
        if (_closeOnDispose && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private Voice? Find(int voice) => _voices.GetValueOrDefault(voice);

    private static void Start(Voice v, Sound sound)
    {
        Raylib.SetSoundVolume(sound, v.State.Volume);
        if (v.State.Pitch > 0f) Raylib.SetSoundPitch(sound, v.State.Pitch);
        Raylib.PlaySound(sound);
        if (v.State.Pitch <= 0f) Raylib.PauseSound(sound);
    }

    /// <summary>The shared sound of a clip, loaded on first use; null for an empty clip or a failed load.</summary>
    private ClipSound? Acquire(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipSound? shared))
        {
            shared.Users++;
            return shared;
        }
        if (clip.Samples == 0) return null;
        Sound sound = LoadSound(clip, 0);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio clip '{clip.Name}' could not be loaded by the audio device.");
            return null;
        }
        shared = new ClipSound { Sound = sound, Users = 1 };
        _clips.Add(clip, shared);
        return shared;
    }

    private void Release(AudioClip clip, ClipSound shared)
    {
        if (--shared.Users > 0) return;
        _clips.Remove(clip);
        Raylib.UnloadSound(shared.Sound);
    }

    private void Unload(Voice v)
    {
        if (!v.Audible) return;
        Raylib.StopSound(v.Alias);
        DropTail(v);
        Raylib.UnloadSoundAlias(v.Alias);
        Release(v.State.Clip, v.Shared!);
        v.Shared = null;
    }

    private static void DropTail(Voice v)
    {
        if (v.Tail is not { } tail) return;
        Raylib.StopSound(tail);
        Raylib.UnloadSound(tail);
        v.Tail = null;
    }

    /// <summary>A sound of the clip from the voice's position to the end, or null when that can't be made.</summary>
    private static Sound? LoadTail(Voice v)
    {
        AudioClip clip = v.State.Clip;
        int startFrame = (int)Math.Min(clip.Samples - 1, Math.Floor(v.State.Time * clip.Frequency));
        if (startFrame <= 0) return null;
        Sound tail = LoadSound(clip, startFrame);
        return Raylib.IsSoundValid(tail) ? tail : null;
    }

    /// <summary>Loads the clip's frames from <paramref name="startFrame"/> on; raylib copies the samples.</summary>
    private static Sound LoadSound(AudioClip clip, int startFrame)
    {
        int offset = startFrame * clip.Channels;
        var wave = new Wave
        {
            SampleCount = (uint)(clip.Samples - startFrame), // frames, as raylib counts them
            SampleRate = (uint)clip.Frequency,
            Channels = (uint)clip.Channels,
        };
        if (clip.SampleFormat == AudioSampleFormat.Int16)
        {
            fixed (short* data = AudioClipSamples.Int16(clip))
            {
                wave.SampleSize = 16;
                wave.Data = data + offset;
                return Raylib.LoadSoundFromWave(wave);
            }
        }
        fixed (float* data = AudioClipSamples.Float32(clip))
        {
            wave.SampleSize = 32;
            wave.Data = data + offset;
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
