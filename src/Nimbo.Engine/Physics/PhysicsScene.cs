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
        RaycastAll(ray, hits, maxDistance, layerMask);
        return hits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Ray, float, int)"/>, into <paramref name="hits"/> (cleared first).</summary>
    public void RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance, int layerMask)
    {
        hits.Clear();
        foreach (Collider c in _colliders)
            if (c.TakesPartIn(layerMask) && c.Raycast(ray, out RaycastHit hit, maxDistance)) hits.Add(hit);
        // Insertion sort: stable, so ties keep insertion order, and hits are few.
        for (int i = 1; i < hits.Count; i++)
        {
            RaycastHit hit = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > hit.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = hit;
        }
    }
}
