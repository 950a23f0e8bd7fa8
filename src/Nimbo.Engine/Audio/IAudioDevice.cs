namespace Nimbo.Engine;

/// <summary>
/// Sound output. A voice plays one clip; voices are identified by positive ids that the device hands out.
/// Calls with an id that was never made or was destroyed do nothing (queries answer "stopped", time 0).
/// All calls come from the main thread. Play state changes only through these calls and
/// <see cref="Update"/>, so the state the engine sees is the same whether sound really comes out or not.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Makes a stopped voice for <paramref name="clip"/> at volume 1, pitch 1, not looping.</summary>
    int CreateVoice(AudioClip clip);

    void DestroyVoice(int voice);

    /// <summary>Starts (or restarts) the voice at <paramref name="fromSeconds"/>, clamped to the clip.</summary>
    void Play(int voice, float fromSeconds = 0f);

    /// <summary>Stops and rewinds to the start.</summary>
    void Stop(int voice);

    /// <summary>Holds a playing voice at its position; <see cref="IsPlaying"/> reports false while paused.</summary>
    void Pause(int voice);

    /// <summary>Continues a paused voice from where it was held.</summary>
    void Resume(int voice);

    /// <summary>Linear gain, clamped to 0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher. Below 0 counts as 0, which holds the position.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>A looping voice wraps to the start at the end instead of stopping.</summary>
    void SetLoop(int voice, bool loop);

    /// <summary>True from <see cref="Play"/> until the voice stops, ends or is paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>True while held by <see cref="Pause"/>.</summary>
    bool IsPaused(int voice);

    /// <summary>Position in seconds within the clip; 0 when stopped.</summary>
    float GetTime(int voice);

    /// <summary>Advances the voices by one frame of <paramref name="unscaledDeltaTime"/> seconds; the engine calls it once per frame.</summary>
    void Update(float unscaledDeltaTime);
}
