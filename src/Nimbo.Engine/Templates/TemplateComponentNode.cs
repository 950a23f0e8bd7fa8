namespace Nimbo.Engine;

/// <summary>One component of a parsed document object: its type, enabled flag and field values.</summary>
internal sealed class TemplateComponentNode
{
    public TemplateComponentNode(Type type, string path)
    {
        Type = type;
        Path = path;
    }

    public Type Type { get; }
    public string Path { get; }

    /// <summary>For behaviours: the enabled flag given in the document, else null (enabled).</summary>
    public bool? Enabled { get; set; }

    public FieldAssignment[] Fields { get; set; } = Array.Empty<FieldAssignment>();
}
