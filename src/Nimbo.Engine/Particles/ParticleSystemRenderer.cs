namespace Nimbo.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its scene object: one camera-facing quad per live
/// particle, oldest first, all in one draw with the first shared material (else <see cref="DefaultMaterial"/>).
/// The material's "_MainTex" is the particle image; colours and sizes over the lifetime are applied here.
/// </summary>
public class ParticleSystemRenderer : Renderer
{
    /// <summary>Texture x vertex colour x "_Color", alpha blended.</summary>
    public const string AlphaBlendedShaderName = ParticleShaders.AlphaBlended;
    /// <summary>Texture x vertex colour x "_Color", added onto what is behind.</summary>
    public const string AdditiveShaderName = ParticleShaders.Additive;

    private const int SoftDotSize = 32;

    private static Material? s_defaultMaterial;
    private static Texture2D? s_softDot;

    private readonly Mesh _mesh = new("Particles");
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();
    private int _meshQuads = -1;
    private ParticleSystem? _extentSystem;
    private int _extentVersion;
    private Matrix4x4 _extentMatrix;
    private Vector3 _extentMin, _extentMax;
    private float _extentLargestSize;

    /// <summary>What particles draw with when no material is set: a soft round dot, alpha blended.</summary>
    public static Material DefaultMaterial
        => s_defaultMaterial ??= new Material(ShaderRegistry.Find(AlphaBlendedShaderName)!) { Name = "Default-Particle", MainTexture = SoftDot };

    /// <summary>A white dot fading out towards its edge, the image of the default particle material.</summary>
    public static Texture2D SoftDot => s_softDot ??= MakeSoftDot();

    /// <summary>The system this renderer draws (on the same object), or null.</summary>
    public ParticleSystem? ParticleSystem => GetComponent<ParticleSystem>();

    public override Bounds Bounds
    {
        get
        {
            ParticleSystem? system = ParticleSystem;
            if (system is null || system.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.zero);
            bool local = system.simulationSpace == ParticleSimulationSpace.Local;
            Matrix4x4 toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.identity;
            float scale = local ? ScaleFactor(Transform) : 1f;
            // Cameras ask for the bounds to cull and again to sort: the particles' extent is kept until they or the matrix change.
            if (!ReferenceEquals(system, _extentSystem) || system.ParticlesVersion != _extentVersion || toWorld != _extentMatrix)
            {
                Vector3 lo = new(float.MaxValue, float.MaxValue, float.MaxValue), hi = -lo;
                float biggest = 0f;
                foreach (ref readonly Particle p in system.Particles)
                {
                    Vector3 c = toWorld.MultiplyPoint3x4(p.position);
                    lo = Vector3.Min(lo, c);
                    hi = Vector3.Max(hi, c);
                    biggest = MathF.Max(biggest, MathF.Abs(p.startSize));
                }
                (_extentSystem, _extentVersion, _extentMatrix) = (system, system.ParticlesVersion, toWorld);
                (_extentMin, _extentMax, _extentLargestSize) = (lo, hi, biggest);
            }
            Vector3 min = _extentMin, max = _extentMax;
            float largest = _extentLargestSize;
            // Quads turn towards the camera and may grow over their life: pad by the largest half diagonal.
            float pad = largest * scale * MaxSizeFactor(system) * 0.7072f;
            var padding = new Vector3(pad, pad, pad);
            min -= padding;
            max += padding;
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    protected internal override void CollectDraws(Camera camera, RendererDrawList drawList)
    {
        ParticleSystem? system = ParticleSystem;
        if (system is null || system.ParticleCount == 0) return;
        BuildQuads(system, camera.Transform.Right, camera.Transform.Up);
        Material material = GetSharedMaterial(0) ?? DefaultMaterial;
        drawList.Add(_mesh, 0, material, Matrix4x4.identity);
    }

    /// <summary>How much the object's hierarchy scales particle sizes: the mean of the world scale's x and y.</summary>
    internal static float ScaleFactor(Transform transform)
    {
        Vector3 s = transform.LossyScale;
        return (MathF.Abs(s.x) + MathF.Abs(s.y)) * 0.5f;
    }

    private static float MaxSizeFactor(ParticleSystem system)
    {
        ParticleSizeOverLifetime? over = system.sizeOverLifetime;
        if (over is not { enabled: true }) return 1f;
        if (over.curve is { Length: > 0 } curve)
        {
            float m = 0f;
            foreach (Keyframe k in curve.Keys) m = MathF.Max(m, MathF.Abs(k.value));
            // Tangents can overshoot the keys a little.
            return m * 1.5f;
        }
        return MathF.Max(MathF.Abs(over.start), MathF.Abs(over.end));
    }

    private void BuildQuads(ParticleSystem system, Vector3 cameraRight, Vector3 cameraUp)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        int n = particles.Length;
        EnsureCapacity(n);
        bool local = system.simulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.identity;
        float scale = local ? ScaleFactor(Transform) : 1f;
        ParticleColorOverLifetime colorOver = system.colorOverLifetime ?? s_noColorOver;
        ParticleSizeOverLifetime sizeOver = system.sizeOverLifetime ?? s_noSizeOver;
        for (int i = 0; i < n; i++)
        {
            ref readonly Particle p = ref particles[i];
            float t = p.AgeFraction;
            float half = p.startSize * sizeOver.Evaluate(t) * scale * 0.5f;
            Color32 color = (p.startColor * colorOver.Evaluate(t)).ToColor32();
            float cos = p.rotationCos, sin = p.rotationSin;
            Vector3 right = (cameraRight * cos + cameraUp * sin) * half;
            Vector3 up = (cameraUp * cos - cameraRight * sin) * half;
            Vector3 center = toWorld.MultiplyPoint3x4(p.position);
            int v = i * 4;
            _positions[v] = center - right - up;
            _positions[v + 1] = center - right + up;
            _positions[v + 2] = center + right + up;
            _positions[v + 3] = center + right - up;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        }
        // The mesh copies into buffers it keeps, so rebuilding it every frame allocates nothing once it has grown.
        // Uvs and triangles depend on the number of quads only: with as many as last time, the mesh has them already.
        _mesh.SetVertices(_positions.AsSpan(0, n * 4));
        _mesh.SetColors(_colors.AsSpan(0, n * 4));
        if (_meshQuads != n)
        {
            _mesh.SetUVs(_uvs.AsSpan(0, n * 4));
            _mesh.SetTriangles(_triangles.AsSpan(0, n * 6), 0);
            _meshQuads = n;
        }
    }

    private void EnsureCapacity(int particles)
    {
        if (_positions.Length >= particles * 4) return;
        int quads = Math.Max(particles, _positions.Length / 4 * 2);
        _positions = new Vector3[quads * 4];
        _colors = new Color32[quads * 4];
        _uvs = new Vector2[quads * 4];
        _triangles = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, t = q * 6;
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(0f, 1f);
            _uvs[v + 2] = new Vector2(1f, 1f);
            _uvs[v + 3] = new Vector2(1f, 0f);
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 2;
            _triangles[t + 5] = v + 3;
        }
    }

    private static Texture2D MakeSoftDot()
    {
        var pixels = new Color32[SoftDotSize * SoftDotSize];
        float centre = (SoftDotSize - 1) * 0.5f;
        for (int y = 0; y < SoftDotSize; y++)
            for (int x = 0; x < SoftDotSize; x++)
            {
                float dx = (x - centre) / (centre + 0.5f), dy = (y - centre) / (centre + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                pixels[y * SoftDotSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * a * (3f - 2f * a) * 255f));
            }
        return new Texture2D(SoftDotSize, SoftDotSize, pixels) { Name = "Default-Particle" };
    }

    private static readonly ParticleColorOverLifetime s_noColorOver = new();
    private static readonly ParticleSizeOverLifetime s_noSizeOver = new();
}
