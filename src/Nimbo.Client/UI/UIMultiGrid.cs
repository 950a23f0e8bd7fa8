using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A long list of items of several types under a scrolling panel that keeps scene objects only for the
/// items inside the panel's clip region. Each visible item borrows an empty item root of its type from a
/// per-type pool; the scripts fill it in <see cref="OnInitializeItemDele"/>. Items scrolled out of view
/// give their roots back (deactivated, never destroyed). Lines run along the scroll axis: columns of a
/// horizontal list (growing toward +x), rows of a vertical one (growing toward -y). Main thread only.
/// </summary>
[ScriptExport]
public class UIMultiGrid : Behaviour, IUIScrollWindow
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

    private const string BadSlotCountMessage = "输入numObj不合法：";
    private const float NoCentreDistance = 999f;

    /// <summary>Number of item types (at least 1).</summary>
    public int ProfabTypeCount = 1;

    /// <summary>Item width (x) and height (y) per type.</summary>
    public Vector2[] Sizes = Array.Empty<Vector2>();

    /// <summary>Items per line per type; 0, or a type beyond the array, means as many as fit.</summary>
    public int[] LimitNum = Array.Empty<int>();

    /// <summary>
    /// Cross positions, read per type in order: a single 0 for evenly spaced slots, or the type's
    /// items-per-line explicit positions. Absent: every type evenly spaced.
    /// </summary>
    public float[]? InitPos;

    [NotTemplateField] public OnCenterChange? onCenterChange;
    [NotTemplateField] public OnInitializeItem? OnInitializeItemDele;
    [NotTemplateField] public RecordClippedPanelPosition? onInit;
    [NotTemplateField] public RecordClippedPanelPosition? onWrap;
    [NotTemplateField] public OnDespawn? onDespawn;
    [NotTemplateField] public Action? onDespawnEnd;

    /// <summary>The last window computation touched the first or the last item (the scroll view restricts only then).</summary>
    [NotTemplateField] public bool bNoneItem;

    internal int centerIndex;
    internal readonly List<List<float>> lstY = new();
    internal int[] _limitNum = Array.Empty<int>();
    internal UIPanel? Panel;
    internal UIScrollView? Scroll;
    internal Vector3 basePos;
    internal readonly List<List<Transform>> root = new();
    internal readonly List<ScrollItem> itemInfos = new();
    internal float leftBorder;
    internal float rightBorder;
    internal float spanX;
    internal float spanY;
    internal bool bHorizontal;
    internal int minIndex = -1;
    internal int maxIndex = -1;
    internal int oldMinIndex = -1;
    internal int oldMaxIndex = -1;

    bool IUIScrollWindow.bNoneItem => bNoneItem;

    /// <summary>All items in list order.</summary>
    [ScriptHidden]
    public IReadOnlyList<ScrollItem> Items => itemInfos;

    /// <summary>The item roots of a type, lent (active) or idle (inactive).</summary>
    [ScriptHidden]
    public IReadOnlyList<Transform> RootsOf(int profabType) => root[profabType];

    [ScriptHidden]
    public bool IsInitialised => Scroll is not null;

    protected internal override void Start() => InitInfo();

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

        _limitNum = new int[ProfabTypeCount];
        for (int t = 0; t < ProfabTypeCount; t++)
        {
            int limit = t < LimitNum.Length ? LimitNum[t] : 0;
            if (limit == 0) limit = FitCount(bHorizontal ? spanY : spanX, bHorizontal ? Sizes[t].y : Sizes[t].x);
            _limitNum[t] = Math.Max(1, limit);
        }

        lstY.Clear();
        int p = 0;
        for (int t = 0; t < ProfabTypeCount; t++)
        {
            var slots = new List<float>();
            lstY.Add(slots);
            int n = _limitNum[t];
            if (InitPos is not null && p < InitPos.Length && InitPos[p] != 0f)
            {
                // Explicit positions; slots the array runs short of fall back to even spacing.
                var even = new List<float>();
                SetEvenSlots(c, t, n, even);
                for (int k = 0; k < n; k++)
                    slots.Add(p + k < InitPos.Length ? InitPos[p + k] : (k < even.Count ? even[k] : 0f));
                p += n;
            }
            else
            {
                SetEvenSlots(c, t, n, slots);
                p++;
            }
        }

        leftBorder = bHorizontal ? c[0].x : c[2].y;
        rightBorder = leftBorder;
        root.Clear();
        for (int t = 0; t < ProfabTypeCount; t++) root.Add(new List<Transform>());
    }

    /// <summary>How many items of a cross size fit a span; a size that is not positive counts as one per line.</summary>
    private static int FitCount(float span, float size) => size > 0f ? (int)MathF.Floor(span / size) : 1;

    private void SetEvenSlots(Vector3[] corners, int t, int n, List<float> slots)
    {
        if (bHorizontal) SetPosY(spanY, Sizes[t].y, corners[2].y, n, slots);
        else SetPosX(spanX, Sizes[t].x, corners[0].x, n, slots);
    }

    /// <summary>Evenly spaced rows of a horizontal list, slot 0 at the top.</summary>
    internal static void SetPosY(float spanY, float sizeY, float maxY, int numObj, List<float> lstY)
    {
        if (numObj <= 0)
        {
            VT_Debug.LogError(BadSlotCountMessage + numObj.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        float gap = (spanY - numObj * sizeY) / (numObj + 1);
        for (int k = 0; k < numObj; k++) lstY.Add(maxY - gap - sizeY / 2f - k * (gap + sizeY));
    }

    /// <summary>Evenly spaced columns of a vertical list, slot 0 at the left.</summary>
    internal static void SetPosX(float spanX, float sizeX, float minX, int numObj, List<float> lstY)
    {
        if (numObj <= 0)
        {
            VT_Debug.LogError(BadSlotCountMessage + numObj.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        float gap = (spanX - numObj * sizeX) / (numObj + 1);
        for (int k = 0; k < numObj; k++) lstY.Add(minX + gap + sizeX / 2f + k * (gap + sizeX));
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

    private float LineSize(int t) => bHorizontal ? Sizes[t].x : -Sizes[t].y;

    private int PerLine(int t) => _limitNum[t];

    private bool EndsLine(ScrollItem item) => item.localIndex % PerLine(item.profabType) + 1 == PerLine(item.profabType);

    private bool OpensLine(ScrollItem item) => item.localIndex % PerLine(item.profabType) == 0;

    /// <summary>The panel's clip region moved: relink the items that entered or left it.</summary>
    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Computes the visible items, lends roots to those that came into view and takes them from those that left.</summary>
    public void WrapContent()
    {
        if (Scroll is null || Panel is null) return;
        (float start, float end) = Window(GridCorners());
        if (bHorizontal) CalcMinMaxIndexX(start, end);
        else CalcMinMaxIndexY(start, end);
        onWrap?.Invoke(start, end);

        CalcNewAndDelete(out int newStart, out int newEnd, out int deleteStart, out int deleteEnd);
        if (deleteStart >= 0)
            for (int i = deleteStart; i <= deleteEnd && i < itemInfos.Count; i++) UnlinkItemObj(itemInfos[i]);
        if (newStart >= 0)
        {
            for (int i = newStart; i <= newEnd && i < itemInfos.Count; i++)
            {
                ScrollItem item = itemInfos[i];
                LinkItemObj(item);
                OnInitializeItemDele?.Invoke(root[item.profabType][item.rootIndex], i);
                SetItemPos(item);
            }
        }

        Scroll.restrictWithinPanel = bNoneItem;
        Scroll.InvalidateBounds();
        GetCenterIndex();
    }

    /// <summary>Window computation of a horizontal list (borders grow toward +x).</summary>
    internal void CalcMinMaxIndexX(float curLeft, float curRight)
    {
        oldMinIndex = minIndex;
        oldMaxIndex = maxIndex;
        float l = curLeft, r = curRight;
        if (l < leftBorder)
        {
            l = leftBorder;
            r = leftBorder + spanX;
        }
        if (r > rightBorder)
        {
            r = rightBorder;
            l = MathF.Max(rightBorder - spanX, leftBorder);
        }
        int count = itemInfos.Count;
        minIndex = 0;
        for (int i = 0; i < count; i++)
        {
            if (itemInfos[i].borderEnd > l)
            {
                minIndex = i;
                break;
            }
        }
        maxIndex = count - 1;
        for (int i = minIndex; i <= count - 2; i++)
        {
            if (itemInfos[i].borderStart > r)
            {
                maxIndex = i - 1;
                break;
            }
        }
        bNoneItem = minIndex == 0 || maxIndex == count - 1;
    }

    /// <summary>Window computation of a vertical list (borders grow toward -y).</summary>
    internal void CalcMinMaxIndexY(float curLeft, float curRight)
    {
        oldMinIndex = minIndex;
        oldMaxIndex = maxIndex;
        float top = curLeft, bottom = curRight;
        if (top > leftBorder)
        {
            top = leftBorder;
            bottom = leftBorder - spanY;
        }
        if (bottom < rightBorder)
        {
            bottom = rightBorder;
            top = MathF.Min(rightBorder + spanY, leftBorder);
        }
        int count = itemInfos.Count;
        minIndex = 0;
        for (int i = 0; i < count; i++)
        {
            if (itemInfos[i].borderEnd < top)
            {
                minIndex = i;
                break;
            }
        }
        maxIndex = count - 1;
        for (int i = minIndex; i <= count - 2; i++)
        {
            if (itemInfos[i].borderStart < bottom)
            {
                maxIndex = i - 1;
                break;
            }
        }
        bNoneItem = minIndex == 0 || maxIndex == count - 1;
    }

    /// <summary>The ranges to link and to unlink, from the previous and the current visible range.</summary>
    internal void CalcNewAndDelete(out int newStart, out int newEnd, out int deleteStart, out int deleteEnd)
    {
        int min = minIndex, max = maxIndex, oldMin = oldMinIndex, oldMax = oldMaxIndex;
        if (oldMax < min || max < oldMin)
        {
            (newStart, newEnd, deleteStart, deleteEnd) = (min, max, oldMin, oldMax);
        }
        else if (oldMax < max || oldMin < min)
        {
            (newStart, newEnd, deleteStart, deleteEnd) = (oldMax + 1, max, oldMin, min - 1);
        }
        else
        {
            (newStart, newEnd, deleteStart, deleteEnd) = (min, oldMin - 1, max + 1, oldMax);
        }
    }

    /// <summary>Lends the item an idle root of its type.</summary>
    public void LinkItemObj(ScrollItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.rootIndex = GetIdleRoot(item.profabType);
    }

    /// <summary>Activates and returns the first idle root of the type, creating one ("type_index") when all are lent.</summary>
    public int GetIdleRoot(int profabType)
    {
        List<Transform> roots = root[profabType];
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].SceneObject.ActiveSelf)
            {
                roots[i].SceneObject.SetActive(true);
                return i;
            }
        }
        int index = roots.Count;
        string name = profabType.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_"
            + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SceneObject created = UITools.AddChild(SceneObject, name);
        created.Transform.LocalScale = Vector3.one;
        created.Transform.LocalRotation = Quaternion.identity;
        roots.Add(created.Transform);
        return index;
    }

    /// <summary>Takes the item's root back (idle) when it has one.</summary>
    public void UnlinkItemObj(ScrollItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.rootIndex == -1) return;
        SetRootIdle(item.profabType, item.rootIndex);
        item.rootIndex = -1;
    }

    /// <summary>Deactivates a root of the type when the index is inside its list.</summary>
    public void SetRootIdle(int profabType, int index)
    {
        if (profabType < 0 || profabType >= root.Count) return;
        List<Transform> roots = root[profabType];
        if (index >= 0 && index < roots.Count) roots[index].SceneObject.SetActive(false);
    }

    /// <summary>Places the item's root in its line and cross slot.</summary>
    public void SetItemPos(ScrollItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.rootIndex < 0) return;
        int t = item.profabType;
        List<float> slots = lstY[t];
        float slot = slots.Count > 0 ? slots[item.localIndex % PerLine(t) % slots.Count] : 0f;
        Vector3 position = bHorizontal
            ? new Vector3(item.borderStart + Sizes[t].x / 2f, slot, 0f)
            : new Vector3(slot, item.borderStart - Sizes[t].y / 2f, 0f);
        root[t][item.rootIndex].LocalPosition = position;
    }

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
        if (arrangeParam is null || arrangeParam.Length == 0)
        {
            rightBorder = leftBorder;
        }
        else
        {
            onInit?.Invoke(leftBorder, bHorizontal ? leftBorder + spanX : leftBorder - spanY);
            float cursor = leftBorder;
            for (int g = 0; g < arrangeParam.Length; g++)
            {
                int count = (int)arrangeParam[g];
                int t = g % ProfabTypeCount;
                int perLine = PerLine(t);
                float size = LineSize(t);
                for (int li = 0; li < count; li++)
                {
                    itemInfos.Add(new ScrollItem(t, li, cursor, size, itemInfos.Count));
                    if (li % perLine + 1 == perLine || li + 1 == count) cursor += size;
                }
            }
            rightBorder = itemInfos.Count > 0 ? itemInfos[^1].borderEnd : leftBorder;
        }
        Clear();
        WrapContent();
    }

    /// <summary>Forgets the visible range and the centre and takes every root back.</summary>
    public void Clear()
    {
        minIndex = maxIndex = -1;
        centerIndex = 0;
        foreach (ScrollItem item in itemInfos) UnlinkItemObj(item);
    }

    /// <summary>Takes every root back and links the visible items again.</summary>
    public void Refresh()
    {
        Clear();
        WrapContent();
    }

    /// <summary>Appends one item of the type.</summary>
    public void Insert(double profabType) => Insert(itemInfos.Count, profabType);

    /// <summary>
    /// Inserts one item of the type at a list position (beyond the end appends), moving later items and
    /// lines as needed; then relinks everything.
    /// </summary>
    public void Insert(double index, double profabType)
    {
        int i = (int)index, t = (int)profabType;
        if (i < 0 || t < 0 || t >= ProfabTypeCount) return;
        if (Scroll is null) return;
        float a = LineSize(t);
        int count = itemInfos.Count;
        if (i >= count)
        {
            ScrollItem added;
            bool opens = true;
            if (count == 0)
            {
                added = new ScrollItem(t, 0, leftBorder, a, count);
            }
            else
            {
                ScrollItem last = itemInfos[^1];
                if (last.profabType == t)
                {
                    bool lastEnds = EndsLine(last);
                    added = new ScrollItem(t, last.localIndex + 1, lastEnds ? last.borderEnd : last.borderStart, a, count);
                    opens = lastEnds;
                }
                else
                {
                    added = new ScrollItem(t, 0, last.borderEnd, a, count);
                }
            }
            itemInfos.Add(added);
            if (opens) rightBorder += a;
        }
        else if (itemInfos[i].profabType == t)
        {
            ScrollItem at = itemInfos[i];
            itemInfos.Insert(i, new ScrollItem(t, at.localIndex, at.borderStart, a, i));
            int runEnd = i + 1;
            while (runEnd < itemInfos.Count && itemInfos[runEnd].profabType == t) itemInfos[runEnd++].localIndex++;
            float oldEnd = itemInfos[runEnd - 1].borderEnd;
            ReBorderRun(i + 1, runEnd, byOwnIndex: false);
            ShiftAfterRun(runEnd, itemInfos[runEnd - 1].borderEnd - oldEnd);
        }
        else if (i == 0)
        {
            itemInfos.Insert(0, new ScrollItem(t, 0, itemInfos[0].borderStart, a, 0));
            Shift(1, a);
            rightBorder += a;
        }
        else
        {
            ScrollItem prev = itemInfos[i - 1];
            if (prev.profabType == t)
            {
                var added = new ScrollItem(t, prev.localIndex + 1, EndsLine(prev) ? prev.borderEnd : prev.borderStart, a, i);
                itemInfos.Insert(i, added);
                if (OpensLine(added))
                {
                    Shift(i + 1, a);
                    rightBorder += a;
                }
            }
            else
            {
                itemInfos.Insert(i, new ScrollItem(t, 0, prev.borderEnd, a, i));
                ScrollItem next = itemInfos[i + 1];
                if (next.profabType == prev.profabType)
                {
                    // The new item splits the predecessor's run: its tail starts over on fresh lines.
                    int runType = prev.profabType;
                    int runEnd = i + 1;
                    while (runEnd < itemInfos.Count && itemInfos[runEnd].profabType == runType) runEnd++;
                    float oldEnd = itemInfos[runEnd - 1].borderEnd;
                    for (int k = i + 1; k < runEnd; k++) itemInfos[k].localIndex = k - (i + 1);
                    ReBorderRun(i + 1, runEnd, byOwnIndex: true);
                    ShiftAfterRun(runEnd, itemInfos[runEnd - 1].borderEnd - oldEnd);
                }
                else
                {
                    Shift(i + 1, a);
                    rightBorder += a;
                }
            }
        }
        Clear();
        WrapContent();
    }

    /// <summary>
    /// Re-borders items [from, to) in order from their predecessors: a new line after the predecessor when
    /// it ends its line (or, <paramref name="byOwnIndex"/>, when the item's own index opens one), else on
    /// the predecessor's line.
    /// </summary>
    private void ReBorderRun(int from, int to, bool byOwnIndex)
    {
        for (int k = from; k < to; k++)
        {
            ScrollItem item = itemInfos[k], prev = itemInfos[k - 1];
            bool freshLine = byOwnIndex ? OpensLine(item) : EndsLine(prev);
            item.ReBorder(freshLine ? prev.borderEnd : prev.borderStart, LineSize(item.profabType));
        }
    }

    /// <summary>A run's end moved by <paramref name="delta"/>: move everything after it and the end border along.</summary>
    private void ShiftAfterRun(int from, float delta)
    {
        if (delta == 0f) return;
        Shift(from, delta);
        rightBorder += delta;
    }

    private void Shift(int from, float delta)
    {
        for (int k = from; k < itemInfos.Count; k++)
        {
            ScrollItem item = itemInfos[k];
            item.ReBorder(item.borderStart + delta, LineSize(item.profabType));
        }
    }

    /// <summary>Removes the item at a list position, closing the gap in its run and its lines; then relinks everything.</summary>
    public void Remove(double index)
    {
        int i = (int)index;
        if (i < 0 || i >= itemInfos.Count) return;
        if (Scroll is null) return;
        ScrollItem removed = itemInfos[i];
        // Its root would otherwise stay lent to nobody, showing the removed item.
        UnlinkItemObj(removed);
        int r = removed.profabType;
        float a = LineSize(r);
        int perLine = PerLine(r);
        bool removedOpened = removed.localIndex % perLine == 0;
        itemInfos.RemoveAt(i);

        if (i == itemInfos.Count)
        {
            if (removedOpened) rightBorder -= a;
        }
        else if (itemInfos[i].profabType == r)
        {
            float previousStart = removed.borderStart;
            bool lastEnds = false;
            int k = i;
            for (; k < itemInfos.Count && itemInfos[k].profabType == r; k++)
            {
                ScrollItem item = itemInfos[k];
                float ownStart = item.borderStart;
                item.SubIndex();
                item.ReBorder(previousStart, a);
                previousStart = ownStart;
                lastEnds = item.localIndex % perLine + 1 == perLine || perLine == 1;
            }
            if (lastEnds)
            {
                Shift(k, -a);
                rightBorder -= a;
            }
        }
        else if (removedOpened)
        {
            Shift(i, -a);
            rightBorder -= a;
        }
        Clear();
        WrapContent();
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
