namespace Nimbo.Client;

/// <summary>An animation of a renderer's material, advanced by its owner.</summary>
public interface IRendererAnimImpl
{
    /// <summary>Remembers what <see cref="Restore"/> puts back and shows the animation's start.</summary>
    void Initialize(IGeneralRenderer renderer);

    /// <summary>Puts back what the renderer showed before <see cref="Initialize"/>.</summary>
    void Restore(IGeneralRenderer renderer);

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds (negative runs it back).</summary>
    void UpdateImpl(IGeneralRenderer renderer, float deltaTime);
}
