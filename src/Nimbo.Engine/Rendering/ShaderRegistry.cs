namespace Nimbo.Engine;

/// <summary>
/// The project's GLSL programs by name. Built in: "Nimbo/Unlit/Texture", "Nimbo/Unlit/Color",
/// "Nimbo/Unlit/Text", "Nimbo/UI/Default", "Nimbo/Hidden/Blit" and the skeleton shaders (<see cref="SkeletonShaders"/>). Other areas add theirs in code with
/// <see cref="Register(Shader)"/> (or the two-source shorthand) at start-up; a later registration of a name
/// replaces the earlier one for new lookups. Sources are GLSL 330 core; <see cref="StandardVertexSource"/>
/// is the vertex program most shaders share.
/// </summary>
public static class ShaderRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static bool s_builtInsAdded;

    /// <summary>
    /// Vertex program: a_position through _MatrixMVP; passes v_uv (a_uv scaled and offset by _MainTex_ST) and
    /// v_color (vertex colour) to the fragment program.
    /// </summary>
    public const string StandardVertexSource = BuiltInShaders.StandardVertex;

    /// <summary>The standard vertex program that also passes v_world, the xy of the world position (through _MatrixM).</summary>
    public static readonly string WorldPositionVertexSource = BuiltInShaders.WorldPositionVertex;

    /// <summary>
    /// <see cref="StandardVertexSource"/> with extra <paramref name="declarations"/> (uniforms, outputs) and
    /// <paramref name="statements"/> run at the end of its main function.
    /// </summary>
    public static string ExtendStandardVertex(string declarations, string statements)
        => BuiltInShaders.ExtendStandardVertex(declarations, statements);

    /// <summary>The fragment program of a textured draw: texture x vertex colour x "_Color".</summary>
    public const string TextureFragmentSource = BuiltInShaders.TextureFragment;

    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_gate)
        {
            EnsureBuiltIns();
            return s_shaders.GetValueOrDefault(name);
        }
    }

    public static bool Contains(string name) => Find(name) is not null;

    /// <summary>Every registered shader, in name order.</summary>
    public static IReadOnlyList<Shader> All
    {
        get
        {
            lock (s_gate)
            {
                EnsureBuiltIns();
                return s_shaders.Values.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
            }
        }
    }

    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_gate)
        {
            EnsureBuiltIns();
            s_shaders[shader.Name] = shader;
        }
    }

    /// <summary>Registers a one-pass shader.</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Alpha,
        int renderQueue = Shader.TransparentQueue, IEnumerable<ShaderProperty>? properties = null)
    {
        var shader = new Shader(name, new[] { new ShaderPass(vertexSource, fragmentSource, blend) }, renderQueue, properties);
        Register(shader);
        return shader;
    }

    private static void EnsureBuiltIns()
    {
        if (s_builtInsAdded) return;
        s_builtInsAdded = true;
        foreach (Shader shader in BuiltInShaders.Create()) s_shaders[shader.Name] = shader;
    }
}
