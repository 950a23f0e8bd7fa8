namespace Nimbo.Engine;

/// <summary>
/// Draws a fading ribbon along the recent positions of its scene object. While <see cref="emitting"/>, the
/// object's world position is kept as a trail point each frame it has moved at least <see cref="minVertexDistance"/>
/// (after the late steps, see <see cref="World"/>); a point lives <see cref="time"/> seconds of scaled time. The
/// ribbon faces the camera, runs from the object (width <see cref="startWidth"/>, colour <see cref="startColor"/>)
/// to the oldest point (towards <see cref="endWidth"/> and <see cref="endColor"/> as points age) and is drawn in one
/// draw with the first shared material (else <see cref="DefaultMaterial"/>).
/// </summary>
public class TrailRenderer : Renderer
{
    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 5f;
    public bool emitting = true;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>The object must move this far from the last point before a new point is kept.</summary>
    public float minVertexDistance = 0.1f;

    private static Material? s_defaultMaterial;

    private readonly List<(Vector3 Position, double Born)> _points = new();
    private readonly Mesh _mesh = new("Trail");
    private double _clock;
    private (Vector3 Position, float Age)[] _path = Array.Empty<(Vector3, float)>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>Plain white, alpha blended.</summary>
    public static Material DefaultMaterial
        => s_defaultMaterial ??= new Material(ShaderRegistry.Find(ParticleShaders.AlphaBlended)!) { Name = "Default-Trail" };

    /// <summary>Number of kept points (the live head at the object is not one of them).</summary>
    public int PositionCount => _points.Count;

    /// <summary>World position of kept point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => _points[index].Position;

    public override Bounds Bounds
    {
        get
        {
            Vector3 head = Transform.Position;
            Vector3 min = head, max = head;
            foreach ((Vector3 p, _) in _points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float pad = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * 0.5f;
            var padding = new Vector3(pad, pad, pad);
            return new Bounds((min + max) * 0.5f, max - min + padding * 2f);
        }
    }

    /// <summary>Forgets every point of the trail.</summary>
    public void Clear() => _points.Clear();

    internal override void OnAttached()
    {
        base.OnAttached();
        World.Current.AddTrail(this);
    }

    internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.RemoveTrail(this);
        base.OnDetached();
    }

    /// <summary>One frame's advance (the world calls it after the late steps).</summary>
    internal void AdvanceFrame(float deltaTime)
    {
        // Points age on the world's scaled clock, so time spent switched off (say, in a pool) counts too.
        _clock = Math.Max(_clock + Math.Max(0f, deltaTime), World.Current.Clock.Time);
        int expired = 0;
        while (expired < _points.Count && _clock - _points[expired].Born >= time - 1e-5) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting) return;
        Vector3 position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= minVertexDistance)
            _points.Add((position, _clock));
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
        // Oldest first, then the live head at the object while emitting.
        int n = _points.Count;
        Vector3 head = Transform.Position;
        bool withHead = emitting && (n == 0 || (_points[^1].Position - head).sqrMagnitude > 1e-10f);
        if (withHead) n++;
        if (n < 2) return;

        EnsureCapacity(n);
        for (int i = 0; i < _points.Count; i++)
        {
            (Vector3 p, double born) = _points[i];
            _path[i] = (p, (float)(_clock - born));
        }
        if (withHead) _path[n - 1] = (head, 0f);

        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward, cameraUp = camera.Transform.Up;
        float life = time > 0f ? time : 1f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _path[i].Position;
            Vector3 along = _path[Math.Min(i + 1, n - 1)].Position - _path[Math.Max(i - 1, 0)].Position;
            Vector3 view = camera.orthographic ? forward : p - eye;
            Vector3 side = Vector3.Normalize(Vector3.Cross(view, along));
            if (side.sqrMagnitude < 0.5f) side = cameraUp;
            float fade = Mathf.Clamp01(_path[i].Age / life);
            float half = (startWidth + (endWidth - startWidth) * fade) * 0.5f;
            Color32 color = Color.Lerp(startColor, endColor, fade).ToColor32();
            // The u coordinate runs 0 at the head to 1 at the tail.
            float u = 1f - (float)i / (n - 1);
            _vertices[i * 2] = p - side * half;
            _vertices[i * 2 + 1] = p + side * half;
            _uvs[i * 2] = new Vector2(u, 0f);
            _uvs[i * 2 + 1] = new Vector2(u, 1f);
            _colors[i * 2] = _colors[i * 2 + 1] = color;
            if (i == n - 1) continue;
            int v = i * 2, t = i * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 3;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 2;
        }
        // The mesh copies into buffers it keeps, so rebuilding it every frame allocates nothing once it has grown.
        _mesh.SetVertices(_vertices.AsSpan(0, n * 2));
        _mesh.SetUVs(_uvs.AsSpan(0, n * 2));
        _mesh.SetColors(_colors.AsSpan(0, n * 2));
        _mesh.SetTriangles(_triangles.AsSpan(0, (n - 1) * 6), 0);
        drawList.Add(_mesh, 0, GetSharedMaterial(0) ?? DefaultMaterial, Matrix4x4.identity);
    }

    /// <summary>Grows the scratch buffers of the ribbon to <paramref name="points"/> points (at least twofold).</summary>
    private void EnsureCapacity(int points)
    {
        if (_path.Length >= points) return;
        int size = Math.Max(points, _path.Length * 2);
        _path = new (Vector3, float)[size];
        _vertices = new Vector3[size * 2];
        _uvs = new Vector2[size * 2];
        _colors = new Color32[size * 2];
        _triangles = new int[size * 6];
    }
}
