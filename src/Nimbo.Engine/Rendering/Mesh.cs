namespace Nimbo.Engine;

/// <summary>
/// Triangle geometry: positions, uvs, colours and one index list per submesh. Renderers draw submesh i
/// with material i. Arrays handed in and out are copies.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[][] _submeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    // Device-ready copies, rebuilt after a change.
    private RenderVertex[]? _renderVertices;
    private ushort[]?[] _indices16 = new ushort[]?[1];
    private uint[]?[] _indices32 = new uint[]?[1];

    public Mesh() { }

    public Mesh(string name) { Name = name; }

    public int VertexCount => _vertices.Length;

    /// <summary>Bumped on every change; renderers use it to see edits.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(value);
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetColors(value);
    }

    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set => SetColors(Array.ConvertAll(value ?? Array.Empty<Color>(), c => c.ToColor32()));
    }

    /// <summary>Indices of submesh 0; setting makes the mesh one submesh.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => _submeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            if (value == _submeshes.Length) return;
            int old = _submeshes.Length;
            Array.Resize(ref _submeshes, value);
            for (int i = old; i < value; i++) _submeshes[i] = Array.Empty<int>();
            _indices16 = new ushort[]?[value];
            _indices32 = new uint[]?[value];
            Changed(false);
        }
    }

    /// <summary>Local bounds; recalculated when vertices change.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        RecalculateBounds();
        Changed(true);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        _uv = uv.ToArray();
        Changed(false);
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        _colors = colors.ToArray();
        Changed(false);
    }

    /// <summary>Sets the indices (three per triangle, each below <see cref="VertexCount"/>) of a submesh.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)submesh >= (uint)_submeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} is not in 0..{_submeshes.Length - 1}.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
        _submeshes[submesh] = (int[])triangles.Clone();
        _indices16[submesh] = null;
        _indices32[submesh] = null;
        Version++;
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_submeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} is not in 0..{_submeshes.Length - 1}.");
        return (int[])_submeshes[submesh].Clone();
    }

    public int GetIndexCount(int submesh) => (uint)submesh < (uint)_submeshes.Length ? _submeshes[submesh].Length : 0;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Removes all geometry (one empty submesh stays).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _submeshes = new[] { Array.Empty<int>() };
        _indices16 = new ushort[]?[1];
        _indices32 = new uint[]?[1];
        _bounds = default;
        Changed(true);
    }

    /// <summary>
    /// A quad in the xy plane facing -z (towards a camera at rest), <paramref name="width"/> by
    /// <paramref name="height"/>, with the pivot (0..1) at the origin; uv 0..1, white.
    /// </summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f, Vector2? pivot = null)
    {
        Vector2 p = pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = -p.x * width, y0 = -p.y * height, x1 = x0 + width, y1 = y0 + height;
        var mesh = new Mesh("Quad");
        mesh.SetVertices(new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) });
        mesh.SetUVs(new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) });
        var white = new Color32(255, 255, 255, 255);
        mesh.SetColors(new[] { white, white, white, white });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return mesh;
    }

    internal RenderVertex[] GetRenderVertices()
    {
        if (_renderVertices is not null) return _renderVertices;
        var result = new RenderVertex[_vertices.Length];
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < result.Length; i++)
            result[i] = new RenderVertex(_vertices[i], i < _uv.Length ? _uv[i] : default, i < _colors.Length ? _colors[i] : white);
        return _renderVertices = result;
    }

    /// <summary>The submesh's indices in 16 bits when every vertex fits, else null (use <see cref="GetIndices32"/>).</summary>
    internal ushort[]? GetIndices16(int submesh)
    {
        if (_vertices.Length > ushort.MaxValue + 1) return null;
        return _indices16[submesh] ??= Array.ConvertAll(_submeshes[submesh], i => (ushort)i);
    }

    internal uint[] GetIndices32(int submesh) => _indices32[submesh] ??= Array.ConvertAll(_submeshes[submesh], i => (uint)i);

    private void Changed(bool verticesChanged)
    {
        _renderVertices = null;
        if (verticesChanged)
        {
            // Indices past the new vertex count would be out of range: drop them.
            for (int s = 0; s < _submeshes.Length; s++)
                if (_submeshes[s].Any(i => i >= _vertices.Length))
                {
                    _submeshes[s] = Array.Empty<int>();
                    _indices16[s] = null;
                    _indices32[s] = null;
                }
            for (int s = 0; s < _submeshes.Length; s++) _indices16[s] = null;
        }
        Version++;
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = new Mesh(Name) { _vertices = (Vector3[])_vertices.Clone(), _uv = (Vector2[])_uv.Clone(), _colors = (Color32[])_colors.Clone() };
        copy._submeshes = _submeshes.Select(s => (int[])s.Clone()).ToArray();
        copy._indices16 = new ushort[]?[_submeshes.Length];
        copy._indices32 = new uint[]?[_submeshes.Length];
        copy._bounds = _bounds;
        return copy;
    }
}
