namespace Nimbo.Engine;

/// <summary>The colliders of one world, in the order they were added.</summary>
internal sealed class PhysicsScene
{
    private readonly List<Collider> _colliders = new();

    public int Count => _colliders.Count;

    public void Add(Collider collider) => _colliders.Add(collider);

    public void Remove(Collider collider) => _colliders.Remove(collider);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        bool found = false;
        foreach (Collider c in _colliders)
        {
            if (!c.TakesPartIn(layerMask)) continue;
            if (!c.Raycast(ray, out RaycastHit candidate, found ? hit.Distance : maxDistance)) continue;
            if (found && candidate.Distance >= hit.Distance) continue;
            hit = candidate;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit, nearest first; equal distances keep the order the colliders were added in.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in _colliders)
            if (c.TakesPartIn(layerMask) && c.Raycast(ray, out RaycastHit hit, maxDistance)) hits.Add(hit);
        RaycastHit[] sorted = hits.ToArray();
        // A stable sort keeps ties in insertion order.
        return sorted.Length < 2 ? sorted : sorted.OrderBy(static h => h.Distance).ToArray();
    }
}
