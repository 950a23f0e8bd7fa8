using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// A long list of items of several types under a scrolling panel that keeps scene objects only for the
/// items inside the panel's clip region. Each visible item borrows an empty item root of its type from a
/// per-type pool; the scripts fill it in <see cref="OnInitializeItemDele"/>. Items scrolled out of view
/// give their roots back (deactivated, never destroyed). Lines run along the scroll axis: columns of a
/// horizontal list (growing toward +x), rows of a vertical one (growing toward -y). Main thread only.
/// </summary>
[ScriptExport]
public class UIMultiGrid : UIVirtualGrid, IUIScrollWindow
{
    /// <summary>The item nearest the centre changed (1-based list position, 0 none).</summary>
    [ScriptExport]
    public delegate void OnCenterChange(int index);

    /// <summary>An item got a root to fill: the root and the item's 0-based list position.</summary>
    [ScriptExport]
    public delegate void OnInitializeItem(Transform tf, int Index);

    /// <summary>A window along the scroll axis (start, end) in the grid's space.</summary>
    [ScriptExport]
    public delegate void RecordClippedPanelPosition(float start, float end);

    /// <summary>A root handed to the scripts for clean-up, with its item type.</summary>
    [ScriptExport]
    public delegate void OnDespawn(Transform tf, int profabType);

    private const float NoCentreDistance = 999f;

    [NotTemplateField] public OnCenterChange? onCenterChange;
    [NotTemplateField] public OnInitializeItem? OnInitializeItemDele;
    [NotTemplateField] public RecordClippedPanelPosition? onInit;
    [NotTemplateField] public RecordClippedPanelPosition? onWrap;
    [NotTemplateField] public OnDespawn? onDespawn;
    [NotTemplateField] public Action? onDespawnEnd;

    /// <summary>The last window computation touched the first or the last item (the scroll view restricts only then).</summary>
    [NotTemplateField] public bool bNoneItem;

    internal int centerIndex;
    internal UIPanel? Panel;
    internal UIScrollView? Scroll;
    internal Vector3 basePos;

    bool IUIScrollWindow.bNoneItem => bNoneItem;

    [ScriptHidden]
    public bool IsInitialised => Scroll is not null;

    protected override bool IsReady => Scroll is not null && Panel is not null;

    protected override void Start() => InitInfo();

    /// <summary>The panel and its scroll view outlive the grid: they stop consulting it.</summary>
    protected override void OnDestroy()
    {
        ScrollWindow.StopFollowing(Panel, OnMove);
        if (Scroll is not null && !Scroll.IsDestroyed && ReferenceEquals(Scroll.multiGrid, this)) Scroll.multiGrid = null;
    }

    /// <summary>Finds the panel and scroll view above and measures the clip region; runs once.</summary>
    internal void InitInfo()
    {
        if (Scroll is not null) return;
        UIPanel? panel = SceneObject.GetComponentInParent<UIPanel>();
        UIScrollView? scroll = panel?.SceneObject.GetComponent<UIScrollView>();
        if (panel is null || scroll is null) return;
        Panel = panel;
        Scroll = scroll;
        bHorizontal = scroll.movement == UIScrollView.Movement.Horizontal;
        scroll.multiGrid = this;
        panel.onClipMove = OnMove;
        basePos = scroll.Transform.LocalPosition;

        Vector3[] c = GridCorners();
        spanY = MathF.Abs(c[2].y - c[0].y);
        spanX = MathF.Abs(c[2].x - c[0].x);
        leftBorder = bHorizontal ? c[0].x : c[2].y;
        rightBorder = leftBorder;
        MeasureLines(c[2].y, c[0].x);
    }

    /// <summary>The panel's clip corners in the grid's space: bottom-left, top-left, top-right, bottom-right.</summary>
    private Vector3[] GridCorners()
    {
        Vector3[] corners = Panel!.WorldCorners;
        Matrix4x4 toGrid = Transform.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++) corners[i] = toGrid.MultiplyPoint3x4(corners[i]);
        return corners;
    }

    private (float Start, float End) Window(Vector3[] c) => bHorizontal ? (c[0].x, c[2].x) : (c[2].y, c[0].y);

    protected override (float Start, float End) CurrentWindow() => Window(GridCorners());

    protected override void OnWindowComputed(float start, float end, bool touchesEnd)
    {
        bNoneItem = touchesEnd;
        onWrap?.Invoke(start, end);
    }

    protected override void OnItemLinked(Transform itemRoot, int index) => OnInitializeItemDele?.Invoke(itemRoot, index);

    protected override void OnWrapped()
    {
        Scroll!.restrictWithinPanel = bNoneItem;
        Scroll.InvalidateBounds();
        GetCenterIndex();
    }

    /// <summary>Roots are named "type_index".</summary>
    protected override string RootName(int profabType, int index)
        => profabType.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_"
            + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void PrepareRoot(Transform itemRoot)
    {
        base.PrepareRoot(itemRoot);
        itemRoot.LocalRotation = Quaternion.identity;
    }

    /// <summary>The panel's clip region moved: relink the items that entered or left it.</summary>
    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>
    /// Builds the list from item groups: <paramref name="arrangeParam"/>[g] items of type g % type count,
    /// every group starting on a fresh line, then links the visible ones.
    /// </summary>
    public void SetBaseArrange(double[]? arrangeParam)
    {
        Clear();
        itemInfos.Clear();
        InitInfo();
        if (Scroll is null) return;
        if (arrangeParam is not null && arrangeParam.Length > 0)
            onInit?.Invoke(leftBorder, bHorizontal ? leftBorder + spanX : leftBorder - spanY);
        BuildItems(arrangeParam);
        Clear();
        WrapContent();
    }

    /// <summary>Forgets the visible range and the centre and takes every root back.</summary>
    public override void Clear()
    {
        minIndex = maxIndex = -1;
        centerIndex = 0;
        foreach (ScrollItem item in itemInfos) UnlinkItemObj(item);
    }

    /// <summary>Moves the scroll view back to where it was when the grid initialised.</summary>
    public void ReScrollViewPosition()
    {
        if (Scroll is null) return;
        Scroll.DisableSpring();
        Scroll.MoveRelative(basePos - Scroll.Transform.LocalPosition);
    }

    /// <summary>Scrolls so that the item's line starts at the window's start edge (left, or top).</summary>
    public void ScrollByIndex(double index)
    {
        int i = (int)index;
        if (Scroll is null || Panel is null || i < 0 || i >= itemInfos.Count) return;
        Vector3[] c = GridCorners();
        float d = itemInfos[i].borderStart - (bHorizontal ? c[0].x : c[1].y);
        Vector3 inGrid = bHorizontal ? new Vector3(d, 0f, 0f) : new Vector3(0f, d, 0f);
        // The content moves against the window: bring the item to the window by moving it back by d.
        Vector3 world = Transform.TransformVector(-inGrid);
        Scroll.MoveRelative(Scroll.Transform.InverseTransformVector(world));
    }

    /// <summary>
    /// The linked item whose centre is nearest the window's centre (1-based, 0 none); reports a change
    /// through <see cref="onCenterChange"/>.
    /// </summary>
    public int GetCenterIndex()
    {
        if (Scroll is null || Panel is null) return centerIndex;
        (float start, float end) = Window(GridCorners());
        float centre = (start + end) / 2f;
        float best = NoCentreDistance;
        int found = 0;
        for (int i = 0; i < itemInfos.Count; i++)
        {
            ScrollItem item = itemInfos[i];
            if (item.rootIndex == -1) continue;
            float distance = MathF.Abs((item.borderStart + item.borderEnd) / 2f - centre);
            if (distance < best)
            {
                best = distance;
                found = i + 1;
            }
        }
        if (found != centerIndex)
        {
            centerIndex = found;
            onCenterChange?.Invoke(found);
        }
        return found;
    }

    /// <summary>Hands every root (lent or idle) to <see cref="onDespawn"/> by type, then calls <see cref="onDespawnEnd"/>.</summary>
    public void Despawn()
    {
        for (int t = 0; t < root.Count; t++)
            foreach (Transform r in root[t]) onDespawn?.Invoke(r, t);
        onDespawnEnd?.Invoke();
    }
}
