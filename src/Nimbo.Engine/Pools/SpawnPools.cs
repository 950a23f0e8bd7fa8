namespace Nimbo.Engine;

/// <summary>
/// The table of spawn pools by name. A <see cref="SpawnPool"/> enters itself when it wakes and leaves
/// when it is destroyed; when two live pools claim one name, the later one is found. Main thread only.
/// </summary>
public static class SpawnPools
{
    private static readonly Dictionary<string, SpawnPool> s_pools = new(StringComparer.Ordinal);

    /// <summary>The live spawn pool of that name, or null.</summary>
    public static SpawnPool? Find(string poolName)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (!s_pools.TryGetValue(poolName, out SpawnPool? pool)) return null;
        if (!EngineObject.IsNullOrDestroyed(pool)) return pool;
        s_pools.Remove(poolName);
        return null;
    }

    public static bool Contains(string poolName) => Find(poolName) is not null;

    /// <summary>The names of the live pools, in name order.</summary>
    public static string[] Names
    {
        get
        {
            foreach (string gone in s_pools.Where(p => EngineObject.IsNullOrDestroyed(p.Value)).Select(p => p.Key).ToList())
                s_pools.Remove(gone);
            return s_pools.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>A new, empty spawn pool on a new root object named <paramref name="poolName"/>.</summary>
    public static SpawnPool Create(string poolName)
    {
        ArgumentException.ThrowIfNullOrEmpty(poolName);
        var host = new SceneObject(poolName);
        var pool = host.AddComponent<SpawnPool>();
        if (pool.PoolName != poolName)
        {
            pool.poolName = poolName;
            Register(pool);
        }
        return pool;
    }

    /// <summary>Destroys the object of the pool of that name (with every instance under it); false when there is none.</summary>
    public static bool Destroy(string poolName)
    {
        SpawnPool? pool = Find(poolName);
        if (pool is null) return false;
        s_pools.Remove(poolName);
        EngineObject.Destroy(pool.SceneObject);
        return true;
    }

    internal static void Register(SpawnPool pool)
    {
        string name = pool.PoolName;
        if (s_pools.TryGetValue(name, out SpawnPool? earlier) && !ReferenceEquals(earlier, pool) && !EngineObject.IsNullOrDestroyed(earlier))
            Log.Warning($"SpawnPools: a second spawn pool named '{name}' replaces the one on '{earlier.Name}'.");
        s_pools[name] = pool;
    }

    internal static void Unregister(SpawnPool pool)
    {
        if (s_pools.TryGetValue(pool.PoolName, out SpawnPool? registered) && ReferenceEquals(registered, pool))
            s_pools.Remove(pool.PoolName);
    }
}
