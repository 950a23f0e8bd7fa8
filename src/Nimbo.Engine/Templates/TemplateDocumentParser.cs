/*
 * Turns a parsed JSON element into a TemplateDocument. Parse first has ReadObject walk the tree,
 * numbering nodes, resolving component types and queueing each "fields" element. With the tree
 * complete it hands the queue to the value parser, which holds this object as its IReferenceScope
 * and can so have references resolved against the nodes. The lists fill up during a parse and are
 * not cleared, so each document needs a new instance. The JsonDocument behind the element must
 * stay undisposed until Parse returns.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// Reads a template or scene document in two passes: the object tree with its component types first,
/// then the field values, so that references may point anywhere in the document.
/// </summary>
internal sealed class TemplateDocumentParser : IReferenceScope
{
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "name", "active", "layer", "tag", "transform", "components", "children" };

    private readonly string _fileName;
    private readonly TemplateValueParser _values;
    /// <summary>
    /// Each node's Index is its position here, and the final count sizes the arrays that
    /// TemplateDocument.Build indexes by it.
    /// </summary>
    private readonly List<TemplateNode> _nodes = new();
    private readonly List<TemplateNode> _roots = new();
    /// <summary>
    /// The elements are views into the JsonDocument, not copies, and are read only in the second
    /// pass.
    /// </summary>
    private readonly List<(TemplateComponentNode Component, JsonElement Fields)> _pendingFields = new();
    /// <summary>
    /// Decides in FindNode whether a reference starts with a root's name.
    /// </summary>
    private bool _multiRoot;

    public TemplateDocumentParser(string fileName)
    {
        _fileName = fileName;
        _values = new TemplateValueParser(fileName, this);
    }

    public TemplateDocument Parse(JsonElement document)
    {
        if (document.ValueKind != JsonValueKind.Object) throw Fail("", "expected an object (one root) or {\"roots\": [...]}");
        // The presence of "roots" alone selects the scene form; without it the whole document is
        // read as the single root.
        if (document.TryGetProperty("roots", out JsonElement roots))
        {
            _multiRoot = true;
            foreach (JsonProperty p in document.EnumerateObject())
                if (p.Name != "roots") throw Fail("", $"unknown key '{p.Name}' beside \"roots\"");
            if (roots.ValueKind != JsonValueKind.Array) throw Fail("/roots", "expected an array of objects");
            int i = 0;
            // With an empty parent path, a root named Hero gets the path /Hero; /roots[0] serves
            // only for errors raised before its name is known.
            foreach (JsonElement root in roots.EnumerateArray()) _roots.Add(ReadObject(root, "", $"/roots[{i++}]"));
        }
        else _roots.Add(ReadObject(document, "", ""));

        // Runs after all roots are read, so a reference can reach a later sibling or another root.
        // If a component repeats "fields", it is queued twice and the later assignment replaces
        // the earlier one.
        foreach ((TemplateComponentNode component, JsonElement fields) in _pendingFields)
            component.Fields = _values.ParseFields(fields, component.Type, component.Path);
        return new TemplateDocument(_fileName, _roots.ToArray(), _nodes.Count, _multiRoot);
    }

    private TemplateException Fail(string path, string problem) => new(_fileName, path, problem);

    private TemplateNode ReadObject(JsonElement e, string parentPath, string fallbackPath)
    {
        // The fallback path is empty only for a single-root document, where there is no array
        // position to report.
        if (e.ValueKind != JsonValueKind.Object) throw Fail(fallbackPath.Length == 0 ? parentPath : fallbackPath, "expected an object");
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw Fail(fallbackPath.Length == 0 ? parentPath + "/?" : fallbackPath, "an object needs a \"name\" string");
        string name = nameElement.GetString()!;
        string path = $"{parentPath}/{name}";
        // The index is taken before children are read, which gives pre-order: root 0, its first
        // child 1, that child's child 2, the root's second child 3.
        var node = new TemplateNode(_nodes.Count, name, path);
        _nodes.Add(node);

        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    node.Active = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(at, "expected true or false"),
                    };
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; 1.5 and 32 both end in the error below.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int layer) || layer is < 0 or > 31)
                        throw Fail(at, "expected a layer number 0..31");
                    node.Layer = layer;
                    break;
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail(at, "expected a string");
                    node.Tag = p.Value.GetString()!;
                    break;
                case "transform":
                    ReadTransform(p.Value, node, at);
                    break;
                case "components":
                    ReadComponents(p.Value, node, at);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(at, "expected an array of objects");
                    int i = 0;
                    foreach (JsonElement child in p.Value.EnumerateArray())
                        node.Children.Add(ReadObject(child, path, $"{path}.children[{i++}]"));
                    break;
                default:
                    throw Fail(at, $"unknown key '{p.Name}' (an object has {string.Join(", ", s_objectKeys)})");
            }
        }
        return node;
    }

    /// <summary>
    /// Keys left out keep the node's existing values, so a transform may give just a position.
    /// </summary>
    private void ReadTransform(JsonElement e, TemplateNode node, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object with position, rotation, scale");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "position": node.Position = Vector(p.Value, at, "expected an array of 3 numbers"); break;
                case "rotation": node.Rotation = Quaternion.Euler(Vector(p.Value, at, "expected an array of 3 numbers (Euler angles in degrees)")); break;
                case "scale": node.Scale = Vector(p.Value, at, "expected an array of 3 numbers"); break;
                default: throw Fail(at, $"unknown key '{p.Name}' (a transform has position, rotation, scale)");
            }
        }
    }

    /// <summary>
    /// Goes through the value parser for the Vector3 shape and relies on getting a ConstantValue
    /// back. Infinity and NaN are refused here, before a rotation is converted from Euler angles.
    /// </summary>
    private Vector3 Vector(JsonElement e, string path, string expected)
    {
        var value = (Vector3)((ConstantValue)_values.Parse(e, ValueShape.Of(typeof(Vector3))!, path)).Value!;
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z)) throw Fail(path, expected);
        return value;
    }

    private void ReadComponents(JsonElement e, TemplateNode node, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array of components");
        int index = 0;
        foreach (JsonElement c in e.EnumerateArray())
        {
            string at = $"{path}[{index}]";
            // The type is looked up ahead of the key loop, since "enabled" depends on it and may
            // be written before "type".
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw Fail(at, "a component needs a \"type\" string");
            string typeName = typeElement.GetString()!;
            // Until the type resolves, the error path can only show the name as written;
            // afterwards it uses the resolved type's name.
            Type type = TemplateTypeRegistry.Resolve(typeName, typeof(Component), out string? error)
                ?? throw Fail($"{node.Path}/components[{index}]({typeName})", error!);
            string componentPath = $"{node.Path}/components[{index}]({type.Name})";
            // Each object already has its transform at component index 0, so one cannot be listed
            // here.
            if (type == typeof(Transform)) throw Fail(componentPath, "the transform is given by the object's \"transform\" key");
            var component = new TemplateComponentNode(type, componentPath);
            foreach (JsonProperty p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        if (!typeof(Behaviour).IsAssignableFrom(type)) throw Fail($"{componentPath}.enabled", $"{type.Name} is not a behaviour and has no enabled flag");
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"{componentPath}.enabled", "expected true or false");
                        component.Enabled = p.Value.GetBoolean();
                        break;
                    case "fields":
                        // Values wait for the second pass because they may refer to nodes not yet
                        // read.
                        _pendingFields.Add((component, p.Value));
                        break;
                    default:
                        throw Fail($"{componentPath}.{p.Name}", $"unknown key '{p.Name}' (a component has type, enabled, fields)");
                }
            }
            node.Components.Add(component);
            index++;
        }
    }

    /// <summary>
    /// Relies on the whole tree being read, so it is for the second pass only. Without a component
    /// name the field's type picks the target; with one, the named type must also fit the field.
    /// </summary>
    public TemplateValue ResolveReference(string path, string? componentName, Type fieldType, string location)
    {
        TemplateNode node = FindNode(path, location);
        if (componentName is null)
        {
            // Tested before components, so a field of a base type such as EngineObject receives
            // the object itself. The -1 takes the place of a component index, which is 0 or
            // higher.
            if (fieldType.IsAssignableFrom(typeof(SceneObject))) return new ObjectReferenceValue(node.Index, -1);
            if (!typeof(Component).IsAssignableFrom(fieldType))
                throw Fail(location, $"a {fieldType.Name} field takes an asset ({{\"asset\": \"file name\"}}), not an object of the tree");
            int found = ComponentIndex(node, fieldType);
            if (found < 0) throw Fail(location, $"'{path}' has no {fieldType.Name} component");
            return new ObjectReferenceValue(node.Index, found);
        }
        Type type = TemplateTypeRegistry.Resolve(componentName, typeof(Component), out string? error)
            ?? throw Fail(location, error!);
        if (!fieldType.IsAssignableFrom(type)) throw Fail(location, $"a {type.Name} does not fit a field of type {fieldType.Name}");
        // The search also accepts a component derived from the named type, and the first in
        // document order wins.
        int index = ComponentIndex(node, type);
        if (index < 0) throw Fail(location, $"'{path}' has no {type.Name} component");
        return new ObjectReferenceValue(node.Index, index);
    }

    /// <summary>Index among the object's components, the transform being 0; -1 when none fits.</summary>
    private static int ComponentIndex(TemplateNode node, Type type)
    {
        // A field typed as plain Component also matches here and gets the transform, whatever else
        // the object has.
        if (type.IsAssignableFrom(typeof(Transform))) return 0;
        // The shift by one leaves slot 0 to the transform, matching the array CreateTree fills:
        // the third listed component has index 3.
        for (int i = 0; i < node.Components.Count; i++)
            if (type.IsAssignableFrom(node.Components[i].Type)) return i + 1;
        return -1;
    }

    private TemplateNode FindNode(string path, string location)
    {
        // Empty parts are dropped, so /Arm//Hand/ reads the same as Arm/Hand.
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int start = 0;
        TemplateNode? current;
        if (_multiRoot)
        {
            if (parts.Length == 0) throw Fail(location, "a reference in a scene starts with the name of its root object");
            // When root names repeat, the first one is taken.
            current = _roots.Find(r => r.Name == parts[0]);
            start = 1;
        }
        else current = _roots[0];
        // In a single-root document the path starts below the root: Arm/Hand is a grandchild,
        // while an empty path or "." is the root itself. A missing step leaves null, which ends
        // the loop and raises the error below.
        for (int i = start; i < parts.Length && current is not null; i++)
            current = parts[i] == "." ? current : current.FindChild(parts[i]);
        return current ?? throw Fail(location, $"no object at '{path}'");
    }
}
