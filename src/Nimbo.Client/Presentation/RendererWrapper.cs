/*
 * Adapts a renderer to the interface that ScrollTextureAnimImpl animates through, forwarding each
 * call to the wrapped renderer and turning a missing or destroyed material into null.
 */
using Nimbo.Engine;
using VT_Studio;

namespace Nimbo.Client;

/// <summary>An engine renderer as an <see cref="IGeneralRenderer"/>; its material is the renderer's own copy.</summary>
public sealed class RendererWrapper : IGeneralRenderer
{
    private readonly Renderer _renderer;

    public RendererWrapper(Renderer renderer)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        // A missing material only logs a warning; the wrapper stays usable, because both material
        // properties check again on every read.
        if (IsMissing(renderer.SharedMaterial))
            VT_Debug.LogWarningFormat("Renderer [{0}] donot have material.", renderer.SceneObject);
    }

    public Renderer Renderer => _renderer;

    /// <summary>
    /// Tests the shared material first, so the renderer's own copy is requested only when there is
    /// a material; callers such as ScrollTextureAnimImpl skip their write on null.
    /// </summary>
    public Material? Material => IsMissing(_renderer.SharedMaterial) ? null : _renderer.Material;

    public Material? SharedMaterial => IsMissing(_renderer.SharedMaterial) ? null : _renderer.SharedMaterial;

    public MaterialPropertyBlock? GetPropertyBlock() => _renderer.GetPropertyBlock();

    public void SetPropertyBlock(MaterialPropertyBlock? block) => _renderer.SetPropertyBlock(block);

    private static bool IsMissing(Material? material) => EngineObject.IsNullOrDestroyed(material);
}
