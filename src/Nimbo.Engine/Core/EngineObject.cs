using System.Diagnostics.CodeAnalysis;

namespace Nimbo.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// stays a valid reference but tests as gone through <see cref="IsNullOrDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    internal bool destroyed;
    internal bool destroyQueued;

    public bool IsDestroyed => destroyed;

    /// <summary>The one gone test: null, or destroyed at the end of an earlier frame (or immediately).</summary>
    public static bool IsNullOrDestroyed([NotNullWhen(false)] EngineObject? obj) => obj is null || obj.destroyed;

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (IsNullOrDestroyed(obj)) return;
        World.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNullOrDestroyed(obj)) return;
        World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject target)
    {
        SceneObject? so = target switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
        if (so is null || so.destroyed) return;
        World.Current.KeepAcrossLoads(so);
    }

    /// <summary>Clones a scene object tree (or the tree of a component, returning the matching clone) or an asset.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        return (T)original.CloneObject(parent, worldPositionStays);
    }

    /// <summary>Builds a new object tree from a template; returns its root.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T clone = Instantiate(original, parent, true);
        Transform? t = clone switch { SceneObject o => o.Transform, Component c => c.Transform, _ => null };
        if (t is not null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Makes a copy for <see cref="Instantiate{T}(T)"/>; assets that can be copied override this.</summary>
    protected internal virtual EngineObject CloneObject(Transform? parent, bool worldPositionStays)
        => throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Releases what the object holds when it is destroyed (device resources of assets).</summary>
    protected internal virtual void OnObjectDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
