using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// An image holding many sprites, and the table of their rectangles by name. Sprites of one atlas share
/// one material, so a panel draws all of them in one draw call. As an asset it is a JSON description
/// (".atlas") naming its image; <see cref="AtlasPacker"/> makes one from a set of images.
/// </summary>
[ScriptExport]
public sealed class UIAtlas : EngineObject
{
    /// <summary>File extension of atlas descriptions in bundles and resources.</summary>
    public const string Extension = ".atlas";

    private readonly List<UISpriteData> _sprites = new();
    private readonly Dictionary<string, UISpriteData> _byName = new(StringComparer.Ordinal);
    private Texture2D? _texture;
    private Material? _material;
    private float _pixelSize = 1f;

    /// <summary>Materials drawing this atlas's texture with another shader, by shader name.</summary>
    public readonly Dictionary<string, Material> ShaderMaterialDic = new(StringComparer.Ordinal);

    public UIAtlas(Texture2D? texture, IEnumerable<UISpriteData>? sprites = null, float pixelSize = 1f)
    {
        _texture = texture;
        _pixelSize = pixelSize > 0f ? pixelSize : 1f;
        if (sprites is not null)
            foreach (UISpriteData s in sprites) AddSprite(s);
        if (texture is not null) Name = texture.Name;
    }

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            if (_material is not null) _material.MainTexture = value;
        }
    }

    /// <summary>The material every sprite of the atlas draws with (made on first use on the default UI shader).</summary>
    public Material? SpriteMaterial
    {
        get
        {
            if (_material is null || _material.IsDestroyed)
            {
                Shader? shader = UIToolkit.FindShader(UIShaders.Default);
                if (shader is null) return null;
                _material = new Material(shader) { Name = Name + " (atlas)", MainTexture = _texture };
            }
            return _material;
        }
        set => _material = value;
    }

    /// <summary>Size of one atlas pixel in UI units (2 for an atlas drawn at half resolution).</summary>
    public float PixelSize
    {
        get => _pixelSize;
        set => _pixelSize = value > 0f ? value : 1f;
    }

    public IReadOnlyList<UISpriteData> Sprites => _sprites;

    /// <summary>The sprite of that name, or null.</summary>
    public UISpriteData? GetSprite(string? name)
        => name is not null && _byName.TryGetValue(name, out UISpriteData? s) ? s : null;

    public List<string> GetListOfSprites() => _sprites.Select(s => s.name).ToList();

    /// <summary>Adds a sprite; one of the same name is replaced.</summary>
    public void AddSprite(UISpriteData sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_byName.TryGetValue(sprite.name, out UISpriteData? old)) _sprites.Remove(old);
        _sprites.Add(sprite);
        _byName[sprite.name] = sprite;
    }

    /// <summary>
    /// A material that draws this atlas's texture with the shader of that name, made once per shader name
    /// and shared by every sprite of the atlas that uses it; null when the shader is unknown.
    /// </summary>
    public Material? GetShaderMaterial(string shaderName)
    {
        if (ShaderMaterialDic.TryGetValue(shaderName, out Material? cached) && !cached.IsDestroyed) return cached;
        Shader? shader = UIToolkit.FindShader(shaderName);
        if (shader is null) return null;
        var material = new Material(shader) { Name = $"{Name} ({shaderName})", MainTexture = SpriteMaterial?.MainTexture ?? _texture };
        ShaderMaterialDic[shaderName] = material;
        return material;
    }

    // Description

    /// <summary>
    /// Reads a description: <c>{"texture": "file.png", "pixelSize": 1, "sprites": [{"name", "x", "y",
    /// "width", "height", "border": [left, bottom, right, top], "padding": [left, bottom, right, top]}]}</c>.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a valid description.</exception>
    public static UIAtlas FromJson(string json, Texture2D? texture)
    {
        (string? _, float pixelSize, List<UISpriteData> sprites) = Parse(json);
        return new UIAtlas(texture, sprites, pixelSize);
    }

    /// <summary>Reads a description and finds its image through <paramref name="assets"/>.</summary>
    public static UIAtlas FromJson(string json, IAssetResolver? assets, string name = "")
    {
        (string? textureName, float pixelSize, List<UISpriteData> sprites) = Parse(json);
        Texture2D? texture = null;
        if (!string.IsNullOrEmpty(textureName))
        {
            texture = assets?.ResolveAsset(textureName, typeof(Texture2D)) as Texture2D;
            if (texture is null) UIToolkit.LogWarning($"Atlas '{name}': its image '{textureName}' was not found.");
        }
        var atlas = new UIAtlas(texture, sprites, pixelSize);
        if (name.Length > 0) atlas.Name = name;
        return atlas;
    }

    /// <summary>Writes the description (sprites in table order); <paramref name="textureName"/> is the image's file name.</summary>
    public string ToJson(string? textureName = null)
    {
        var root = new JsonObject();
        if (textureName is not null) root["texture"] = textureName;
        root["pixelSize"] = _pixelSize;
        var list = new JsonArray();
        foreach (UISpriteData s in _sprites)
        {
            var o = new JsonObject
            {
                ["name"] = s.name, ["x"] = s.x, ["y"] = s.y, ["width"] = s.width, ["height"] = s.height,
            };
            if (s.HasBorder) o["border"] = new JsonArray(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop);
            if (s.HasPadding) o["padding"] = new JsonArray(s.paddingLeft, s.paddingBottom, s.paddingRight, s.paddingTop);
            list.Add(o);
        }
        root["sprites"] = list;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static void RegisterAssetKind()
        => AssetDecoders.Register(Extension, typeof(UIAtlas),
            (bytes, fileName, assets) => FromJson(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), assets, DisplayName(fileName)));

    private static string DisplayName(string fileName)
    {
        string name = fileName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static (string? Texture, float PixelSize, List<UISpriteData> Sprites) Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Atlas description is not JSON: {e.Message}", e);
        }
        if (root is not JsonObject obj) throw new InvalidDataException("Atlas description must be a JSON object.");
        string? texture = obj["texture"] is JsonValue tv && tv.TryGetValue(out string? ts) ? ts : null;
        float pixelSize = obj["pixelSize"] is JsonValue pv ? (float)Number(pv, "pixelSize") : 1f;
        var sprites = new List<UISpriteData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (obj["sprites"] is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                string where = string.Create(CultureInfo.InvariantCulture, $"sprites[{i}]");
                if (array[i] is not JsonObject so) throw new InvalidDataException($"{where} must be an object.");
                string name = so["name"] is JsonValue nv && nv.TryGetValue(out string? ns) && ns.Length > 0
                    ? ns : throw new InvalidDataException($"{where} needs a name.");
                if (!seen.Add(name)) throw new InvalidDataException($"{where}: the sprite name '{name}' is used twice.");
                var s = new UISpriteData(name, Int(so, "x", where), Int(so, "y", where), Int(so, "width", where), Int(so, "height", where));
                if (s.x < 0 || s.y < 0 || s.width <= 0 || s.height <= 0)
                    throw new InvalidDataException($"{where} ('{name}'): the rectangle needs x, y >= 0 and a positive size.");
                int[] border = Quad(so, "border", where);
                s.SetBorder(border[0], border[1], border[2], border[3]);
                int[] padding = Quad(so, "padding", where);
                s.SetPadding(padding[0], padding[1], padding[2], padding[3]);
                sprites.Add(s);
            }
        }
        else if (obj["sprites"] is not null) throw new InvalidDataException("'sprites' must be an array.");
        return (texture, pixelSize, sprites);
    }

    private static int Int(JsonObject o, string key, string where)
    {
        if (o[key] is not JsonValue v) throw new InvalidDataException($"{where} needs '{key}'.");
        double d = Number(v, $"{where}.{key}");
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw new InvalidDataException($"{where}.{key} must be a whole number.");
        return (int)d;
    }

    private static int[] Quad(JsonObject o, string key, string where)
    {
        if (o[key] is null) return new int[4];
        if (o[key] is not JsonArray a || a.Count != 4) throw new InvalidDataException($"{where}.{key} must be an array of 4 whole numbers.");
        var result = new int[4];
        for (int i = 0; i < 4; i++)
        {
            double d = a[i] is JsonValue v ? Number(v, $"{where}.{key}") : double.NaN;
            if (d != Math.Floor(d) || d < 0 || d > 65535) throw new InvalidDataException($"{where}.{key} must hold 4 whole numbers >= 0.");
            result[i] = (int)d;
        }
        return result;
    }

    private static double Number(JsonValue v, string where)
        => v.TryGetValue(out double d) && double.IsFinite(d) ? d : throw new InvalidDataException($"{where} must be a number.");

    protected override void OnObjectDestroyed()
    {
        if (_material is not null) DestroyImmediate(_material);
        foreach (Material m in ShaderMaterialDic.Values) DestroyImmediate(m);
        ShaderMaterialDic.Clear();
    }
}
