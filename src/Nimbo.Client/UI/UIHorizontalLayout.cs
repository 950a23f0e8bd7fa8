/*
 * Maps the base group's run axis to x and its cross axis to y; the base refresh stores the
 * measured box through these steps, then places elements from last to first.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>A layout group whose run goes left to right.</summary>
[ScriptExport]
public class UIHorizontalLayout : UILayoutGroup
{
    protected override float GetSizeA() => width;

    protected override void SetSizeA(float size) => width = size;

    protected override float GetSizeB() => height;

    protected override void SetSizeB(float size) => height = size;

    /// <summary>
    /// A left pivot (x = 0) gives 1, so placement starts at the run's right end, one full width
    /// from the origin.
    /// </summary>
    protected override float GetPivotOffsetForA() => 1f - pivotOffset.x;

    /// <summary>
    /// A top pivot (y = 1) gives -0.5, which hangs each element below the origin.
    /// </summary>
    protected override float GetPivotOffsetForB() => 0.5f - pivotOffset.y;

    protected override int PositiveDirection() => 1;

    protected override void SetWidgetPosValue(Element element, float posA, float posB)
    {
        Transform? t = ElementTransform(element);
        if (t is null) return;
        Vector2 offset = ElementPivotOffset(element);
        float sizeA = GetWidgetSize(element, true);
        float sizeB = GetWidgetSize(element, false);
        Vector3 p = t.LocalPosition;
        // Converts the centre to the pivot's position: left pivot, width 100 and posA 20 give x =
        // -50 + 20 = -30.
        t.LocalPosition = new Vector3((offset.x - 0.5f) * sizeA + posA, (offset.y - 0.5f) * sizeB + posB, p.z);
    }

    protected override float GetWidgetSize(Element element, bool alongAxis)
    {
        Vector2 size = MeasureElement(element);
        return alongAxis ? size.x : size.y;
    }
}
