using System.Runtime.CompilerServices;

namespace Nimbo.Engine;

/// <summary>
/// The particle shaders: texture x vertex colour x "_Color", alpha blended or additive. They are registered when
/// the engine loads, so materials that name them resolve before any particle system exists.
/// </summary>
internal static class ParticleShaders
{
    public const string AlphaBlended = "Nimbo/Particles/Alpha Blended";
    public const string Additive = "Nimbo/Particles/Additive";

#pragma warning disable CA2255 // Registering two shader descriptions is cheap and needs no device.
    [ModuleInitializer]
    internal static void Register()
#pragma warning restore CA2255
    {
        Add(AlphaBlended, BlendMode.Alpha);
        Add(Additive, BlendMode.Additive);
    }

    private static void Add(string name, BlendMode blend)
    {
        if (ShaderRegistry.Find(name) is not null) return;
        ShaderRegistry.Register(name, ShaderRegistry.StandardVertexSource, ShaderRegistry.TextureFragmentSource, blend, Shader.TransparentQueue,
            new[] { ShaderProperty.Texture(Material.MainTextureProperty), ShaderProperty.Color(Material.ColorProperty, Color.white) });
    }
}
