using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Scrolls the content of a clipping panel: drags (forwarded by <see cref="UIDragScrollView"/>) move the
/// panel's object and shift its clip offset back, so the content slides under a fixed clip region.
/// Release momentum, springs back into the panel, restriction to the content bounds, scroll wheel and
/// scroll bars. Sits on the panel's object.
/// </summary>
[ScriptExport]
public class UIScrollView : Behaviour
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    public enum ShowCondition
    {
        Always,
        OnlyIfNeeded,
        WhenDragging,
    }

    [ScriptExport]
    public delegate void OnDragNotification();

    /// <summary>Raised every frame while the content should move (pressed or not).</summary>
    [ScriptExport]
    public delegate void OnMoving();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    /// <summary>Keeps the content inside the panel's clip region.</summary>
    public bool restrictWithinPanel = true;
    /// <summary>No dragging while the content fits inside the panel.</summary>
    public bool disableDragIfFits;
    /// <summary>The content starts following the finger from where the drag threshold was crossed, without a jump.</summary>
    public bool smoothDragStart = true;
    /// <summary>Dragging beyond the bounds moves the content half as far.</summary>
    public bool iOSDragEmulation = true;
    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 35f;
    public float dampenStrength = 9f;
    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;
    /// <summary>Movement per axis for <see cref="Movement.Custom"/>.</summary>
    public Vector2 customMovement = new(1f, 0f);
    /// <summary>Where <see cref="ResetPosition"/> puts the content.</summary>
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;

    public OnDragNotification? onDragStarted;
    public OnDragNotification? onDragFinished;
    public OnDragNotification? onMomentumMove;
    public OnDragNotification? onStoppedMoving;
    public OnMoving? onMoving;

    /// <summary>Centres a child after release instead of restricting (set by <see cref="UICenterOnChild"/>).</summary>
    [NotTemplateField] public UICenterOnChild? centerOnChild;

    /// <summary>Free for the lists that sit under the scroll view; the scroll view does not read it.</summary>
    public float mulitGridOffset = 10f;
    /// <summary>The local position when the scroll view was created: the start the content springs back to.</summary>
    [NotTemplateField] public Vector3 BackToVector;
    /// <summary>The last restriction step sprang the content back to its start.</summary>
    [NotTemplateField] public bool IsTopBack;
    /// <summary>Decay rate of the release momentum (per second).</summary>
    public float stopSpeedWeight = 2.5f;
    /// <summary>The object carries a page turner (found on the first frame).</summary>
    [NotTemplateField] public bool IsTurnPage;
    /// <summary>Release momentum moves the content only when set; otherwise the content stops at release.</summary>
    public bool HaveMomentum;
    /// <summary>Slope mode of a horizontal scroll view: vertical finger movement scrolls too.</summary>
    public bool IsSlop;
    /// <summary>The recycling list under this scroll view (set by the list when it initialises).</summary>
    [NotTemplateField] public IUIScrollWindow? multiGrid;
    /// <summary>The spring panel of this object.</summary>
    [NotTemplateField] public SpringPanel? sp;

    protected Transform? mTrans;
    protected UIPanel? mPanel;
    protected Vector3 mLastPos;
    protected Vector3 mPlaneNormal;
    protected bool mPressed;
    protected Vector3 mMomentum;
    protected float mScroll;
    protected Bounds mBounds;
    protected bool mCalculatedBounds;
    protected bool mShouldMove;
    protected bool mIgnoreCallbacks;
    protected int mDragID = -10;
    protected Vector2 mDragStartOffset;
    protected bool mDragStarted;
    protected bool mStarted;

    private static readonly List<UIScrollView> s_list = new();

    /// <summary>Enabled scroll views.</summary>
    public static IReadOnlyList<UIScrollView> list => s_list;

    public UIPanel? panel => mPanel;

    public bool isDragging => mPressed && mDragStarted;

    /// <summary>The release momentum, world units per frame.</summary>
    public Vector3 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            mShouldMove = true;
        }
    }

    /// <summary>The scroll-wheel amount still to be applied.</summary>
    public float scrollAmount => mScroll;

    /// <summary>The box around the content, in this object's local space.</summary>
    public virtual Bounds bounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mTrans ??= Transform;
                mBounds = UIMath.CalculateRelativeWidgetBounds(mTrans, mTrans);
            }
            return mBounds;
        }
    }

    public bool canMoveHorizontally => movement == Movement.Horizontal || movement == Movement.Unrestricted
        || (movement == Movement.Custom && customMovement.x != 0f);

    public bool canMoveVertically => movement == Movement.Vertical || movement == Movement.Unrestricted
        || (movement == Movement.Custom && customMovement.y != 0f);

    /// <summary>True when the content is wider than the view.</summary>
    public virtual bool shouldMoveHorizontally
    {
        get
        {
            if (mPanel is null) return false;
            float view = mPanel.FinalClipRegion.z;
            if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip) view -= mPanel.ClipSoftness.x * 2f;
            return bounds.size.x > view;
        }
    }

    /// <summary>True when the content is taller than the view.</summary>
    public virtual bool shouldMoveVertically
    {
        get
        {
            if (mPanel is null) return false;
            float view = mPanel.FinalClipRegion.w;
            if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip) view -= mPanel.ClipSoftness.y * 2f;
            return bounds.size.y > view;
        }
    }

    /// <summary>True when dragging may move the content (always unless <see cref="disableDragIfFits"/>).</summary>
    protected virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            if (mPanel is null) return false;
            Vector4 clip = mPanel.FinalClipRegion;
            Bounds b = bounds;
            float hx = clip.z == 0f ? Screen.Width : clip.z * 0.5f;
            float hy = clip.w == 0f ? Screen.Height : clip.w * 0.5f;
            if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip)
            {
                hx -= mPanel.ClipSoftness.x;
                hy -= mPanel.ClipSoftness.y;
            }
            if (canMoveHorizontally && (b.min.x + 0.001f < clip.x - hx || b.max.x - 0.001f > clip.x + hx)) return true;
            if (canMoveVertically && (b.min.y + 0.001f < clip.y - hy || b.max.y - 0.001f > clip.y + hy)) return true;
            return false;
        }
    }

    /// <summary>The should-move state of the current drag or glide.</summary>
    public bool isMoving => mShouldMove;

    protected override void Awake()
    {
        BackToVector = Transform.LocalPosition;
        mTrans = Transform;
        mPanel = SceneObject.GetComponent<UIPanel>();
        if (mPanel is not null && mPanel.Clipping == UIDrawCall.Clipping.None)
            mPanel.Clipping = UIDrawCall.Clipping.ConstrainButDontClip;
        sp = SceneObject.GetComponent<SpringPanel>() ?? SceneObject.AddComponent<SpringPanel>();
        sp.Enabled = false;
        sp.target = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (!s_list.Contains(this)) s_list.Add(this);
        mCalculatedBounds = false;
        if (mStarted) CheckScrollbars();
    }

    protected override void OnDisable() => s_list.Remove(this);

    protected override void OnDestroy() => s_list.Remove(this);

    protected override void Start()
    {
        mStarted = true;
        mPanel ??= SceneObject.GetComponent<UIPanel>();
        CheckScrollbars();
        IsTurnPage = SceneObject.GetComponent<IUIPageTurner>() is not null;
    }

    /// <summary>Shows or hides the scroll bars by <see cref="showScrollBars"/> and updates their values.</summary>
    protected virtual void CheckScrollbars()
    {
        if (horizontalScrollBar is not null)
            horizontalScrollBar.Alpha = showScrollBars == ShowCondition.Always || shouldMoveHorizontally ? 1f : 0f;
        if (verticalScrollBar is not null)
            verticalScrollBar.Alpha = showScrollBars == ShowCondition.Always || shouldMoveVertically ? 1f : 0f;
        UpdateScrollbars(true);
    }

    /// <summary>Enables the spring panel of this object when there is one.</summary>
    public void ReAbleSpring()
    {
        SpringPanel? spring = SceneObject.GetComponent<SpringPanel>();
        if (spring is not null) spring.Enabled = true;
    }

    /// <summary>Stops the spring panel of this object.</summary>
    public void DisableSpring()
    {
        SpringPanel? spring = SceneObject.GetComponent<SpringPanel>();
        if (spring is not null) spring.Enabled = false;
    }

    /// <summary>When the content fits along an axis the view moves along, springs it back to where the view started.</summary>
    public void SpringResetPosition()
    {
        if ((canMoveHorizontally && !shouldMoveHorizontally) || (canMoveVertically && !shouldMoveVertically))
        {
            DisableSpring();
            Vector3 size = bounds.size;
            if (size.x != 0f && size.y != 0f) SpringPanel.Begin(SceneObject, BackToVector, 10f);
        }
    }

    /// <summary>The bounds must be measured again (content was added, removed or resized).</summary>
    public void InvalidateBounds() => mCalculatedBounds = false;

    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>
    /// Keeps the content inside the clip region along the given axes: springs it back (or, when instant or
    /// not springing, only stops the momentum toward the outside). True when the content was out of bounds.
    /// </summary>
    public virtual bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (mPanel is null) return false;
        if (multiGrid is not null && !multiGrid.bNoneItem) return false;
        Bounds b = bounds;
        Vector3 constraint = mPanel.CalculateConstrainOffset(b.min, b.max);
        if (!horizontal) constraint.x = 0f;
        if (!vertical) constraint.y = 0f;
        Vector3 local = Transform.LocalPosition;
        if (!IsTurnPage && centerOnChild is null)
        {
            if ((horizontal && local.x >= BackToVector.x) || (!horizontal && local.y <= BackToVector.y))
            {
                IsTopBack = true;
                SpringPanel.Begin(SceneObject, BackToVector, 8f);
            }
            else
            {
                IsTopBack = false;
            }
        }
        if (constraint.sqrMagnitude <= 0.1f) return false;
        if (instant || dragEffect != DragEffect.MomentumAndSpring || IsTurnPage || IsTopBack)
        {
            if (MathF.Abs(constraint.x) > 0.01f) mMomentum.x = 0f;
            if (MathF.Abs(constraint.y) > 0.01f) mMomentum.y = 0f;
            if (MathF.Abs(constraint.z) > 0.01f) mMomentum.z = 0f;
            mScroll = 0f;
            return true;
        }
        mMomentum = Vector3.zero;
        Vector3 target = local + constraint;
        target.x = MathF.Round(target.x);
        target.y = MathF.Round(target.y);
        SpringPanel.Begin(SceneObject, target, 8f);
        return true;
    }

    /// <summary>Moves the content by a local offset (the clip region stays in place).</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        if (mPanel is not null)
        {
            Vector2 co = mPanel.ClipOffset;
            mPanel.ClipOffset = new Vector2(co.x - relative.x, co.y - relative.y);
        }
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        Vector3 a = Transform.InverseTransformPoint(absolute);
        Vector3 b = Transform.InverseTransformPoint(Vector3.zero);
        MoveRelative(a - b);
    }

    /// <summary>Sets the scroll bars from the content's place, optionally measuring the bounds again.</summary>
    public virtual void UpdateScrollbars(bool recalculateBounds)
    {
        if (mPanel is null) return;
        if (horizontalScrollBar is null && verticalScrollBar is null) return;
        // Bars assigned at any time follow the content and move it (adding is idempotent).
        if (horizontalScrollBar is not null) EventDelegate.Add(horizontalScrollBar.onChange, OnScrollBar);
        if (verticalScrollBar is not null) EventDelegate.Add(verticalScrollBar.onChange, OnScrollBar);
        if (recalculateBounds)
        {
            mCalculatedBounds = false;
            mShouldMove = shouldMove;
        }
        Bounds b = bounds;
        Vector4 clip = mPanel.FinalClipRegion;
        if (horizontalScrollBar is not null && b.max.x > b.min.x)
        {
            float half = clip.z * 0.5f;
            if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip) half -= mPanel.ClipSoftness.x;
            UpdateScrollbar(horizontalScrollBar, clip.x - half - b.min.x, b.max.x - (clip.x + half), b.size.x, half * 2f, false);
        }
        if (verticalScrollBar is not null && b.max.y > b.min.y)
        {
            float half = clip.w * 0.5f;
            if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip) half -= mPanel.ClipSoftness.y;
            UpdateScrollbar(verticalScrollBar, clip.y - half - b.min.y, b.max.y - (clip.y + half), b.size.y, half * 2f, true);
        }
    }

    /// <summary>
    /// One scroll bar: <paramref name="before"/> and <paramref name="after"/> are the content lengths outside
    /// the view on either side. The value is how far through the content the view is; the bar size is the
    /// part of the content in view.
    /// </summary>
    protected virtual void UpdateScrollbar(UIProgressBar bar, float before, float after, float contentSize, float viewSize, bool inverted)
    {
        mIgnoreCallbacks = true;
        try
        {
            float outside = MathF.Max(0f, before) + MathF.Max(0f, after);
            float value = outside > 0.001f ? Mathf.Clamp01(MathF.Max(0f, before) / outside) : 0f;
            bar.value = inverted ? 1f - value : value;
            if (bar is UIScrollBar sb)
                sb.barSize = contentSize > 0f ? Mathf.Clamp01(viewSize / MathF.Max(contentSize, viewSize)) : 1f;
        }
        finally
        {
            mIgnoreCallbacks = false;
        }
    }

    /// <summary>
    /// Puts the content at fractions of its scroll range (0 left/top, 1 right/bottom). Without
    /// <paramref name="updateScrollbars"/> the object moves; with it only the clip offset and the bars change.
    /// </summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (mPanel is null) return;
        DisableSpring();
        Bounds b = bounds;
        if (b.min.x == b.max.x || b.min.y == b.max.y) return;
        Vector4 clip = mPanel.FinalClipRegion;
        float hx = clip.z * 0.5f, hy = clip.w * 0.5f;
        float left = b.min.x + hx, right = b.max.x - hx, bottom = b.min.y + hy, top = b.max.y - hy;
        if (mPanel.Clipping == UIDrawCall.Clipping.SoftClip)
        {
            left -= mPanel.ClipSoftness.x;
            right += mPanel.ClipSoftness.x;
            bottom -= mPanel.ClipSoftness.y;
            top += mPanel.ClipSoftness.y;
        }
        float ox = Mathf.Lerp(left, right, x);
        float oy = Mathf.Lerp(top, bottom, y);
        if (!updateScrollbars)
        {
            Vector3 pos = Transform.LocalPosition;
            if (canMoveHorizontally) pos.x += clip.x - ox;
            if (canMoveVertically) pos.y += clip.y - oy;
            else if (IsSlop && canMoveHorizontally) pos.y += clip.x - ox;
            Transform.LocalPosition = pos;
        }
        if (canMoveHorizontally) clip.x = ox;
        if (canMoveVertically) clip.y = oy;
        Vector4 baseClip = mPanel.BaseClipRegion;
        mPanel.ClipOffset = new Vector2(clip.x - baseClip.x, clip.y - baseClip.y);
        if (updateScrollbars) UpdateScrollbars(mDragID == -10);
    }

    /// <summary>Puts the content where <see cref="contentPivot"/> says (top-left: the start of the list).</summary>
    public void ResetPosition()
    {
        mCalculatedBounds = false;
        Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
        SetDragAmount(pv.x, 1f - pv.y, false);
        SetDragAmount(pv.x, 1f - pv.y, true);
    }

    /// <summary>Moves the content to match the scroll bars.</summary>
    public void UpdatePosition()
    {
        if (mIgnoreCallbacks || (horizontalScrollBar is null && verticalScrollBar is null)) return;
        mIgnoreCallbacks = true;
        try
        {
            mCalculatedBounds = false;
            Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
            float x = horizontalScrollBar is not null ? horizontalScrollBar.value : pv.x;
            float y = verticalScrollBar is not null ? verticalScrollBar.value : 1f - pv.y;
            SetDragAmount(x, y, false);
            UpdateScrollbars(true);
        }
        finally
        {
            mIgnoreCallbacks = false;
        }
    }

    /// <summary>A scroll bar changed: move the content to match.</summary>
    public void OnScrollBar()
    {
        if (mIgnoreCallbacks) return;
        mIgnoreCallbacks = true;
        try
        {
            float x = horizontalScrollBar is not null ? horizontalScrollBar.value : 0f;
            float y = verticalScrollBar is not null ? verticalScrollBar.value : 0f;
            SetDragAmount(x, y, false);
        }
        finally
        {
            mIgnoreCallbacks = false;
        }
    }

    /// <summary>A press (true) or release (false) of a touch on the content.</summary>
    public virtual void Press(bool pressed)
    {
        if (!IsActiveAndEnabled) return;
        if (smoothDragStart && pressed)
        {
            mDragStarted = false;
            mDragStartOffset = Vector2.zero;
        }
        if (!pressed && mDragID == UICamera.CurrentTouchId) mDragID = -10;
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        if (!mShouldMove) return;
        mPressed = pressed;
        if (pressed)
        {
            mMomentum = Vector3.zero;
            mScroll = 0f;
            DisableSpring();
            mLastPos = UICamera.LastHit.Point;
            mPlaneNormal = Transform.Rotation * Vector3.back;
            if (mPanel is not null)
            {
                Vector2 co = mPanel.ClipOffset;
                mPanel.ClipOffset = new Vector2(MathF.Round(co.x), MathF.Round(co.y));
            }
            Vector3 v = Transform.LocalPosition;
            if (IsSlop)
            {
                float ry = MathF.Round(v.y);
                v.x = MathF.Round(v.x) + ry;
                v.y = ry;
            }
            else
            {
                v.x = MathF.Round(v.x);
                v.y = MathF.Round(v.y);
            }
            Transform.LocalPosition = v;
            if (!smoothDragStart)
            {
                mDragStarted = true;
                mDragStartOffset = Vector2.zero;
                onDragStarted?.Invoke();
            }
            return;
        }
        if (centerOnChild is not null && centerOnChild.IsActiveAndEnabled)
        {
            centerOnChild.Recenter();
            return;
        }
        if (restrictWithinPanel && mPanel is not null && mPanel.Clipping != UIDrawCall.Clipping.None)
            RestrictWithinBounds(dragEffect == DragEffect.None, canMoveHorizontally, canMoveVertically);
        if (mDragStarted) onDragFinished?.Invoke();
        if (!mShouldMove) onStoppedMoving?.Invoke();
        if (IsTurnPage && SceneObject.GetComponent<IUIPageTurner>() is { } turner && turner.CanTurnPage()) ReAbleSpring();
        SpringResetPosition();
    }

    /// <summary>A drag step of the current touch.</summary>
    public virtual void Drag()
    {
        if (!mPressed || !IsActiveAndEnabled || !mShouldMove) return;
        UICamera.MouseOrTouch? touch = UICamera.CurrentTouch;
        if (touch is null) return;
        Camera? camera = touch.pressedCam ?? UICamera.CurrentCamera;
        if (camera is null) return;
        if (mDragID == -10) mDragID = UICamera.CurrentTouchId;
        touch.clickNotification = UICamera.ClickNotification.BasedOnDelta;
        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            mDragStartOffset = touch.totalDelta;
            onDragStarted?.Invoke();
        }
        Ray ray = camera.ScreenPointToRay(smoothDragStart ? touch.pos - mDragStartOffset : touch.pos);
        if (!RaycastPlane(ray, out Vector3 hit)) return;
        Vector3 offset = hit - mLastPos;
        mLastPos = hit;
        if (offset.x != 0f || offset.y != 0f || offset.z != 0f)
        {
            offset = Transform.InverseTransformDirection(offset);
            switch (movement)
            {
                case Movement.Horizontal:
                    offset = new Vector3(IsSlop ? offset.x - offset.y : offset.x, 0f, 0f);
                    break;
                case Movement.Vertical:
                    offset = new Vector3(0f, offset.y, 0f);
                    break;
                case Movement.Unrestricted:
                    offset.z = 0f;
                    break;
                default:
                    offset = Vector3.Scale(offset, new Vector3(customMovement.x, customMovement.y, 0f));
                    break;
            }
            offset = Transform.TransformDirection(offset);
        }
        if (dragEffect == DragEffect.None) mMomentum = Vector3.zero;
        else mMomentum = Vector3.Lerp(mMomentum, mMomentum + offset * (0.01f * momentumAmount), 0.67f);
        if (!iOSDragEmulation || dragEffect != DragEffect.MomentumAndSpring || mPanel is null)
        {
            MoveAbsolute(offset);
        }
        else
        {
            Bounds b = bounds;
            Vector3 constraint = mPanel.CalculateConstrainOffset(b.min, b.max);
            if (constraint.magnitude > 1f)
            {
                MoveAbsolute(offset * 0.5f);
                mMomentum *= 0.5f;
            }
            else
            {
                MoveAbsolute(offset);
            }
        }
        if (restrictWithinPanel && mPanel is not null && mPanel.Clipping != UIDrawCall.Clipping.None
            && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    /// <summary>A scroll-wheel step over the content.</summary>
    public virtual void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || scrollWheelFactor == 0f) return;
        DisableSpring();
        mShouldMove |= shouldMove;
        if (MathF.Sign(mScroll) != MathF.Sign(delta)) mScroll *= 0.5f;
        mScroll += delta * scrollWheelFactor;
    }

    private bool RaycastPlane(Ray ray, out Vector3 hit)
    {
        float denominator = Vector3.Dot(ray.direction, mPlaneNormal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            hit = default;
            return false;
        }
        float distance = Vector3.Dot(mLastPos - ray.origin, mPlaneNormal) / denominator;
        hit = ray.GetPoint(distance);
        return true;
    }

    protected override void LateUpdate()
    {
        float delta = Time.UnscaledDeltaTime;
        if (showScrollBars != ShowCondition.Always && (horizontalScrollBar is not null || verticalScrollBar is not null))
            FadeScrollbars(delta);
        if (!mShouldMove) return;
        onMoving?.Invoke();
        if (mPressed)
        {
            mScroll = 0f;
            UIMath.SpringDampen(ref mMomentum, 9f, delta);
            return;
        }
        if (mMomentum.magnitude > 0.0001f || mScroll != 0f)
        {
            if (movement == Movement.Horizontal) mMomentum -= Transform.TransformDirection(new Vector3(mScroll * 0.05f, 0f, 0f));
            else if (movement == Movement.Vertical) mMomentum -= Transform.TransformDirection(new Vector3(0f, mScroll * 0.05f, 0f));
            else if (movement == Movement.Unrestricted) mMomentum -= Transform.TransformDirection(new Vector3(mScroll * 0.05f, mScroll * 0.05f, 0f));
            else mMomentum -= Transform.TransformDirection(new Vector3(mScroll * customMovement.x * 0.05f, mScroll * customMovement.y * 0.05f, 0f));
            mScroll = UIMath.SpringLerp(mScroll, 0f, 20f, delta);
            if (MathF.Abs(mScroll) < 0.0001f) mScroll = 0f;
            if (HaveMomentum)
            {
                Vector3 offset = UIMath.SpringLerpDampen(ref mMomentum, dampenStrength, stopSpeedWeight);
                MoveAbsolute(offset);
            }
            else if (sp is null || !sp.Enabled)
            {
                mShouldMove = false;
            }
            if (restrictWithinPanel && mPanel is not null && mPanel.Clipping != UIDrawCall.Clipping.None)
            {
                if (centerOnChild is not null && centerOnChild.IsActiveAndEnabled)
                {
                    if (centerOnChild.nextPageThreshold != 0f)
                    {
                        mMomentum = Vector3.zero;
                        mScroll = 0f;
                    }
                    else
                    {
                        centerOnChild.Recenter();
                    }
                }
                else
                {
                    RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
                }
            }
            onMomentumMove?.Invoke();
            return;
        }
        mScroll = 0f;
        mMomentum = Vector3.zero;
        SpringPanel? spring = SceneObject.GetComponent<SpringPanel>();
        if (spring is not null && spring.Enabled) return;
        mShouldMove = false;
        onStoppedMoving?.Invoke();
        if (IsTurnPage && SceneObject.GetComponent<IUIPageTurner>() is { } turner && turner.CanTurnPage()) ReAbleSpring();
    }

    private void FadeScrollbars(float delta)
    {
        bool vertical = false, horizontal = false;
        if (showScrollBars != ShowCondition.WhenDragging || mDragID != -10 || mMomentum.magnitude > 0.01f)
        {
            vertical = shouldMoveVertically;
            horizontal = shouldMoveHorizontally;
        }
        Fade(verticalScrollBar, vertical, delta);
        Fade(horizontalScrollBar, horizontal, delta);
    }

    private static void Fade(UIProgressBar? bar, bool show, float delta)
    {
        if (bar is null) return;
        float alpha = bar.Alpha;
        alpha += show ? delta * 6f : -delta * 3f;
        alpha = Mathf.Clamp01(alpha);
        if (bar.Alpha != alpha) bar.Alpha = alpha;
    }
}
