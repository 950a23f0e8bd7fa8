using Nimbo.Engine;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// The list model shared by the virtualised grids: items of several types in groups, laid out in lines
/// along the scroll axis (columns of a horizontal list growing toward +x, rows of a vertical one growing
/// toward -y), cross slots per type, per-type pools of item roots lent to the items inside a window, and
/// insertion and removal that keep the lines. Subclasses say where the window is and how it moves.
/// Main thread only.
/// </summary>
public abstract class UIVirtualGrid : Behaviour
{
    private const string BadSlotCountMessage = "输入numObj不合法：";
    private const string NoSuchTypeMessage = "The grid has no item type ";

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

    internal readonly List<List<float>> lstY = new();
    internal int[] _limitNum = Array.Empty<int>();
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

    /// <summary>All items in list order.</summary>
    [Nimbo.Lua.ScriptHidden]
    public IReadOnlyList<ScrollItem> Items => itemInfos;

    /// <summary>The item roots of a type, lent (active) or idle (inactive).</summary>
    [Nimbo.Lua.ScriptHidden]
    public IReadOnlyList<Transform> RootsOf(int profabType) => root[profabType];

    /// <summary>True once the grid knows its window and lines; the list operations do nothing before.</summary>
    protected abstract bool IsReady { get; }

    /// <summary>The current window along the scroll axis (start, end) in the grid's space.</summary>
    protected abstract (float Start, float End) CurrentWindow();

    /// <summary>An item got a root to fill: the root and the item's 0-based list position.</summary>
    protected abstract void OnItemLinked(Transform itemRoot, int index);

    /// <summary>The window was computed; <paramref name="touchesEnd"/> tells whether it reaches the first or the last item.</summary>
    protected virtual void OnWindowComputed(float start, float end, bool touchesEnd) { }

    /// <summary>The relink after a window computation finished.</summary>
    protected virtual void OnWrapped() { }

    /// <summary>The name of a new item root.</summary>
    protected abstract string RootName(int profabType, int index);

    /// <summary>Sets up a new item root under the grid.</summary>
    protected virtual void PrepareRoot(Transform itemRoot) => itemRoot.LocalScale = Vector3.one;

    /// <summary>Forgets the visible range and takes the roots back, so that the next relink starts afresh.</summary>
    public abstract void Clear();

    /// <summary>
    /// Items per line and cross slots of every type, for a window of the current spans whose top edge is
    /// <paramref name="top"/> and left edge <paramref name="left"/> (even slots of horizontal lists run
    /// down from the top, of vertical lists right from the left); then one empty root list per type.
    /// </summary>
    internal void MeasureLines(float top, float left)
    {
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
                SetEvenSlots(t, n, top, left, even);
                for (int k = 0; k < n; k++)
                    slots.Add(p + k < InitPos.Length ? InitPos[p + k] : (k < even.Count ? even[k] : 0f));
                p += n;
            }
            else
            {
                SetEvenSlots(t, n, top, left, slots);
                p++;
            }
        }

        root.Clear();
        for (int t = 0; t < ProfabTypeCount; t++) root.Add(new List<Transform>());
    }

    /// <summary>How many items of a cross size fit a span; a size that is not positive counts as one per line.</summary>
    private static int FitCount(float span, float size) => size > 0f ? (int)MathF.Floor(span / size) : 1;

    private void SetEvenSlots(int t, int n, float top, float left, List<float> slots)
    {
        if (bHorizontal) SetPosY(spanY, Sizes[t].y, top, n, slots);
        else SetPosX(spanX, Sizes[t].x, left, n, slots);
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

    private protected float LineSize(int t) => bHorizontal ? Sizes[t].x : -Sizes[t].y;

    private int PerLine(int t) => _limitNum[t];

    private bool EndsLine(ScrollItem item) => item.localIndex % PerLine(item.profabType) + 1 == PerLine(item.profabType);

    private bool OpensLine(ScrollItem item) => item.localIndex % PerLine(item.profabType) == 0;

    /// <summary>Computes the visible items, lends roots to those that came into view and takes them from those that left.</summary>
    public void WrapContent()
    {
        if (!IsReady) return;
        (float start, float end) = CurrentWindow();
        bool touchesEnd = bHorizontal ? CalcMinMaxIndexX(start, end) : CalcMinMaxIndexY(start, end);
        OnWindowComputed(start, end, touchesEnd);

        CalcNewAndDelete(out int newStart, out int newEnd, out int deleteStart, out int deleteEnd);
        if (deleteStart >= 0)
            for (int i = deleteStart; i <= deleteEnd && i < itemInfos.Count; i++) UnlinkItemObj(itemInfos[i]);
        if (newStart >= 0)
        {
            for (int i = newStart; i <= newEnd && i < itemInfos.Count; i++)
            {
                ScrollItem item = itemInfos[i];
                LinkItemObj(item);
                OnItemLinked(root[item.profabType][item.rootIndex], i);
                SetItemPos(item);
            }
        }
        OnWrapped();
    }

    /// <summary>Window computation of a horizontal list (borders grow toward +x); true when it reaches the first or the last item.</summary>
    internal bool CalcMinMaxIndexX(float curLeft, float curRight)
    {
        oldMinIndex = minIndex;
        oldMaxIndex = maxIndex;
        (minIndex, maxIndex) = ScrollWindow.RangeAlongX(itemInfos, curLeft, curRight, leftBorder, rightBorder, spanX);
        return minIndex == 0 || maxIndex == itemInfos.Count - 1;
    }

    /// <summary>Window computation of a vertical list (borders grow toward -y); true when it reaches the first or the last item.</summary>
    internal bool CalcMinMaxIndexY(float curLeft, float curRight)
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
        return minIndex == 0 || maxIndex == count - 1;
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

    /// <summary>Activates and returns the first idle root of the type, creating one when all are lent; -1 for a type the grid does not have.</summary>
    public int GetIdleRoot(int profabType)
    {
        if (profabType < 0 || profabType >= root.Count)
        {
            VT_Debug.LogError(NoSuchTypeMessage + profabType.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return -1;
        }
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
        SceneObject created = UITools.AddChild(SceneObject, RootName(profabType, index));
        PrepareRoot(created.Transform);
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
        int t = item.profabType;
        if (item.rootIndex < 0 || t < 0 || t >= root.Count || item.rootIndex >= root[t].Count) return;
        List<float> slots = lstY[t];
        float slot = slots.Count > 0 ? slots[item.localIndex % PerLine(t) % slots.Count] : 0f;
        Vector3 position = bHorizontal
            ? new Vector3(item.borderStart + Sizes[t].x / 2f, slot, 0f)
            : new Vector3(slot, item.borderStart - Sizes[t].y / 2f, 0f);
        root[t][item.rootIndex].LocalPosition = position;
    }

    /// <summary>
    /// Rebuilds the item list from item groups: <paramref name="arrangeParam"/>[g] items of type g % type
    /// count, every group starting on a fresh line; the end border follows the last item.
    /// </summary>
    internal void BuildItems(double[]? arrangeParam)
    {
        itemInfos.Clear();
        float cursor = leftBorder;
        if (arrangeParam is not null)
        {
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
        }
        rightBorder = itemInfos.Count > 0 ? itemInfos[^1].borderEnd : leftBorder;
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
        if (!IsReady) return;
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
            // The new item joins the group of the item at i, taking its place; the rest of that group moves up.
            ScrollItem at = itemInfos[i];
            int groupEnd = GroupEnd(i);
            itemInfos.Insert(i, new ScrollItem(t, at.localIndex, at.borderStart, a, i));
            int runEnd = groupEnd + 1;
            for (int k = i + 1; k < runEnd; k++) itemInfos[k].localIndex++;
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
                // The item at i continues the predecessor's group unless it opens a group of its own.
                bool splits = ContinuesGroup(i);
                int runEnd = splits ? GroupEnd(i) + 1 : 0;
                itemInfos.Insert(i, new ScrollItem(t, 0, prev.borderEnd, a, i));
                if (splits)
                {
                    // The new item splits the predecessor's group: its tail starts over on fresh lines.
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

    /// <summary>
    /// True when the item at <paramref name="k"/> belongs to the group of the item before it: same type
    /// and not the first of its group (a group's items count from 0, so a 0 opens the next group).
    /// </summary>
    private bool ContinuesGroup(int k)
        => k > 0 && k < itemInfos.Count && itemInfos[k].profabType == itemInfos[k - 1].profabType && itemInfos[k].localIndex != 0;

    /// <summary>One past the last item of the group that the item at <paramref name="k"/> belongs to.</summary>
    private int GroupEnd(int k)
    {
        int end = k + 1;
        while (ContinuesGroup(end)) end++;
        return end;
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
        if (!IsReady) return;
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
        else if (itemInfos[i].profabType == r && itemInfos[i].localIndex != 0)
        {
            // The rest of the removed item's group closes up; the next group is left as it is.
            float previousStart = removed.borderStart;
            bool lastEnds = false;
            int k = i;
            for (; k < itemInfos.Count && (k == i || ContinuesGroup(k)); k++)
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
}
