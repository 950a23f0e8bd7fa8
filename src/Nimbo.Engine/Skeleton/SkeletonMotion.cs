namespace Nimbo.Engine;

/// <summary>A named animation of a skeleton: bone and slot timelines and event keys over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonMotion
{
    private readonly SkeletonTimeline[] _timelines;
    private readonly HashSet<int> _properties;
    private readonly int[] _propertyList;

    internal SkeletonMotion(string name, float duration, SkeletonTimeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        _timelines = timelines;
        Events = events;
        _properties = timelines.Select(t => t.PropertyId).ToHashSet();
        _propertyList = _properties.ToArray();
    }

    public string Name { get; }

    /// <summary>Length in seconds: the document's "duration", else the time of the last key or event.</summary>
    public float Duration { get; }

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    internal IReadOnlyList<SkeletonTimeline> Timelines => _timelines;

    /// <summary>The keyed properties, each once.</summary>
    internal ReadOnlySpan<int> Properties => _propertyList;

    internal bool Keys(int propertyId) => _properties.Contains(propertyId);

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when <paramref name="loop"/>), moving every
    /// keyed property <paramref name="alpha"/> of the way from its current value. World transforms are not updated.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Apply(skeleton, LocalTime(time, loop), alpha);
    }

    /// <summary>Applies the timelines at animation time <paramref name="time"/>.</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha <= 0f) return;
        foreach (SkeletonTimeline timeline in _timelines) timeline.Apply(skeleton, time, alpha);
    }

    /// <summary>For each timeline, whether <paramref name="to"/> keys its property too.</summary>
    internal bool[] KeyedBy(SkeletonMotion to)
    {
        var keyed = new bool[_timelines.Length];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = to.Keys(_timelines[i].PropertyId);
        return keyed;
    }

    /// <summary>
    /// Applies the timelines as the animation being mixed out from: what the animation taking over keys too
    /// (<paramref name="keyedByTarget"/>, see <see cref="KeyedBy"/>) in full, so that the new one moves it from
    /// there; attachments it alone keys in full as well (they hold until the mix ends); the rest by
    /// <paramref name="fadingAlpha"/>, fading back towards the setup pose.
    /// </summary>
    internal void ApplyMixingOut(Skeleton skeleton, float time, float fadingAlpha, bool[] keyedByTarget)
    {
        // Timelines of different properties commute, so one pass gives what one pass per group would.
        for (int i = 0; i < _timelines.Length; i++)
        {
            SkeletonTimeline timeline = _timelines[i];
            float alpha = keyedByTarget[i] || timeline.Property == TimelineProperty.Attachment ? 1f : fadingAlpha;
            if (alpha > 0f) timeline.Apply(skeleton, time, alpha);
        }
    }

    /// <summary>Animation time for a track time: wrapped into 0..duration when looping, else held at the end.</summary>
    internal float LocalTime(float trackTime, bool loop)
    {
        if (Duration <= 0f) return 0f;
        if (loop) return trackTime - MathF.Floor(trackTime / Duration) * Duration;
        return Math.Min(trackTime, Duration);
    }

    public override string ToString() => Name;
}
