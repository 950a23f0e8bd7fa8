using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Nimbo.Client.UI;

namespace Tessarin;

/// <summary>
/// Culls the children of its object as its scroll view moves: a child is shown exactly while it lies
/// within the panel's clip region widened by <see cref="Margin"/> on the scroll axis. Children are never
/// moved, and a child that is being pressed keeps its state.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class WrapGrid : Behaviour
{
    /// <summary>How far beyond the clip edges children stay shown.</summary>
    internal const float Margin = 100f;

    internal Transform? mTrans;
    internal UIPanel? mPanel;
    internal UIScrollView? mScroll;
    internal bool mHorizontal;
    internal bool mFirstTime = true;
    internal List<Transform> mChildren = new();

    protected override void Start()
    {
        InitGrid();
        mFirstTime = false;
    }

    /// <summary>The panel outlives the grid: it stops telling the grid of its clip moves.</summary>
    protected override void OnDestroy() => ScrollWindow.StopFollowing(mPanel, OnMove);

    /// <summary>Finds the panel and scroll view above, takes the children (sorted by name) and culls them once.</summary>
    public void InitGrid()
    {
        mTrans = Transform;
        mPanel = SceneObject.GetComponentInParent<UIPanel>();
        mScroll = mPanel?.SceneObject.GetComponent<UIScrollView>();
        if (mScroll is not null) mPanel!.onClipMove = OnMove;
        var children = new List<Transform>();
        for (int i = 0; i < mTrans.ChildCount; i++) children.Add(mTrans.GetChild(i));
        mChildren.Clear();
        mChildren.AddRange(children.OrderBy(c => c.Name, StringComparer.Ordinal));
        if (mScroll is null) return;
        if (mScroll.movement == UIScrollView.Movement.Horizontal) mHorizontal = true;
        else if (mScroll.movement == UIScrollView.Movement.Vertical) mHorizontal = false;
        WrapContent();
    }

    /// <summary>The panel's clip region moved.</summary>
    [ScriptHidden]
    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Shows the children inside the widened clip region on the scroll axis and hides the others.</summary>
    [ScriptHidden]
    public void WrapContent()
    {
        if (mPanel is null || mTrans is null) return;
        Vector3[] corners = ScrollWindow.CornersIn(mPanel, mTrans);
        foreach (Transform child in mChildren)
            if (!EngineObject.IsNullOrDestroyed(child)) ScrollWindow.Cull(child, corners, mHorizontal, Margin);
    }
}
