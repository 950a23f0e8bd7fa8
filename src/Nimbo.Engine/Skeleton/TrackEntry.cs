namespace Nimbo.Engine;

/// <summary>One animation playing, or queued, on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonMotion animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonMotion Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Queued entries: seconds of the previous entry's track time after which this one starts. An entry that
    /// started on an empty track waits this long before its time runs.
    /// </summary>
    public float Delay { get; set; }

    /// <summary>Seconds this entry has played (not wrapped).</summary>
    public float TrackTime { get; set; }

    /// <summary>Where in the animation the entry is: <see cref="TrackTime"/> wrapped when looping, else held at the end.</summary>
    public float AnimationTime => Animation.LocalTime(TrackTime, Loop);

    /// <summary>Seconds over which this entry takes over from the one before it; set by the state's mixes, may be changed before the next update.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of mixing done so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one is taking over from, while the mix lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once a non-looping entry reached its end, or a looping one finished a loop.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Per-entry notifications, raised after the state's own.</summary>
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal bool HasAdvanced { get; set; }
    internal float DelayLeft { get; set; }
    internal bool Ended { get; set; }

    private SkeletonMotion? _maskedFrom;
    private bool[]? _mixOutMask;

    /// <summary>Which timelines of <paramref name="from"/> this entry's animation keys too; kept for the length of the mix.</summary>
    internal bool[] MixOutMask(SkeletonMotion from)
    {
        if (_mixOutMask is null || !ReferenceEquals(_maskedFrom, from))
        {
            _mixOutMask = from.KeyedBy(Animation);
            _maskedFrom = from;
        }
        return _mixOutMask;
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}
