/*
 * Holds values in separate tables per kind, so one name can have a float, a vector and a texture
 * at once; Material and MaterialPropertyBlock write into the tables directly.
 */
namespace Nimbo.Engine;

/// <summary>Property values by name, as materials and property blocks hold them.</summary>
internal sealed class MaterialProperties
{
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4> TextureTransforms = new(StringComparer.Ordinal);

    public bool IsEmpty => Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0 && TextureTransforms.Count == 0;

    /// <summary>
    /// Ignores TextureTransforms: a name with only a scale or offset is not contained, yet makes
    /// IsEmpty false.
    /// </summary>
    public bool Contains(string name)
        => Floats.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    /// <summary>
    /// Clearing first drops names that other lacks; textures are shared by reference, not cloned.
    /// </summary>
    public void CopyFrom(MaterialProperties other)
    {
        Clear();
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in other.TextureTransforms) TextureTransforms[kv.Key] = kv.Value;
    }

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
        TextureTransforms.Clear();
    }
}
