namespace Nimbo.Engine;

/// <summary>
/// Draws a line or block of text in the object's xy plane. One font pixel is <see cref="characterSize"/> /
/// <see cref="pixelsPerUnit"/> world units; <see cref="pivot"/> places the printed block around the origin.
/// Glyph pages are uploaded as textures and drawn with "Nimbo/Unlit/Text" unless a material is set.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    public Font? font;
    /// <summary>Em size in pixels.</summary>
    public int fontSize = 32;
    public Color color = Color.white;
    public TextAlignment alignment = TextAlignment.Left;
    public float characterSize = 1f;
    public float pixelsPerUnit = 100f;
    /// <summary>Point of the printed block at the object's origin (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Wrap width in font pixels; 0 keeps paragraphs on one line.</summary>
    public float maxWidth;
    public float lineSpacing;
    public float letterSpacing;

    private static Material? s_defaultMaterial;

    private readonly Mesh _mesh = new("Text");
    private readonly List<GlyphAtlasPage> _pages = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private object? _builtKey;
    private TextLayoutResult? _layout;

    /// <summary>The material text draws with when none is set.</summary>
    public static Material DefaultMaterial
        => s_defaultMaterial ??= new Material(ShaderRegistry.Find("Nimbo/Unlit/Text")!) { Name = "Text Default" };

    /// <summary>The last layout, for measuring (printed size in font pixels); null before the first build.</summary>
    public TextLayoutResult? Layout
    {
        get
        {
            Rebuild();
            return _layout;
        }
    }

    /// <summary>Printed size in local units.</summary>
    public Vector2 Size
    {
        get
        {
            Rebuild();
            return _layout is null ? Vector2.zero : _layout.PrintedSize * Scale;
        }
    }

    private float Scale => characterSize / (pixelsPerUnit > 0f ? pixelsPerUnit : 100f);

    public override Bounds Bounds
    {
        get
        {
            Rebuild();
            return TransformBounds(_mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
        Rebuild();
        if (_pages.Count == 0) return;
        Material material = GetSharedMaterial(0) ?? DefaultMaterial;
        Matrix4x4 matrix = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _pages.Count; i++)
        {
            // The draw list keeps each block until the camera draws, so every page has its own.
            if (_blocks.Count <= i) _blocks.Add(new MaterialPropertyBlock());
            MaterialPropertyBlock block = _blocks[i];
            block.Clear();
            if (PropertyBlock is { } user) block.properties.CopyFrom(user.properties);
            block.SetTexture(Material.MainTextureProperty, GlyphPageTextures.Get(_pages[i]));
            drawList.Add(_mesh, i, material, matrix, block);
        }
    }

    private void Rebuild()
    {
        if (IsNullOrDestroyed(font) || font.IsDisposed || string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            if (_builtKey is not null) { _mesh.Clear(); _pages.Clear(); _layout = null; _builtKey = null; }
            return;
        }
        var key = (text, font, fontSize, color, alignment, characterSize, pixelsPerUnit, pivot, maxWidth, lineSpacing, letterSpacing);
        if (Equals(_builtKey, key)) return;
        _builtKey = key;

        var settings = new TextLayoutSettings(Math.Min(fontSize, Font.MaxPixelSize))
        {
            Alignment = alignment,
            MaxWidth = maxWidth,
            LineSpacing = lineSpacing,
            LetterSpacing = letterSpacing,
        };
        TextLayoutResult layout = TextLayout.Layout(font, text, settings);
        _layout = layout;
        _pages.Clear();
        foreach (GlyphQuad q in layout.Quads)
            if (!_pages.Contains(q.Page)) _pages.Add(q.Page);

        float scale = Scale;
        float offsetX = -pivot.x * layout.PrintedSize.x;
        float offsetY = layout.PrintedSize.y - pivot.y * layout.PrintedSize.y;
        var vertices = new Vector3[layout.Quads.Count * 4];
        var uv = new Vector2[vertices.Length];
        var colors = new Color32[vertices.Length];
        var triangles = new List<int>[_pages.Count];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = new List<int>();
        Color32 c = color.ToColor32();
        for (int i = 0; i < layout.Quads.Count; i++)
        {
            GlyphQuad q = layout.Quads[i];
            Rect d = q.Destination, s = q.Source;
            float x0 = (d.xMin + offsetX) * scale, x1 = (d.xMax + offsetX) * scale;
            float y0 = (d.yMin + offsetY) * scale, y1 = (d.yMax + offsetY) * scale;
            float pw = q.Page.Width, ph = q.Page.Height;
            // Page rows run top-down; the page texture bottom-up.
            float u0 = s.xMin / pw, u1 = s.xMax / pw, vTop = 1f - s.yMin / ph, vBottom = 1f - s.yMax / ph;
            int v = i * 4;
            vertices[v] = new Vector3(x0, y0, 0f);
            vertices[v + 1] = new Vector3(x0, y1, 0f);
            vertices[v + 2] = new Vector3(x1, y1, 0f);
            vertices[v + 3] = new Vector3(x1, y0, 0f);
            uv[v] = new Vector2(u0, vBottom);
            uv[v + 1] = new Vector2(u0, vTop);
            uv[v + 2] = new Vector2(u1, vTop);
            uv[v + 3] = new Vector2(u1, vBottom);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            triangles[_pages.IndexOf(q.Page)].AddRange(new[] { v, v + 1, v + 2, v, v + 2, v + 3 });
        }
        _mesh.Clear();
        _mesh.SetVertices(vertices);
        _mesh.SetUVs(uv);
        _mesh.SetColors(colors);
        _mesh.SubMeshCount = Math.Max(1, _pages.Count);
        for (int i = 0; i < _pages.Count; i++) _mesh.SetTriangles(triangles[i].ToArray(), i);
    }
}
