using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>
/// The {"asset": name} references of a template, scene or data asset, read by the type of the field each
/// stands in, as the engine reads them: a name in a <see cref="Shader"/> field is a registered shader's
/// name, not a file; every other name is an asset looked up by file name. Call it on a document that
/// parsed: parts it cannot place (an unknown type or field) are skipped.
/// </summary>
internal sealed class DocumentReferences
{
    /// <summary>Asset file names, in document order.</summary>
    public List<string> Assets { get; } = new();

    /// <summary>Shader names, in document order.</summary>
    public List<string> Shaders { get; } = new();

    /// <summary>The references of a template or scene document.</summary>
    public static DocumentReferences OfTemplate(JsonElement document)
    {
        var found = new DocumentReferences();
        if (document.ValueKind != JsonValueKind.Object) return found;
        if (document.TryGetProperty("roots", out JsonElement roots) && roots.ValueKind == JsonValueKind.Array)
            foreach (JsonElement root in roots.EnumerateArray()) found.Node(root);
        else found.Node(document);
        return found;
    }

    /// <summary>The references of a data asset document ({"type": ..., "fields": {...}}).</summary>
    public static DocumentReferences OfDataAsset(JsonElement document)
    {
        var found = new DocumentReferences();
        found.Owner(document, typeof(ScriptableData));
        return found;
    }

    private void Node(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        if (node.TryGetProperty("components", out JsonElement components) && components.ValueKind == JsonValueKind.Array)
            foreach (JsonElement component in components.EnumerateArray()) Owner(component, typeof(Component));
        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            foreach (JsonElement child in children.EnumerateArray()) Node(child);
    }

    /// <summary>A component or data asset: its "type" names the type whose fields "fields" holds.</summary>
    private void Owner(JsonElement owner, Type baseType)
    {
        if (owner.ValueKind != JsonValueKind.Object) return;
        if (!owner.TryGetProperty("type", out JsonElement typeName) || typeName.ValueKind != JsonValueKind.String) return;
        if (!owner.TryGetProperty("fields", out JsonElement fields)) return;
        if (TemplateTypeRegistry.Resolve(typeName.GetString()!, baseType, out _) is not { } type) return;
        Fields(fields, TemplateFieldSet.For(type));
    }

    private void Fields(JsonElement fields, TemplateFieldSet set)
    {
        if (fields.ValueKind != JsonValueKind.Object) return;
        foreach (JsonProperty p in fields.EnumerateObject())
            if (set.TryGet(p.Name, out TemplateField field)) Value(p.Value, field.Shape);
    }

    private void Value(JsonElement value, ValueShape shape)
    {
        switch (shape.Kind)
        {
            case ValueKind.Reference:
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out JsonElement name) && name.ValueKind == JsonValueKind.String)
                    (shape.Type == typeof(Shader) ? Shaders : Assets).Add(name.GetString()!);
                break;
            case ValueKind.Array:
            case ValueKind.List:
                if (value.ValueKind == JsonValueKind.Array)
                    foreach (JsonElement item in value.EnumerateArray()) Value(item, shape.Element!);
                break;
            case ValueKind.Record:
                Fields(value, shape.RecordFields);
                break;
        }
    }
}
