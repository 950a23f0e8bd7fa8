namespace Nimbo.Engine;

/// <summary>
/// A shape that ray queries can hit. It takes part while it is enabled and its object is active in
/// the hierarchy; triggers are hit like solid colliders.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Marks the collider as a trigger volume; queries still hit it.</summary>
    public bool isTrigger;

    private PhysicsScene? _scene;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Casts against this collider only, whatever its enabled state and layer. A ray that starts
    /// inside the shape hits it at distance 0, at its origin, with the normal facing back along the ray.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!(maxDistance >= 0f) || ray.direction.sqrMagnitude < 0.5f) return false;
        if (!IntersectRay(ray, out float distance, out Vector3 normal) || distance > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>
    /// Intersects the shape in world space with a ray of unit direction. Gives the distance of the
    /// entry point (0 from inside) and the unit normal there (from inside: the reverse direction).
    /// </summary>
    protected abstract bool IntersectRay(Ray ray, out float distance, out Vector3 normal);

    internal bool TakesPartIn(int layerMask)
        => !destroyed && Enabled && SceneObject.ActiveInHierarchy && (layerMask & (1 << SceneObject.Layer)) != 0;

    internal override void OnAttached()
    {
        _scene = World.Current.PhysicsScene;
        _scene.Add(this);
    }

    internal override void OnDetached()
    {
        _scene?.Remove(this);
        _scene = null;
    }
}
