using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>A run of a widget's vertices drawn with one texture (labels spread over several glyph pages).</summary>
internal readonly record struct UIGeometrySegment(Texture Texture, int Start, int Count);

/// <summary>
/// A widget's quads: filled in the widget's local space (four vertices per quad: bottom-left,
/// top-left, top-right, bottom-right), then carried into its panel's space for the draw calls.
/// </summary>
internal sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color32> cols = new();

    /// <summary>Per-texture runs; empty when every vertex uses the widget's own texture.</summary>
    public readonly List<UIGeometrySegment> segments = new();

    private RenderVertex[] _panelVertices = Array.Empty<RenderVertex>();

    public int VertexCount => verts.Count;
    public bool HasVertices => verts.Count > 0;

    /// <summary>Vertices in the panel's space, valid after <see cref="ApplyTransform"/>.</summary>
    public ReadOnlySpan<RenderVertex> PanelVertices => _panelVertices.AsSpan(0, Math.Min(_panelVertices.Length, verts.Count));

    /// <summary>Box around <see cref="PanelVertices"/> (x min, y min, x max, y max).</summary>
    public Vector4 PanelBounds { get; private set; }

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        segments.Clear();
    }

    public void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        int n = verts.Count;
        if (_panelVertices.Length < n) _panelVertices = new RenderVertex[Math.Max(n, _panelVertices.Length * 2)];
        bool hasUv = uvs.Count >= n, hasColor = cols.Count >= n;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = widgetToPanel.MultiplyPoint3x4(verts[i]);
            _panelVertices[i] = new RenderVertex(p, hasUv ? uvs[i] : default, hasColor ? cols[i] : white);
            if (p.x < xMin) xMin = p.x;
            if (p.x > xMax) xMax = p.x;
            if (p.y < yMin) yMin = p.y;
            if (p.y > yMax) yMax = p.y;
        }
        PanelBounds = n == 0 ? default : new Vector4(xMin, yMin, xMax, yMax);
    }
}
