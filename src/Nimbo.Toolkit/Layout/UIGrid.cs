using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Lays its children out on a grid of fixed cells: rows (horizontal) or columns (vertical) of
/// <see cref="maxPerLine"/> cells, growing right and down from the first cell, then shifted so that
/// <see cref="pivot"/> of the whole block lies at the origin. Runs on the first frame and whenever
/// <see cref="repositionNow"/> is set.
/// </summary>
[ScriptExport]
public class UIGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    [ScriptExport]
    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>Cells per line; 0: one line.</summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    /// <summary>Children spring to their cells instead of jumping.</summary>
    public bool animateSmoothly;
    /// <summary>Inactive children take no cell.</summary>
    public bool hideInactive;
    /// <summary>Updates the scroll bars of the scroll view above after laying out.</summary>
    public bool keepWithinPanel;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    protected bool mReposition;
    protected bool mInitDone;

    /// <summary>Set to lay the children out on the next frame.</summary>
    public bool repositionNow
    {
        get => mReposition;
        set
        {
            if (!value) return;
            mReposition = true;
            Enabled = true;
        }
    }

    protected override void Start()
    {
        mInitDone = true;
        Reposition();
        Enabled = false;
    }

    protected override void Update()
    {
        if (mReposition) Reposition();
        Enabled = false;
    }

    /// <summary>The children that take cells, in layout order.</summary>
    public List<Transform> GetChildList() => LayoutChildren.List(Transform, hideInactive, sorting, onCustomSort);

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        mReposition = false;
        List<Transform> children = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        var targets = new Vector3[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            float z = children[i].LocalPosition.z;
            targets[i] = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, -cellHeight * y, z)
                : new Vector3(cellWidth * y, -cellHeight * x, z);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }
        if (pivot != UIWidget.Pivot.TopLeft && children.Count > 0)
        {
            Vector2 po = UIWidget.GetPivotOffset(pivot);
            float columns = arrangement == Arrangement.Horizontal ? maxX : maxY;
            float rows = arrangement == Arrangement.Horizontal ? maxY : maxX;
            float fx = Mathf.Lerp(0f, columns * cellWidth, po.x);
            float fy = Mathf.Lerp(-rows * cellHeight, 0f, po.y);
            for (int i = 0; i < targets.Length; i++) targets[i] -= new Vector3(fx, fy, 0f);
        }
        for (int i = 0; i < children.Count; i++)
        {
            Transform t = children[i];
            if (animateSmoothly)
            {
                SpringPosition sp = SpringPosition.Begin(t.SceneObject, targets[i], 15f);
                sp.updateScrollView = true;
                sp.ignoreTimeScale = true;
            }
            else
            {
                SpringPosition? sp = t.SceneObject.GetComponent<SpringPosition>();
                if (sp is not null) sp.Enabled = false;
                t.LocalPosition = targets[i];
            }
        }
        if (keepWithinPanel) SceneObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        onReposition?.Invoke();
    }
}
