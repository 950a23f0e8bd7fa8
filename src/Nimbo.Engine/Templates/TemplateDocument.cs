using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// A parsed and checked template or scene document (see FORMAT.md). Parse once, build many times:
/// building never reads the JSON again. Component types, fields, value shapes and in-document
/// references are checked by <see cref="Parse"/>; assets are looked up on every build.
/// </summary>
public sealed class TemplateDocument
{
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private readonly TemplateNode[] _roots;
    private readonly int _nodeCount;

    internal TemplateDocument(string fileName, TemplateNode[] roots, int nodeCount, bool multiRoot)
    {
        FileName = fileName;
        _roots = roots;
        _nodeCount = nodeCount;
        IsMultiRoot = multiRoot;
    }

    public string FileName { get; }

    /// <summary>Number of root objects: one for a template, any number for a scene.</summary>
    public int RootCount => _roots.Length;

    /// <summary>Whether the document was written with "roots" (a scene); its references then start with a root name.</summary>
    public bool IsMultiRoot { get; }

    /// <summary>Reads a document; a <see cref="TemplateException"/> names the file and the place of the first problem.</summary>
    public static TemplateDocument Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        try { document = JsonDocument.Parse(json, s_jsonOptions); }
        catch (JsonException e) { throw new TemplateException(fileName, "", $"not valid JSON: {e.Message}", e); }
        using (document)
            return new TemplateDocumentParser(fileName).Parse(document.RootElement);
    }

    public static JsonDocumentOptions JsonOptions => s_jsonOptions;

    /// <summary>
    /// Builds the one root's tree under <paramref name="parent"/> (null: a root of the active scene).
    /// The document's root transform is taken as world values when <paramref name="worldPositionStays"/>,
    /// else as local values. Creation steps of active objects run inside the call, after the whole tree is built.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false, IAssetResolver? assets = null)
        => Instantiate(parent, worldPositionStays, assets, "");

    internal SceneObject Instantiate(Transform? parent, bool worldPositionStays, IAssetResolver? assets, string nameSuffix)
    {
        if (_roots.Length != 1)
            throw new InvalidOperationException($"{FileName} has {_roots.Length} root objects; only a document with one root can be instantiated.");
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        Scene? scene = parent is null ? World.Current.ActiveScene : null;
        return Build(scene, parent, worldPositionStays, assets, nameSuffix)[0];
    }

    /// <summary>Builds every root into <paramref name="scene"/>, then runs the creation steps of the active ones.</summary>
    internal SceneObject[] PopulateScene(Scene scene, IAssetResolver? assets) => Build(scene, null, false, assets, "");

    private SceneObject[] Build(Scene? scene, Transform? parent, bool worldPositionStays, IAssetResolver? assets, string nameSuffix)
    {
        World world = World.Current;
        var objects = new SceneObject[_nodeCount];
        var components = new Component[_nodeCount][];
        var roots = new SceneObject[_roots.Length];
        var context = new TemplateBuildContext(FileName, assets, objects, components);
        using (world.SuspendCreationSteps())
        {
            try
            {
                for (int i = 0; i < _roots.Length; i++)
                {
                    roots[i] = new SceneObject(_roots[i].Name + nameSuffix, scene);
                    CreateTree(_roots[i], roots[i], objects, components);
                }
                foreach (TemplateNode root in _roots) Configure(root, context);
                for (int i = 0; i < _roots.Length; i++)
                {
                    Transform t = roots[i].Transform;
                    t.LocalPosition = _roots[i].Position;
                    t.LocalRotation = _roots[i].Rotation;
                    t.LocalScale = _roots[i].Scale;
                    if (parent is not null) t.SetParent(parent, worldPositionStays);
                }
            }
            catch
            {
                foreach (SceneObject? root in roots)
                    if (root is not null) world.DestroyNow(root);
                throw;
            }
        }
        foreach (SceneObject root in roots) world.RunCreationSteps(root);
        return roots;
    }

    private static void CreateTree(TemplateNode node, SceneObject obj, SceneObject[] objects, Component[][] components)
    {
        objects[node.Index] = obj;
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        var own = new Component[node.Components.Count + 1];
        own[0] = obj.Transform;
        for (int i = 0; i < node.Components.Count; i++) own[i + 1] = obj.AddComponent(node.Components[i].Type);
        components[node.Index] = own;
        foreach (TemplateNode childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, (Scene?)null);
            child.Transform.SetParent(obj.Transform, false);
            child.Transform.LocalPosition = childNode.Position;
            child.Transform.LocalRotation = childNode.Rotation;
            child.Transform.LocalScale = childNode.Scale;
            CreateTree(childNode, child, objects, components);
        }
    }

    /// <summary>Sets field values and enabled flags, then the active flags (still without lifecycle steps).</summary>
    private static void Configure(TemplateNode node, TemplateBuildContext context)
    {
        Component[] own = context.Components![node.Index];
        for (int i = 0; i < node.Components.Count; i++)
        {
            TemplateComponentNode c = node.Components[i];
            FieldAssignment.ApplyAll(c.Fields, own[i + 1], context);
            if (c.Enabled is bool enabled && own[i + 1] is Behaviour b) b.Enabled = enabled;
        }
        foreach (TemplateNode child in node.Children) Configure(child, context);
        if (!node.Active) context.Objects![node.Index].SetActive(false);
    }
}
