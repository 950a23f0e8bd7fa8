/*
 * Builds the GLSL for the UI shaders and registers each program under a name that can be computed
 * from a base name and a clipping mode. Register fills the two fragment templates, pairs them with
 * the standard or clip vertex source, and hands each combination to ShaderRegistry through Add.
 * VariantName supplies the names at registration, so a lookup built with the same method matches
 * as long as the naming scheme stays in one place. BaseNameOf undoes that scheme, so the suffixes
 * in both methods must change together.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// The UI shader family: the plain and coloured shaders, the soft-clip variant (" 1"), the texture-mask
/// variant (" (TextureClip)") and its gray form (" Gray (TextureClip)"), plus a gray look for sprite swaps.
/// Variants are found by name from the base shader's name (<see cref="VariantName"/>).
/// </summary>
/// <remarks>
/// Clip uniforms: <c>_ClipRange0</c> maps panel-space positions to -1..1 over the clip rectangle
/// (xy offset, zw scale); <c>_ClipArgs0</c>.xy is the edge sharpness (half size / softness);
/// <c>_ClipTex</c> is the mask sampled over the clip rectangle.
/// </remarks>
public static class UIShaders
{
    public const string Default = "Unlit/Transparent Colored";
    public const string Plain = "Unlit/Transparent";
    public const string Gray = "Unlit/Transparent Colored Gray";

    private const string Vertex = ShaderRegistry.StandardVertexSource;

    /// <summary>
    /// Uses a_position before any transform, so clipping follows the panel's own space. For a clip
    /// rectangle centred at x = 50 with half width 100, scale 0.01 and offset -0.5 send x = 150 to
    /// 1 and x = -50 to -1.
    /// </summary>
    private static readonly string ClipVertex = ShaderRegistry.ExtendStandardVertex(
        "uniform vec4 _ClipRange0;\nout vec2 v_clip;",
        "v_clip = a_position.xy * _ClipRange0.zw + _ClipRange0.xy;");

    private const string ColoredFragment = ShaderRegistry.TextureFragmentSource;

    /// <summary>
    /// Tints by _Color alone; v_color is declared but does not affect the result.
    /// </summary>
    private const string PlainFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv) * _Color;
        }
        """;

    /// <summary>
    /// Gray is computed after both tints, so they change brightness but leave no hue; pure red
    /// becomes 0.299 in all three channels.
    /// </summary>
    private const string GrayFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(l, l, l, c.a);
        }
        """;

    /// <summary>
    /// Alpha fades by the nearer edge: with half size 100 and softness 20 the sharpness is 5, so
    /// v_clip.x = 0.9 gives 0.1 * 5 = 0.5. Outside the rectangle the factor is negative and clamps
    /// to 0. GRAY is a text placeholder that must be replaced before the source can compile.
    /// </summary>
    private const string SoftClipFragmentTemplate = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_clip;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipArgs0;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
            vec2 factor = (vec2(1.0) - abs(v_clip)) * _ClipArgs0.xy;
            c.a *= clamp(min(factor.x, factor.y), 0.0, 1.0);
            GRAY
            fragColor = c;
        }
        """;

    /// <summary>
    /// Maps v_clip from -1..1 to mask coordinates 0..1 and uses only the mask's alpha. The step
    /// factors zero everything outside the rectangle, whatever the mask's wrap mode would return
    /// there.
    /// </summary>
    private const string TextureClipFragmentTemplate = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_clip;
        uniform sampler2D _MainTex;
        uniform sampler2D _ClipTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
            vec2 inside = step(abs(v_clip), vec2(1.0));
            c.a *= texture(_ClipTex, v_clip * 0.5 + 0.5).a * inside.x * inside.y;
            GRAY
            fragColor = c;
        }
        """;

    /// <summary>
    /// Relies on the templates' local c and rewrites only rgb, so the clipped alpha survives.
    /// </summary>
    private const string GrayLine = "float l = dot(c.rgb, vec3(0.299, 0.587, 0.114)); c.rgb = vec3(l);";

    /// <summary>Name of the shader that draws <paramref name="baseName"/> with a panel's clipping.</summary>
    public static string VariantName(string baseName, UIDrawCall.Clipping clipping)
    {
        // Reducing to the base first keeps variants from stacking: the " 1" name asked for
        // TextureMask gives the " (TextureClip)" name.
        string name = BaseNameOf(baseName);
        return clipping switch
        {
            UIDrawCall.Clipping.SoftClip => "Hidden/" + name + " 1",
            UIDrawCall.Clipping.TextureMask => "Hidden/" + name + " (TextureClip)",
            UIDrawCall.Clipping.TextureMaskGray => "Hidden/" + name + " Gray (TextureClip)",
            _ => name,
        };
    }

    /// <summary>The base name of a shader name that may already be a clipping variant.</summary>
    public static string BaseNameOf(string shaderName)
    {
        string name = shaderName;
        if (name.StartsWith("Hidden/", StringComparison.Ordinal)) name = name["Hidden/".Length..];
        // The longer suffix is tested first because the shorter one matches it too and would leave
        // " Gray" behind.
        if (name.EndsWith(" Gray (TextureClip)", StringComparison.Ordinal)) name = name[..^" Gray (TextureClip)".Length];
        else if (name.EndsWith(" (TextureClip)", StringComparison.Ordinal)) name = name[..^" (TextureClip)".Length];
        else if (name.EndsWith(" 1", StringComparison.Ordinal)) name = name[..^2];
        return name;
    }

    internal static void Register()
    {
        ShaderProperty[] textured = { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.white) };
        // With these defaults v_clip equals the panel position, and a sharpness of 1000 confines
        // the fade to the last 0.001 before the edge.
        ShaderProperty[] softClip =
        {
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.white),
            ShaderProperty.Vector("_ClipRange0", new Vector4(0f, 0f, 1f, 1f)), ShaderProperty.Vector("_ClipArgs0", new Vector4(1000f, 1000f, 0f, 1f)),
        };
        ShaderProperty[] textureClip =
        {
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.white),
            ShaderProperty.Vector("_ClipRange0", new Vector4(0f, 0f, 1f, 1f)), ShaderProperty.Texture("_ClipTex", "white"),
        };
        string softColored = SoftClipFragmentTemplate.Replace("GRAY", "");
        string softGray = SoftClipFragmentTemplate.Replace("GRAY", GrayLine);
        string maskColored = TextureClipFragmentTemplate.Replace("GRAY", "");
        string maskGray = TextureClipFragmentTemplate.Replace("GRAY", GrayLine);

        Add(Default, Vertex, ColoredFragment, textured);
        Add(Plain, Vertex, PlainFragment, textured);
        Add(Gray, Vertex, GrayFragment, textured);
        foreach ((string name, string soft, string mask) in new[] { (Default, softColored, maskColored), (Gray, softGray, maskGray) })
        {
            Add(VariantName(name, UIDrawCall.Clipping.SoftClip), ClipVertex, soft, softClip);
            Add(VariantName(name, UIDrawCall.Clipping.TextureMask), ClipVertex, mask, textureClip);
        }
        // Clipped Plain shares the coloured fragments, so vertex colour does count here.
        Add(VariantName(Plain, UIDrawCall.Clipping.SoftClip), ClipVertex, softColored, softClip);
        Add(VariantName(Plain, UIDrawCall.Clipping.TextureMask), ClipVertex, maskColored, textureClip);
        // The loop already registered this name as the mask variant of Gray, with the same
        // sources, so Add skips it.
        Add(VariantName(Default, UIDrawCall.Clipping.TextureMaskGray), ClipVertex, maskGray, textureClip);
        Add(VariantName(Plain, UIDrawCall.Clipping.TextureMaskGray), ClipVertex, maskGray, textureClip);
    }

    private static void Add(string name, string vertex, string fragment, ShaderProperty[] properties)
    {
        // The first registration of a name wins, which also lets Register run again without
        // registering twice.
        if (ShaderRegistry.Contains(name)) return;
        ShaderRegistry.Register(name, vertex, fragment, BlendMode.Alpha, Shader.TransparentQueue, properties);
    }
}
