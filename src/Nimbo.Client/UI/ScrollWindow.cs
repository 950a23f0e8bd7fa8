using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>An item of a virtualised list with its extent along the scroll axis.</summary>
internal interface IBorderedItem
{
    float BorderStart { get; }
    float BorderEnd { get; }
}

/// <summary>The window computation the virtualised lists share.</summary>
internal static class ScrollWindow
{
    /// <summary>
    /// The first and last item inside the window [<paramref name="curLeft"/>, <paramref name="curRight"/>]
    /// of a list whose borders grow with the index, the window first clamped to the list's borders.
    /// </summary>
    public static (int Min, int Max) RangeAlongX<T>(IReadOnlyList<T> items, float curLeft, float curRight, float leftBorder, float rightBorder, float span)
        where T : IBorderedItem
    {
        float l = curLeft, r = curRight;
        if (l < leftBorder)
        {
            l = leftBorder;
            r = leftBorder + span;
        }
        if (r > rightBorder)
        {
            r = rightBorder;
            l = MathF.Max(rightBorder - span, leftBorder);
        }
        int count = items.Count;
        int min = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i].BorderEnd > l)
            {
                min = i;
                break;
            }
        }
        int max = count - 1;
        for (int i = min; i <= count - 2; i++)
        {
            if (items[i].BorderStart > r)
            {
                max = i - 1;
                break;
            }
        }
        return (min, max);
    }

    /// <summary>The panel's clip corners (bottom-left, top-left, top-right, bottom-right) in the local space of <paramref name="space"/>.</summary>
    public static Vector3[] CornersIn(UIPanel panel, Transform space)
    {
        Vector3[] corners = panel.WorldCorners;
        Matrix4x4 toLocal = space.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++) corners[i] = toLocal.MultiplyPoint3x4(corners[i]);
        return corners;
    }

    /// <summary>
    /// Shows a child of <paramref name="content"/> exactly while it lies within the clip region widened by
    /// <paramref name="margin"/> on the scroll axis (its distance from the window centre corrected by the
    /// panel's clip offset and the content's own position, against the window edges), else hides it; a
    /// child being pressed keeps its state.
    /// </summary>
    public static void Cull(Transform child, Transform content, UIPanel panel, Vector3[] corners, Vector3 centre, bool horizontal, float margin)
    {
        if (UICamera.IsPressed(child.SceneObject)) return;
        Vector3 own = content.LocalPosition;
        Vector2 clipOffset = panel.ClipOffset;
        float d = horizontal
            ? child.LocalPosition.x - centre.x + clipOffset.x - own.x
            : child.LocalPosition.y - centre.y + clipOffset.y - own.y;
        float low = horizontal ? corners[0].x : corners[0].y;
        float high = horizontal ? corners[2].x : corners[2].y;
        bool inside = low - margin < d && d < high + margin;
        if (child.SceneObject.ActiveSelf != inside) child.SceneObject.SetActive(inside);
    }
}
