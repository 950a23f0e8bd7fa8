using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A widget that can be dragged (itself, or a copy with <see cref="cloneOnDrag"/>) and dropped on a
/// <see cref="UIDragDropContainer"/>. While dragged it lives under the <see cref="UIDragDropRoot"/> and its
/// collider is off, so the touch finds the surface below.
/// </summary>
/// <remarks>
/// Steps for subclasses: <see cref="StartDragging"/>, <see cref="OnDragDropStart"/>,
/// <see cref="OnDragDropMove"/>, <see cref="OnDragDropRelease"/>, <see cref="OnDragDropEnd"/>,
/// <see cref="OnClone"/>.
/// </remarks>
[ScriptExport]
public class UIDragDropItem : Behaviour
{
    public enum Restriction
    {
        None,
        Horizontal,
        Vertical,
        PressAndHold,
    }

    /// <summary>Called with the copy made by a clone-on-drag start.</summary>
    [ScriptExport]
    public delegate void AfterCloneDelegate(SceneObject go);

    /// <summary>Called at the very end of a release with the surface under the touch (null over nothing).</summary>
    [ScriptExport]
    public delegate void DragDropReleaseDelegate(SceneObject? go);

    private static readonly List<UIDragDropItem> s_dragged = new();

    /// <summary>Items being dragged.</summary>
    public static IReadOnlyList<UIDragDropItem> draggedItems => s_dragged;

    /// <summary>Which drags start the item: any, mostly horizontal, mostly vertical, or a press held for <see cref="pressAndHoldDelay"/>.</summary>
    public Restriction restriction = Restriction.None;
    /// <summary>Drags a copy; the original stays.</summary>
    public bool cloneOnDrag;
    public float pressAndHoldDelay = 1f;
    public bool interactable = true;
    [NotTemplateField] public AfterCloneDelegate? afterCloneDelegate;
    [NotTemplateField] public DragDropReleaseDelegate? dragDropReleaseDelegate;

    protected Transform? mTrans;
    protected Transform? mParent;
    protected Collider? mCollider;
    protected UIButton? mButton;
    protected UIRoot? mRoot;
    protected UIGrid? mGrid;
    protected UITable? mTable;
    protected UIDragScrollView? mDragScrollView;
    protected UICamera.MouseOrTouch? mTouch;
    protected bool mDragging;
    protected bool mPressed;
    protected float mDragStartTime;
    private bool _setUp;
    private bool _cutOffPending;

    /// <summary>True while the item is being dragged.</summary>
    public bool isDragging => mDragging;

    protected override void Start() => SetUp();

    /// <summary>First-frame set-up: finds the collider, button, drag-scroll view and root (runs once).</summary>
    protected virtual void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        mTrans = Transform;
        mCollider = SceneObject.GetComponent<Collider>();
        mButton = SceneObject.GetComponent<UIButton>();
        mDragScrollView = SceneObject.GetComponent<UIDragScrollView>();
        mRoot = UIRoot.Find(Transform);
    }

    /// <summary>
    /// A press or a drag cut off by hiding or disabling is over: a later press starts afresh, and a drag
    /// ends as a release over nothing would. Hierarchy changes are not safe inside an activation change,
    /// so that release runs first thing in the next frame.
    /// </summary>
    protected override void OnDisable()
    {
        mPressed = false;
        mTouch = null;
        if (!mDragging) return;
        s_dragged.Remove(this);
        if (_cutOffPending || !World.HasCurrent) return;
        _cutOffPending = true;
        World.Current.Post(EndCutOffDrag);
    }

    private void EndCutOffDrag()
    {
        _cutOffPending = false;
        if (!mDragging) return;
        if (IsDestroyed)
        {
            mDragging = false;
            return;
        }
        StopDragging(null);
    }

    protected virtual void OnPress(bool isPressed)
    {
        if (!interactable || UICamera.CurrentTouch is not { } touch) return;
        if (isPressed)
        {
            if (mPressed) return;
            mTouch = touch;
            mDragStartTime = Time.UnscaledTime + pressAndHoldDelay;
            mPressed = true;
        }
        else if (mPressed && ReferenceEquals(mTouch, touch))
        {
            mPressed = false;
            if (!mDragging) mTouch = null;
        }
    }

    protected override void Update()
    {
        if (restriction == Restriction.PressAndHold && mPressed && !mDragging && mDragStartTime < Time.UnscaledTime) StartDragging();
    }

    protected virtual void OnDragStart()
    {
        if (!interactable || !IsActiveAndEnabled || mTouch is null || !ReferenceEquals(mTouch, UICamera.CurrentTouch)) return;
        switch (restriction)
        {
            case Restriction.Horizontal:
                if (MathF.Abs(mTouch.totalDelta.x) < MathF.Abs(mTouch.totalDelta.y)) return;
                break;
            case Restriction.Vertical:
                if (MathF.Abs(mTouch.totalDelta.x) > MathF.Abs(mTouch.totalDelta.y)) return;
                break;
            case Restriction.PressAndHold:
                return;
        }
        StartDragging();
    }

    /// <summary>A copy of this item beside it, with its local pose and button colour, for a clone drag.</summary>
    protected SceneObject CloneForDrag()
    {
        var clone = (SceneObject)Instantiate(SceneObject, Transform.Parent, false);
        clone.Transform.LocalPosition = Transform.LocalPosition;
        clone.Transform.LocalRotation = Transform.LocalRotation;
        clone.Transform.LocalScale = Transform.LocalScale;
        UIButtonColor? cloneColor = clone.GetComponent<UIButtonColor>();
        UIButtonColor? ownColor = SceneObject.GetComponent<UIButtonColor>();
        if (cloneColor is not null && ownColor is not null) cloneColor.defaultColor = ownColor.defaultColor;
        return clone;
    }

    /// <summary>Starts dragging the item itself, or a copy of it with <see cref="cloneOnDrag"/> that takes the touch over.</summary>
    protected virtual void StartDragging()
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
        SceneObject clone = CloneForDrag();
        RedirectTouch(clone);
        UIDragDropItem? item = clone.GetComponent<UIDragDropItem>();
        if (item is not null)
        {
            item.mTouch = mTouch;
            item.mPressed = true;
            item.mDragging = true;
            item.SetUp();
            item.OnClone(SceneObject);
            item.OnDragDropStart();
        }
        afterCloneDelegate?.Invoke(clone);
        mTouch = null;
        UICamera.Notify(SceneObject, "OnPress", false);
        UICamera.Notify(SceneObject, "OnHover", false);
    }

    /// <summary>Points the touch that went down on this item at <paramref name="target"/>, so the drag goes on there.</summary>
    protected void RedirectTouch(SceneObject target)
    {
        if (mTouch is null || !ReferenceEquals(mTouch.pressed, SceneObject)) return;
        mTouch.current = target;
        mTouch.pressed = target;
        mTouch.dragged = target;
        mTouch.last = target;
    }

    /// <summary>
    /// Makes this item's touch the current one when no event is being sent (a drag started from a
    /// press-and-hold in the frame step), so the messages that follow see it.
    /// </summary>
    protected void AdoptTouchAsCurrent()
    {
        if (mTouch is null || UICamera.CurrentTouch is not null) return;
        UIEventState events = UIWorldState.Current.Events;
        events.CurrentTouch = mTouch;
        events.CurrentTouchId = mTouch.id;
    }

    /// <summary>Called on a copy right after it was made from <paramref name="original"/>.</summary>
    protected virtual void OnClone(SceneObject original) { }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (!interactable || !mDragging || !IsActiveAndEnabled || !ReferenceEquals(mTouch, UICamera.CurrentTouch)) return;
        OnDragDropMove(mRoot is not null ? delta * mRoot.PixelSizeAdjustment : delta);
    }

    protected virtual void OnDragEnd()
    {
        if (!interactable || !IsActiveAndEnabled || !ReferenceEquals(mTouch, UICamera.CurrentTouch)) return;
        StopDragging(UICamera.CurrentTouch?.current);
    }

    /// <summary>Ends a drag with the surface under the touch.</summary>
    public void StopDragging(SceneObject? surface)
    {
        if (!mDragging) return;
        mDragging = false;
        OnDragDropRelease(surface);
    }

    /// <summary>
    /// Start step: turns off the drag-scroll view and the button (else the collider), remembers the parent,
    /// grid and table, moves under the drag-drop root, stops position tweens and springs.
    /// </summary>
    protected virtual void OnDragDropStart()
    {
        if (!s_dragged.Contains(this)) s_dragged.Add(this);
        DetachForDrag(moveUnderRoot: true);
    }

    /// <summary>
    /// The start step's work on the item: its input turned off, its parent and containers remembered,
    /// (where asked) moved under the drag-drop root, its tweens and springs stopped and its containers
    /// told to reposition.
    /// </summary>
    protected void DetachForDrag(bool moveUnderRoot)
    {
        SetUp();
        if (mDragScrollView is not null) mDragScrollView.Enabled = false;
        if (mButton is not null) mButton.isEnabled = false;
        else if (mCollider is not null) mCollider.Enabled = false;
        mParent = Transform.Parent;
        mRoot = UIRoot.Find(mParent);
        mGrid = mParent?.SceneObject.GetComponentInParent<UIGrid>();
        mTable = mParent?.SceneObject.GetComponentInParent<UITable>();
        if (moveUnderRoot && UIDragDropRoot.root is { } root && !root.SceneObject.IsDestroyed) Transform.SetParent(root, true);
        Vector3 p = Transform.LocalPosition;
        p.z = 0f;
        Transform.LocalPosition = p;
        TweenPosition? tp = SceneObject.GetComponent<TweenPosition>();
        if (tp is not null) tp.Enabled = false;
        SpringPosition? sp = SceneObject.GetComponent<SpringPosition>();
        if (sp is not null) sp.Enabled = false;
        UITools.MarkParentAsChanged(SceneObject);
        if (mTable is not null) mTable.repositionNow = true;
        if (mGrid is not null) mGrid.repositionNow = true;
    }

    /// <summary>Move step: the item follows the drag (a delta in UI units of the root).</summary>
    protected virtual void OnDragDropMove(Vector2 delta)
    {
        Transform? parent = Transform.Parent;
        Vector3 move = new(delta.x, delta.y, 0f);
        if (mRoot is not null && parent is not null)
        {
            Vector3 world = mRoot.Transform.TransformVector(move);
            move = parent.InverseTransformVector(world);
            move.z = 0f;
        }
        Transform.LocalPosition += move;
    }

    /// <summary>
    /// Release step: a dragged copy is destroyed; the item itself is re-enabled and moves into the drop
    /// container under <paramref name="surface"/> (or back to its old parent). Ends with the release callback.
    /// </summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        if (!cloneOnDrag)
        {
            ReEnableInput();
            UIDragDropContainer? container = surface?.GetComponentInParent<UIDragDropContainer>();
            if (container is not null)
            {
                Transform.SetParent(container.reparentTarget ?? container.Transform, true);
                Vector3 p = Transform.LocalPosition;
                p.z = 0f;
                Transform.LocalPosition = p;
            }
            else if (mParent is not null && !mParent.SceneObject.IsDestroyed)
            {
                Transform.SetParent(mParent, true);
            }
            mParent = Transform.Parent;
            mGrid = mParent?.SceneObject.GetComponentInParent<UIGrid>();
            mTable = mParent?.SceneObject.GetComponentInParent<UITable>();
            ReEnableDragScrollViewLater();
            UITools.MarkParentAsChanged(SceneObject);
            if (mTable is not null) mTable.repositionNow = true;
            if (mGrid is not null) mGrid.repositionNow = true;
            OnDragDropEnd();
        }
        else
        {
            s_dragged.Remove(this);
            Destroy(SceneObject);
        }
        dragDropReleaseDelegate?.Invoke(surface);
    }

    /// <summary>End step of a drag of the item itself.</summary>
    protected virtual void OnDragDropEnd()
    {
        s_dragged.Remove(this);
        mTouch = null;
    }

    /// <summary>Turns the button (else the collider) that the start step turned off back on.</summary>
    protected void ReEnableInput()
    {
        if (mButton is not null) mButton.isEnabled = true;
        else if (mCollider is not null) mCollider.Enabled = true;
    }

    /// <summary>
    /// Turns the drag-scroll view back on at the end of the frame (so the release does not reach it); on an
    /// inactive object, whose routines cannot run and which no touch reaches, at once.
    /// </summary>
    protected void ReEnableDragScrollViewLater()
    {
        if (mDragScrollView is null || mDragScrollView.IsDestroyed) return;
        if (SceneObject.ActiveInHierarchy) StartRoutine(EnableDragScrollView());
        else mDragScrollView.Enabled = true;
    }

    /// <summary>Turns the drag-scroll view back on at the end of the frame (so the release does not reach it).</summary>
    protected IEnumerator EnableDragScrollView()
    {
        yield return new WaitForEndOfFrame();
        if (mDragScrollView is not null && !mDragScrollView.IsDestroyed) mDragScrollView.Enabled = true;
    }
}
