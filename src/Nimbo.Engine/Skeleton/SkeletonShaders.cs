namespace Nimbo.Engine;

/// <summary>
/// The skeleton shaders. All draw premultiplied: the texel (premultiplied here unless the material's
/// "_StraightAlphaInput" is 0) times the vertex colour times "_Color". "Spine/Skeleton Tint" also multiplies by the
/// alpha of "_ClipTex" at the same texture coordinates; "Spine/Skeleton Clip" also cuts what lies outside the
/// world-space rectangle "_Area" (left, bottom, right, top). The blend-mode shaders draw slots that add,
/// multiply or screen.
/// </summary>
public static class SkeletonShaders
{
    public const string Skeleton = "Spine/Skeleton";
    public const string SkeletonTint = "Spine/Skeleton Tint";
    public const string SkeletonClip = "Spine/Skeleton Clip";
    public const string Additive = "Spine/Blend Modes/Skeleton Additive";
    public const string Multiply = "Spine/Blend Modes/Skeleton Multiply";
    public const string Screen = "Spine/Blend Modes/Skeleton Screen";

    public const string StraightAlphaProperty = "_StraightAlphaInput";
    public const string ClipTextureProperty = "_ClipTex";
    public const string AreaProperty = "_Area";

    /// <summary>The shader that draws slots of a blend mode; <see cref="Skeleton"/> for normal slots.</summary>
    public static string ForBlendMode(SkeletonBlendMode mode) => mode switch
    {
        SkeletonBlendMode.Additive => Additive,
        SkeletonBlendMode.Multiply => Multiply,
        SkeletonBlendMode.Screen => Screen,
        _ => Skeleton,
    };

    private static readonly string ClipVertex = ShaderRegistry.WorldPositionVertexSource;

    private const string Common = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _StraightAlphaInput;
        out vec4 fragColor;
        vec4 skeletonColor()
        {
            vec4 texel = texture(_MainTex, v_uv);
            if (_StraightAlphaInput > 0.5) texel.rgb *= texel.a;
            vec4 tint = v_color * _Color;
            return texel * vec4(tint.rgb * tint.a, tint.a);
        }

        """;

    private const string NormalFragment = Common + """
        void main()
        {
            fragColor = skeletonColor();
        }
        """;

    private const string TintFragment = Common + """
        uniform sampler2D _ClipTex;
        void main()
        {
            fragColor = skeletonColor() * texture(_ClipTex, v_uv).a;
        }
        """;

    private const string ClipFragment = Common + """
        in vec2 v_world;
        uniform vec4 _Area;
        void main()
        {
            if (v_world.x < _Area.x || v_world.y < _Area.y || v_world.x > _Area.z || v_world.y > _Area.w) discard;
            fragColor = skeletonColor();
        }
        """;

    // Premultiplied colour with no alpha adds under (ONE, ONE_MINUS_SRC_ALPHA).
    private const string AdditiveFragment = Common + """
        void main()
        {
            fragColor = vec4(skeletonColor().rgb, 0.0);
        }
        """;

    // Under (DST_COLOR, ZERO): transparent parts give 1 and leave the target as it is.
    private const string MultiplyFragment = Common + """
        void main()
        {
            vec4 c = skeletonColor();
            fragColor = vec4(c.rgb + vec3(1.0 - c.a), 1.0);
        }
        """;

    // Under (ONE, ONE_MINUS_SRC_COLOR): premultiplied src + dst * (1 - src).
    private const string ScreenFragment = Common + """
        void main()
        {
            fragColor = vec4(skeletonColor().rgb, 0.0);
        }
        """;

    internal static IEnumerable<Shader> Create()
    {
        string vertex = ShaderRegistry.StandardVertexSource;
        ShaderProperty[] common =
        {
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.white), ShaderProperty.Float(StraightAlphaProperty, 1f),
        };
        yield return Make(Skeleton, vertex, NormalFragment, BlendMode.Premultiplied, common);
        yield return Make(SkeletonTint, vertex, TintFragment, BlendMode.Premultiplied, common.Append(ShaderProperty.Texture(ClipTextureProperty)));
        yield return Make(SkeletonClip, ClipVertex, ClipFragment, BlendMode.Premultiplied,
            common.Append(ShaderProperty.Vector(AreaProperty, new Vector4(-1e9f, -1e9f, 1e9f, 1e9f))));
        yield return Make(Additive, vertex, AdditiveFragment, BlendMode.Premultiplied, common);
        yield return Make(Multiply, vertex, MultiplyFragment, BlendMode.Multiply, common);
        yield return Make(Screen, vertex, ScreenFragment, BlendMode.Screen, common);
    }

    private static Shader Make(string name, string vertex, string fragment, BlendMode blend, IEnumerable<ShaderProperty> properties)
        => new(name, new[] { new ShaderPass(vertex, fragment, blend) }, Shader.TransparentQueue, properties);
}
