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
        if (deltaTime > 0f) _clock += deltaTime;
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
        var path = new List<(Vector3 Position, float Age)>(_points.Count + 1);
        foreach ((Vector3 p, double born) in _points) path.Add((p, (float)(_clock - born)));
        Vector3 head = Transform.Position;
        if (emitting && (path.Count == 0 || (path[^1].Position - head).sqrMagnitude > 1e-10f)) path.Add((head, 0f));
        if (path.Count < 2) return;

        int n = path.Count;
        var vertices = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var colors = new Color32[n * 2];
        var triangles = new int[(n - 1) * 6];
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        float life = time > 0f ? time : 1f;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = path[i].Position;
            Vector3 along = path[Math.Min(i + 1, n - 1)].Position - path[Math.Max(i - 1, 0)].Position;
            Vector3 view = camera.orthographic ? forward : p - eye;
            Vector3 side = Vector3.Normalize(Vector3.Cross(view, along));
            if (side.sqrMagnitude < 0.5f) side = camera.Transform.Up;
            float fade = Mathf.Clamp01(path[i].Age / life);
            float half = (startWidth + (endWidth - startWidth) * fade) * 0.5f;
            Color32 color = Color.Lerp(startColor, endColor, fade).ToColor32();
            // The u coordinate runs 0 at the head to 1 at the tail.
            float u = 1f - (float)i / (n - 1);
            vertices[i * 2] = p - side * half;
            vertices[i * 2 + 1] = p + side * half;
            uvs[i * 2] = new Vector2(u, 0f);
            uvs[i * 2 + 1] = new Vector2(u, 1f);
            colors[i * 2] = colors[i * 2 + 1] = color;
            if (i == n - 1) continue;
            int v = i * 2, t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 3;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        _mesh.Clear();
        _mesh.SetVertices(vertices);
        _mesh.SetUVs(uvs);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles, 0);
        drawList.Add(_mesh, 0, GetSharedMaterial(0) ?? DefaultMaterial, Matrix4x4.identity);
    }
}
