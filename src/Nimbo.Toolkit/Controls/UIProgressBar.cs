using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Shows a value 0..1 by filling its foreground widget over its background: a filled sprite's fill
/// amount, else the foreground's draw region; an optional thumb follows the value.
/// </summary>
[ScriptExport]
public class UIProgressBar : Behaviour
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [ScriptExport]
    public delegate void OnDragFinished();

    /// <summary>The bar whose change callbacks are running.</summary>
    public static UIProgressBar? current;

    public OnDragFinished? onDragFinished;
    /// <summary>Placed at the value along the track.</summary>
    public Transform? thumb;
    /// <summary>More than 1 snaps the value to that many evenly spaced steps.</summary>
    public int numberOfSteps;
    public List<EventDelegate> onChange = new();

    [TemplateField] protected UIWidget? mBG;
    [TemplateField] protected UIWidget? mFG;
    [TemplateField] protected float mValue = 1f;
    [TemplateField] protected FillDirection mFill = FillDirection.LeftToRight;

    protected bool mStarted;
    protected bool mIsDirty;
    private float _alpha = 1f;

    public UIWidget? backgroundWidget
    {
        get => mBG;
        set { if (!ReferenceEquals(mBG, value)) { mBG = value; mIsDirty = true; } }
    }

    public UIWidget? foregroundWidget
    {
        get => mFG;
        set { if (!ReferenceEquals(mFG, value)) { mFG = value; mIsDirty = true; } }
    }

    public FillDirection fillDirection
    {
        get => mFill;
        set { if (mFill != value) { mFill = value; if (mStarted) ForceUpdate(); } }
    }

    /// <summary>The value 0..1 (snapped to the steps); setting it runs the change callbacks and redraws.</summary>
    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set => Set(value, true);
    }

    /// <summary>The alpha of the foreground, background and thumb widgets together.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Mathf.Clamp01(value);
            if (mFG is not null) mFG.Alpha = _alpha;
            if (mBG is not null) mBG.Alpha = _alpha;
            if (thumb?.SceneObject.GetComponent<UIWidget>() is { } w && !ReferenceEquals(w, mFG) && !ReferenceEquals(w, mBG)) w.Alpha = _alpha;
        }
    }

    public bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Sets the value; with <paramref name="notify"/> the change callbacks run when it changed.</summary>
    public void Set(float input, bool notify = true)
    {
        float before = value;
        mValue = Mathf.Clamp01(input);
        if (before == value) return;
        if (notify && IsActiveAndEnabled && EventDelegate.HasValid(onChange))
        {
            UIProgressBar? previous = current;
            current = this;
            try { EventDelegate.Execute(onChange); }
            finally { current = previous; }
        }
        if (mStarted) ForceUpdate();
        else mIsDirty = true;
    }

    protected override void Start()
    {
        mStarted = true;
        OnStart();
        ForceUpdate();
    }

    /// <summary>First-frame set-up of subclasses (before the first redraw).</summary>
    protected virtual void OnStart() { }

    protected override void Update()
    {
        if (mIsDirty) ForceUpdate();
    }

    /// <summary>Redraws the foreground and places the thumb for the current value.</summary>
    public virtual void ForceUpdate()
    {
        mIsDirty = false;
        float v = value;
        if (mFG is not null)
        {
            if (mFG is UIBasicSprite sprite && sprite.SpriteType == UISpriteType.Filled)
            {
                if (sprite.FillDirection is UIFillDirection.Horizontal or UIFillDirection.Vertical)
                    sprite.FillDirection = isHorizontal ? UIFillDirection.Horizontal : UIFillDirection.Vertical;
                sprite.Invert = isInverted;
                sprite.FillAmount = v;
            }
            else
            {
                if (mFG is UIBasicSprite region)
                {
                    region.DrawRegion = isHorizontal
                        ? (isInverted ? new Vector4(1f - v, 0f, 1f, 1f) : new Vector4(0f, 0f, v, 1f))
                        : (isInverted ? new Vector4(0f, 1f - v, 1f, 1f) : new Vector4(0f, 0f, 1f, v));
                }
                mFG.Enabled = true;
                mFG.Enabled = v > 0.001f;
            }
        }
        if (thumb is not null && (mFG is not null || mBG is not null))
            SetThumbPosition(TrackPoint(mFG ?? mBG!, isInverted ? 1f - v : v));
    }

    /// <summary>The world point at <paramref name="fraction"/> of the track along a widget (between the middles of its two ends, inside its border).</summary>
    protected Vector3 TrackPoint(UIWidget track, float fraction)
    {
        Vector3[] c = track.LocalCorners;
        if (track is UIBasicSprite sprite)
        {
            Vector4 border = sprite.Border;
            c[0] += new Vector3(border.x, border.y, 0f);
            c[1] += new Vector3(border.x, -border.w, 0f);
            c[2] -= new Vector3(border.z, border.w, 0f);
            c[3] += new Vector3(-border.z, border.y, 0f);
        }
        Matrix4x4 m = track.Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) c[i] = m.MultiplyPoint3x4(c[i]);
        Vector3 from = isHorizontal ? (c[0] + c[1]) * 0.5f : (c[0] + c[3]) * 0.5f;
        Vector3 to = isHorizontal ? (c[2] + c[3]) * 0.5f : (c[1] + c[2]) * 0.5f;
        return Vector3.Lerp(from, to, fraction);
    }

    /// <summary>Moves the thumb to a world point (keeping its own depth).</summary>
    protected virtual void SetThumbPosition(Vector3 worldPosition)
    {
        if (thumb is null) return;
        Transform? parent = thumb.Parent;
        if (parent is null)
        {
            thumb.Position = worldPosition;
            return;
        }
        Vector3 local = parent.InverseTransformPoint(worldPosition);
        local.z = thumb.LocalPosition.z;
        thumb.LocalPosition = local;
    }

    /// <summary>The value under a screen point, projected onto the bar's plane.</summary>
    public float ScreenToValue(Vector2 screenPosition)
    {
        UIWidget? track = mBG ?? mFG;
        if (track is null) return value;
        Camera? camera = UICamera.CurrentTouch?.pressedCam ?? UICamera.CurrentCamera ?? UICamera.FindCameraForLayer(SceneObject.Layer)?.CachedCamera;
        if (camera is null) return value;
        Ray ray = camera.ScreenPointToRay(screenPosition);
        Vector3 normal = track.Transform.Rotation * Vector3.back;
        float denominator = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return value;
        float distance = Vector3.Dot(track.Transform.Position - ray.origin, normal) / denominator;
        Vector3 local = track.Transform.InverseTransformPoint(ray.GetPoint(distance));
        return LocalToValue(new Vector2(local.x, local.y), track);
    }

    /// <summary>The value at a point in the local space of <paramref name="track"/>.</summary>
    protected virtual float LocalToValue(Vector2 localPosition, UIWidget track)
    {
        Vector3[] c = track.LocalCorners;
        float size = isHorizontal ? c[2].x - c[0].x : c[2].y - c[0].y;
        if (size <= 0f) return value;
        float f = isHorizontal ? (localPosition.x - c[0].x) / size : (localPosition.y - c[0].y) / size;
        f = Mathf.Clamp01(f);
        return isInverted ? 1f - f : f;
    }
}
