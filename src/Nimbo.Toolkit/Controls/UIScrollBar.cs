/*
 * Draws a scroll handle along the background and turns a position on the track back into a value.
 * Changing the handle's fraction only marks the bar dirty; ForceUpdate then sizes and places the
 * foreground. LocalToValue runs the same mapping backwards, so the two must change together.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>A slider whose foreground is a handle <see cref="barSize"/> of the background long, placed by the value.</summary>
[ScriptExport]
public class UIScrollBar : UISlider
{
    [TemplateField] protected float mSize = 1f;

    /// <summary>The handle's length as a fraction of the track (the part of the content in view).</summary>
    public float barSize
    {
        get => mSize;
        set
        {
            value = Mathf.Clamp01(value);
            if (mSize == value) return;
            mSize = value;
            mIsDirty = true;
        }
    }

    public override void ForceUpdate()
    {
        mIsDirty = false;
        if (mFG is null || mBG is null || mFG.Transform.Parent is not { } parent) return;
        Vector3[] c = mBG.WorldCorners;
        Matrix4x4 toParent = parent.WorldToLocalMatrix;
        Vector3 min = toParent.MultiplyPoint3x4(c[0]), max = toParent.MultiplyPoint3x4(c[2]);
        // Min and Abs keep start and length right when the parent's space flips the corners.
        float start = isHorizontal ? MathF.Min(min.x, max.x) : MathF.Min(min.y, max.y);
        float length = isHorizontal ? MathF.Abs(max.x - min.x) : MathF.Abs(max.y - min.y);
        int size = Math.Max(isHorizontal ? mFG.MinWidth : mFG.MinHeight, (int)MathF.Round(length * mSize));
        float v = isInverted ? 1f - value : value;
        // Only length - size is free to travel: a 200 track from -100 with a 50 handle centres at
        // -75 for 0 and 75 for 1.
        float centre = start + (length - size) * v + size * 0.5f;
        Vector2 pivot = mFG.PivotOffset;
        Vector3 p = mFG.Transform.LocalPosition;
        if (isHorizontal)
        {
            mFG.Width = size;
            p.x = centre + (pivot.x - 0.5f) * size;
        }
        else
        {
            mFG.Height = size;
            p.y = centre + (pivot.y - 0.5f) * size;
        }
        mFG.Transform.LocalPosition = p;
    }

    protected override float LocalToValue(Vector2 localPosition, UIWidget track)
    {
        Vector3[] c = track.LocalCorners;
        float length = isHorizontal ? c[2].x - c[0].x : c[2].y - c[0].y;
        float handle = length * mSize;
        float free = length - handle;
        // A handle filling the track leaves nothing to divide by, so the value stays.
        if (free <= 0f) return value;
        // Subtracting half the handle puts its middle under the pointer: 100 along that track
        // gives 75 / 150 = 0.5.
        float along = (isHorizontal ? localPosition.x - c[0].x : localPosition.y - c[0].y) - handle * 0.5f;
        float f = Mathf.Clamp01(along / free);
        return isInverted ? 1f - f : f;
    }
}
