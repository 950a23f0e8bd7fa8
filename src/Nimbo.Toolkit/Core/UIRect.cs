using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// What panels and widgets share: an alpha that multiplies down the hierarchy, four corners, and
/// anchors that tie each side to a side of another rectangle (or a transform).
/// </summary>
[ScriptExport]
public abstract class UIRect : Behaviour
{
    /// <summary>When anchors are applied.</summary>
    public enum AnchorUpdate
    {
        OnEnable,
        OnUpdate,
        OnStart,
    }

    /// <summary>One side's anchor: the side lies at <see cref="relative"/> (0..1) across the target plus <see cref="absolute"/> units.</summary>
    [Serializable]
    [ScriptExport]
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        public AnchorPoint() { }

        public AnchorPoint(float relative) => this.relative = relative;

        public void Set(Transform? target, float relative, int absolute)
        {
            this.target = target;
            this.relative = relative;
            this.absolute = absolute;
        }

        public void Set(float relative, int absolute)
        {
            this.relative = relative;
            this.absolute = absolute;
        }
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    private UIRect? _parentRect;
    private bool _parentFound;
    private float _finalAlpha = 1f;
    private int _alphaFrame = -1;
    private bool _anchorsApplied;

    /// <summary>The rectangle's own alpha (0..1).</summary>
    public abstract float Alpha { get; set; }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] LocalCorners { get; }

    /// <summary>Corners in world space, in the order of <see cref="LocalCorners"/>.</summary>
    public abstract Vector3[] WorldCorners { get; }

    /// <summary>The nearest rectangle above this one, whose alpha multiplies this one's.</summary>
    public UIRect? ParentRect
    {
        get
        {
            if (!_parentFound)
            {
                _parentFound = true;
                _parentRect = null;
                for (Transform? t = Transform.Parent; t is not null && _parentRect is null; t = t.Parent)
                    _parentRect = t.SceneObject.GetComponent<UIRect>();
            }
            return _parentRect;
        }
    }

    /// <summary>True when any side has an anchor target.</summary>
    public bool IsAnchored => leftAnchor.target is not null || rightAnchor.target is not null
        || bottomAnchor.target is not null || topAnchor.target is not null;

    public bool IsFullyAnchored => leftAnchor.target is not null && rightAnchor.target is not null
        && bottomAnchor.target is not null && topAnchor.target is not null;

    /// <summary>Own alpha times every parent rectangle's, evaluated once per frame.</summary>
    public float FinalAlpha => CalculateFinalAlpha(Time.FrameCount);

    public virtual float CalculateFinalAlpha(int frame)
    {
        if (_alphaFrame == frame) return _finalAlpha;
        _alphaFrame = frame;
        UIRect? parent = ParentRect;
        float own = Alpha;
        _finalAlpha = parent is not null && !parent.IsDestroyed ? own * parent.CalculateFinalAlpha(frame) : own;
        return _finalAlpha;
    }

    /// <summary>Drops the cached alpha (and the parent link) so they are worked out again.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        _alphaFrame = -1;
        if (!includeChildren) return;
        // A fade calls this every frame: the rectangles are gathered into the world's kept list.
        List<UIRect> rects = UIWorldState.CurrentOrNull?.RectScratch ?? new List<UIRect>();
        SceneObject.GetComponentsInChildren(rects);
        foreach (UIRect r in rects)
            if (!ReferenceEquals(r, this)) r._alphaFrame = -1;
        rects.Clear();
    }

    /// <summary>Looks for the parent rectangle again (after a change of parent).</summary>
    public virtual void ParentHasChanged()
    {
        _parentFound = false;
        _alphaFrame = -1;
    }

    /// <summary>Sides of the rectangle (left, top, right, bottom midpoints), in the space of <paramref name="relativeTo"/> or world space.</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        Vector3[] c = WorldCorners;
        var sides = new Vector3[4]
        {
            (c[0] + c[1]) * 0.5f,
            (c[1] + c[2]) * 0.5f,
            (c[2] + c[3]) * 0.5f,
            (c[3] + c[0]) * 0.5f,
        };
        if (relativeTo is not null)
        {
            Matrix4x4 m = relativeTo.WorldToLocalMatrix;
            for (int i = 0; i < 4; i++) sides[i] = m.MultiplyPoint3x4(sides[i]);
        }
        return sides;
    }

    /// <summary>Anchors every side to the matching side of <paramref name="target"/> with no offset.</summary>
    public void SetAnchor(Transform? target)
    {
        leftAnchor.Set(target, 0f, 0);
        rightAnchor.Set(target, 1f, 0);
        bottomAnchor.Set(target, 0f, 0);
        topAnchor.Set(target, 1f, 0);
        _anchorsApplied = false;
    }

    /// <summary>Anchors every side to <paramref name="target"/> with the given offsets in units.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        rightAnchor.Set(target, 1f, right);
        bottomAnchor.Set(target, 0f, bottom);
        topAnchor.Set(target, 1f, top);
        _anchorsApplied = false;
    }

    public void ResetAnchors()
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = null;
    }

    /// <summary>Applies the anchors now.</summary>
    public void UpdateAnchors()
    {
        if (!IsAnchored) return;
        _anchorsApplied = true;
        OnAnchor();
    }

    /// <summary>Applies anchors as <see cref="updateAnchors"/> asks; the panel calls it before each geometry update.</summary>
    internal void UpdateAnchorsIfDue()
    {
        if (!IsAnchored) return;
        if (updateAnchors == AnchorUpdate.OnUpdate || !_anchorsApplied) UpdateAnchors();
    }

    /// <summary>Where a side anchored to <paramref name="anchor"/> lies, in <paramref name="space"/> (the parent's local space).</summary>
    protected static float AnchorSide(AnchorPoint anchor, Transform? space, bool horizontal, float fallback)
    {
        if (anchor.target is null) return fallback;
        Matrix4x4 toSpace = space?.WorldToLocalMatrix ?? Matrix4x4.identity;
        UIRect? rect = anchor.target.SceneObject.GetComponent<UIRect>();
        float a, b;
        if (rect is not null)
        {
            Vector3[] c = rect.WorldCorners;
            Vector3 bl = toSpace.MultiplyPoint3x4(c[0]), tr = toSpace.MultiplyPoint3x4(c[2]);
            a = horizontal ? bl.x : bl.y;
            b = horizontal ? tr.x : tr.y;
        }
        else
        {
            Vector3 p = toSpace.MultiplyPoint3x4(anchor.target.Position);
            a = b = horizontal ? p.x : p.y;
        }
        return a + (b - a) * anchor.relative + anchor.absolute;
    }

    /// <summary>Moves and sizes the rectangle by its anchors.</summary>
    protected virtual void OnAnchor() { }

    protected override void OnEnable()
    {
        _parentFound = false;
        _alphaFrame = -1;
        if (updateAnchors == AnchorUpdate.OnEnable) _anchorsApplied = false;
    }

    protected override void Start()
    {
        if (updateAnchors == AnchorUpdate.OnStart) UpdateAnchors();
    }
}
