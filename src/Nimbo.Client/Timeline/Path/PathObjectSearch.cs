using Nimbo.Engine;

namespace SylvekTimeline;

/// <summary>How a path clip finds its path object under the timeline player's object.</summary>
internal static class PathObjectSearch
{
    /// <summary>
    /// The child of <paramref name="root"/> found by <paramref name="name"/> (a path relative to it); when
    /// none, the first transform among the root and its active descendants (depth first, the root first)
    /// with such a child, and that child. Null for a missing or empty name or when nothing matches.
    /// </summary>
    public static SceneObject? Find(SceneObject? root, string? name)
    {
        if (EngineObject.IsNullOrDestroyed(root) || string.IsNullOrEmpty(name)) return null;
        if (root.Transform.Find(name) is { } direct) return direct.SceneObject;
        return Search(root.Transform, name);
    }

    private static SceneObject? Search(Transform t, string name)
    {
        if (t.Find(name) is { } found) return found.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (Search(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
