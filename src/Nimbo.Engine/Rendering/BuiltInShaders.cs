/*
 * Holds the engine's GLSL 330 sources as strings and wraps them in named Shader objects. One
 * vertex program feeds every fragment program here, so its v_uv and v_color outputs must keep
 * matching their inputs by name and type. Variants of that vertex program are spliced from its
 * text rather than written out again, which ties the splicing to how the source is laid out.
 * Create pairs the sources with blend modes and default properties, then passes on the skeleton
 * shaders.
 */
namespace Nimbo.Engine;

/// <summary>The GLSL programs the engine registers itself.</summary>
internal static class BuiltInShaders
{
    /// <summary>
    /// The attribute locations follow the device's vertex layout: position, uv, colour. _MainTex_ST
    /// scales by xy and then offsets by zw: u = 0.5 with scale 2 and offset 0.25 gives 1.25.
    /// </summary>
    public const string StandardVertex = """
        #version 330 core
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        layout(location = 2) in vec4 a_color;
        uniform mat4 _MatrixMVP;
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = a_color;
            gl_Position = _MatrixMVP * vec4(a_position, 1.0);
        }
        """;

    // The standard vertex program that also passes v_world, the xy of the world position (through _MatrixM).
    public static readonly string WorldPositionVertex = ExtendStandardVertex(
        "uniform mat4 _MatrixM;\nout vec2 v_world;",
        "v_world = (_MatrixM * vec4(a_position, 1.0)).xy;");

    /// <summary>
    /// The standard vertex program with <paramref name="declarations"/> after its own and
    /// <paramref name="statements"/> at the end of its main function.
    /// </summary>
    public static string ExtendStandardVertex(string declarations, string statements)
    {
        const string Body = "void main()";
        // Must match the source text exactly; if it were missing, the -1 index would make the
        // slicing below throw.
        int main = StandardVertex.IndexOf(Body, StringComparison.Ordinal);
        // The last brace is the end of main only while no function or block follows it in the
        // source.
        int close = StandardVertex.LastIndexOf('}');
        // Declarations land at global scope just before main, and statements run after gl_Position
        // is set, so they can read everything main has computed.
        return StandardVertex[..main] + declarations + "\n" + StandardVertex[main..close] + "    " + statements + "\n" + StandardVertex[close..];
    }

    public const string TextureFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv) * v_color * _Color;
        }
        """;

    /// <summary>
    /// v_uv goes unread; the colour is the product of vertex colour and _Color alone.
    /// </summary>
    public const string ColorFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = v_color * _Color;
        }
        """;

    // Glyph pages are uploaded as white with the coverage in alpha: the colour comes from the vertex and _Color.
    public const string TextFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            float coverage = texture(_MainTex, v_uv).a;
            fragColor = vec4(v_color.rgb * _Color.rgb, v_color.a * _Color.a * coverage);
        }
        """;

    /// <summary>
    /// Ignores vertex colour and _Color, so the texel comes out unchanged.
    /// </summary>
    public const string BlitFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv);
        }
        """;

    /// <summary>
    /// Being an iterator, it builds nothing until enumerated, and each enumeration makes new Shader
    /// objects.
    /// </summary>
    public static IEnumerable<Shader> Create()
    {
        // White is the neutral factor, so a material that leaves _Color alone shows texture times
        // vertex colour.
        ShaderProperty[] textured = { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.white) };
        yield return new Shader("Nimbo/Unlit/Texture", new[] { new ShaderPass(StandardVertex, TextureFragment) }, Shader.TransparentQueue, textured);
        yield return new Shader("Nimbo/Unlit/Color", new[] { new ShaderPass(StandardVertex, ColorFragment) }, Shader.TransparentQueue,
            new[] { ShaderProperty.Color("_Color", Color.white) });
        yield return new Shader("Nimbo/Unlit/Text", new[] { new ShaderPass(StandardVertex, TextFragment) }, Shader.TransparentQueue, textured);
        yield return new Shader("Nimbo/UI/Default", new[] { new ShaderPass(StandardVertex, TextureFragment) }, Shader.TransparentQueue, textured);
        // Opaque turns blending off, so the copy replaces the target's colour and alpha instead of
        // mixing with them.
        yield return new Shader("Nimbo/Hidden/Blit", new[] { new ShaderPass(StandardVertex, BlitFragment, BlendMode.Opaque) }, Shader.TransparentQueue,
            new[] { ShaderProperty.Texture("_MainTex") });
        foreach (Shader shader in SkeletonShaders.Create()) yield return shader;
    }
}
