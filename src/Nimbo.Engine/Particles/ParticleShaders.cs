using System.Runtime.CompilerServices;

namespace Nimbo.Engine;

/// <summary>
/// The particle shaders: texture x vertex colour x "_Color", alpha blended or additive, and their clip variants that
/// also cut everything outside the world rectangle "_Area" (left, bottom, right, top). They are registered when the
/// engine loads, so materials that name them resolve before any particle system exists.
/// </summary>
internal static class ParticleShaders
{
    public const string AlphaBlended = "Nimbo/Particles/Alpha Blended";
    public const string Additive = "Nimbo/Particles/Additive";
    public const string AlphaBlendedClip = "Nimbo/Particles/Alpha Blended Clip";
    public const string AdditiveClip = "Nimbo/Particles/Additive Clip";
    public const string AreaProperty = "_Area";

    private const string ClipFragment = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_world;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Area;
        out vec4 fragColor;
        void main()
        {
            if (v_world.x < _Area.x || v_world.y < _Area.y || v_world.x > _Area.z || v_world.y > _Area.w) discard;
            fragColor = texture(_MainTex, v_uv) * v_color * _Color;
        }
        """;

#pragma warning disable CA2255 // Registering two shader descriptions is cheap and needs no device.
    [ModuleInitializer]
    internal static void Register()
#pragma warning restore CA2255
    {
        Add(AlphaBlended, BlendMode.Alpha);
        Add(Additive, BlendMode.Additive);
        AddClip(AlphaBlendedClip, BlendMode.Alpha);
        AddClip(AdditiveClip, BlendMode.Additive);
    }

    private static void Add(string name, BlendMode blend)
    {
        if (ShaderRegistry.Find(name) is not null) return;
        ShaderRegistry.Register(name, ShaderRegistry.StandardVertexSource, ShaderRegistry.TextureFragmentSource, blend, Shader.TransparentQueue,
            new[] { ShaderProperty.Texture(Material.MainTextureProperty), ShaderProperty.Color(Material.ColorProperty, Color.white) });
    }

    private static void AddClip(string name, BlendMode blend)
    {
        if (ShaderRegistry.Find(name) is not null) return;
        ShaderRegistry.Register(name, ShaderRegistry.WorldPositionVertexSource, ClipFragment, blend, Shader.TransparentQueue, new[]
        {
            ShaderProperty.Texture(Material.MainTextureProperty), ShaderProperty.Color(Material.ColorProperty, Color.white),
            ShaderProperty.Vector(AreaProperty, new Vector4(-1e9f, -1e9f, 1e9f, 1e9f)),
        });
    }
}
