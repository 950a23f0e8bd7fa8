namespace Nimbo.Engine;

/// <summary>
/// Asset kinds by file extension. The engine registers text assets, templates (".prefab"), scenes
/// (".scene"), data assets (".asset"), textures, fonts (face 0 of a collection) and audio clips; other
/// layers register their kinds. A later registration for an extension replaces the earlier one.
/// </summary>
public static class AssetDecoders
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, AssetDecoder> s_decoders = new(StringComparer.Ordinal);

    private static readonly string[] s_textExtensions =
        { ".txt", ".json", ".bytes", ".lua", ".xml", ".csv", ".tsv", ".yaml", ".yml", ".md", ".html", ".htm", ".ini", ".cfg" };

    static AssetDecoders()
    {
        foreach (string extension in s_textExtensions)
            Add(extension, typeof(TextAsset), static (bytes, _, _) => new TextAsset(bytes));
        Add(".prefab", typeof(Template), static (bytes, name, assets) => Template.Parse(AssetNames.DecodeText(bytes), name, assets));
        Add(".scene", typeof(SceneAsset), static (bytes, name, _) => new SceneAsset(TemplateDocument.Parse(AssetNames.DecodeText(bytes), name)));
        Add(".asset", typeof(ScriptableData), static (bytes, name, assets) => ScriptableData.Parse(AssetNames.DecodeText(bytes), name, assets));
        foreach (string extension in new[] { ".png", ".jpg", ".jpeg" })
            Add(extension, typeof(Texture2D), static (bytes, name, _) => Texture2D.Decode(bytes, AssetNames.DisplayName(name)));
        foreach (string extension in new[] { ".ttf", ".otf", ".ttc" })
            Add(extension, typeof(Font), static (bytes, _, _) => Font.FromBytes(bytes));
        foreach (string extension in new[] { ".wav", ".ogg" })
            Add(extension, typeof(AudioClip), static (bytes, name, _) => AudioClip.Decode(bytes, name));
    }

    /// <summary>Registers the decoder of an asset kind; <paramref name="decode"/> gets the file's bytes and name.</summary>
    public static void Register(string extension, Type assetType, Func<byte[], string, EngineObject> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        Register(extension, assetType, (bytes, name, _) => decode(bytes, name));
    }

    /// <summary>Registers a decoder that also needs the resolver of the assets the file refers to.</summary>
    public static void Register(string extension, Type assetType, Func<byte[], string, IAssetResolver?, EngineObject> decode)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(decode);
        if (!typeof(EngineObject).IsAssignableFrom(assetType))
            throw new ArgumentException($"'{assetType.Name}' is not an EngineObject type.", nameof(assetType));
        Add(NormalizeExtension(extension), assetType, decode);
    }

    /// <summary>The asset type decoded for an extension (".png" or "png"), or null when none is registered.</summary>
    public static Type? AssetTypeOf(string extension)
    {
        lock (s_lock)
            return s_decoders.TryGetValue(NormalizeExtension(extension), out AssetDecoder? d) ? d.AssetType : null;
    }

    /// <summary>
    /// Decodes a file by the extension of <paramref name="fileName"/>. The asset is named after the file
    /// (without folder and extension) unless the decoder named it. Throws <see cref="NotSupportedException"/>
    /// for an extension without decoder; decoder errors pass through.
    /// </summary>
    public static EngineObject Decode(string fileName, byte[] bytes, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(bytes);
        AssetDecoder decoder = Find(fileName)
            ?? throw new NotSupportedException($"No asset decoder is registered for '{AssetNames.Extension(fileName)}' ({fileName}).");
        EngineObject asset = decoder.Decode(bytes, fileName, assets)
            ?? throw new InvalidOperationException($"The decoder for '{AssetNames.Extension(fileName)}' gave nothing for {fileName}.");
        if (asset.Name.Length == 0) asset.Name = AssetNames.DisplayName(fileName);
        return asset;
    }

    internal static AssetDecoder? Find(string fileName)
    {
        string extension = AssetNames.Extension(fileName);
        lock (s_lock)
            return s_decoders.TryGetValue(extension, out AssetDecoder? d) ? d : null;
    }

    private static void Add(string extension, Type assetType, Func<byte[], string, IAssetResolver?, EngineObject> decode)
    {
        lock (s_lock) s_decoders[extension] = new AssetDecoder(assetType, decode);
    }

    private static string NormalizeExtension(string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        extension = extension.Trim().ToLowerInvariant();
        return extension[0] == '.' ? extension : "." + extension;
    }
}

/// <summary>A registered asset kind.</summary>
internal sealed record AssetDecoder(Type AssetType, Func<byte[], string, IAssetResolver?, EngineObject> Decode);
