namespace Nimbo.Engine.Tests.Timeline;

/// <summary>A world with one timeline player holding one recording track.</summary>
internal sealed class TimelineRig : IDisposable
{
    public TimelineRig(DirectorWrapMode wrapMode = DirectorWrapMode.None)
    {
        World = new World();
        Timeline = new TimelineAsset();
        Track = Timeline.CreateTrack<RecordingTrack>("Hits");
        Track.log = Log;
        Player = new SceneObject("Skill");
        Director = Player.AddComponent<PlayableDirector>();
        Director.playableAsset = Timeline;
        Director.wrapMode = wrapMode;
    }

    public World World { get; }
    public TimelineAsset Timeline { get; }
    public RecordingTrack Track { get; }
    public SceneObject Player { get; }
    public PlayableDirector Director { get; }
    public List<string> Log { get; } = new();

    /// <summary>Runs frames of <paramref name="dt"/> seconds and returns what was logged during them.</summary>
    public List<string> Steps(int frames, float dt = 0.25f)
    {
        Log.Clear();
        for (int i = 0; i < frames; i++) World.Step(dt);
        return new List<string>(Log);
    }

    public void Dispose() => World.Dispose();
}
