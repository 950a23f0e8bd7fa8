using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client;

/// <summary>The client's own GLSL programs, registered by name at start-up.</summary>
public static class ClientShaders
{
    /// <summary>
    /// The grayscale camera effect. "_GraySize" (0..1) fades the colours to their luminance; "_GrayGraphSize"
    /// (0..1) darkens the image, down to half its brightness at 1.
    /// </summary>
    public const string CameraGray = "Unlit/CameraGray";

    /// <summary>The three-pass blur of the camera effect behind dialogs: 0 down-sample, 1 vertical, 2 horizontal.</summary>
    public const string VirtualBlur = "CameraVitual/Vormix/virtualEffectShader";

    private const string Header = "#version 330 core\nin vec2 v_uv;\nin vec4 v_color;\nuniform sampler2D _MainTex;\nuniform vec4 _MainTex_TexelSize;\nuniform float _DownSampleValue;\nout vec4 fragColor;\n";

    // Four taps around the pixel, spread by the down-sample value.
    private const string DownSampleFragment = Header + """
        void main() {
            vec2 o = _MainTex_TexelSize.xy * _DownSampleValue;
            vec4 c = texture(_MainTex, v_uv + vec2(o.x, o.y));
            c += texture(_MainTex, v_uv + vec2(-o.x, o.y));
            c += texture(_MainTex, v_uv + vec2(o.x, -o.y));
            c += texture(_MainTex, v_uv + vec2(-o.x, -o.y));
            fragColor = c * 0.25;
        }
        """;

    private static string GaussianFragment(string axis) => Header + $$"""
        const float weights[4] = float[4](0.324, 0.232, 0.0855, 0.0205);
        void main() {
            vec2 step = _MainTex_TexelSize.xy * {{axis}} * _DownSampleValue;
            vec4 c = texture(_MainTex, v_uv) * weights[0];
            for (int i = 1; i < 4; i++) {
                c += texture(_MainTex, v_uv + step * float(i)) * weights[i];
                c += texture(_MainTex, v_uv - step * float(i)) * weights[i];
            }
            fragColor = c;
        }
        """;

    private const string CameraGrayFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform float _GraySize;
        uniform float _GrayGraphSize;
        out vec4 fragColor;
        void main() {
            vec4 c = texture(_MainTex, v_uv);
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rgb = mix(c.rgb, vec3(l), clamp(_GraySize, 0.0, 1.0));
            rgb *= 1.0 - 0.5 * clamp(_GrayGraphSize, 0.0, 1.0);
            fragColor = vec4(rgb, c.a);
        }
        """;

    private static int registered;

    /// <summary>
    /// Registers the client's shaders (once) and routes the toolkit's shader lookups by name (atlas shader
    /// materials, draw-call variants, textures) through the shader list's preloaded shaders.
    /// </summary>
    public static void Register()
    {
        UIToolkit.ShaderResolver ??= ShaderList.GetPreloadShader;
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        string vertex = ShaderRegistry.StandardVertexSource;
        ShaderRegistry.Register(new Shader(CameraGray, new[] { new ShaderPass(vertex, CameraGrayFragment, BlendMode.Opaque) },
            Shader.TransparentQueue, new[]
            {
                ShaderProperty.Texture("_MainTex"), ShaderProperty.Float("_GraySize", 0f), ShaderProperty.Float("_GrayGraphSize", 0f),
            }));
        ShaderRegistry.Register(new Shader(VirtualBlur, new[]
        {
            new ShaderPass(vertex, DownSampleFragment, BlendMode.Opaque, name: "DownSample"),
            new ShaderPass(vertex, GaussianFragment("vec2(0.0, 1.0)"), BlendMode.Opaque, name: "Vertical"),
            new ShaderPass(vertex, GaussianFragment("vec2(1.0, 0.0)"), BlendMode.Opaque, name: "Horizontal"),
        }, Shader.TransparentQueue, new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Float("_DownSampleValue", 0f) }));
    }
}
