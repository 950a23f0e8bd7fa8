namespace Nimbo.Engine;

/// <summary>What a timeline keys: one property of one bone or slot.</summary>
internal enum TimelineProperty
{
    Rotate = 1,
    Translate = 2,
    Scale = 3,
    Attachment = 4,
    Color = 5,
}

/// <summary>
/// Keys of one property over an animation's time. Before the first key the first key holds, after the last
/// the last. Applying with alpha below 1 moves the current pose that part of the way to the keyed value.
/// </summary>
internal abstract class SkeletonTimeline
{
    protected SkeletonTimeline(TimelineProperty property, int targetIndex, float[] times)
    {
        Property = property;
        TargetIndex = targetIndex;
        Times = times;
    }

    public TimelineProperty Property { get; }

    /// <summary>The bone or slot index.</summary>
    public int TargetIndex { get; }

    public float[] Times { get; }

    /// <summary>One number per (property, bone or slot).</summary>
    public int PropertyId => PropertyIdOf(Property, TargetIndex);

    public static int PropertyIdOf(TimelineProperty property, int index) => ((int)property << 24) | index;

    public float LastTime => Times.Length == 0 ? 0f : Times[^1];

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The last key at or before <paramref name="time"/>, or -1 when time is before the first key.</summary>
    protected int KeyAt(float time)
    {
        int index = Array.BinarySearch(Times, time);
        if (index >= 0)
        {
            while (index + 1 < Times.Length && Times[index + 1] <= time) index++;
            return index;
        }
        return ~index - 1;
    }

    /// <summary>Key index and eased fraction towards the next key at <paramref name="time"/>.</summary>
    protected (int Key, float Fraction) Locate(float time, KeyCurve[] curves)
    {
        int key = KeyAt(time);
        if (key < 0) return (0, 0f);
        if (key >= Times.Length - 1) return (Times.Length - 1, 0f);
        float span = Times[key + 1] - Times[key];
        float t = span <= 0f ? 1f : (time - Times[key]) / span;
        return (key, curves[key].Ease(Math.Clamp(t, 0f, 1f)));
    }
}
