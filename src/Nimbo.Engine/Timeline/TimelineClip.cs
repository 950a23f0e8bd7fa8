namespace Nimbo.Engine;

/// <summary>One clip of a track: where it lies on the timeline, its display name and its asset.</summary>
public sealed class TimelineClip
{
    private double _start;
    private double _duration;

    internal TimelineClip(TrackAsset track, PlayableAsset? asset, double start, double duration)
    {
        ParentTrack = track;
        Asset = asset;
        Start = start;
        Duration = duration;
    }

    public TrackAsset ParentTrack { get; }

    /// <summary>The clip's asset; a clip without one gets a node without behaviour.</summary>
    public PlayableAsset? Asset { get; set; }

    /// <summary>Seconds from the timeline's start; not negative.</summary>
    public double Start
    {
        get => _start;
        set => _start = CheckTime(value, nameof(Start));
    }

    /// <summary>Seconds the clip lasts; not negative.</summary>
    public double Duration
    {
        get => _duration;
        set => _duration = CheckTime(value, nameof(Duration));
    }

    public double End => _start + _duration;

    public string DisplayName { get; set; } = "";

    /// <summary>Whether a player at <paramref name="time"/> is inside the clip; a holding player keeps the clips that reach the end.</summary>
    internal bool Contains(double time, bool holdingAtEnd, double timelineDuration)
        => time >= _start && (time < End || (holdingAtEnd && End >= timelineDuration && _duration > 0));

    private static double CheckTime(double value, string name)
    {
        if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "A clip's time is a finite number of seconds, not negative.");
        return value;
    }

    public override string ToString() => $"{DisplayName} [{_start.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {End.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
}
