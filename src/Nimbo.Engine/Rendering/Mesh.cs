namespace Nimbo.Engine;

/// <summary>
/// Triangle geometry: positions, uvs, colours and one index list per submesh. Renderers draw submesh i
/// with material i. Arrays handed in and out are copies.
/// </summary>
/// <remarks>
/// The mesh copies what it is given into buffers of its own and keeps them between edits, so geometry
/// rebuilt every frame (particles, trails, skeletons) reuses the same memory once it has grown.
/// </remarks>
public sealed class Mesh : EngineObject
{
    // Buffers may be longer than their counts; only the first count entries are geometry.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int _vertexCount;
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int _uvCount;
    private Color32[] _colors = Array.Empty<Color32>();
    private int _colorCount;
    private int[][] _submeshes = { Array.Empty<int>() };
    private int[] _indexCounts = new int[1];
    private int _submeshCount = 1;
    private Bounds _bounds;

    // Device-ready copies, rebuilt after a change.
    private RenderVertex[] _renderVertices = Array.Empty<RenderVertex>();
    private bool _renderVerticesValid;
    private ushort[][] _indices16 = { Array.Empty<ushort>() };
    private uint[][] _indices32 = { Array.Empty<uint>() };
    private bool[] _indices16Valid = new bool[1];
    private bool[] _indices32Valid = new bool[1];

    public Mesh() { }

    public Mesh(string name) { Name = name; }

    public int VertexCount => _vertexCount;

    /// <summary>Bumped on every change; renderers use it to see edits.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices.AsSpan(0, _vertexCount).ToArray();
        set => SetVertices(value);
    }

    public Vector2[] Uv
    {
        get => _uv.AsSpan(0, _uvCount).ToArray();
        set => SetUVs(value);
    }

    public Color32[] Colors32
    {
        get => _colors.AsSpan(0, _colorCount).ToArray();
        set => SetColors(value);
    }

    public Color[] Colors
    {
        get
        {
            var result = new Color[_colorCount];
            for (int i = 0; i < result.Length; i++) result[i] = _colors[i];
            return result;
        }
        set
        {
            Color[] colors = value ?? Array.Empty<Color>();
            Reserve(ref _colors, colors.Length);
            for (int i = 0; i < colors.Length; i++) _colors[i] = colors[i].ToColor32();
            _colorCount = colors.Length;
            Changed(false);
        }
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
        get => _submeshCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            if (value == _submeshCount) return;
            if (value > _submeshes.Length)
            {
                int old = _submeshes.Length;
                Array.Resize(ref _submeshes, value);
                Array.Resize(ref _indexCounts, value);
                Array.Resize(ref _indices16, value);
                Array.Resize(ref _indices32, value);
                Array.Resize(ref _indices16Valid, value);
                Array.Resize(ref _indices32Valid, value);
                for (int i = old; i < value; i++)
                {
                    _submeshes[i] = Array.Empty<int>();
                    _indices16[i] = Array.Empty<ushort>();
                    _indices32[i] = Array.Empty<uint>();
                }
            }
            // Submeshes past the old count start empty; kept buffers are reused.
            for (int i = _submeshCount; i < value; i++) _indexCounts[i] = 0;
            _submeshCount = value;
            Array.Clear(_indices16Valid);
            Array.Clear(_indices32Valid);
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
        Reserve(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        RecalculateBounds();
        Changed(true);
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        Reserve(ref _uv, uv.Length);
        uv.CopyTo(_uv);
        _uvCount = uv.Length;
        Changed(false);
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        Reserve(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        _colorCount = colors.Length;
        Changed(false);
    }

    /// <summary>Sets the indices (three per triangle, each below <see cref="VertexCount"/>) of a submesh.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        SetTriangles(triangles.AsSpan(), submesh);
    }

    /// <summary>As <see cref="SetTriangles(int[], int)"/>, from a span (copied).</summary>
    internal void SetTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        if ((uint)submesh >= (uint)_submeshCount)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} is not in 0..{_submeshCount - 1}.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        int outside = _vertexCount == 0 ? (triangles.IsEmpty ? -1 : 0) : triangles.IndexOfAnyExceptInRange(0, _vertexCount - 1);
        if (outside >= 0)
            throw new ArgumentException($"Index {triangles[outside]} is outside the {_vertexCount} vertices.", nameof(triangles));
        Reserve(ref _submeshes[submesh], triangles.Length);
        triangles.CopyTo(_submeshes[submesh]);
        _indexCounts[submesh] = triangles.Length;
        _indices16Valid[submesh] = false;
        _indices32Valid[submesh] = false;
        Version++;
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_submeshCount)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} is not in 0..{_submeshCount - 1}.");
        return _submeshes[submesh].AsSpan(0, _indexCounts[submesh]).ToArray();
    }

    public int GetIndexCount(int submesh) => (uint)submesh < (uint)_submeshCount ? _indexCounts[submesh] : 0;

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { _bounds = default; return; }
        ReadOnlySpan<Vector3> vertices = _vertices.AsSpan(0, _vertexCount);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Removes all geometry (one empty submesh stays) and lets go of the buffers.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _vertexCount = _uvCount = _colorCount = 0;
        _submeshes = new[] { Array.Empty<int>() };
        _indexCounts = new int[1];
        _submeshCount = 1;
        _renderVertices = Array.Empty<RenderVertex>();
        _indices16 = new[] { Array.Empty<ushort>() };
        _indices32 = new[] { Array.Empty<uint>() };
        _indices16Valid = new bool[1];
        _indices32Valid = new bool[1];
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

    internal ReadOnlySpan<RenderVertex> GetRenderVertices()
    {
        if (!_renderVerticesValid)
        {
            Reserve(ref _renderVertices, _vertexCount);
            var white = new Color32(255, 255, 255, 255);
            for (int i = 0; i < _vertexCount; i++)
                _renderVertices[i] = new RenderVertex(_vertices[i], i < _uvCount ? _uv[i] : default, i < _colorCount ? _colors[i] : white);
            _renderVerticesValid = true;
        }
        return _renderVertices.AsSpan(0, _vertexCount);
    }

    /// <summary>The submesh's indices in 16 bits when every vertex fits (else false: use <see cref="GetIndices32"/>).</summary>
    internal bool TryGetIndices16(int submesh, out ReadOnlySpan<ushort> indices)
    {
        if (_vertexCount > ushort.MaxValue + 1)
        {
            indices = default;
            return false;
        }
        int count = _indexCounts[submesh];
        if (!_indices16Valid[submesh])
        {
            Reserve(ref _indices16[submesh], count);
            ushort[] small = _indices16[submesh];
            int[] source = _submeshes[submesh];
            for (int i = 0; i < count; i++) small[i] = (ushort)source[i];
            _indices16Valid[submesh] = true;
        }
        indices = _indices16[submesh].AsSpan(0, count);
        return true;
    }

    internal ReadOnlySpan<uint> GetIndices32(int submesh)
    {
        int count = _indexCounts[submesh];
        if (!_indices32Valid[submesh])
        {
            Reserve(ref _indices32[submesh], count);
            uint[] wide = _indices32[submesh];
            int[] source = _submeshes[submesh];
            for (int i = 0; i < count; i++) wide[i] = (uint)source[i];
            _indices32Valid[submesh] = true;
        }
        return _indices32[submesh].AsSpan(0, count);
    }

    /// <summary>Makes <paramref name="buffer"/> hold at least <paramref name="length"/> items, growing it at least twofold.</summary>
    private static void Reserve<T>(ref T[] buffer, int length)
    {
        if (buffer.Length >= length) return;
        buffer = new T[Math.Max(length, buffer.Length * 2)];
    }

    private void Changed(bool verticesChanged)
    {
        _renderVerticesValid = false;
        if (verticesChanged)
        {
            // Indices past the new vertex count would be out of range: drop them. The device copies of the
            // others stay valid (whether 16 bits suffice is asked again at each draw).
            for (int s = 0; s < _submeshCount; s++)
            {
                if (_submeshes[s].AsSpan(0, _indexCounts[s]).IndexOfAnyInRange(_vertexCount, int.MaxValue) < 0) continue;
                _indexCounts[s] = 0;
                _indices16Valid[s] = false;
                _indices32Valid[s] = false;
            }
        }
        Version++;
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = new Mesh(Name)
        {
            _vertices = Vertices, _vertexCount = _vertexCount,
            _uv = Uv, _uvCount = _uvCount,
            _colors = Colors32, _colorCount = _colorCount,
            _submeshCount = _submeshCount,
        };
        copy._submeshes = new int[_submeshCount][];
        copy._indexCounts = new int[_submeshCount];
        for (int s = 0; s < _submeshCount; s++)
        {
            copy._submeshes[s] = GetTriangles(s);
            copy._indexCounts[s] = _indexCounts[s];
        }
        copy._indices16 = new ushort[_submeshCount][];
        copy._indices32 = new uint[_submeshCount][];
        Array.Fill(copy._indices16, Array.Empty<ushort>());
        Array.Fill(copy._indices32, Array.Empty<uint>());
        copy._indices16Valid = new bool[_submeshCount];
        copy._indices32Valid = new bool[_submeshCount];
        copy._bounds = _bounds;
        return copy;
    }
}
