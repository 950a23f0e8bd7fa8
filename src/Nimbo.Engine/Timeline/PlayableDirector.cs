namespace Nimbo.Engine;

/// <summary>Plays a timeline asset on its scene object.</summary>
public class PlayableDirector : Behaviour
{
    private bool _playing;

    /// <summary>Seconds into the timeline.</summary>
    public double Time { get; set; }

    public bool IsPlaying => _playing;

    public void Play() => _playing = true;

    public void Stop()
    {
        _playing = false;
        Time = 0;
    }
}
