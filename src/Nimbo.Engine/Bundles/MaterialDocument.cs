/*
 * Reads a material description from JSON and later builds materials from it, in two separate
 * phases. Parse checks the top-level keys, then AddProperty sorts each property by its JSON type
 * into one of three lists, with ParseTexture and Numbers checking the nested values.
 * CreateMaterial finds the shader and replays those lists onto a new Material, so one parsed
 * document can make several. Errors of shape therefore appear while parsing, and an unknown shader
 * or missing texture only when a material is made.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// A material file (".mat"), JSON:
/// <code>
/// { "shader": "Nimbo/Unlit/Texture", "renderQueue": 3000,
///   "properties": { "_Color": [1, 1, 1, 1], "_Cutoff": 0.5,
///                   "_MainTex": { "asset": "cards/back.png", "scale": [1, 1], "offset": [0, 0] },
///                   "_MaskTex": null } }
/// </code>
/// A number sets a float, an array of four numbers a vector (colours are vectors), an object a texture
/// looked up through the asset resolver (with optional scale and offset), null an empty texture.
/// "renderQueue" is optional (the shader's queue). Parsing checks the shape; the shader is looked up by name
/// when the material is made, since shaders are registered in code.
/// </summary>
public sealed class MaterialDocument
{
    /// <summary>
    /// Settings wait here until CreateMaterial applies them: floats first, then vectors, then
    /// textures, whatever their order in the file. A property name given twice is kept twice and
    /// replayed in file order.
    /// </summary>
    private readonly List<(string Name, float Value)> _floats = new();
    private readonly List<(string Name, Vector4 Value)> _vectors = new();
    private readonly List<TextureSetting> _textures = new();

    private MaterialDocument(string fileName, string shaderName, int? renderQueue)
    {
        FileName = fileName;
        ShaderName = shaderName;
        RenderQueue = renderQueue;
    }

    public string FileName { get; }
    public string ShaderName { get; }
    /// <summary>
    /// Null when the file has no such key; CreateMaterial then leaves the queue of the new material
    /// untouched.
    /// </summary>
    public int? RenderQueue { get; }

    /// <summary>The asset names of the textures the material refers to.</summary>
    public IEnumerable<string> TextureAssets => _textures.Where(t => t.Asset is not null).Select(t => t.Asset!);

    /// <summary>Reads a material file; a <see cref="TemplateException"/> names the file and the key of a problem.</summary>
    public static MaterialDocument Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        // The key is left empty because a syntax error belongs to the file as a whole.
        try { document = JsonDocument.Parse(json, TemplateDocument.JsonOptions); }
        catch (JsonException e) { throw new TemplateException(fileName, "", $"not valid JSON: {e.Message}", e); }
        // JSON elements can be read only until the document is disposed, so every setting is
        // copied out as a number or string inside this block.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException(fileName, "", "expected an object {\"shader\": ..., \"properties\": {...}}");
            string? shader = null;
            int? queue = null;
            // Held back until the loop ends: the object that receives the properties needs the
            // shader name, which may come after "properties" in the file.
            JsonElement? properties = null;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader":
                        if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                            throw new TemplateException(fileName, "shader", "expected the shader's name");
                        shader = p.Value.GetString();
                        break;
                    case "renderQueue":
                        // TryGetInt32 also rejects fractions such as 3000.5. A null is refused
                        // too; to keep the default queue, leave the key out.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int q) || q < -1)
                            throw new TemplateException(fileName, "renderQueue", "expected an integer of -1 or more");
                        queue = q;
                        break;
                    case "properties":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new TemplateException(fileName, "properties", "expected an object");
                        properties = p.Value;
                        break;
                    default:
                        // Key names are case-sensitive, so a misspelling such as "renderqueue"
                        // stops the load instead of being silently ignored.
                        throw new TemplateException(fileName, p.Name, $"unknown key '{p.Name}' (a material has shader, renderQueue, properties)");
                }
            }
            if (shader is null) throw new TemplateException(fileName, "shader", "a material needs a \"shader\" name");
            var material = new MaterialDocument(fileName, shader, queue);
            if (properties is { } props)
                foreach (JsonProperty p in props.EnumerateObject()) material.AddProperty(p);
            return material;
        }
    }

    /// <summary>Makes the material; textures that are not found are logged and left empty.</summary>
    public Material CreateMaterial(IAssetResolver? assets)
    {
        // Unlike a missing texture, an unregistered shader ends the call with an exception, since
        // no material can be made without one.
        Shader shader = ShaderRegistry.Find(ShaderName)
            ?? throw new TemplateException(FileName, "shader", $"the shader '{ShaderName}' is not registered");
        var material = new Material(shader) { Name = AssetNames.DisplayName(FileName) };
        if (RenderQueue is int queue) material.RenderQueue = queue;
        foreach ((string name, float value) in _floats) material.SetFloat(name, value);
        foreach ((string name, Vector4 value) in _vectors) material.SetVector(name, value);
        foreach (TextureSetting t in _textures)
        {
            Texture? texture = null;
            if (t.Asset is not null)
            {
                // A null resolver, an unknown name and an asset that is not a Texture all give
                // null here and take the same logged path.
                texture = assets?.ResolveAsset(t.Asset, typeof(Texture)) as Texture;
                if (EngineObject.IsNullOrDestroyed(texture))
                {
                    Log.Error($"{FileName}: properties.{t.Property}: texture '{t.Asset}' was not found; the property is left empty");
                    // The reference may point to a destroyed object and not be null, so it is
                    // cleared before it reaches the material.
                    texture = null;
                }
            }
            material.SetTexture(t.Property, texture);
            // Scale and offset are applied even when the texture was not found; one the file omits
            // is not set at all.
            if (t.Scale is { } scale) material.SetTextureScale(t.Property, scale);
            if (t.Offset is { } offset) material.SetTextureOffset(t.Property, offset);
        }
        return material;
    }

    /// <summary>
    /// The JSON type alone picks the kind of setting; whether the shader has such a property is not
    /// checked here. The place string, such as "properties._Color", goes into error messages.
    /// </summary>
    private void AddProperty(JsonProperty p)
    {
        string place = "properties." + p.Name;
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                _floats.Add((p.Name, p.Value.GetSingle()));
                break;
            case JsonValueKind.Array:
                // Numbers guarantees exactly four elements, so the indexing below cannot run out
                // of range; [1, 1, 1] is refused.
                float[] v = Numbers(p.Value, 4, place);
                _vectors.Add((p.Name, new Vector4(v[0], v[1], v[2], v[3])));
                break;
            case JsonValueKind.Null:
                // Not the same as leaving the property out: CreateMaterial still sets an empty
                // texture for it, without logging an error.
                _textures.Add(new TextureSetting(p.Name, null, null, null));
                break;
            case JsonValueKind.Object:
                _textures.Add(ParseTexture(p.Name, p.Value, place));
                break;
            default:
                throw new TemplateException(FileName, place, "expected a number, an array of 4 numbers, a texture object or null");
        }
    }

    /// <summary>
    /// Each key is optional and their order is free. An empty object acts like null, and one with
    /// only "scale" sets an empty texture with that scale. If a key is repeated, the last value
    /// wins.
    /// </summary>
    private TextureSetting ParseTexture(string property, JsonElement value, string place)
    {
        string? asset = null;
        Vector2? scale = null, offset = null;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "asset":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw new TemplateException(FileName, place + ".asset", "expected the texture's asset name");
                    asset = p.Value.GetString();
                    break;
                case "scale":
                    float[] s = Numbers(p.Value, 2, place + ".scale");
                    scale = new Vector2(s[0], s[1]);
                    break;
                case "offset":
                    float[] o = Numbers(p.Value, 2, place + ".offset");
                    offset = new Vector2(o[0], o[1]);
                    break;
                default:
                    throw new TemplateException(FileName, place + "." + p.Name, $"unknown key '{p.Name}' (a texture has asset, scale, offset)");
            }
        }
        return new TextureSetting(property, asset, scale, offset);
    }

    /// <summary>
    /// The order of the tests matters: GetArrayLength and EnumerateArray throw
    /// InvalidOperationException on anything but an array, so the type is tested first and a wrong
    /// value is reported as a TemplateException with its place.
    /// </summary>
    private float[] Numbers(JsonElement array, int count, string place)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count || array.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new TemplateException(FileName, place, $"expected an array of {count} numbers");
        return array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>
    /// A null Asset means an intentionally empty texture, which is not reported as missing; a null
    /// Scale or Offset means the file gave none.
    /// </summary>
    private sealed record TextureSetting(string Property, string? Asset, Vector2? Scale, Vector2? Offset);
}
