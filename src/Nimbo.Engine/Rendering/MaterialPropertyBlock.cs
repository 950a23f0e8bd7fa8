/*
 * Wraps its own MaterialProperties with typed setters and getters; a colour goes into the vector
 * table, so SetColor and SetVector on one name overwrite each other.
 */
namespace Nimbo.Engine;

/// <summary>Per-renderer values drawn over the material's, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly MaterialProperties properties = new();

    public bool IsEmpty => properties.IsEmpty;

    public void SetFloat(string name, float value) => properties.Floats[name] = value;
    public void SetVector(string name, Vector4 value) => properties.Vectors[name] = value;
    public void SetColor(string name, Color value) => properties.Vectors[name] = value;
    public void SetTexture(string name, Texture? value) => properties.Textures[name] = value;

    /// <summary>
    /// A name not set gives 0, without the fallback to a shader default that Material.GetFloat has.
    /// </summary>
    public float GetFloat(string name) => properties.Floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => properties.Vectors.GetValueOrDefault(name);
    public Texture? GetTexture(string name) => properties.Textures.GetValueOrDefault(name);

    public void Clear() => properties.Clear();
}
