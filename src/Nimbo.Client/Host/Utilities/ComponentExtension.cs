using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Component and hierarchy helpers.</summary>
[ScriptExport(Module = "Tessarin")]
public static class ComponentExtension
{
    /// <summary>The <typeparamref name="T"/> on <paramref name="child"/>'s scene object, added when it has none.</summary>
    [ScriptHidden]
    public static T GetOrAddComponent<T>(this Component child) where T : Component
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.SceneObject.GetOrAddComponent<T>();
    }

    [ScriptHidden]
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>
    /// Destroys every child scene object, last first, then detaches them all, so <paramref name="trans"/>
    /// has no children at once although the destruction completes at the end of the frame.
    /// </summary>
    public static void DestroyAllChildren(this Transform trans)
    {
        if (EngineObject.IsNullOrDestroyed(trans)) return;
        for (int i = trans.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(trans.GetChild(i).SceneObject);
        trans.DetachChildren();
    }

    /// <summary>The names from the root down to <paramref name="trans"/>, joined by backslashes.</summary>
    public static string GetPath(this Transform trans) => BuildPath(trans, null);

    /// <summary>
    /// The path from <paramref name="aim"/> (its name included) down to <paramref name="trans"/>; the full
    /// path when <paramref name="aim"/> is not an ancestor.
    /// </summary>
    public static string GetPathTo(this Transform trans, Transform? aim) => BuildPath(trans, aim);

    /// <summary>
    /// The transform hit by the ray from <paramref name="camera"/> through the screen point, over the camera's
    /// far minus near clip distance, against its culling layers; null when no collider is hit.
    /// </summary>
    public static Transform? GetHitTrans(this Camera camera, Vector3 screenPos)
    {
        if (EngineObject.IsNullOrDestroyed(camera)) return null;
        Ray ray = camera.ScreenPointToRay(screenPos);
        if (!Physics.Raycast(ray, out RaycastHit hit, camera.farClipPlane - camera.nearClipPlane, camera.cullingMask)) return null;
        return hit.Collider?.Transform;
    }

    private static string BuildPath(Transform trans, Transform? aim)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var names = new List<string> { trans.Name };
        for (Transform? current = trans.Parent; current is not null; current = current.Parent)
        {
            names.Add(current.Name);
            if (ReferenceEquals(current, aim)) break;
        }
        names.Reverse();
        return string.Join('\\', names);
    }
}
