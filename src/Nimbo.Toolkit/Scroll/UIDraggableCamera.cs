using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Moves a camera by drags (forwarded by <see cref="UIDragCamera"/>) over the widgets under
/// <see cref="rootForBounds"/>, with momentum and a spring that keeps the view inside their bounds.
/// </summary>
[ScriptExport]
public class UIDraggableCamera : Behaviour
{
    /// <summary>Raised right after a drag step moved the camera.</summary>
    [ScriptExport]
    public delegate void OnDragMoved();

    /// <summary>The widgets whose bounds limit the view.</summary>
    public Transform? rootForBounds;
    /// <summary>Movement per axis: (1, 0) horizontal, (0, 1) vertical.</summary>
    public Vector2 scale = Vector2.one;
    public float scrollWheelFactor;
    public UIScrollView.DragEffect dragEffect = UIScrollView.DragEffect.MomentumAndSpring;
    public bool smoothDragStart = true;
    public float momentumAmount = 35f;
    public OnDragMoved? onDragMove;

    /// <summary>How fast the release momentum dies out, per second.</summary>
    private const float MomentumDampening = 9f;
    /// <summary>Momentum is in units per frame at this frame rate.</summary>
    private const float MomentumFrameRate = 60f;

    protected Camera? mCam;
    protected UIRoot? mRoot;
    protected bool mPressed;
    protected bool mDragStarted;
    protected Vector2 mMomentum;
    protected Bounds mBounds;
    protected float mScroll;

    /// <summary>The distance an ongoing <see cref="GlideBy"/> still has to go; null when no such glide runs.</summary>
    private Vector2? _glideLeft;

    /// <summary>The glide left after a release, in units per frame of movement.</summary>
    public Vector2 currentMomentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            _glideLeft = null;
        }
    }

    /// <summary>
    /// Glides the camera by <paramref name="offset"/> (local units) the way release momentum does, slowing
    /// down and stopping exactly there; a press, a scroll-wheel step or new momentum cuts it short.
    /// </summary>
    [Nimbo.Lua.ScriptHidden]
    public void GlideBy(Vector2 offset)
    {
        // A momentum m travels m * frame rate / dampening in all before it dies out.
        mMomentum = offset * (MomentumDampening / MomentumFrameRate);
        _glideLeft = offset;
    }

    /// <summary>Sets the bounds the view is kept in (world space), without measuring the widgets.</summary>
    public Bounds Bounds
    {
        set => mBounds = value;
    }

    protected override void Awake()
    {
        mCam = SceneObject.GetComponent<Camera>();
        if (rootForBounds is null) UIToolkit.LogWarning($"{Name} needs a root for its bounds ({nameof(UIDraggableCamera)}).");
    }

    protected override void Start() => mRoot = UIRoot.Find(Transform);

    /// <summary>The camera's view in world space (viewport rectangle times the screen).</summary>
    private bool ViewRect(out Vector3 bottomLeft, out Vector3 topRight)
    {
        bottomLeft = topRight = default;
        if (mCam is null) return false;
        Rect r = mCam.rect;
        bottomLeft = mCam.ScreenToWorldPoint(new Vector3(r.xMin * Screen.Width, r.yMin * Screen.Height, 0f));
        topRight = mCam.ScreenToWorldPoint(new Vector3(r.xMax * Screen.Width, r.yMax * Screen.Height, 0f));
        return true;
    }

    /// <summary>
    /// True when the content reaches beyond the view along the camera's axis (x when <see cref="scale"/>.x is 1,
    /// else y when <see cref="scale"/>.y is 1); false when it fits, without a camera, or for other scales.
    /// </summary>
    public bool ShouldMove()
    {
        if (!ViewRect(out Vector3 bl, out Vector3 tr)) return false;
        mBounds = UIMath.CalculateAbsoluteWidgetBounds(rootForBounds);
        float viewMinX = MathF.Min(bl.x, tr.x), viewMaxX = MathF.Max(bl.x, tr.x);
        float viewMinY = MathF.Min(bl.y, tr.y), viewMaxY = MathF.Max(bl.y, tr.y);
        if (scale.x == 1f) return mBounds.min.x < viewMinX || mBounds.max.x > viewMaxX;
        if (scale.y == 1f) return mBounds.min.y < viewMinY || mBounds.max.y > viewMaxY;
        return false;
    }

    /// <summary>The world offset that would bring the view inside the bounds.</summary>
    public Vector3 CalculateConstrainOffset()
    {
        if (rootForBounds is null || rootForBounds.ChildCount == 0 || !ViewRect(out Vector3 bl, out Vector3 tr)) return Vector3.zero;
        Vector2 offset = UIMath.ConstrainRect(new Vector2(mBounds.min.x, mBounds.min.y), new Vector2(mBounds.max.x, mBounds.max.y),
            new Vector2(MathF.Min(bl.x, tr.x), MathF.Min(bl.y, tr.y)), new Vector2(MathF.Max(bl.x, tr.x), MathF.Max(bl.y, tr.y)));
        return new Vector3(offset.x, offset.y, 0f);
    }

    /// <summary>Brings the view inside the bounds, at once or by a spring; true when it was outside.</summary>
    public bool ConstrainToBounds(bool immediate)
    {
        if (rootForBounds is null) return false;
        Vector3 offset = CalculateConstrainOffset();
        if (offset.sqrMagnitude <= 0f) return false;
        if (immediate)
        {
            Transform.Position -= offset;
        }
        else
        {
            SpringPosition spring = SpringPosition.Begin(SceneObject, Transform.Position - offset, 13f);
            spring.worldSpace = true;
            spring.ignoreTimeScale = true;
        }
        return true;
    }

    /// <summary>A press (true) or release (false) forwarded from the content.</summary>
    public virtual void Press(bool isPressed)
    {
        if (isPressed)
        {
            mDragStarted = false;
            _glideLeft = null;
        }
        if (rootForBounds is null) return;
        mPressed = isPressed;
        if (isPressed)
        {
            mBounds = UIMath.CalculateAbsoluteWidgetBounds(rootForBounds);
            mMomentum = Vector2.zero;
            mScroll = 0f;
            SpringPosition? spring = SceneObject.GetComponent<SpringPosition>();
            if (spring is not null) spring.Enabled = false;
        }
        else if (dragEffect == UIScrollView.DragEffect.MomentumAndSpring)
        {
            ConstrainToBounds(false);
        }
    }

    /// <summary>A drag step of <paramref name="delta"/> screen pixels: the camera moves the other way.</summary>
    public virtual void Drag(Vector2 delta)
    {
        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            return;
        }
        if (UICamera.CurrentTouch is { } touch) touch.clickNotification = UICamera.ClickNotification.BasedOnDelta;
        if (mRoot is not null) delta *= mRoot.PixelSizeAdjustment;
        Vector2 offset = Vector2.Scale(delta, -scale);
        _glideLeft = null;
        Transform.LocalPosition += new Vector3(offset.x, offset.y, 0f);
        onDragMove?.Invoke();
        mMomentum = Vector2.Lerp(mMomentum, mMomentum + offset * (0.01f * momentumAmount), 0.67f);
        if (dragEffect != UIScrollView.DragEffect.MomentumAndSpring && ConstrainToBounds(true))
        {
            mMomentum = Vector2.zero;
            mScroll = 0f;
        }
    }

    /// <summary>A scroll-wheel step forwarded from the content.</summary>
    public virtual void Scroll(float delta)
    {
        if (!IsActiveAndEnabled) return;
        if (MathF.Sign(mScroll) != MathF.Sign(delta)) mScroll *= 0.5f;
        mScroll += delta * scrollWheelFactor;
    }

    /// <summary>The release momentum's move over <paramref name="delta"/> seconds; the momentum dies out meanwhile.</summary>
    private Vector3 MomentumStep(float delta)
    {
        Vector3 momentum = new(mMomentum.x, mMomentum.y, 0f);
        Vector3 step = UIMath.SpringDampen(ref momentum, MomentumDampening, delta) * MomentumFrameRate;
        mMomentum = new Vector2(momentum.x, momentum.y);
        return step;
    }

    /// <summary>
    /// A glide's move: the same share of the distance left as momentum would cover, so it slows down the
    /// same way; the last hundredth of a unit is covered at once, and the glide ends on its offset.
    /// </summary>
    private Vector3 GlideStep(Vector2 left, float delta)
    {
        Vector2 step = left * UIMath.SpringLerp(MomentumDampening, delta);
        left -= step;
        if (left.magnitude < 0.01f)
        {
            step += left;
            left = Vector2.zero;
            _glideLeft = null;
        }
        else _glideLeft = left;
        mMomentum = left * (MomentumDampening / MomentumFrameRate);
        return new Vector3(step.x, step.y, 0f);
    }

    protected override void Update()
    {
        float delta = Time.UnscaledDeltaTime;
        if (mPressed)
        {
            SpringPosition? spring = SceneObject.GetComponent<SpringPosition>();
            if (spring is not null) spring.Enabled = false;
            mScroll = 0f;
        }
        else
        {
            if (mScroll != 0f) _glideLeft = null;
            mMomentum += scale * (mScroll * 20f);
            mScroll = UIMath.SpringLerp(mScroll, 0f, 20f, delta);
            if (_glideLeft is not null || mMomentum.magnitude > 0.01f)
            {
                Transform.LocalPosition += _glideLeft is Vector2 left ? GlideStep(left, delta) : MomentumStep(delta);
                mBounds = UIMath.CalculateAbsoluteWidgetBounds(rootForBounds);
                if (!ConstrainToBounds(dragEffect == UIScrollView.DragEffect.None))
                {
                    SpringPosition? spring = SceneObject.GetComponent<SpringPosition>();
                    if (spring is not null) spring.Enabled = false;
                }
                return;
            }
            mScroll = 0f;
        }
        Vector3 rest = new(mMomentum.x, mMomentum.y, 0f);
        UIMath.SpringDampen(ref rest, 9f, delta);
        mMomentum = new Vector2(rest.x, rest.y);
    }
}
