namespace Nimbo.Engine;

/// <summary>
/// A behaviour on a camera's object that post-processes the camera's image. Enabled effects run in component
/// order; each reads <paramref name="source"/> and must write <paramref name="destination"/> (null: the camera's
/// final target, the screen), usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
