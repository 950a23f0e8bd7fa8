using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Collects the widgets below it (down to the next panel), batches them into draw calls by depth,
/// material and texture, and draws them for every camera that sees its layer, optionally clipped to a
/// rectangle (hard, soft-edged or through a mask texture). Panels draw by sorting order, then depth.
/// </summary>
[ScriptExport]
public class UIPanel : UIRect
{
    /// <summary>Raised whenever the clip offset changes (a scroll step moved the clip region).</summary>
    [ScriptExport]
    public delegate void OnClippingMoved(UIPanel panel);

    [TemplateField] private float alpha = 1f;
    [TemplateField] private int depth;
    [TemplateField] private int sortingOrder;
    [TemplateField] private UIDrawCall.Clipping clipping = UIDrawCall.Clipping.None;
    [TemplateField] private Vector4 baseClipRegion = new(0f, 0f, 300f, 200f);
    [TemplateField] private Vector2 clipOffset;
    [TemplateField] private Vector2 clipSoftness = new(4f, 4f);
    [TemplateField] private Texture2D? clipTexture;

    public OnClippingMoved? onClipMove;

    private readonly List<UIWidget> _widgets = new();
    private readonly List<UIDrawCall> _drawCalls = new();
    private readonly Stack<UIDrawCall> _spareDrawCalls = new();
    private readonly List<UIWidget> _moved = new();
    private bool _widgetsSorted = true;
    private bool _refill = true;
    private bool _hasMatrix;
    private Matrix4x4 _lastWorld;
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;
    private UIPanel? _parentPanel;
    private bool _parentPanelFound;
    internal bool registered;
    internal long sequence;

    /// <summary>Enabled panels of the current world in draw order.</summary>
    public static IReadOnlyList<UIPanel> List => UIWorldState.CurrentOrNull?.Panels ?? (IReadOnlyList<UIPanel>)Array.Empty<UIPanel>();

    public override float Alpha
    {
        get => alpha;
        set
        {
            value = Mathf.Clamp01(value);
            if (alpha == value) return;
            alpha = value;
            Invalidate(true);
        }
    }

    /// <summary>Draw order among panels of the same sorting order.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (depth == value) return;
            depth = value;
            UIWorldState.CurrentOrNull?.MarkPanelOrderChanged();
        }
    }

    /// <summary>Draw order among panels; panels of a higher sorting order draw over every panel of a lower one.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            UIWorldState.CurrentOrNull?.MarkPanelOrderChanged();
            RebuildAllDrawCalls();
        }
    }

    public UIDrawCall.Clipping Clipping
    {
        get => clipping;
        set
        {
            if (clipping == value) return;
            clipping = value;
            _refill = true;
        }
    }

    /// <summary>The clip rectangle before the offset: centre x, centre y, width, height in local units.</summary>
    public Vector4 BaseClipRegion
    {
        get => baseClipRegion;
        set
        {
            if (baseClipRegion == value) return;
            baseClipRegion = value;
            _refill = true;
        }
    }

    /// <summary>Shift of the clip rectangle; scroll views move the panel and shift this back.</summary>
    public Vector2 ClipOffset
    {
        get => clipOffset;
        set
        {
            if (clipOffset.x == value.x && clipOffset.y == value.y) return;
            clipOffset = value;
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>Width of the faded edge of a soft clip, in local units.</summary>
    public Vector2 ClipSoftness
    {
        get => clipSoftness;
        set => clipSoftness = value;
    }

    /// <summary>The mask of the texture clipping modes (its alpha), stretched over the clip rectangle.</summary>
    public Texture2D? ClipTexture
    {
        get => clipTexture;
        set => clipTexture = value;
    }

    /// <summary>The clip rectangle with its offset: centre x, centre y, width, height.</summary>
    public Vector4 FinalClipRegion
        => new(baseClipRegion.x + clipOffset.x, baseClipRegion.y + clipOffset.y, baseClipRegion.z, baseClipRegion.w);

    /// <summary>True for the modes that cut what they draw (soft clip and the texture masks).</summary>
    public bool HasClipping => IsCutting(clipping);

    /// <summary>True when this panel or one above it cuts what it draws.</summary>
    public bool HasCumulativeClipping
    {
        get
        {
            for (UIPanel? p = this; p is not null; p = p.ParentPanel)
                if (p.HasClipping) return true;
            return false;
        }
    }

    /// <summary>The nearest enabled panel above this one.</summary>
    public UIPanel? ParentPanel
    {
        get
        {
            if (!_parentPanelFound)
            {
                _parentPanelFound = true;
                _parentPanel = Transform.Parent is { } parent ? Find(parent) : null;
            }
            return _parentPanel;
        }
    }

    public IReadOnlyList<UIWidget> Widgets => _widgets;

    /// <summary>The draw calls of the last update, in draw order.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => _drawCalls;

    public int DrawCallCount => _drawCalls.Count;

    public override Vector3[] LocalCorners
    {
        get
        {
            if (clipping != UIDrawCall.Clipping.None)
            {
                Vector4 r = FinalClipRegion;
                float x0 = r.x - r.z * 0.5f, y0 = r.y - r.w * 0.5f, x1 = r.x + r.z * 0.5f, y1 = r.y + r.w * 0.5f;
                return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
            }
            Vector3[] world = ViewCorners();
            Matrix4x4 m = Transform.WorldToLocalMatrix;
            for (int i = 0; i < 4; i++) world[i] = m.MultiplyPoint3x4(world[i]);
            return world;
        }
    }

    /// <summary>Corners of the clip rectangle, or of the camera's view for a panel that does not clip.</summary>
    public override Vector3[] WorldCorners
    {
        get
        {
            if (clipping == UIDrawCall.Clipping.None) return ViewCorners();
            Vector3[] c = LocalCorners;
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++) c[i] = m.MultiplyPoint3x4(c[i]);
            return c;
        }
    }

    /// <summary>The nearest enabled panel at or above <paramref name="transform"/>.</summary>
    public static UIPanel? Find(Transform? transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            UIPanel? panel = t.SceneObject.GetComponent<UIPanel>();
            if (panel is not null && panel.registered) return panel;
        }
        return null;
    }

    /// <summary>Draws with the gray texture-mask shader.</summary>
    public void SetGrayInMask() => Clipping = UIDrawCall.Clipping.TextureMaskGray;

    /// <summary>Back to the plain texture mask.</summary>
    public void RevertInMask() => Clipping = UIDrawCall.Clipping.TextureMask;

    /// <summary>True when a world point lies inside the clip rectangle (always for panels that do not clip).</summary>
    public bool IsVisible(Vector3 worldPosition)
    {
        if (clipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip) return true;
        Vector3 p = Transform.InverseTransformPoint(worldPosition);
        Vector4 r = FinalClipRegion;
        return MathF.Abs(p.x - r.x) <= r.z * 0.5f && MathF.Abs(p.y - r.y) <= r.w * 0.5f;
    }

    public bool IsVisible(UIWidget widget) => widget.IsVisible && ReferenceEquals(widget.Panel, this);

    /// <summary>
    /// The offset (local units) that brings a box (min, max in local space) inside the clip rectangle,
    /// less the soft edges.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 r = FinalClipRegion;
        float hx = r.z * 0.5f, hy = r.w * 0.5f;
        var minArea = new Vector2(r.x - hx, r.y - hy);
        var maxArea = new Vector2(r.x + hx, r.y + hy);
        if (clipping == UIDrawCall.Clipping.SoftClip)
        {
            minArea += clipSoftness;
            maxArea -= clipSoftness;
        }
        Vector2 offset = UIMath.ConstrainRect(min, max, minArea, maxArea);
        return new Vector3(offset.x, offset.y, 0f);
    }

    /// <summary>Fills the draw calls again at once.</summary>
    public void Refresh()
    {
        _refill = true;
        if (registered) UpdateSelf(Time.FrameCount);
    }

    /// <summary>Every widget fills its geometry again, then the draw calls are rebuilt.</summary>
    public void RebuildAllDrawCalls()
    {
        foreach (UIWidget w in _widgets) w.MarkAsChanged();
        _refill = true;
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        _parentPanelFound = false;
    }

    protected override void Awake()
    {
        sequence = UIWorldState.Current.NextSequence();
        UIToolkit.Initialize();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        registered = true;
        _parentPanelFound = false;
        _hasMatrix = false;
        _refill = true;
        UIWorldState.Current.AddPanel(this);
        foreach (UIPanel child in SceneObject.GetComponentsInChildren<UIPanel>())
            if (!ReferenceEquals(child, this)) child._parentPanelFound = false;
        foreach (UIWidget w in SceneObject.GetComponentsInChildren<UIWidget>())
            if (w.IsActiveAndEnabled) w.ParentHasChanged();
    }

    protected override void OnDisable()
    {
        registered = false;
        UIWorldState.CurrentOrNull?.RemovePanel(this);
        foreach (UIWidget w in _widgets.ToArray())
        {
            w.DetachFromPanel();
            if (w.IsActiveAndEnabled && !w.SceneObject.IsDestroyed) w.ParentHasChanged();
        }
        _widgets.Clear();
        foreach (UIPanel child in SceneObject.GetComponentsInChildren<UIPanel>(true))
            if (!ReferenceEquals(child, this)) child._parentPanelFound = false;
        ReleaseDrawCalls();
    }

    protected override void OnDestroy() => ReleaseDrawCalls();

    protected override void LateUpdate() => UIWorldState.Current.UpdatePanels();

    internal static int CompareDrawOrder(UIPanel a, UIPanel b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    private static int CompareWidgets(UIWidget a, UIWidget b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    internal void AddWidget(UIWidget widget)
    {
        if (widget.sequence == 0) widget.sequence = UIWorldState.Current.NextSequence();
        _widgets.Add(widget);
        _widgetsSorted = false;
        _refill = true;
    }

    internal void RemoveWidget(UIWidget widget)
    {
        if (_widgets.Remove(widget)) _refill = true;
    }

    internal void OnWidgetDepthChanged()
    {
        _widgetsSorted = false;
        _refill = true;
    }

    /// <summary>True when a box in this panel's space (x min, y min, x max, y max) overlaps what the panel shows.</summary>
    internal bool IsInView(Vector4 bounds)
    {
        if (!HasClipping) return true;
        Vector4 r = FinalClipRegion;
        float hx = r.z * 0.5f, hy = r.w * 0.5f;
        return bounds.z >= r.x - hx && bounds.x <= r.x + hx && bounds.w >= r.y - hy && bounds.y <= r.y + hy;
    }

    /// <summary>Updates the widgets' geometry and, when anything changed, the draw calls.</summary>
    internal void UpdateSelf(int frame)
    {
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        bool moved = !_hasMatrix || world != _lastWorld;
        if (moved)
        {
            _lastWorld = world;
            _worldToLocal = world.inverse;
            _hasMatrix = true;
        }
        if (!_widgetsSorted)
        {
            _widgets.Sort(CompareWidgets);
            _widgetsSorted = true;
            _refill = true;
        }
        bool refill = _refill;
        _refill = false;
        for (int i = 0; i < _widgets.Count; i++)
        {
            UIWidget w = _widgets[i];
            if (w.ParentMoved) _moved.Add(w);
            if (w.UpdateGeometry(this, frame, _worldToLocal, moved)) refill = true;
        }
        if (_moved.Count > 0)
        {
            foreach (UIWidget w in _moved) w.ParentHasChanged();
            _moved.Clear();
        }
        if (refill) FillDrawCalls();
    }

    private void FillDrawCalls()
    {
        foreach (UIDrawCall dc in _drawCalls) _spareDrawCalls.Push(dc);
        _drawCalls.Clear();
        UIDrawCall? current = null;
        foreach (UIWidget w in _widgets)
        {
            if (!w.IsDrawn) continue;
            Material? material = w.material;
            Texture? texture = w.mainTexture;
            Shader? shader = w.shader;
            UIGeometry g = w.geometry;
            ReadOnlySpan<RenderVertex> vertices = g.PanelVertices;
            if (g.segments.Count == 0)
            {
                if (texture is null && material is null) continue;
                current = Batch(current, material, texture, shader, w.Depth);
                current.Append(vertices, w.Depth, true);
                continue;
            }
            foreach (UIGeometrySegment s in g.segments)
            {
                current = Batch(current, material, s.Texture, shader, w.Depth);
                current.Append(vertices.Slice(s.Start, s.Count), w.Depth, true);
            }
        }
    }

    private UIDrawCall Batch(UIDrawCall? current, Material? material, Texture? texture, Shader? shader, int depth)
    {
        if (current is not null && current.Matches(material, texture, shader)) return current;
        UIDrawCall dc = _spareDrawCalls.Count > 0 ? _spareDrawCalls.Pop() : new UIDrawCall(this);
        dc.Begin(material, texture, shader, depth);
        _drawCalls.Add(dc);
        return dc;
    }

    private void ReleaseDrawCalls()
    {
        foreach (UIDrawCall dc in _drawCalls) dc.ReleaseMaterial();
        foreach (UIDrawCall dc in _spareDrawCalls) dc.ReleaseMaterial();
        _drawCalls.Clear();
        _spareDrawCalls.Clear();
    }

    internal void Draw(RenderContext context)
    {
        if (_drawCalls.Count == 0) return;
        GetEffectiveClip(out UIDrawCall.Clipping mode, out Vector4 rect, out Vector2 softness, out Texture2D? mask);
        Vector4 range = default, args = default;
        if (IsCutting(mode))
        {
            float hx = MathF.Max(rect.z * 0.5f, 0.001f), hy = MathF.Max(rect.w * 0.5f, 0.001f);
            range = new Vector4(-rect.x / hx, -rect.y / hy, 1f / hx, 1f / hy);
            float sx = softness.x > 0f ? hx / MathF.Min(softness.x, hx) : 1000f * hx;
            float sy = softness.y > 0f ? hy / MathF.Min(softness.y, hy) : 1000f * hy;
            args = new Vector4(sx, sy, 0f, 1f);
        }
        Matrix4x4 model = Transform.LocalToWorldMatrix;
        foreach (UIDrawCall dc in _drawCalls)
        {
            Material? m = dc.PrepareMaterial(mode);
            if (m is null) continue;
            if (IsCutting(mode))
            {
                m.SetVector("_ClipRange0", range);
                if (mode == UIDrawCall.Clipping.SoftClip) m.SetVector("_ClipArgs0", args);
                else m.SetTexture("_ClipTex", mask is not null && !mask.IsDestroyed ? mask : Texture2D.WhiteTexture);
            }
            dc.Draw(context, model);
        }
    }

    /// <summary>
    /// The clipping this panel draws with: its own, or the nearest cutting panel's above it; the rectangle
    /// (in this panel's space) is the overlap of every cutting panel's rectangle up the chain.
    /// </summary>
    internal void GetEffectiveClip(out UIDrawCall.Clipping mode, out Vector4 rect, out Vector2 softness, out Texture2D? mask)
    {
        mode = UIDrawCall.Clipping.None;
        rect = default;
        softness = default;
        mask = null;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        for (UIPanel? p = this; p is not null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            Vector4 r = p.FinalClipRegion;
            if (!ReferenceEquals(p, this))
            {
                Vector3[] corners = p.WorldCorners;
                Vector3 a = toLocal.MultiplyPoint3x4(corners[0]), b = toLocal.MultiplyPoint3x4(corners[2]);
                float x0 = MathF.Min(a.x, b.x), x1 = MathF.Max(a.x, b.x), y0 = MathF.Min(a.y, b.y), y1 = MathF.Max(a.y, b.y);
                r = new Vector4((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, x1 - x0, y1 - y0);
            }
            if (mode == UIDrawCall.Clipping.None)
            {
                mode = p.clipping;
                rect = r;
                softness = p.clipSoftness;
                mask = p.clipTexture;
                continue;
            }
            float ix0 = MathF.Max(rect.x - rect.z * 0.5f, r.x - r.z * 0.5f), ix1 = MathF.Min(rect.x + rect.z * 0.5f, r.x + r.z * 0.5f);
            float iy0 = MathF.Max(rect.y - rect.w * 0.5f, r.y - r.w * 0.5f), iy1 = MathF.Min(rect.y + rect.w * 0.5f, r.y + r.w * 0.5f);
            rect = new Vector4((ix0 + ix1) * 0.5f, (iy0 + iy1) * 0.5f, MathF.Max(0f, ix1 - ix0), MathF.Max(0f, iy1 - iy0));
        }
    }

    private static bool IsCutting(UIDrawCall.Clipping mode)
        => mode is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.TextureMask or UIDrawCall.Clipping.TextureMaskGray;

    /// <summary>Corners of the view of the camera that draws this panel's layer, at the panel's depth.</summary>
    private Vector3[] ViewCorners()
    {
        Camera? camera = UICamera.FindCameraForLayer(SceneObject.Layer)?.CachedCamera;
        if (camera is not null)
        {
            Vector3 eye = camera.Transform.Position;
            float distance = Vector3.Dot(Transform.Position - eye, camera.Transform.Forward);
            if (camera.orthographic || distance > 0f)
            {
                return new[]
                {
                    camera.ViewportToWorldPoint(new Vector3(0f, 0f, distance)),
                    camera.ViewportToWorldPoint(new Vector3(0f, 1f, distance)),
                    camera.ViewportToWorldPoint(new Vector3(1f, 1f, distance)),
                    camera.ViewportToWorldPoint(new Vector3(1f, 0f, distance)),
                };
            }
        }
        float hw = Screen.Width * 0.5f, hh = Screen.Height * 0.5f;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        return new[]
        {
            m.MultiplyPoint3x4(new Vector3(-hw, -hh, 0f)), m.MultiplyPoint3x4(new Vector3(-hw, hh, 0f)),
            m.MultiplyPoint3x4(new Vector3(hw, hh, 0f)), m.MultiplyPoint3x4(new Vector3(hw, -hh, 0f)),
        };
    }
}
