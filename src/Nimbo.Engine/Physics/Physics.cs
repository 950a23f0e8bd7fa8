namespace Nimbo.Engine;

/// <summary>
/// Ray queries against the colliders of the current world. Only enabled colliders on objects active
/// in the hierarchy, on a layer in the mask, are hit; triggers included. A ray that starts inside a
/// collider hits it at distance 0.
/// </summary>
public static class Physics
{
    /// <summary>The mask bit of the "Ignore Raycast" layer (2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>The nearest hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Current.PhysicsScene.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Whether anything is hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Current.PhysicsScene.Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Current.PhysicsScene.RaycastAll(ray, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first, into <paramref name="hits"/> (cleared first), so a caller that asks every frame can keep one list.</summary>
    public static void RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(hits);
        World.Current.PhysicsScene.RaycastAll(ray, hits, maxDistance, layerMask);
    }
}
