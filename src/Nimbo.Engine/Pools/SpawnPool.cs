namespace Nimbo.Engine;

/// <summary>
/// A named pool of scene objects made from templates. When it wakes it enters the table of
/// <see cref="SpawnPools"/> under <see cref="poolName"/> (its object's name when empty) and creates the
/// template pools listed in <see cref="templatePools"/>; more can be added at run time. Spawning hands
/// out an instance under a parent, active, then sends it the message "OnSpawned" with this pool;
/// despawning sends "OnDespawned" (while the object is still active: an inactive object receives no
/// messages), deactivates it and parks it under a parent (this pool's object by default).
/// </summary>
public sealed class SpawnPool : Behaviour
{
    public const string SpawnedMessage = "OnSpawned";
    public const string DespawnedMessage = "OnDespawned";

    /// <summary>The name the pool registers under; empty: its object's name.</summary>
    public string poolName = "";

    /// <summary>The template pools created when the pool wakes, and those added since.</summary>
    public List<TemplatePool> templatePools = new();

    private readonly Dictionary<string, TemplatePool> _byTemplateName = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, TemplatePool> _owners = new();
    private bool _registered;

    /// <summary>The registered name.</summary>
    public string PoolName => string.IsNullOrEmpty(poolName) ? SceneObject.Name : poolName;

    /// <summary>The names of the templates the pool holds.</summary>
    public IReadOnlyCollection<string> TemplateNames => _byTemplateName.Keys;

    /// <summary>Instances handed out and not given back.</summary>
    public int SpawnedCount => _byTemplateName.Values.Sum(p => p.Spawned.Count);

    protected internal override void Awake()
    {
        _registered = true;
        SpawnPools.Register(this);
        foreach (TemplatePool pool in templatePools.ToArray()) CreateTemplatePool(pool);
    }

    protected internal override void OnDestroy()
    {
        if (_registered) SpawnPools.Unregister(this);
        _registered = false;
    }

    public bool HasTemplate(string templateName) => GetTemplatePool(templateName) is not null;

    public TemplatePool? GetTemplatePool(string templateName)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        return _byTemplateName.TryGetValue(templateName, out TemplatePool? pool) ? pool : null;
    }

    /// <summary>The template of that name, or null.</summary>
    public EngineObject? GetTemplate(string templateName) => GetTemplatePool(templateName)?.prefab;

    /// <summary>
    /// Creates a template pool in this spawn pool (added to <see cref="templatePools"/> when it is not
    /// listed) and makes its preloaded instances. False (logged) without a template, or when the pool
    /// already holds a template of that name.
    /// </summary>
    public bool CreateTemplatePool(TemplatePool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (EngineObject.IsNullOrDestroyed(pool.prefab))
        {
            Log.Error($"SpawnPool '{PoolName}': a template pool without a template is ignored.");
            return false;
        }
        if (pool.SpawnPool is not null && !ReferenceEquals(pool.SpawnPool, this))
        {
            Log.Error($"SpawnPool '{PoolName}': the template pool of '{pool.TemplateName}' belongs to the spawn pool '{pool.SpawnPool.PoolName}'.");
            return false;
        }
        if (_byTemplateName.TryGetValue(pool.TemplateName, out TemplatePool? existing))
        {
            if (ReferenceEquals(existing, pool)) return true;
            Log.Error($"SpawnPool '{PoolName}': it holds a template named '{pool.TemplateName}' already.");
            return false;
        }
        if (!templatePools.Contains(pool)) templatePools.Add(pool);
        pool.SpawnPool = this;
        _byTemplateName[pool.TemplateName] = pool;
        pool.Preload();
        foreach (SceneObject instance in pool.Despawned) _owners[instance] = pool;
        return true;
    }

    /// <summary>An instance of the template of that name under <paramref name="parent"/> (this pool's object when null); null when the pool has no such template or it is at its limit.</summary>
    public SceneObject? Spawn(string templateName, Transform? parent = null)
    {
        TemplatePool? pool = GetTemplatePool(templateName);
        return pool is null ? null : Spawn(pool, parent);
    }

    /// <summary>An instance of <paramref name="template"/>; a template the pool does not hold yet gets a template pool with the default settings.</summary>
    public SceneObject? Spawn(EngineObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        TemplatePool? pool = _byTemplateName.Values.FirstOrDefault(p => ReferenceEquals(p.prefab, template));
        if (pool is null)
        {
            pool = new TemplatePool(template);
            if (!CreateTemplatePool(pool)) return null;
        }
        return Spawn(pool, parent);
    }

    /// <summary>Whether the object is an instance of this pool that is handed out now.</summary>
    public bool IsSpawned(SceneObject? instance)
        => !EngineObject.IsNullOrDestroyed(instance) && _owners.TryGetValue(instance, out TemplatePool? pool) && pool.IsSpawned(instance);

    /// <summary>
    /// Takes a spawned instance back under <paramref name="parent"/> (this pool's object when null).
    /// False (logged) for an object that is not handed out by this pool.
    /// </summary>
    public bool Despawn(SceneObject instance, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (EngineObject.IsNullOrDestroyed(instance)) return false;
        if (!_owners.TryGetValue(instance, out TemplatePool? pool) || !pool.IsSpawned(instance))
        {
            Log.Warning($"SpawnPool '{PoolName}': '{instance.Name}' is not an instance handed out by this pool.");
            return false;
        }
        pool.MarkDespawned(instance);
        instance.SendMessage(DespawnedMessage, this);
        if (EngineObject.IsNullOrDestroyed(instance))
        {
            Forget(instance, pool);
            return true;
        }
        instance.SetActive(false);
        instance.Transform.SetParent(parent ?? Transform, false);
        return true;
    }

    private SceneObject? Spawn(TemplatePool pool, Transform? parent)
    {
        SceneObject? instance = pool.Take();
        if (instance is null) return null;
        if (_owners.Count >= 64 && _owners.Count > 2 * _byTemplateName.Values.Sum(p => p.TotalCount))
            foreach (SceneObject gone in _owners.Keys.Where(EngineObject.IsNullOrDestroyed).ToList()) _owners.Remove(gone);
        _owners[instance] = pool;
        instance.Transform.SetParent(parent ?? Transform, false);
        pool.MarkSpawned(instance);
        instance.SetActive(true);
        instance.SendMessage(SpawnedMessage, this);
        return instance;
    }

    private void Forget(SceneObject instance, TemplatePool pool)
    {
        pool.Forget(instance);
        _owners.Remove(instance);
    }
}
