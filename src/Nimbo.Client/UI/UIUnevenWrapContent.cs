using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A horizontal list of two item kinds of different sizes under a scrolling panel, arranged as couples
/// (so many A items, then so many B items, each run filling columns top to bottom). A fixed pool of item
/// roots per kind is built and filled once by <see cref="onCreateObjA"/> / <see cref="onCreateObjB"/>;
/// scrolling only moves, shows and hides those roots. Main thread only.
/// </summary>
public class UIUnevenWrapContent : Behaviour
{
    /// <summary>Creates the content of one item root.</summary>
    public delegate SceneObject OnCreateObj();

    private const string SevereErrorMessage = "严重错误";
    private const string OddArrangeMessage = "排列参数需要成对出现—— 错误的个数：";
    private const string ImpossibleMessage = "不能存在的情况";
    private const string NoRootLeftMessage = "没有足够的节点了(明明预留了的啊)";
    private const string BadMovementMessage = "UIScrollView.movement must be Vertical or Horizontal";

    public string nameA = "myNameIsAAAAA";
    public Vector2 sizeA;
    public int maxCountA;
    public int numPerColumnA;
    public string nameB = "BBBB";
    public Vector2 sizeB;
    public int maxCountB;
    public int numPerColumnB;
    public float gapA;
    public float gapB;
    public float spanX;
    public float spanY;

    [NotTemplateField] public List<SceneObject> objA = new();
    [NotTemplateField] public List<SceneObject> objB = new();
    [NotTemplateField] public List<Transform> rootA = new();
    [NotTemplateField] public List<Transform> rootB = new();
    [NotTemplateField] public List<int> numA_perCouple = new();
    [NotTemplateField] public List<int> numB_perCouple = new();
    [NotTemplateField] public List<float> posY_A = new();
    [NotTemplateField] public List<float> posY_B = new();
    [NotTemplateField] public float leftBorder;
    [NotTemplateField] public float rightBorder;
    [NotTemplateField] public List<ItemInfo> itemInfos = new();
    [NotTemplateField] public int minIndex = -1;
    [NotTemplateField] public int maxIndex = -1;
    [NotTemplateField] public int oldMinIndex = -1;
    [NotTemplateField] public int oldMaxIndex = -1;

    [NotTemplateField] public OnCreateObj? onCreateObjA;
    [NotTemplateField] public OnCreateObj? onCreateObjB;

    internal Transform? mTrans;
    internal UIPanel? mPanel;
    internal UIScrollView? mScroll;
    internal bool mHorizontal;
    internal bool mFirstTime = true;

    protected override void Update()
    {
        if (!mFirstTime) return;
        mFirstTime = false;
        CacheScrollView();
        if (mPanel is not null) mPanel.onClipMove = OnMove;
    }

    /// <summary>The panel outlives the list: it stops telling the list of its clip moves.</summary>
    protected override void OnDestroy() => ScrollWindow.StopFollowing(mPanel, OnMove);

    /// <summary>Finds the nearest panel above and its scroll view; false when there is none usable.</summary>
    protected virtual bool CacheScrollView()
    {
        mTrans = Transform;
        mPanel = SceneObject.GetComponentInParent<UIPanel>();
        mScroll = mPanel?.SceneObject.GetComponent<UIScrollView>();
        if (mScroll is null) return false;
        if (mScroll.movement == UIScrollView.Movement.Horizontal) mHorizontal = true;
        else if (mScroll.movement == UIScrollView.Movement.Vertical) mHorizontal = false;
        else
        {
            VT_Debug.LogError(BadMovementMessage);
            mScroll = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Measures the panel, sizes the two pools to cover its width plus one column and builds them, every
    /// root filled once by the kind's creation callback and left hidden. Earlier children are destroyed.
    /// </summary>
    public void SetABSize(Vector2 sizeA_, Vector2 sizeB_, float gapA_, float gapB_)
    {
        if (!CacheScrollView()) return;
        sizeA = sizeA_;
        sizeB = sizeB_;
        gapA = gapA_;
        gapB = gapB_;

        Vector3[] c = LocalCorners();
        for (int i = 0; i < 4; i++) VT_Debug.LogError(i.ToString(CultureInfo.InvariantCulture) + ":" + Format(c[i]));
        spanY = MathF.Abs(c[2].y - c[0].y);
        spanX = MathF.Abs(c[2].x - c[0].x);

        // A size that is not positive would ask for an unbounded pool.
        if (!(sizeA.x > 0f && sizeA.y > 0f && sizeB.x > 0f && sizeB.y > 0f))
        {
            VT_Debug.LogError(SevereErrorMessage);
            return;
        }
        int perColumnA = (int)MathF.Floor(spanY / sizeA.y);
        int perColumnB = (int)MathF.Floor(spanY / sizeB.y);
        if (perColumnA < 1 || perColumnB < 1)
        {
            VT_Debug.LogError(SevereErrorMessage);
            return;
        }
        numPerColumnA = perColumnA;
        numPerColumnB = perColumnB;
        maxCountA = (int)MathF.Ceiling(spanX / sizeA.x + 1f) * numPerColumnA;
        maxCountB = (int)MathF.Ceiling(spanX / sizeB.x + 1f) * numPerColumnB;

        // The old items point into the pools being replaced.
        itemInfos.Clear();
        minIndex = maxIndex = oldMinIndex = oldMaxIndex = -1;
        Transform.DestroyAllChildren();
        BuildPool("A", maxCountA, onCreateObjA, rootA, objA);
        BuildPool("B", maxCountB, onCreateObjB, rootB, objB);

        posY_A.Clear();
        posY_B.Clear();
        UIMultiGrid.SetPosY(spanY, sizeA.y, c[2].y, numPerColumnA, posY_A);
        UIMultiGrid.SetPosY(spanY, sizeB.y, c[2].y, numPerColumnB, posY_B);
        leftBorder = c[0].x;
        rightBorder = leftBorder;
    }

    private void BuildPool(string prefix, int count, OnCreateObj? create, List<Transform> roots, List<SceneObject> contents)
    {
        roots.Clear();
        contents.Clear();
        for (int i = 0; i < count; i++)
        {
            SceneObject rootObject = UITools.AddChild(SceneObject, prefix + i.ToString(CultureInfo.InvariantCulture));
            rootObject.Transform.LocalScale = Vector3.one;
            SceneObject? content = create?.Invoke();
            if (content is not null)
            {
                contents.Add(content);
                content.Transform.SetParent(rootObject.Transform, false);
                content.Transform.LocalScale = Vector3.one;
            }
            rootObject.SetActive(false);
            roots.Add(rootObject.Transform);
        }
    }

    /// <summary>
    /// Lays the items out from couples of counts (A count, B count, A count, ...) over the pools built by
    /// <see cref="SetABSize"/>, then shows the visible ones.
    /// </summary>
    public void SetBaseArrange(int[]? arrangeParam)
    {
        arrangeParam ??= Array.Empty<int>();
        if (arrangeParam.Length % 2 != 0)
        {
            VT_Debug.LogError(OddArrangeMessage + arrangeParam.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        numA_perCouple.Clear();
        numB_perCouple.Clear();
        for (int i = 0; i < arrangeParam.Length; i += 2)
        {
            if (arrangeParam[i] == 0 && arrangeParam[i + 1] == 0)
            {
                VT_Debug.LogError("第" + i.ToString(CultureInfo.InvariantCulture) + "个数字和第"
                    + (i + 1).ToString(CultureInfo.InvariantCulture) + "个数字都为0。输入参数不合法");
                return;
            }
            numA_perCouple.Add(arrangeParam[i]);
            numB_perCouple.Add(arrangeParam[i + 1]);
        }
        // Without pools (no successful SetABSize) there are no columns to lay items in.
        if (numPerColumnA < 1 || numPerColumnB < 1)
        {
            VT_Debug.LogError(SevereErrorMessage);
            return;
        }

        UnlinkAll();
        itemInfos.Clear();
        float cursor = leftBorder;
        for (int k = 0; k < numA_perCouple.Count; k++)
        {
            cursor = AddRun(nameA, k, numA_perCouple[k], cursor, sizeA.x, numPerColumnA, gapA);
            cursor = AddRun(nameB, k, numB_perCouple[k], cursor, sizeB.x, numPerColumnB, gapB);
        }
        if (itemInfos.Count > 0 && cursor == itemInfos[^1].borderStart) VT_Debug.LogError(ImpossibleMessage);
        rightBorder = cursor;
        WrapContent();
        LogAllRootPos();
    }

    private float AddRun(string name, int couple, int count, float cursor, float width, int perColumn, float gap)
    {
        for (int li = 0; li < count; li++)
        {
            itemInfos.Add(new ItemInfo(name, couple, li, cursor, width));
            if (li % perColumn + 1 == perColumn || li == count - 1) cursor += width;
            if (li == count - 1) cursor += gap;
        }
        return cursor;
    }

    /// <summary>The panel's clip region moved.</summary>
    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Shows roots for the items that came into the panel's window and hides those of items that left it.</summary>
    public void WrapContent()
    {
        if (mPanel is null || mScroll is null) return;
        Vector3[] c = LocalCorners();
        CalcMinMaxIndex(c[0].x, c[2].x);
        int min = minIndex, max = maxIndex, oldMin = oldMinIndex, oldMax = oldMaxIndex;
        int newStart, newEnd, deleteStart, deleteEnd;
        if (oldMax < min || max < oldMin) (newStart, newEnd, deleteStart, deleteEnd) = (min, max, oldMin, oldMax);
        else if (oldMax < max || oldMin < min) (newStart, newEnd, deleteStart, deleteEnd) = (oldMax + 1, max, oldMin, min - 1);
        else (newStart, newEnd, deleteStart, deleteEnd) = (min, oldMin - 1, max + 1, oldMax);

        if (deleteStart >= 0)
            for (int i = deleteStart; i <= deleteEnd && i < itemInfos.Count; i++) UnlinkItem(itemInfos[i]);
        if (newStart >= 0)
        {
            for (int i = newStart; i <= newEnd && i < itemInfos.Count; i++)
            {
                ItemInfo item = itemInfos[i];
                if (item.rootIndex == -1) LinkItem(item);
                if (item.rootIndex == -1) continue;
                Transform root = RootsOf(item)[item.rootIndex];
                bool isA = IsA(item);
                List<float> slots = isA ? posY_A : posY_B;
                int perColumn = isA ? numPerColumnA : numPerColumnB;
                float x = item.borderStart + (isA ? sizeA.x : sizeB.x) / 2f;
                float y = slots[item.localIndex % perColumn];
                root.LocalPosition = new Vector3(x, y, 0f);
                VT_Debug.LogError(item.ToString());
                VT_Debug.LogError("itemIndex:" + i.ToString(CultureInfo.InvariantCulture) + "，trans:" + root.Name
                    + ",坐标   X:" + x.ToString(CultureInfo.InvariantCulture) + "，Y:" + y.ToString(CultureInfo.InvariantCulture));
            }
        }
        mScroll.restrictWithinPanel = true;
        mScroll.InvalidateBounds();
    }

    /// <summary>The first and last item inside the window, the window clamped to the list's borders.</summary>
    private void CalcMinMaxIndex(float curLeft, float curRight)
    {
        oldMinIndex = minIndex;
        oldMaxIndex = maxIndex;
        (minIndex, maxIndex) = ScrollWindow.RangeAlongX(itemInfos, curLeft, curRight, leftBorder, rightBorder, spanX);
    }

    private bool IsA(ItemInfo item) => item.name == nameA;

    private List<Transform> RootsOf(ItemInfo item) => IsA(item) ? rootA : rootB;

    private void LinkItem(ItemInfo item)
    {
        List<Transform> roots = RootsOf(item);
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].SceneObject.ActiveSelf)
            {
                roots[i].SceneObject.SetActive(true);
                item.rootIndex = i;
                return;
            }
        }
        VT_Debug.LogError(NoRootLeftMessage);
    }

    private void UnlinkItem(ItemInfo item)
    {
        if (item.rootIndex == -1) return;
        List<Transform> roots = RootsOf(item);
        if (item.rootIndex < roots.Count) roots[item.rootIndex].SceneObject.SetActive(false);
        item.rootIndex = -1;
    }

    /// <summary>Hides every root of the current items and forgets the window, before a new arrangement.</summary>
    private void UnlinkAll()
    {
        foreach (ItemInfo item in itemInfos) UnlinkItem(item);
        minIndex = maxIndex = oldMinIndex = oldMaxIndex = -1;
    }

    /// <summary>Logs the local position of every root, A then B.</summary>
    public void LogAllRootPos()
    {
        foreach (Transform root in rootA) VT_Debug.LogError(root.Name + ":" + Format(root.LocalPosition));
        foreach (Transform root in rootB) VT_Debug.LogError(root.Name + ":" + Format(root.LocalPosition));
    }

    /// <summary>The panel's clip corners in this component's space: bottom-left, top-left, top-right, bottom-right.</summary>
    private Vector3[] LocalCorners() => ScrollWindow.CornersIn(mPanel!, Transform);

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.x}, {v.y}, {v.z})");
}
