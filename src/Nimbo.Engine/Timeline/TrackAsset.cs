namespace Nimbo.Engine;

/// <summary>
/// A track of a timeline: its clips in order and the step that makes its mixer. When a timeline player
/// builds its graph, each track's <see cref="CreateTrackMixer"/> runs first, then the clips' assets make
/// the clip nodes, which become the mixer's inputs in clip order; so whatever the mixer step writes into
/// the clips or their assets is in place when their nodes are made. The track's name is its
/// <see cref="EngineObject.Name"/>.
/// </summary>
public abstract class TrackAsset : ScriptableData
{
    private readonly List<TimelineClip> _clips = new();

    /// <summary>The timeline the track belongs to (null until it is added to one).</summary>
    public TimelineAsset? Timeline { get; internal set; }

    public int ClipCount => _clips.Count;

    public IReadOnlyList<TimelineClip> GetClips() => _clips;

    /// <summary>Adds a clip at the end of the clip list.</summary>
    public TimelineClip CreateClip(PlayableAsset? asset, double start, double duration)
    {
        var clip = new TimelineClip(this, asset, start, duration);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>
    /// Makes the track's mixer with <paramref name="inputCount"/> inputs (one per clip);
    /// <paramref name="go"/> is the player's scene object. The default mixer has no behaviour.
    /// </summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
        => Playable.Create(graph, inputCount);

    /// <summary>The track with copies of its template fields and of its clips (their assets copied too).</summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = (TrackAsset)base.CloneObject(parent, worldPositionStays);
        copy.Name = Name;
        foreach (TimelineClip clip in _clips)
        {
            PlayableAsset? asset = clip.Asset is null ? null : (PlayableAsset)clip.Asset.CloneObject(null, false);
            if (asset is not null) asset.Name = clip.Asset!.Name;
            copy.CreateClip(asset, clip.Start, clip.Duration).DisplayName = clip.DisplayName;
        }
        return copy;
    }
}
