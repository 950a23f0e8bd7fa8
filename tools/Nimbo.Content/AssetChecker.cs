using System.Text.Json;
using System.Text.Json.Nodes;
using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>
/// Checks one asset file the way the game will read it: templates and scenes against the real types,
/// data assets and materials for their shape, images, fonts and sounds by decoding them. Gives the asset
/// names the file refers to ({"asset": ...}); the shader names it gives (in <see cref="Shader"/> fields and
/// materials) are no assets: each is checked against the registered shaders instead.
/// </summary>
internal static class AssetChecker
{
    /// <summary>Reports the problems of the file <paramref name="described"/>; returns its asset references.</summary>
    public static IReadOnlyList<string> Check(string described, byte[] bytes, string kind, ContentReport report)
    {
        Type? type = AssetDecoders.AssetTypeOfKind(kind);
        if (type is null)
        {
            report.Error(described, $"no asset kind reads '{kind}' files");
            return Array.Empty<string>();
        }
        try
        {
            switch (kind)
            {
                case ".prefab":
                case ".scene":
                    TemplateDocument.Parse(AssetNamesText(bytes), described);
                    return References(described, bytes, report, DocumentReferences.OfTemplate);
                case ".asset":
                    return CheckDataAsset(described, bytes, report);
                case ".mat":
                    MaterialDocument material = MaterialDocument.Parse(AssetNamesText(bytes), described);
                    CheckShader(described, material.ShaderName, "the material cannot be loaded", report);
                    return material.TextureAssets.ToList();
            }
            if (type == typeof(Texture2D)) Texture2D.Decode(bytes);
            else if (type == typeof(Font)) Font.FaceCount(bytes);
            else if (type == typeof(AudioClip)) AudioClip.Decode(bytes, described);
        }
        catch (TemplateException e)
        {
            report.Error(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report.Error(described, $"is not a readable {type.Name}: {e.Message}");
        }
        return Array.Empty<string>();
    }

    private static IReadOnlyList<string> CheckDataAsset(string described, byte[] bytes, ContentReport report)
    {
        // The assets it refers to are not at hand here: its fields are checked with those references left
        // empty, so reading it logs no asset as missing (the references are looked up by the build).
        try { ScriptableData.Parse(WithoutAssetReferences(AssetNamesText(bytes)), described, assets: null); }
        catch (TemplateException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The type's own loaded step ran outside the game; its failure says nothing about the document.
            report.Warning(described, $"the data asset's type failed after loading ({e.GetType().Name}: {e.Message}); its fields were checked");
        }
        return References(described, bytes, report, DocumentReferences.OfDataAsset);
    }

    /// <summary>The asset names of a parsed document, in document order; its shader names are checked here.</summary>
    private static IReadOnlyList<string> References(string described, byte[] bytes, ContentReport report, Func<JsonElement, DocumentReferences> read)
    {
        DocumentReferences found;
        try
        {
            using JsonDocument document = JsonDocument.Parse(AssetNamesText(bytes), TemplateDocument.JsonOptions);
            found = read(document.RootElement);
        }
        catch (JsonException e)
        {
            report.Error(described, $"not valid JSON: {e.Message}");
            return Array.Empty<string>();
        }
        foreach (string shader in found.Shaders) CheckShader(described, shader, "the field stays empty", report);
        return found.Assets;
    }

    private static void CheckShader(string described, string name, string consequence, ContentReport report)
    {
        if (ShaderRegistry.Find(name) is null) report.Warning(described, $"shader '{name}' is not registered; {consequence}");
    }

    private static string AssetNamesText(byte[] bytes) => AssetNames.DecodeText(bytes);

    /// <summary>The document with every {"asset": name} value replaced by null; unreadable JSON as it is (its reader reports it).</summary>
    private static string WithoutAssetReferences(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateDocument.JsonOptions); }
        catch (JsonException) { return json; }
        ClearAssetReferences(root);
        return root?.ToJsonString() ?? json;
    }

    private static void ClearAssetReferences(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (string key in o.Select(p => p.Key).ToList())
                {
                    if (IsAssetReference(o[key])) o[key] = null;
                    else ClearAssetReferences(o[key]);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (IsAssetReference(a[i])) a[i] = null;
                    else ClearAssetReferences(a[i]);
                }
                break;
        }
    }

    private static bool IsAssetReference(JsonNode? node)
        => node is JsonObject o && o.TryGetPropertyValue("asset", out JsonNode? name) && name is JsonValue value && value.TryGetValue(out string? _);
}
