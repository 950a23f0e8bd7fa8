namespace Nimbo.Engine;

/// <summary>
/// A named set of GLSL programs (passes) with the properties materials set on them. Look shaders up with
/// <see cref="Find"/>; add them with <see cref="ShaderRegistry.Register(Shader)"/>.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Default queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;
    /// <summary>Default queue of blended geometry; queues above <see cref="OpaqueQueueLimit"/> sort back to front.</summary>
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;
    public const int OpaqueQueueLimit = 2500;

    private readonly ShaderPass[] _passes;
    private readonly ShaderProperty[] _properties;

    public Shader(string name, IReadOnlyList<ShaderPass> passes, int renderQueue = TransparentQueue, IEnumerable<ShaderProperty>? properties = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0) throw new ArgumentException("A shader needs at least one pass.", nameof(passes));
        Name = name;
        _passes = passes.ToArray();
        for (int i = 0; i < _passes.Length; i++)
        {
            if (_passes[i].ProgramName.Length != 0)
                throw new ArgumentException("A pass belongs to one shader only.", nameof(passes));
            _passes[i].ProgramName = _passes.Length == 1 ? name : $"{name}#{i}";
        }
        RenderQueue = renderQueue;
        _properties = properties?.ToArray() ?? Array.Empty<ShaderProperty>();
    }

    public IReadOnlyList<ShaderPass> Passes => _passes;
    public int PassCount => _passes.Length;
    public int RenderQueue { get; }
    public IReadOnlyList<ShaderProperty> Properties => _properties;

    public bool HasProperty(string name) => FindProperty(name) is not null;

    public ShaderProperty? FindProperty(string name)
    {
        foreach (ShaderProperty p in _properties)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Index of the pass with this name, or -1.</summary>
    public int FindPass(string passName)
    {
        for (int i = 0; i < _passes.Length; i++)
            if (string.Equals(_passes[i].Name, passName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The registered shader of that name, or null (logged).</summary>
    public static Shader? Find(string name)
    {
        Shader? shader = ShaderRegistry.Find(name);
        if (shader is null) Log.Warning($"Shader '{name}' is not registered.");
        return shader;
    }

    /// <summary>Compiles every pass of every registered shader on the current world's device; returns the failures.</summary>
    public static int WarmupAll()
    {
        IRenderDevice device = World.Current.RenderDevice;
        int failures = 0;
        foreach (Shader shader in ShaderRegistry.All)
            foreach (ShaderPass pass in shader._passes)
                if (!pass.GetProgram(device).IsValid) failures++;
        return failures;
    }

    protected internal override void OnObjectDestroyed()
    {
        foreach (ShaderPass pass in _passes) pass.ReleaseProgram();
    }
}
