namespace Nimbo.Engine;

/// <summary>
/// Copies a live object tree: names, active flags, layers, tags, local transforms and the components
/// in order with their template fields (arrays, lists and records deep; references into the tree
/// remapped to the clones, all others shared). Every other field keeps its constructor value. The
/// creation steps of an active clone run inside the call, after the whole tree is built.
/// </summary>
internal static class ObjectCloner
{
    public const string CloneSuffix = "(Clone)";

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (parent is not null && parent.destroyed) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        World world = World.Current;
        var remap = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var inactive = new List<SceneObject>();
        SceneObject root;
        using (world.SuspendCreationSteps())
        {
            root = new SceneObject(original.Name + CloneSuffix, parent is null ? world.ActiveScene : null);
            try
            {
                BuildObject(original, root, remap, components, inactive);
                foreach ((Component source, Component copy) in components)
                {
                    TemplateValueCopier.CopyFields(source, copy, TemplateFieldSet.For(source.GetType()), remap);
                    if (source is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
                }
                foreach (SceneObject o in inactive) o.SetActive(false);
                Place(root.Transform, original.Transform, parent, worldPositionStays);
            }
            catch
            {
                world.DestroyNow(root);
                throw;
            }
        }
        world.RunCreationSteps(root);
        return root;
    }

    private static void BuildObject(SceneObject source, SceneObject copy, Dictionary<EngineObject, EngineObject> remap,
        List<(Component, Component)> components, List<SceneObject> inactive)
    {
        remap[source] = copy;
        remap[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) inactive.Add(copy);

        foreach (Component c in source.ComponentList.ToArray())
        {
            if (c is Transform || c.destroyed) continue;
            Component added = copy.AddComponent(c.GetType());
            remap[c] = added;
            components.Add((c, added));
        }

        foreach (Transform child in source.Transform.ChildList.ToArray())
        {
            if (child.destroyed) continue;
            var childCopy = new SceneObject(child.Name, (Scene?)null);
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.Transform.LocalPosition = child.LocalPosition;
            childCopy.Transform.LocalRotation = child.LocalRotation;
            childCopy.Transform.LocalScale = child.LocalScale;
            BuildObject(child.SceneObject, childCopy, remap, components, inactive);
        }
    }

    /// <summary>
    /// Sets the root's transform and parent: with <paramref name="worldPositionStays"/> the clone takes the
    /// original's world position, rotation and scale, else its local values.
    /// </summary>
    private static void Place(Transform copy, Transform source, Transform? parent, bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            copy.LocalPosition = source.Position;
            copy.LocalRotation = source.Rotation;
            copy.LocalScale = source.LossyScale;
        }
        else
        {
            copy.LocalPosition = source.LocalPosition;
            copy.LocalRotation = source.LocalRotation;
            copy.LocalScale = source.LocalScale;
        }
        if (parent is not null) copy.SetParent(parent, worldPositionStays);
    }
}
