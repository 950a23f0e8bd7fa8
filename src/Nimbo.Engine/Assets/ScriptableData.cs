using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// Base of data assets (".asset"): an asset whose template fields are filled from a JSON document
/// <c>{"type": "GameTrackConfig", "fields": {...}}</c> (the field values as in templates; asset
/// references allowed, in-tree references not). Subclasses need a parameterless constructor.
/// </summary>
public abstract class ScriptableData : EngineObject
{
    /// <summary>Reads a data asset document; a <see cref="TemplateException"/> names the file and place of a problem.</summary>
    public static ScriptableData Parse(string json, string fileName, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        try { document = JsonDocument.Parse(json, TemplateDocument.JsonOptions); }
        catch (JsonException e) { throw new TemplateException(fileName, "", $"not valid JSON: {e.Message}", e); }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(fileName, "", "expected an object {\"type\": ..., \"fields\": {...}}");
            if (!root.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw new TemplateException(fileName, "type", "a data asset needs a \"type\" string");
            string typeName = typeElement.GetString()!;
            Type type = TemplateTypeRegistry.Resolve(typeName, typeof(ScriptableData), out string? error)
                ?? throw new TemplateException(fileName, "type", error!);
            // A timeline saved as a data asset carries its tracks too: its own reader takes the document.
            if (typeof(TimelineAsset).IsAssignableFrom(type)) return TimelineAsset.Parse(json, fileName, assets);

            var parser = new TemplateValueParser(fileName, null);
            FieldAssignment[] fields = Array.Empty<FieldAssignment>();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name == "fields") fields = parser.ParseFields(p.Value, type, "fields");
                else if (p.Name != "type") throw new TemplateException(fileName, p.Name, $"unknown key '{p.Name}' (a data asset has type, fields)");
            }

            var data = (ScriptableData)Activator.CreateInstance(type, nonPublic: true)!;
            data.Name = AssetNames.DisplayName(fileName);
            FieldAssignment.ApplyAll(fields, data, new TemplateBuildContext(fileName, assets));
            data.OnLoaded();
            return data;
        }
    }

    /// <summary>Called after the fields were filled from the document (or copied by instantiation).</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Instantiating a data asset makes a copy with its template fields copied deep.</summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = (ScriptableData)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.Name = Name + ObjectCloner.CloneSuffix;
        TemplateValueCopier.CopyFields(this, copy, TemplateFieldSet.For(GetType()), new Dictionary<EngineObject, EngineObject>());
        copy.OnLoaded();
        return copy;
    }
}
