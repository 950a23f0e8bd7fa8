namespace Nimbo.Engine;

/// <summary>Which attachment a slot shows (null: none); keys hold until the next key.</summary>
internal sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    private readonly string?[] _names;

    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names) : base(TimelineProperty.Attachment, slotIndex, times)
    {
        if (names.Length != times.Length) throw new ArgumentException("One name per key.");
        _names = names;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int key = Math.Max(0, KeyAt(time));
        skeleton.SlotAt(TargetIndex).SetAttachmentByName(_names[key]);
    }
}
