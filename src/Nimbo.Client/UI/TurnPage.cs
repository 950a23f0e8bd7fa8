using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// Turns a scroll view into a pager of equal pages: sits on the scroll view's object and moves the content
/// by whole pages (springing, or at once for jumps), keeping a 1-based page index. The scroll view sees it
/// as its page turner: no spring back to the start, and its spring panel re-enabled whenever a page may turn.
/// </summary>
[ScriptExport]
public class TurnPage : Behaviour, IUIPageTurner
{
    /// <summary>Reports the new 1-based page index when a page move starts.</summary>
    [ScriptExport]
    public delegate void OnStopMove(int Index);

    private const float SpringStrength = 13f;

    /// <summary>The size of one page along the scroll axis.</summary>
    public float pageWidth;
    /// <summary>For the scripts; the pager does not read it.</summary>
    public int effortsFlip = 50;
    /// <summary>The number of pages.</summary>
    public int pageNums;

    private int mPageIndex = 1;
    /// <summary>The scroll-axis position when the pager was created.</summary>
    internal float nowLocation;
    private bool isHorizontal = true;
    public OnStopMove? onStopMove;
    private bool isFinished = true;
    private bool isInit;
    private UIScrollView? mScrollView;
    private SpringPanel? mSp;

    /// <summary>The current page, 1-based.</summary>
    public int PageIndex => mPageIndex;

    internal bool IsHorizontal => isHorizontal;

    protected override void Awake()
    {
        Init();
        isHorizontal = mScrollView!.movement == UIScrollView.Movement.Horizontal;
        Vector3 local = Transform.LocalPosition;
        nowLocation = isHorizontal ? local.x : local.y;
    }

    /// <summary>Finds (or adds) the scroll view and the spring panel of this object.</summary>
    protected virtual void Init()
    {
        mScrollView = SceneObject.GetComponent<UIScrollView>() ?? SceneObject.AddComponent<UIScrollView>();
        mSp = SceneObject.GetComponent<SpringPanel>() ?? SceneObject.AddComponent<SpringPanel>();
        isInit = true;
    }

    /// <summary>True when no page move is in progress.</summary>
    public bool CanTurnPage() => isFinished;

    /// <summary>One page back; on the first page a horizontal pager springs back to its page.</summary>
    public void PreviousPage()
    {
        if (isHorizontal)
        {
            Page(mPageIndex < 2 ? 0f : pageWidth, true);
        }
        else if (mPageIndex >= 2)
        {
            Page(-pageWidth, true);
        }
    }

    /// <summary>One page on; on the last page a horizontal pager springs back to its page.</summary>
    public void NextPage()
    {
        if (isHorizontal)
        {
            Page(mPageIndex >= pageNums ? 0f : -pageWidth, true);
        }
        else if (mPageIndex < pageNums)
        {
            Page(pageWidth, true);
        }
    }

    /// <summary>Puts page <paramref name="pageNum"/> in view at once, without a spring.</summary>
    public void JumpToPage(int pageNum)
    {
        float pages = isHorizontal ? mPageIndex - pageNum : pageNum - mPageIndex;
        Page(pageWidth * pages, false);
    }

    /// <summary>Springs the content back to the current page.</summary>
    public void BackToPage() => Page(0f, true);

    /// <summary>Back to page 1: the spring's target becomes the origin (the content does not move until it springs).</summary>
    public void Clear()
    {
        SpringPanel? spring = EngineObject.IsNullOrDestroyed(mSp) ? SceneObject.GetComponent<SpringPanel>() : mSp;
        if (spring is not null) spring.target = Vector3.zero;
        isFinished = true;
        mPageIndex = 1;
    }

    /// <summary>
    /// Moves the content by <paramref name="value"/> along the scroll axis from the spring's target; nothing
    /// while a move is in progress.
    /// </summary>
    protected virtual void Page(float value, bool animateSmoothly)
    {
        if (!isFinished) return;
        UIPanel? panel = animateSmoothly ? null : SceneObject.GetComponent<UIPanel>();
        if (!animateSmoothly && panel is null)
        {
            // A jump needs the panel's clip offset; without it the move ends here and changes nothing.
            VT_Debug.LogError("UIPanel NOT found on TurnPage component !");
            return;
        }
        if (!isInit || EngineObject.IsNullOrDestroyed(mSp)) Init();
        Vector3 local = Transform.LocalPosition;
        Vector3 target = mSp!.target;
        if (isHorizontal)
        {
            target.x += value;
            target.y = local.y;
        }
        else
        {
            target.y += value;
            target.x = local.x;
        }
        isFinished = false;

        if (animateSmoothly)
        {
            UpdatePageNum(value);
            SpringPanel.Begin(SceneObject, target, SpringStrength);
            return;
        }

        SpringPanel spring = SceneObject.GetComponent<SpringPanel>() ?? SceneObject.AddComponent<SpringPanel>();
        mSp = spring;
        spring.target = target;
        spring.strength = SpringStrength;
        spring.onFinished = null;
        spring.Enabled = false;
        Vector3 moved = target - local;
        Transform.LocalPosition = target;
        Vector2 clip = panel!.ClipOffset;
        panel.ClipOffset = new Vector2(clip.x - moved.x, clip.y - moved.y);
        UpdatePageNum(value);
    }

    /// <summary>Counts the whole pages in <paramref name="distance"/> into the index, reports it and ends the move.</summary>
    protected virtual void UpdatePageNum(float distance)
    {
        int pages = (int)(MathF.Abs(distance) / pageWidth);
        bool forward = isHorizontal ? distance < 0f : distance >= 0f;
        mPageIndex += forward ? pages : -pages;
        onStopMove?.Invoke(mPageIndex);
        isFinished = true;
    }
}
