namespace Nimbo.Engine;

/// <summary>A named animation of a skeleton: bone and slot timelines and event keys over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonMotion
{
    private readonly SkeletonTimeline[] _timelines;
    private readonly HashSet<int> _properties;

    internal SkeletonMotion(string name, float duration, SkeletonTimeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        _timelines = timelines;
        Events = events;
        _properties = timelines.Select(t => t.PropertyId).ToHashSet();
    }

    public string Name { get; }

    /// <summary>Length in seconds: the document's "duration", else the time of the last key or event.</summary>
    public float Duration { get; }

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    internal IReadOnlyList<SkeletonTimeline> Timelines => _timelines;

    internal IReadOnlyCollection<int> Properties => _properties;

    internal bool Keys(int propertyId) => _properties.Contains(propertyId);

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when <paramref name="loop"/>), moving every
    /// keyed property <paramref name="alpha"/> of the way from its current value. World transforms are not updated.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        Apply(skeleton, LocalTime(time, loop), alpha, null);
    }

    /// <summary>Applies the timelines at animation time <paramref name="time"/>; <paramref name="filter"/> picks the timelines.</summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, Func<SkeletonTimeline, bool>? filter)
    {
        if (alpha <= 0f) return;
        foreach (SkeletonTimeline timeline in _timelines)
            if (filter is null || filter(timeline)) timeline.Apply(skeleton, time, alpha);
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
