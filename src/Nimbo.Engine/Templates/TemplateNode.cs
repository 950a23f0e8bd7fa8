namespace Nimbo.Engine;

/// <summary>One object of a parsed document.</summary>
internal sealed class TemplateNode
{
    public TemplateNode(int index, string name, string path)
    {
        Index = index;
        Name = name;
        Path = path;
    }

    /// <summary>Position in the document's pre-order of all objects.</summary>
    public int Index { get; }
    public string Name { get; }

    /// <summary>The place in the document, for messages: "/Root/Panel".</summary>
    public string Path { get; }

    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = SceneObject.Untagged;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.identity;
    public Vector3 Scale { get; set; } = Vector3.one;
    public List<TemplateComponentNode> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    public TemplateNode? FindChild(string name) => Children.Find(c => c.Name == name);
}
