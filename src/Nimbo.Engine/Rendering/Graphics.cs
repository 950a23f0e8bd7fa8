namespace Nimbo.Engine;

/// <summary>Drawing outside renderers: full-target copies through materials.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/> (null: the screen, or the camera's final target inside an image effect).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws a quad covering <paramref name="destination"/> through <paramref name="material"/> with
    /// "_MainTex" set to <paramref name="source"/>: every pass, or only <paramref name="pass"/> when 0 or more.
    /// Without a material it copies with "Nimbo/Hidden/Blit".
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        World.Current.Rendering.Blit(source, destination, material, pass);
    }
}
