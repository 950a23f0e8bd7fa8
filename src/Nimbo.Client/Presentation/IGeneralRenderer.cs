using Nimbo.Engine;

namespace Nimbo.Client;

/// <summary>What a material animator needs of a renderer: its materials and its per-renderer values.</summary>
public interface IGeneralRenderer
{
    /// <summary>The material the animator may change (the renderer's own copy), or null.</summary>
    Material? Material { get; }

    /// <summary>The material shared with other renderers, or null.</summary>
    Material? SharedMaterial { get; }

    MaterialPropertyBlock? GetPropertyBlock();

    void SetPropertyBlock(MaterialPropertyBlock? block);
}
