namespace Nimbo.Engine;

/// <summary>
/// The pool of one template inside a <see cref="SpawnPool"/>: the settings are template data (a pool
/// template lists them), the instances are run-time state. Instances beyond the preload are made on
/// demand. With <see cref="limitInstances"/>, at most <see cref="limitAmount"/> instances exist; when
/// all are spawned, a spawn fails, or, with <see cref="limitFIFO"/>, takes back the oldest spawned
/// instance and hands it out again.
/// </summary>
[Serializable]
public sealed class TemplatePool
{
    /// <summary>The template: a <see cref="Template"/> asset or a scene object to copy.</summary>
    public EngineObject? prefab;

    /// <summary>Instances made (inactive) when the pool is created.</summary>
    public int preloadAmount = 1;

    public bool limitInstances;

    public int limitAmount = 100;

    /// <summary>At the limit, reuse the oldest spawned instance instead of failing.</summary>
    public bool limitFIFO;

    private readonly List<SceneObject> _spawned = new();
    private readonly List<SceneObject> _despawned = new();
    private int _made;

    public TemplatePool() { }

    public TemplatePool(EngineObject prefab) => this.prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));

    /// <summary>The name spawns ask for: the template's name.</summary>
    public string TemplateName => prefab?.Name ?? "";

    /// <summary>The spawn pool the pool was created in, or null before.</summary>
    public SpawnPool? SpawnPool { get; internal set; }

    /// <summary>Spawned instances, oldest spawn first.</summary>
    public IReadOnlyList<SceneObject> Spawned
    {
        get { Prune(); return _spawned; }
    }

    /// <summary>Instances waiting in the pool.</summary>
    public IReadOnlyList<SceneObject> Despawned
    {
        get { Prune(); return _despawned; }
    }

    public int TotalCount => Spawned.Count + Despawned.Count;

    internal bool Contains(SceneObject instance) => _spawned.Contains(instance) || _despawned.Contains(instance);

    internal bool IsSpawned(SceneObject instance) => _spawned.Contains(instance);

    /// <summary>Makes the preloaded instances (no more than the limit allows).</summary>
    internal void Preload()
    {
        int amount = limitInstances ? Math.Min(preloadAmount, limitAmount) : preloadAmount;
        while (TotalCount < amount)
        {
            SceneObject instance = Make();
            instance.SetActive(false);
            _despawned.Add(instance);
        }
    }

    /// <summary>An instance to spawn, taken out of the despawned list or made; null at the limit without FIFO.</summary>
    internal SceneObject? Take()
    {
        Prune();
        if (_despawned.Count > 0)
        {
            SceneObject reused = _despawned[0];
            _despawned.RemoveAt(0);
            return reused;
        }
        if (limitInstances && _spawned.Count >= limitAmount)
        {
            if (!limitFIFO || _spawned.Count == 0) return null;
            SceneObject oldest = _spawned[0];
            SpawnPool!.Despawn(oldest);
            _despawned.Remove(oldest);
            return oldest;
        }
        return Make();
    }

    internal void MarkSpawned(SceneObject instance) => _spawned.Add(instance);

    internal void MarkDespawned(SceneObject instance)
    {
        _spawned.Remove(instance);
        if (!_despawned.Contains(instance)) _despawned.Add(instance);
    }

    internal void Forget(SceneObject instance)
    {
        _spawned.Remove(instance);
        _despawned.Remove(instance);
    }

    private SceneObject Make()
    {
        SpawnPool pool = SpawnPool!;
        EngineObject made = EngineObject.Instantiate(prefab!, pool.Transform, false);
        SceneObject instance = made switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new InvalidOperationException($"The template '{TemplateName}' does not make scene objects."),
        };
        instance.Name = TemplateName + (++_made).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        return instance;
    }

    /// <summary>Drops instances destroyed behind the pool's back.</summary>
    private void Prune()
    {
        _spawned.RemoveAll(EngineObject.IsNullOrDestroyed);
        _despawned.RemoveAll(EngineObject.IsNullOrDestroyed);
    }
}
