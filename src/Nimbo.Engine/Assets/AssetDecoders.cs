namespace Nimbo.Engine;

/// <summary>
/// Asset kinds by file extension. The engine registers text assets, templates (".prefab"), scenes
/// (".scene"), data assets (".asset", timelines among them), timelines (".playable"), materials (".mat"),
/// textures, fonts, audio clips and the bundle dependency manifest (".bundlemanifest"); other layers
/// register their kinds. A later registration for an
/// extension replaces the earlier one. A font name may end in a face selector: "NotoSansCJK-Regular.ttc#2"
/// is face 2 of the collection "NotoSansCJK-Regular.ttc", "NotoSansCJK-Regular.ttc#Noto Sans CJK TC" its
/// first face of that family (no selector: face 0). Kinds registered as
/// decoding on any thread are decoded on a worker by asynchronous bundle loads; the others on the main thread.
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
            Add(extension, typeof(TextAsset), static (bytes, _, _) => new TextAsset(bytes), anyThread: true);
        Add(".prefab", typeof(Template), static (bytes, name, assets) => Template.Parse(AssetNames.DecodeText(bytes), name, assets), anyThread: true);
        Add(".scene", typeof(SceneAsset), static (bytes, name, _) => new SceneAsset(TemplateDocument.Parse(AssetNames.DecodeText(bytes), name)), anyThread: true);
        // Data assets and materials look up the assets they refer to while they are decoded.
        Add(".asset", typeof(ScriptableData), static (bytes, name, assets) => ScriptableData.Parse(AssetNames.DecodeText(bytes), name, assets), anyThread: false);
        Add(".mat", typeof(Material), static (bytes, name, assets) => MaterialDocument.Parse(AssetNames.DecodeText(bytes), name).CreateMaterial(assets), anyThread: false);
        foreach (string extension in new[] { ".png", ".jpg", ".jpeg" })
            Add(extension, typeof(Texture2D), static (bytes, name, _) => Texture2D.Decode(bytes, AssetNames.DisplayName(name)), anyThread: true);
        foreach (string extension in new[] { ".ttf", ".otf", ".ttc" })
            Add(extension, typeof(Font), static (bytes, name, _) => Font.FromBytes(bytes, FontFaceSelector.FaceIndexIn(bytes, name)), anyThread: true);
        foreach (string extension in new[] { ".wav", ".ogg" })
            Add(extension, typeof(AudioClip), static (bytes, name, _) => AudioClip.Decode(bytes, name), anyThread: true);
        Add(AssetBundleManifest.Kind, typeof(AssetBundleManifest), static (bytes, _, _) => AssetBundleManifest.FromJson(bytes), anyThread: true);
        Add(".playable", typeof(TimelineAsset), static (bytes, name, assets) => TimelineAsset.Parse(AssetNames.DecodeText(bytes), name, assets), anyThread: false);
    }

    /// <summary>
    /// Registers the decoder of an asset kind; <paramref name="decode"/> gets the file's bytes and name.
    /// Set <paramref name="decodesOnAnyThread"/> when the decoder touches no shared state, so that
    /// asynchronous loads may run it on a worker thread.
    /// </summary>
    public static void Register(string extension, Type assetType, Func<byte[], string, EngineObject> decode, bool decodesOnAnyThread = false)
    {
        ArgumentNullException.ThrowIfNull(decode);
        Register(extension, assetType, (bytes, name, _) => decode(bytes, name), decodesOnAnyThread);
    }

    /// <summary>Registers a decoder that also needs the resolver of the assets the file refers to.</summary>
    public static void Register(string extension, Type assetType, Func<byte[], string, IAssetResolver?, EngineObject> decode, bool decodesOnAnyThread = false)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(decode);
        if (!typeof(EngineObject).IsAssignableFrom(assetType))
            throw new ArgumentException($"'{assetType.Name}' is not an EngineObject type.", nameof(assetType));
        Add(NormalizeExtension(extension), assetType, decode, decodesOnAnyThread);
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
        return DecodeAs(ExtensionOf(fileName), fileName, bytes, assets);
    }

    /// <summary>Decodes with the decoder of <paramref name="kind"/> (an extension with its dot), whatever the name's extension.</summary>
    internal static EngineObject DecodeAs(string kind, string fileName, byte[] bytes, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AssetDecoder decoder = FindKind(kind)
            ?? throw new NotSupportedException($"No asset decoder is registered for '{kind}' ({fileName}).");
        EngineObject asset = decoder.Decode(bytes, fileName, assets)
            ?? throw new InvalidOperationException($"The decoder for '{kind}' gave nothing for {fileName}.");
        if (asset.Name.Length == 0) asset.Name = AssetNames.DisplayName(FontFaceSelector.WithoutSelector(fileName));
        return asset;
    }

    /// <summary>The asset type decoded for a kind (an extension with its dot, any case), or null.</summary>
    public static Type? AssetTypeOfKind(string kind) => FindKind(kind)?.AssetType;

    internal static AssetDecoder? Find(string fileName) => FindKind(ExtensionOf(fileName));

    internal static AssetDecoder? FindKind(string kind)
    {
        string extension = kind.ToLowerInvariant();
        lock (s_lock)
            return s_decoders.TryGetValue(extension, out AssetDecoder? d) ? d : null;
    }

    /// <summary>The extension that picks the decoder: the name's own, after a font face selector is taken off.</summary>
    internal static string ExtensionOf(string fileName) => AssetNames.Extension(FontFaceSelector.WithoutSelector(fileName));

    private static void Add(string extension, Type assetType, Func<byte[], string, IAssetResolver?, EngineObject> decode, bool anyThread)
    {
        lock (s_lock) s_decoders[extension] = new AssetDecoder(assetType, decode, anyThread);
    }

    private static string NormalizeExtension(string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        extension = extension.Trim().ToLowerInvariant();
        return extension[0] == '.' ? extension : "." + extension;
    }
}

/// <summary>A registered asset kind; <paramref name="AnyThread"/>: its decoder may run on a worker thread.</summary>
internal sealed record AssetDecoder(Type AssetType, Func<byte[], string, IAssetResolver?, EngineObject> Decode, bool AnyThread);
