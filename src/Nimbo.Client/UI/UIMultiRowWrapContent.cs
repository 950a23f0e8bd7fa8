using Nimbo.Engine;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A wrap content that lays its children out on a grid of <see cref="rowNum"/> items per line, each cell
/// <see cref="itemSize"/> units, and as the panel scrolls moves the children that left the window to the
/// other end, reporting each moved child with the real item index of its new cell. Lines run along the
/// scroll axis (columns toward +x, or rows toward -y). Manages the children present on its first frame.
/// Main thread only.
/// </summary>
public class UIMultiRowWrapContent : Behaviour
{
    /// <summary>A child got a new cell: the child, its place among the managed children and its item index.</summary>
    public delegate void OnInitializeItem(SceneObject go, int wrapIndex, int realIndex);

    private const string BadMovementMessage = "UIScrollView.movement must be Vertical or Horizontal";
    private const string NoScrollViewMessage = "UIMultiRowWrapContent: no scroll view on a panel above ";

    /// <summary>Items per line (at least 1).</summary>
    public int rowNum = 3;
    /// <summary>Inactive children are not managed.</summary>
    public bool hideInactive;
    /// <summary>The number of real items; 0 for a list without end.</summary>
    public int itemsCount;
    /// <summary>The cell size in both directions.</summary>
    public int itemSize = 100;
    /// <summary>Deactivate children outside the panel.</summary>
    public bool cullContent;
    /// <summary>The allowed line indices (equal values: no limit).</summary>
    public int minIndex;
    public int maxIndex;

    [NotTemplateField] public OnInitializeItem? onInitializeItem;

    internal Transform? mTrans;
    internal UIPanel? mPanel;
    internal UIScrollView? mScroll;
    internal bool mHorizontal;
    internal bool mFirstTime = true;
    internal readonly List<Transform> mChildren = new();

    /// <summary>The line range came from a count of items, so even a single line is a limit.</summary>
    private bool _countedRange;

    private int PerLine => Math.Max(1, rowNum);

    protected override void Start()
    {
        if (!CacheScrollView())
        {
            VT_Debug.LogError(NoScrollViewMessage + Name);
            return;
        }
        CollectChildren();
        ResetChildPositions();
        CalculateIndex(itemsCount);
        WrapContent();
        mFirstTime = false;
        mPanel!.onClipMove = OnMove;
    }

    /// <summary>The panel outlives the list: it stops telling the list of its clip moves.</summary>
    protected override void OnDestroy() => ScrollWindow.StopFollowing(mPanel, OnMove);

    private bool CacheScrollView()
    {
        mTrans = Transform;
        mPanel = SceneObject.GetComponentInParent<UIPanel>();
        mScroll = mPanel?.SceneObject.GetComponent<UIScrollView>();
        if (mScroll is null) return false;
        if (mScroll.movement == UIScrollView.Movement.Horizontal) mHorizontal = true;
        else if (mScroll.movement == UIScrollView.Movement.Vertical) mHorizontal = false;
        return true;
    }

    private void CollectChildren()
    {
        mChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            if (hideInactive && !child.SceneObject.ActiveInHierarchy) continue;
            mChildren.Add(child);
        }
    }

    /// <summary>Puts child i on line i / rowNum and slot i % rowNum and reports it.</summary>
    public void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform child = mChildren[i];
            int line = i / PerLine, slot = i % PerLine;
            child.LocalPosition = mHorizontal
                ? new Vector3(line * itemSize, -slot * itemSize, 0f)
                : new Vector3(slot * itemSize, -line * itemSize, 0f);
            UpdateItem(child, i);
        }
    }

    /// <summary>The allowed line range for <paramref name="count"/> items: 0.. last line (horizontal), or -last line..0 (vertical).</summary>
    public void CalculateIndex(int count)
    {
        int lastLine = (count - 1) / PerLine;
        if (mHorizontal)
        {
            minIndex = 0;
            maxIndex = lastLine;
        }
        else
        {
            minIndex = -lastLine;
            maxIndex = 0;
        }
        _countedRange = count > 0;
    }

    /// <summary>The panel's clip region moved.</summary>
    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Moves the children that left the window by the whole content span to the other end, when their new line is allowed.</summary>
    public void WrapContent()
    {
        if (mPanel is null || mScroll is null || mTrans is null) return;
        float extents = mChildren.Count / PerLine * itemSize * 0.5f;
        float span = extents * 2f;
        Vector3[] corners = ScrollWindow.CornersIn(mPanel, mTrans);
        Vector3 centre = Vector3.Lerp(corners[0], corners[2], 0.5f);
        VT_Debug.LogError(Format(centre));
        VT_Debug.LogError("2:" + Format(corners[2]));
        VT_Debug.LogError("0:" + Format(corners[0]));

        bool allWithinRange = true;
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform child = mChildren[i];
            if (EngineObject.IsNullOrDestroyed(child)) continue;
            Vector3 position = child.LocalPosition;
            float distance = mHorizontal ? position.x - centre.x : position.y - centre.y;
            float shift = distance < -extents ? span : distance > extents ? -span : 0f;
            if (shift != 0f)
            {
                if (mHorizontal) position.x += shift;
                else position.y += shift;
                if (MayTakeLine(Line(mHorizontal ? position.x : position.y)))
                {
                    child.LocalPosition = position;
                    UpdateItem(child, i);
                }
                else allWithinRange = false;
            }
            else if (mFirstTime) UpdateItem(child, i);

            if (cullContent) ScrollWindow.Cull(child, corners, mHorizontal, itemSize);
        }
        mScroll.restrictWithinPanel = !allWithinRange;
        mScroll.InvalidateBounds();
    }

    private bool MayTakeLine(int line)
        => (minIndex == maxIndex && !_countedRange) || (minIndex <= line && line <= maxIndex);

    private int Line(float coordinate) => (int)MathF.Round(coordinate / itemSize, MidpointRounding.ToEven);

    /// <summary>Reports a child with its item index, from the line and slot of its cell.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null) return;
        Vector3 p = item.LocalPosition;
        int line, slot;
        if (mScroll is { movement: UIScrollView.Movement.Vertical })
        {
            line = Math.Abs(Line(p.y));
            slot = Math.Abs(Line(p.x));
        }
        else if (mScroll is { movement: UIScrollView.Movement.Horizontal })
        {
            line = Math.Abs(Line(p.x));
            slot = Math.Abs(Line(p.y));
        }
        else
        {
            VT_Debug.LogError(BadMovementMessage);
            return;
        }
        onInitializeItem(item.SceneObject, index, slot + line * PerLine);
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.x}, {v.y}, {v.z})");
}
