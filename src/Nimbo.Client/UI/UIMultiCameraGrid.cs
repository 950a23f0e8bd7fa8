using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// The camera-scrolled twin of <see cref="UIMultiGrid"/>: the grid stays still and a separate camera
/// (carrying a <see cref="UIDraggableCamera"/> and a <see cref="UIViewport"/>) moves over it; items inside
/// the camera's view borrow item roots. The camera and the grid share one parent space, so the window is
/// the camera's local position plus or minus half the view. The grid relinks on every drag step of the
/// camera and, in its late step, whenever anything else moved the camera (momentum, springs, a glide of
/// <see cref="ScrollByIndex"/>, the scripts). Main thread only.
/// </summary>
[ScriptExport]
public class UIMultiCameraGrid : UIVirtualGrid
{
    /// <summary>An item got a root to fill: the root and the item's 0-based list position.</summary>
    [ScriptExport]
    public delegate void OnInitializeItem(Transform tf, int Index);

    /// <summary>The camera that scrolls the grid.</summary>
    public Camera? mCam;

    /// <summary>Kept for templates; not used.</summary>
    public Rect rect;

    [NotTemplateField] public OnInitializeItem? OnInitializeItemDele;

    private bool _initialised;
    /// <summary>The camera position of the last window computation.</summary>
    private Vector3 _wrappedAt;

    protected override bool IsReady => _initialised && mCam is not null;

    protected override void Start() => ReScrollViewPosition();

    /// <summary>The camera outlives the grid: its drag steps stop relinking the grid.</summary>
    protected override void OnDestroy()
    {
        UIDraggableCamera? dragger = Dragger;
        if (dragger is not null && !dragger.IsDestroyed && dragger.onDragMove == OnMove) dragger.onDragMove = null;
    }

    /// <summary>After every movement of the frame: relink when the camera moved since the last relink.</summary>
    protected override void LateUpdate()
    {
        if (IsReady && mCam!.Transform.LocalPosition != _wrappedAt) WrapContent();
    }

    private UIDraggableCamera? Dragger => mCam?.SceneObject.GetComponent<UIDraggableCamera>();

    /// <summary>Puts the camera back to the origin of its parent space.</summary>
    public void ReScrollViewPosition()
    {
        if (mCam is not null) mCam.Transform.LocalPosition = Vector3.zero;
    }

    /// <summary>Puts grid and camera back to the origin, destroys every item root (the items keep their places) and measures the camera's view again.</summary>
    public void ResetScroll()
    {
        Transform.LocalPosition = Vector3.zero;
        ReScrollViewPosition();
        foreach (List<Transform> roots in root)
            foreach (Transform r in roots) Destroy(r.SceneObject);
        root.Clear();
        // The destroyed roots' indices would otherwise point at roots lent to other items later.
        foreach (ScrollItem item in itemInfos) item.rootIndex = -1;
        minIndex = maxIndex = oldMinIndex = oldMaxIndex = -1;
        InitInfo();
    }

    /// <summary>Takes the scroll axis, the hook on drag steps and the view spans from the camera.</summary>
    private void InitInfo()
    {
        UIDraggableCamera? dragger = Dragger;
        UIViewport? viewport = mCam?.SceneObject.GetComponent<UIViewport>();
        if (dragger is null || viewport?.topLeft is null || viewport.bottomRight is null) return;
        if (dragger.scale.x == 1f) bHorizontal = true;
        dragger.onDragMove = OnMove;

        Vector3 tl = viewport.topLeft.LocalPosition, br = viewport.bottomRight.LocalPosition;
        spanX = MathF.Abs(br.x - tl.x);
        spanY = MathF.Abs(br.y - tl.y);
        MeasureLines(spanY / 2f, -spanX / 2f);
        leftBorder = bHorizontal ? -spanX / 2f : spanY / 2f;
        rightBorder = leftBorder;
        _initialised = true;
    }

    /// <summary>A drag step moved the camera: relink the items that entered or left its view.</summary>
    public void OnMove() => WrapContent();

    protected override (float Start, float End) CurrentWindow()
    {
        Vector3 c = mCam!.Transform.LocalPosition;
        _wrappedAt = c;
        return bHorizontal ? (c.x - spanX / 2f, c.x + spanX / 2f) : (c.y + spanY / 2f, c.y - spanY / 2f);
    }

    protected override void OnItemLinked(Transform itemRoot, int index) => OnInitializeItemDele?.Invoke(itemRoot, index);

    /// <summary>Roots are named by the type number followed directly by the root's index.</summary>
    protected override string RootName(int profabType, int index)
        => profabType.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the list from item groups (<paramref name="arrangeParam"/>[g] items of type g % type count,
    /// every group starting on a fresh line), then links the visible ones. Does nothing before <see cref="ResetScroll"/>.
    /// </summary>
    public void SetBaseArrange(double[]? arrangeParam)
    {
        if (!IsReady) return;
        BuildItems(arrangeParam);
        Clear();
        WrapContent();
    }

    /// <summary>Forgets the visible range and deactivates every root; the next relink lends them again.</summary>
    public override void Clear()
    {
        minIndex = maxIndex = -1;
        foreach (List<Transform> roots in root)
            foreach (Transform r in roots) r.SceneObject.SetActive(false);
        // No item keeps a root that is idle now or lent to another item after the relink.
        foreach (ScrollItem item in itemInfos) item.rootIndex = -1;
    }

    /// <summary>Lets the camera glide until its centre sits at the start of the item's line.</summary>
    public void ScrollByIndex(double index)
    {
        int i = (int)index;
        UIDraggableCamera? dragger = Dragger;
        if (!IsReady || dragger is null || i < 0 || i >= itemInfos.Count) return;
        Vector3 c = mCam!.Transform.LocalPosition;
        float start = itemInfos[i].borderStart;
        dragger.GlideBy(bHorizontal ? new Vector2(start - c.x, 0f) : new Vector2(0f, start - c.y));
    }
}
