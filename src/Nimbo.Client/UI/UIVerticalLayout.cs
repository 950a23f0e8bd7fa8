/*
 * Maps the layout's run axis A to y and height, and its cross axis B to x and width, so that
 * sizes, pivot offsets, direction and placement all agree on a vertical run.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>A layout group whose run goes top to bottom.</summary>
[ScriptExport]
public class UIVerticalLayout : UILayoutGroup
{
    protected override float GetSizeA() => height;

    protected override void SetSizeA(float size) => height = size;

    protected override float GetSizeB() => width;

    protected override void SetSizeB(float size) => width = size;

    protected override float GetPivotOffsetForA() => -pivotOffset.y;

    protected override float GetPivotOffsetForB() => 0.5f - pivotOffset.x;

    /// <summary>
    /// Local y grows upward, so a top-to-bottom run advances toward -y.
    /// </summary>
    protected override int PositiveDirection() => -1;

    protected override void SetWidgetPosValue(Element element, float posA, float posB)
    {
        Transform? t = ElementTransform(element);
        if (t is null) return;
        Vector2 offset = ElementPivotOffset(element);
        float sizeA = GetWidgetSize(element, true);
        float sizeB = GetWidgetSize(element, false);
        Vector3 p = t.LocalPosition;
        // posA and posB give the element's centre, from which its pivot is offset: offset.y 1,
        // height 40 and posA -20 give y = 0.5 * 40 - 20 = 0.
        t.LocalPosition = new Vector3((offset.x - 0.5f) * sizeB + posB, (offset.y - 0.5f) * sizeA + posA, p.z);
    }

    protected override float GetWidgetSize(Element element, bool alongAxis)
    {
        Vector2 size = MeasureElement(element);
        return alongAxis ? size.y : size.x;
    }
}
