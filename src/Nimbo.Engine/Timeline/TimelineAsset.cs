namespace Nimbo.Engine;

/// <summary>
/// A timeline: tracks in order, each with its clips, and one output per track (stream name = the
/// track's name, source object = the track). Loaded from a timeline document (".playable", or an
/// ".asset" whose type is a timeline; see <see cref="Parse"/>) or built in code with
/// <see cref="CreateTrack{T}"/>.
/// </summary>
public class TimelineAsset : ScriptableData
{
    private readonly List<TrackAsset> _tracks = new();

    /// <summary>When positive, the timeline's duration; otherwise the end of its last clip.</summary>
    public double fixedDuration;

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public int OutputTrackCount => _tracks.Count;

    /// <summary>The tracks, in output order.</summary>
    public IEnumerable<TrackAsset> GetOutputTracks() => _tracks;

    /// <summary>One binding per track, in track order.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (TrackAsset track in _tracks)
                yield return new PlayableBinding(track.Name, track);
        }
    }

    /// <summary>Seconds: <see cref="fixedDuration"/> when positive, else the latest clip end (0 without clips).</summary>
    public double Duration
    {
        get
        {
            if (fixedDuration > 0) return fixedDuration;
            double end = 0;
            foreach (TrackAsset track in _tracks)
            {
                IReadOnlyList<TimelineClip> clips = track.GetClips();
                for (int i = 0; i < clips.Count; i++)
                    if (clips[i].End > end) end = clips[i].End;
            }
            return end;
        }
    }

    /// <summary>Adds a new track of type <typeparamref name="T"/> named <paramref name="name"/> at the end.</summary>
    public T CreateTrack<T>(string name) where T : TrackAsset, new()
    {
        var track = new T { Name = name ?? "" };
        AddTrack(track);
        return track;
    }

    /// <summary>Adds a track at the end; a track belongs to one timeline.</summary>
    public void AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Timeline is not null) throw new InvalidOperationException($"The track '{track.Name}' already belongs to a timeline.");
        track.Timeline = this;
        _tracks.Add(track);
    }

    /// <summary>
    /// Reads a timeline document:
    /// <code>
    /// { "type": "TimelineAsset", "fields": { "fixedDuration": 0 },
    ///   "tracks": [ { "type": "MyTrack", "name": "Hits", "fields": { },
    ///                 "clips": [ { "start": 0.5, "duration": 1, "displayName": "hit",
    ///                              "asset": { "type": "MyClipAsset", "fields": { } } } ] } ] }
    /// </code>
    /// "type" and "fields" of the timeline are optional; track and clip asset types are named like data
    /// asset types (short or full name) and must derive from <see cref="TrackAsset"/> and
    /// <see cref="PlayableAsset"/>; fields are template data. A problem is a <see cref="TemplateException"/>
    /// naming the file and the place.
    /// </summary>
    public static new TimelineAsset Parse(string json, string fileName, IAssetResolver? assets = null)
        => TimelineDocumentReader.Read(json, fileName, assets);

    /// <summary>A copy with copies of every track and clip.</summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = (TimelineAsset)base.CloneObject(parent, worldPositionStays);
        foreach (TrackAsset track in _tracks)
            copy.AddTrack((TrackAsset)track.CloneObject(null, false));
        return copy;
    }
}
