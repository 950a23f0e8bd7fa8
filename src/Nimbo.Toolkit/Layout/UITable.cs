using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Lays its children out in rows of <see cref="columns"/> cells sized by their own widget bounds: each
/// column as wide as its widest child, each row as tall as its tallest, with <see cref="padding"/> around
/// every cell; rows go down (or up). Runs on the first frame and whenever <see cref="repositionNow"/> is set.
/// </summary>
[ScriptExport]
public class UITable : Behaviour
{
    public enum Direction
    {
        Down,
        Up,
    }

    [ScriptExport]
    public delegate void OnReposition();

    /// <summary>Cells per row; 0: one row.</summary>
    public int columns;
    public Direction direction = Direction.Down;
    public UIGrid.Sorting sorting = UIGrid.Sorting.None;
    /// <summary>Where the whole table lies relative to the origin.</summary>
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>How a child sits inside its cell.</summary>
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    public bool hideInactive = true;
    /// <summary>
    /// Moves no child by itself: it only makes Reposition refresh the scroll bars of the scroll
    /// view above.
    /// </summary>
    public bool keepWithinPanel;
    public Vector2 padding = Vector2.zero;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    protected bool mReposition;

    public bool repositionNow
    {
        get => mReposition;
        set
        {
            // False is ignored, so a pending request can't be withdrawn here.
            if (!value) return;
            mReposition = true;
            Enabled = true;
        }
    }

    protected override void Start()
    {
        Reposition();
        Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (mReposition) Reposition();
        Enabled = false;
    }

    /// <summary>The children that take cells, in layout order.</summary>
    public List<Transform> GetChildList() => LayoutChildren.List(Transform, hideInactive, sorting, onCustomSort);

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        // Cleared here so that a direct call also settles a pending request.
        mReposition = false;
        List<Transform> children = GetChildList();
        int cols = columns > 0 ? columns : Math.Max(1, children.Count);
        // Rounds up so a partly filled last row counts: 7 children in 3 columns give (7 + 2) / 3 =
        // 3 rows.
        int rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        var bounds = new Bounds[children.Count];
        var colWidth = new float[cols];
        var rowHeight = new float[rows];
        for (int i = 0; i < children.Count; i++)
        {
            Bounds b = UIMath.CalculateRelativeWidgetBounds(children[i], children[i]);
            Vector3 s = children[i].LocalScale;
            // The bounds are in the child's own space, so its scale is applied here. Sizes use the
            // absolute scale, keeping a mirrored child's width and height positive.
            b = new Bounds(Vector3.Scale(b.center, s), Vector3.Scale(b.size, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z))));
            bounds[i] = b;
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], b.size.x);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], b.size.y);
        }
        Vector2 align = UIWidget.GetPivotOffset(cellAlignment);
        float totalWidth = 0f, totalHeight = 0f;
        foreach (float w in colWidth) totalWidth += w + padding.x * 2f;
        foreach (float h in rowHeight) totalHeight += h + padding.y * 2f;
        var targets = new Vector3[children.Count];
        float yCursor = 0f;
        for (int r = 0; r < rows; r++)
        {
            float xCursor = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= children.Count) break;
                Bounds b = bounds[i];
                float cellLeft = xCursor + padding.x, cellTop = yCursor - padding.y;
                float freeX = colWidth[c] - b.size.x, freeY = rowHeight[r] - b.size.y;
                float left = cellLeft + freeX * align.x;
                float top = cellTop - freeY * (1f - align.y);
                // Turns the wanted left edge into a position for the child's origin. A child 40
                // wide with min.x -20, centred in a 100 wide column with padding 5, gets left = 5
                // + 30 = 35 and x = 55.
                float x = left - b.min.x;
                float y = top - b.max.y;
                targets[i] = new Vector3(x, y, children[i].LocalPosition.z);
                xCursor += colWidth[c] + padding.x * 2f;
            }
            yCursor -= rowHeight[r] + padding.y * 2f;
        }
        if (direction == Direction.Up)
        {
            // Mirror the rows: the first row at the bottom, growing upward.
            for (int i = 0; i < children.Count; i++)
            {
                int r = i / cols;
                float rowTop = 0f;
                // Sums the rows below, giving this row's lower edge: a first row 50 tall with
                // padding 5 starts the second at 60.
                for (int k = 0; k < r; k++) rowTop += rowHeight[k] + padding.y * 2f;
                Bounds b = bounds[i];
                float freeY = rowHeight[r] - b.size.y;
                float bottom = rowTop + padding.y + freeY * align.y;
                // Only y is replaced; x from the first pass holds for both directions.
                targets[i].y = bottom - b.min.y;
            }
        }
        Vector2 po = UIWidget.GetPivotOffset(pivot);
        float fx = Mathf.Lerp(0f, totalWidth, po.x);
        // The block spans -totalHeight to 0 going down and 0 to totalHeight going up, hence two
        // ranges. A 300 by 200 table going down with a centre pivot gives (150, -100), which is
        // subtracted from each target.
        float fy = direction == Direction.Down ? Mathf.Lerp(-totalHeight, 0f, po.y) : Mathf.Lerp(0f, totalHeight, po.y);
        for (int i = 0; i < children.Count; i++)
            children[i].LocalPosition = targets[i] - new Vector3(fx, fy, 0f);
        if (keepWithinPanel) SceneObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        onReposition?.Invoke();
    }
}
