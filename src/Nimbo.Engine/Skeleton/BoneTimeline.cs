/*
 * Writes one keyed property of one bone into a skeleton's local pose. Apply turns the time into a
 * key and a fraction through Locate, Value interpolates the flat value array there, and the
 * result, combined with the setup pose, is blended in from the bone's present value by alpha.
 * World transforms are left for a later update.
 */
namespace Nimbo.Engine;

/// <summary>
/// Rotation (degrees added to the setup rotation), translation (added to the setup position) or scale
/// (multiplying the setup scale) of one bone.
/// </summary>
internal sealed class BoneTimeline : SkeletonTimeline
{
    private readonly float[] _values;
    private readonly KeyCurve[] _curves;
    private readonly int _stride;

    public BoneTimeline(TimelineProperty property, int boneIndex, float[] times, float[] values, KeyCurve[] curves)
        : base(property, boneIndex, times)
    {
        _stride = property == TimelineProperty.Rotate ? 1 : 2;
        if (values.Length != times.Length * _stride || curves.Length != times.Length) throw new ArgumentException("One value set and curve per key.");
        _values = values;
        _curves = curves;
    }

    private float Value(int key, int part, float fraction)
    {
        float a = _values[key * _stride + part];
        // Returning before key + 1 is read lets the last key be used at fraction 0 without running
        // past the array.
        if (fraction <= 0f) return a;
        return a + (_values[(key + 1) * _stride + part] - a) * fraction;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Bone bone = skeleton.BoneAt(TargetIndex);
        BoneData setup = bone.Data;
        (int key, float fraction) = Locate(time, _curves);
        switch (Property)
        {
            case TimelineProperty.Rotate:
            {
                float target = setup.Rotation + Value(key, 0, fraction);
                // DeltaAngle turns the shorter way: from 350 to 10 degrees at alpha 0.5 gives 360,
                // not 180.
                bone.Rotation = alpha >= 1f ? target : bone.Rotation + Mathf.DeltaAngle(bone.Rotation, target) * alpha;
                break;
            }
            case TimelineProperty.Translate:
                bone.X = Blend(bone.X, setup.X + Value(key, 0, fraction), alpha);
                bone.Y = Blend(bone.Y, setup.Y + Value(key, 1, fraction), alpha);
                break;
            case TimelineProperty.Scale:
                // Keys are factors: setup scale 2 and key 1.5 give target 3, so a bone at 2
                // reaches 2.5 at alpha 0.5.
                bone.ScaleX = Blend(bone.ScaleX, setup.ScaleX * Value(key, 0, fraction), alpha);
                bone.ScaleY = Blend(bone.ScaleY, setup.ScaleY * Value(key, 1, fraction), alpha);
                break;
        }
    }

    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;
}
