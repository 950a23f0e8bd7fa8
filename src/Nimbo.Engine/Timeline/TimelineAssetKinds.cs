using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// Registers timeline documents with the asset decoders: ".playable" files, and ".asset" files whose
/// "type" is a <see cref="TimelineAsset"/> type (every other ".asset" goes to the decoder registered before).
/// </summary>
internal static class TimelineAssetKinds
{
    private static readonly object s_lock = new();
    private static bool s_registered;

    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
            AssetDecoders.Register(".playable", typeof(TimelineAsset),
                static (bytes, name, assets) => TimelineAsset.Parse(AssetNames.DecodeText(bytes), name, assets));
            AssetDecoder? dataAssets = AssetDecoders.FindKind(".asset");
            if (dataAssets is null) return;
            AssetDecoders.Register(".asset", dataAssets.AssetType, (bytes, name, assets) =>
            {
                string text = AssetNames.DecodeText(bytes);
                return NamesTimelineType(text)
                    ? TimelineAsset.Parse(text, name, assets)
                    : dataAssets.Decode(bytes, name, assets);
            }, dataAssets.AnyThread);
        }
    }

    /// <summary>Whether a document's top-level "type" names a timeline type; false for anything unreadable (the data asset reader reports it).</summary>
    internal static bool NamesTimelineType(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, TemplateDocument.JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
                return false;
            return TemplateTypeRegistry.Resolve(type.GetString()!, typeof(TimelineAsset), out _) is not null;
        }
        catch (JsonException) { return false; }
    }
}
