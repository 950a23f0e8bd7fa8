/*
 * Computes a slot's colour from the keys around a time and blends the slot's current colour toward
 * it by alpha.
 */
namespace Nimbo.Engine;

/// <summary>A slot's colour.</summary>
internal sealed class SlotColorTimeline : SkeletonTimeline
{
    private readonly Color[] _colors;
    private readonly KeyCurve[] _curves;

    public SlotColorTimeline(int slotIndex, float[] times, Color[] colors, KeyCurve[] curves) : base(TimelineProperty.Color, slotIndex, times)
    {
        if (colors.Length != times.Length || curves.Length != times.Length) throw new ArgumentException("One colour and curve per key.");
        _colors = colors;
        _curves = curves;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Slot slot = skeleton.SlotAt(TargetIndex);
        (int key, float fraction) = Locate(time, _curves);
        // At a fraction of zero the key stands alone, so key + 1, which the last key lacks, is not
        // read.
        Color target = fraction <= 0f ? _colors[key] : LerpUnclamped(_colors[key], _colors[key + 1], fraction);
        // With alpha 0.25, a channel at 0 and a target of 1 give 0.25.
        slot.Color = alpha >= 1f ? target : LerpUnclamped(slot.Color, target, alpha);
    }

    private static Color LerpUnclamped(Color a, Color b, float t) => a + (b - a) * t;
}
