namespace Nimbo.Engine;

public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>
/// A uniform a shader exposes to materials, with its default. Texture defaults name a built-in texture:
/// "white", "black", "gray" or "clear".
/// </summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture = "white")
{
    public static ShaderProperty Float(string name, float defaultValue = 0f) => new(name, ShaderPropertyType.Float, new Vector4(defaultValue, 0f, 0f, 0f));
    public static ShaderProperty Vector(string name, Vector4 defaultValue) => new(name, ShaderPropertyType.Vector, defaultValue);
    public static ShaderProperty Color(string name, Color defaultValue) => new(name, ShaderPropertyType.Color, defaultValue);
    public static ShaderProperty Texture(string name, string defaultTexture = "white") => new(name, ShaderPropertyType.Texture, default, defaultTexture);

    internal Texture2D DefaultTextureAsset => DefaultTexture switch
    {
        "black" => Texture2D.BlackTexture,
        "gray" or "grey" => Texture2D.GrayTexture,
        "clear" => Texture2D.ClearTexture,
        _ => Texture2D.WhiteTexture,
    };
}
