using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>Where a graphic drawn over placeholder characters of a label belongs.</summary>
[ScriptExport]
public static class GraphicMixedDrawHelper
{
    private static readonly List<Vector2> s_corners = new();
    private static readonly List<int> s_indices = new();

    /// <summary>
    /// The centre, in the label's local space (z 0), of the box covering printed characters
    /// <paramref name="left"/> to <paramref name="right"/> (1-based, inclusive). When the range wraps,
    /// the box starts at the first character of <paramref name="right"/>'s line. Indices outside the
    /// printed text log an error and give zero.
    /// </summary>
    public static Vector3 GetPos(UILabel label, int left, int right)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.GetCharacterCorners(s_corners, s_indices);
        int count = s_corners.Count / 2;
        if (left < 1 || right < left || right > count)
        {
            VT_Debug.LogErrorFormat("GraphicMixedDrawHelper.GetPos: characters {0} to {1} are not within the {2} printed characters of {3}",
                left, right, count, label.Transform.GetPath());
            return Vector3.zero;
        }
        int first = left - 1, last = right - 1;
        float lineY = s_corners[2 * last].y;
        while (first < last && s_corners[2 * first].y != lineY) first++;

        Vector2 bottomLeft = s_corners[2 * first], topRight = s_corners[2 * last + 1];
        Vector2 pivot = label.PivotOffset;
        float x = (bottomLeft.x + topRight.x) * 0.5f - pivot.x * label.Width;
        float y = (bottomLeft.y + topRight.y) * 0.5f + (1f - pivot.y) * label.Height;
        return new Vector3(x, y, 0f);
    }
}
