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

    /// <summary>
    /// Applies, as the entry being mixed out from, the timelines of one <paramref name="part"/> with respect to the
    /// animation <paramref name="to"/> that takes over.
    /// </summary>
    internal void ApplyMixingOut(Skeleton skeleton, float time, float alpha, SkeletonMotion to, MixOutPart part)
    {
        if (alpha <= 0f) return;
        foreach (SkeletonTimeline timeline in _timelines)
        {
            bool keyedByTarget = to.Keys(timeline.PropertyId);
            bool picked = part switch
            {
                MixOutPart.KeyedByTarget => keyedByTarget,
                MixOutPart.OwnExceptAttachments => !keyedByTarget && timeline.Property != TimelineProperty.Attachment,
                _ => !keyedByTarget && timeline.Property == TimelineProperty.Attachment,
            };
            if (picked) timeline.Apply(skeleton, time, alpha);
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

/// <summary>Which timelines of an animation being mixed out are applied in one pass.</summary>
internal enum MixOutPart
{
    /// <summary>Those whose property the animation taking over keys too.</summary>
    KeyedByTarget,
    /// <summary>Those only the old animation keys, attachments left out.</summary>
    OwnExceptAttachments,
    /// <summary>The attachment timelines only the old animation keys.</summary>
    OwnAttachments,
}
