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
    /// <summary>Takes <paramref name="handler"/> off the panel's clip-move notification when it is still the one set there.</summary>
    public static void StopFollowing(UIPanel? panel, UIPanel.OnClippingMoved handler)
    {
        if (panel is not null && !panel.IsDestroyed && panel.onClipMove == handler) panel.onClipMove = null;
    }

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
    /// Shows a child exactly while its position on the scroll axis lies strictly inside the clip region
    /// widened by <paramref name="margin"/> (<paramref name="corners"/> in the child's parent space, see
    /// <see cref="CornersIn"/>), else hides it; a child being pressed keeps its state.
    /// </summary>
    public static void Cull(Transform child, Vector3[] corners, bool horizontal, float margin)
    {
        if (UICamera.IsPressed(child.SceneObject)) return;
        float d = horizontal ? child.LocalPosition.x : child.LocalPosition.y;
        float low = horizontal ? corners[0].x : corners[0].y;
        float high = horizontal ? corners[2].x : corners[2].y;
        bool inside = low - margin < d && d < high + margin;
        if (child.SceneObject.ActiveSelf != inside) child.SceneObject.SetActive(inside);
    }
}
