using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A card in the deck bar with a stack count. Dragging it (or a copy of it with clone-on-drag) and letting
/// go hands the release to the scripts: <c>Hud_DeckCtrl.OnDragDropRelease(surface, card)</c> decides what
/// becomes of the dragged card.
/// </summary>
[ScriptExport]
public class UICardDragDropItem : UIDragDropItem
{
    /// <summary>Script module and function told of every release.</summary>
    public const string ReleaseModule = "Hud_DeckCtrl";
    public const string ReleaseFunction = "OnDragDropRelease";

    /// <summary>The stack count; its parent object is the count badge.</summary>
    public UILabel? itemNum;
    public int cardID;
    public int count = 1;

    /// <summary>The count badge (the parent of <see cref="itemNum"/>), hidden at creation.</summary>
    [ScriptHidden]
    public SceneObject? itemNumObj { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (itemNum is null) return;
        itemNumObj = itemNum.Transform.Parent?.SceneObject;
        itemNumObj?.SetActive(false);
    }

    /// <summary>One more card on the stack; the badge shows from two.</summary>
    public void AddCount()
    {
        if (itemNum is null) return;
        count += 1;
        ShowCount();
    }

    /// <summary>One card fewer; below one the card is destroyed and the result is true.</summary>
    public bool SubCount()
    {
        if (itemNum is null) return false;
        count -= 1;
        itemNum.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count < 1)
        {
            Destroy(SceneObject);
            return true;
        }
        itemNumObj?.SetActive(count > 1);
        return false;
    }

    public void ReEnableCollider()
    {
        SetUp();
        if (mCollider is not null) mCollider.Enabled = true;
    }

    /// <summary>Turns the card's drag-scroll view back on at the end of the frame.</summary>
    public void ReEnableDragScrollView()
    {
        SetUp();
        ReEnableDragScrollViewLater();
    }

    private void ShowCount()
    {
        itemNum!.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count > 1) itemNumObj?.SetActive(true);
    }

    protected override void StartDragging()
    {
        if (!interactable || mDragging) return;
        SetUp();
        if (!cloneOnDrag)
        {
            mDragging = true;
            OnDragDropStart();
            return;
        }
        mPressed = false;
        SceneObject copy = CloneForDrag();
        RedirectTouch(copy);
        UICardDragDropItem? card = copy.GetComponent<UICardDragDropItem>();
        if (card is not null)
        {
            card.mTouch = mTouch;
            card.mPressed = true;
            card.mDragging = true;
            card.SetUp();
            card.OnDragDropStart();
        }
        afterCloneDelegate?.Invoke(copy);
        AdoptTouchAsCurrent();
        mTouch = null;
        UICamera.Notify(SceneObject, "OnPress", false);
        UICamera.Notify(SceneObject, "OnHover", false);
    }

    /// <summary>Start step: the drag-scroll view forgets its scroll view (it finds it again when re-enabled), then the toolkit's.</summary>
    protected override void OnDragDropStart()
    {
        SetUp();
        if (mDragScrollView is not null) mDragScrollView.scrollView = null;
        base.OnDragDropStart();
    }

    /// <summary>Release step: only the scripts are told; the toolkit's re-parenting or clean-up does not run.</summary>
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        VT_Debug.Log("surface is " + surface?.Name);
        // The drag is over for the toolkit's bookkeeping (its list of dragged items) whatever the scripts do.
        OnDragDropEnd();
        Util.CallMethod(ReleaseModule, ReleaseFunction, surface, this);
    }
}
