using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A rectangle of the UI with a depth, pivot, size and colour. The base class draws nothing (a
/// container or a hit area); sprites, textures and labels fill geometry through <see cref="OnFill"/>.
/// Widgets belong to the nearest panel above them, which batches them into draw calls.
/// </summary>
/// <remarks>
/// Extension points: override <see cref="OnFill"/> for geometry, <see cref="material"/>,
/// <see cref="mainTexture"/> and <see cref="shader"/> for what it is drawn with, <see cref="DrawingDimensions"/>
/// for the area inside the rectangle it covers, and call <see cref="MarkAsChanged"/> after a change that
/// alters the geometry. Moving the transform needs no call.
/// </remarks>
[ScriptExport]
public class UIWidget : UIRect
{
    /// <summary>The point of the rectangle that lies on the transform's origin.</summary>
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    /// <summary>Raised after the width or height changed.</summary>
    [ScriptExport]
    public delegate void OnDimensionsChanged();

    [TemplateField] private Color color = Color.white;
    [TemplateField] private Pivot pivot = Pivot.Center;
    [TemplateField] private int width = 100;
    [TemplateField] private int height = 100;
    [TemplateField] private int depth;

    /// <summary>Keeps a box collider on the same object the size of the rectangle.</summary>
    public bool autoResizeBoxCollider;

    public OnDimensionsChanged? onChange;

    internal readonly UIGeometry geometry = new();
    internal long sequence;
    private UIPanel? _panel;
    private bool _changed = true;
    private bool _hasTransform;
    private Matrix4x4 _lastWorld;
    private Matrix4x4 _lastRelative;
    private float _drawnAlpha = -1f;
    private bool _inView;
    private Transform? _lastParent;

    /// <summary>The panel that draws this widget.</summary>
    public UIPanel? Panel => _panel;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            Invalidate(true);
            MarkAsChanged();
        }
    }

    /// <summary>The colour's alpha.</summary>
    public override float Alpha
    {
        get => color.a;
        set
        {
            if (color.a == value) return;
            color.a = value;
            Invalidate(true);
            MarkAsChanged();
        }
    }

    public Pivot RawPivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            pivot = value;
            MarkAsChanged();
            if (autoResizeBoxCollider) ResizeCollider();
        }
    }

    /// <summary>The pivot as fractions of the size: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
    public Vector2 PivotOffset => GetPivotOffset(pivot);

    public virtual int MinWidth => 2;
    public virtual int MinHeight => 2;

    public int Width
    {
        get => width;
        set => SetDimensions(value, height);
    }

    public int Height
    {
        get => height;
        set => SetDimensions(width, value);
    }

    /// <summary>Draw order inside the panel: higher depths draw over lower ones.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (depth == value) return;
            depth = value;
            _panel?.OnWidgetDepthChanged();
        }
    }

    /// <summary>Depth for hit tests: the widget's depth plus 1000 times its panel's depth.</summary>
    public int RaycastDepth => _panel is null ? depth : depth + _panel.Depth * 1000;

    /// <summary>The material the widget is drawn with (null: none, nothing drawn unless a texture is set).</summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException($"{GetType().Name} has no settable material.");
    }

    /// <summary>The texture the widget's geometry samples.</summary>
    public virtual Texture? mainTexture
    {
        get => material?.MainTexture;
        set => throw new NotSupportedException($"{GetType().Name} has no settable texture.");
    }

    /// <summary>The shader the widget is drawn with; draw calls pick the clipping variant of it.</summary>
    public virtual Shader? shader
    {
        get => material?.Shader;
        set => throw new NotSupportedException($"{GetType().Name} has no settable shader.");
    }

    /// <summary>The area the geometry covers: left, bottom, right, top in local units.</summary>
    public virtual Vector4 DrawingDimensions
    {
        get
        {
            Vector2 offset = PivotOffset;
            float x0 = -offset.x * width, y0 = -offset.y * height;
            return new Vector4(x0, y0, x0 + width, y0 + height);
        }
    }

    public Vector2 LocalSize => new(width, height);

    public override Vector3[] LocalCorners
    {
        get
        {
            Vector2 offset = PivotOffset;
            float x0 = -offset.x * width, y0 = -offset.y * height, x1 = x0 + width, y1 = y0 + height;
            return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
        }
    }

    public override Vector3[] WorldCorners
    {
        get
        {
            Vector3[] c = LocalCorners;
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++) c[i] = m.MultiplyPoint3x4(c[i]);
            return c;
        }
    }

    /// <summary>True when the widget was drawn in its panel's last update (visible, in view, with geometry).</summary>
    public bool IsVisible => _panel is not null && geometry.HasVertices && _inView && _drawnAlpha > 0.001f;

    /// <summary>True when the widget has geometry to draw.</summary>
    public bool HasVertices => geometry.HasVertices;

    public static Vector2 GetPivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Sets both dimensions (at least <see cref="MinWidth"/> by <see cref="MinHeight"/>).</summary>
    public virtual void SetDimensions(int newWidth, int newHeight)
    {
        newWidth = Math.Max(newWidth, MinWidth);
        newHeight = Math.Max(newHeight, MinHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        OnDimensionsChangedInternal();
    }

    /// <summary>Runs after a change of size: geometry, collider and the change notification.</summary>
    protected virtual void OnDimensionsChangedInternal()
    {
        MarkAsChanged();
        if (autoResizeBoxCollider) ResizeCollider();
        onChange?.Invoke();
    }

    /// <summary>Geometry must be filled again (content, colour or size changed).</summary>
    public virtual void MarkAsChanged()
    {
        _changed = true;
    }

    /// <summary>Sizes the box collider of this object to the rectangle (centre on the rectangle, depth 0).</summary>
    public void ResizeCollider()
    {
        BoxCollider? box = SceneObject.GetComponent<BoxCollider>();
        if (box is null) return;
        Vector4 r = new Vector4(LocalCorners[0].x, LocalCorners[0].y, LocalCorners[2].x, LocalCorners[2].y);
        box.center = new Vector3((r.x + r.z) * 0.5f, (r.y + r.w) * 0.5f, box.center.z);
        box.size = new Vector3(r.z - r.x, r.w - r.y, 0f);
    }

    /// <summary>Rounds the position to whole units.</summary>
    public virtual void MakePixelPerfect()
    {
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.x), MathF.Round(p.y), p.z);
    }

    /// <summary>Fills the geometry in local space: four vertices per quad (bottom-left, top-left, top-right, bottom-right).</summary>
    protected virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) { }

    /// <summary>The vertex colour: the widget colour with the final alpha.</summary>
    protected Color32 DrawingColor
    {
        get
        {
            Color c = color;
            c.a = FinalAlpha;
            return c.ToColor32();
        }
    }

    internal virtual void FillGeometry(UIGeometry g) => OnFill(g.verts, g.uvs, g.cols);

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        _lastParent = Transform.Parent;
        UIPanel? found = IsActiveAndEnabled ? UIPanel.Find(Transform) : null;
        if (ReferenceEquals(found, _panel)) return;
        DetachFromPanel();
        if (found is not null) AttachTo(found);
    }

    protected override void OnAnchor()
    {
        Transform? parent = Transform.Parent;
        Vector3[] corners = LocalCorners;
        Matrix4x4 toParent = Matrix4x4.TRS(Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale);
        Vector3 bl = toParent.MultiplyPoint3x4(corners[0]), tr = toParent.MultiplyPoint3x4(corners[2]);
        float left = AnchorSide(leftAnchor, parent, true, bl.x);
        float right = AnchorSide(rightAnchor, parent, true, tr.x);
        float bottom = AnchorSide(bottomAnchor, parent, false, bl.y);
        float top = AnchorSide(topAnchor, parent, false, tr.y);
        Vector3 scale = Transform.LocalScale;
        float sx = MathF.Abs(scale.x) > 1e-6f ? scale.x : 1f, sy = MathF.Abs(scale.y) > 1e-6f ? scale.y : 1f;
        int newWidth = Math.Max(MinWidth, (int)MathF.Round((right - left) / sx));
        int newHeight = Math.Max(MinHeight, (int)MathF.Round((top - bottom) / sy));
        Vector2 offset = PivotOffset;
        Vector3 p = Transform.LocalPosition;
        var position = new Vector3(left + (right - left) * offset.x, bottom + (top - bottom) * offset.y, p.z);
        if (position != p) Transform.LocalPosition = position;
        SetDimensions(newWidth, newHeight);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _changed = true;
        _hasTransform = false;
        _lastParent = Transform.Parent;
        UIPanel? panel = UIPanel.Find(Transform);
        if (panel is not null) AttachTo(panel);
        if (autoResizeBoxCollider) ResizeCollider();
    }

    protected override void OnDisable() => DetachFromPanel();

    protected override void OnDestroy() => DetachFromPanel();

    internal void AttachTo(UIPanel panel)
    {
        if (ReferenceEquals(_panel, panel)) return;
        DetachFromPanel();
        _panel = panel;
        _changed = true;
        _hasTransform = false;
        Invalidate(false);
        panel.AddWidget(this);
    }

    internal void DetachFromPanel()
    {
        UIPanel? panel = _panel;
        _panel = null;
        panel?.RemoveWidget(this);
    }

    internal bool ParentMoved => !ReferenceEquals(_lastParent, Transform.Parent);

    /// <summary>
    /// Brings the geometry up to date for this frame; true when the panel's draw calls must be filled again.
    /// </summary>
    internal bool UpdateGeometry(UIPanel panel, int frame, in Matrix4x4 panelWorldToLocal, bool panelMatrixChanged)
    {
        UpdateAnchorsIfDue();
        bool refill = false;
        float alpha = CalculateFinalAlpha(frame);
        if (alpha != _drawnAlpha)
        {
            bool wasShown = _drawnAlpha > 0.001f;
            _drawnAlpha = alpha;
            _changed = true;
            if (wasShown != alpha > 0.001f) refill = true;
        }
        if (_changed)
        {
            _changed = false;
            geometry.Clear();
            FillGeometry(geometry);
            _hasTransform = false;
            refill = true;
        }
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        if (!_hasTransform || panelMatrixChanged || world != _lastWorld)
        {
            Matrix4x4 relative = panelWorldToLocal * world;
            if (!_hasTransform || relative != _lastRelative)
            {
                geometry.ApplyTransform(relative);
                _lastRelative = relative;
                refill = true;
            }
            _lastWorld = world;
            _hasTransform = true;
        }
        bool inView = geometry.HasVertices && panel.IsInView(geometry.PanelBounds);
        if (inView != _inView)
        {
            _inView = inView;
            refill = true;
        }
        return refill;
    }

    /// <summary>True when the panel should put this widget into a draw call.</summary>
    internal bool IsDrawn => geometry.HasVertices && _inView && _drawnAlpha > 0.001f;
}
