namespace Nimbo.Engine;

/// <summary>
/// Play state and position of one voice, advanced by the frame clock. Both devices keep one per voice, so
/// the silent device and the real one report the same state.
/// </summary>
public sealed class AudioVoiceState
{
    public AudioVoiceState(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Playing { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>Position in seconds, kept in double so long sessions of small steps stay exact.</summary>
    public double Time { get; private set; }

    /// <summary>Half a frame: a position this close to the end counts as the end.</summary>
    private double EndTolerance => 0.5 / Clip.Frequency;

    public void Play(double fromSeconds)
    {
        Time = Math.Clamp(double.IsNaN(fromSeconds) ? 0 : fromSeconds, 0, Clip.LengthSeconds);
        Playing = true;
        Paused = false;
        if (Time >= Clip.LengthSeconds - EndTolerance)
        {
            if (Loop && Clip.LengthSeconds > 0) Time = 0;
            else Stop();
        }
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (!Playing) return;
        Playing = false;
        Paused = true;
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Playing = true;
    }

    /// <summary>Advances a playing voice. Returns how many times it wrapped (looping) or -1 when it ended.</summary>
    public int Advance(double deltaSeconds)
    {
        if (!Playing || deltaSeconds <= 0 || Pitch <= 0) return 0;
        double length = Clip.LengthSeconds;
        double t = Time + deltaSeconds * Pitch;
        if (t < length - EndTolerance)
        {
            Time = t;
            return 0;
        }
        if (!Loop || length <= 0)
        {
            Stop();
            return -1;
        }
        int wraps = (int)Math.Min(int.MaxValue, Math.Floor((t + EndTolerance) / length));
        t -= wraps * length;
        Time = t < 0 ? 0 : t;
        return wraps;
    }
}
