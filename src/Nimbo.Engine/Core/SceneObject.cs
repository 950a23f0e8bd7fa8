/*
 * Keeps one object's components and activity state, and answers component queries by walking the
 * component list and the transform tree. Activity is held as two flags: the object's own, which
 * SetActive changes, and a cached effective one, which the world settles for a whole subtree.
 * AddComponent attaches and lists the new component, then hands it to the current world, which
 * registers it and may run its creation steps before the call returns. Queries pass over destroyed
 * components, and the tree queries leave out inactive objects unless asked. SendMessage looks
 * methods up by reflection through a cache shared between objects.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>
/// An object of a scene: a name, tag, layer and active flag, a transform and a list of components.
/// A new object becomes a root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The transform is entry 0 from construction on: AddComponent refuses the type and the world
    /// refuses to destroy one by itself.
    /// </summary>
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private string _tag = Untagged;
    private int _layer;

    /// <summary>
    /// Cached effective state, written by the world when activity changes and on destruction.
    /// Children compute theirs from this field, so a parent has to be settled before its children.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;

    public Transform Transform { get; }

    public SceneObject(string name = "New Object") : this(name, World.Current.ActiveScene) { }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        // The object is already an active root here, so unless creation steps are suspended, the
        // first type wakes before the second is added and can't find it yet.
        foreach (Type t in components) AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        // The transform skips AddComponent, so the world's OnComponentAdded is not called for it
        // from here; it has to be attached and listed by hand.
        Transform.Attach(this);
        _components.Add(Transform);
        this.scene = scene;
        activeInHierarchy = true;
        // With a null scene the object is built without becoming a root, and the caller has to
        // place it.
        scene?.AddRoot(this);
    }

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index 0..31; cameras cull and ray casts filter by it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The check comes before the write, so a rejected value leaves the old layer in place.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // The own flag has to change before the refresh, which reads it. Under an inactive parent
        // the new value is stored but the effective state stays false, so no enable or disable
        // step runs.
        _activeSelf = value;
        World.Current.RefreshActivation(this);
    }

    /// <summary>
    /// Looks one level up and trusts the parent's cached flag. An inactive grandparent counts
    /// because it has already made the parent's flag false.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
        => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.activeInHierarchy);

    // Components

    internal List<Component> ComponentList => _components;
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int index) => _components[index];

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation step (and enable step) run inside this call when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        // The match accepts derived types: if a marked type A is asked for and a B derived from A
        // is present, that B is returned. An existing A does not satisfy a request for B.
        if (type.GetCustomAttribute<DisallowMultipleAttribute>(true) is not null && GetComponent(type) is { } existing)
            return existing;
        // A non-public parameterless constructor is accepted; a type without any parameterless
        // constructor makes CreateInstance throw.
        Component c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create '{type.FullName}'."));
        c.Attach(this);
        // The component is listed before the world is told, because its Awake may run inside that
        // call and look itself up with GetComponent.
        _components.Add(c);
        World.Current.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, since the
    /// test is a plain type check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On a false return the out value is null although its type does not say so.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets the tree walks gather several objects into one list.
    /// </summary>
    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (Transform child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Components on this object and its descendants, depth first, this object first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first), so a caller that asks often can keep one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Tested again at every level, so an inactive child drops its own branch while its
        // siblings are still visited.
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectOwn(into);
        foreach (Transform child in Transform.ChildList)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            // Steps on to the parent instead of stopping: an object switched off by its own flag
            // can still have active ancestors.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Components on this object and its ancestors, this object first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            o.CollectOwn(list);
        }
        return list.ToArray();
    }

    // Messages by method name

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_messageTargets = new();

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> (no parameter, or one that accepts
    /// <paramref name="value"/>) on every behaviour of this object. Returns whether any received it.
    /// </summary>
    public bool SendMessage(string methodName, object? value = null)
    {
        if (destroyed || !ActiveInHierarchy) return false;
        bool received = false;
        // Works on a copy because a receiver may add or remove components; one destroyed by an
        // earlier receiver is caught by the flag test below.
        foreach (Component c in _components.ToArray())
        {
            if (c is not Behaviour || c.destroyed) continue;
            foreach (MethodInfo m in MessageTargets(c.GetType(), methodName))
            {
                ParameterInfo[] ps = m.GetParameters();
                object?[]? args;
                // A parameterless method is called and the value dropped. Otherwise the argument
                // must fit: "5" reaches a string or object parameter but not an int, and null
                // reaches reference types alone, so even int? is passed over.
                if (ps.Length == 0) args = null;
                else if (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)) args = new[] { value };
                else continue;
                // Set before the call, so a method that throws still counts as having received the
                // message; its exception is logged and the next behaviour gets its turn.
                received = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
                // One call per behaviour. The list starts at the most derived type, so an override
                // wins and its base declaration is not called a second time.
                break;
            }
        }
        return received;
    }

    /// <summary>
    /// Walks from the concrete type up to, but not including, Behaviour, reading each level's
    /// declared methods so that private methods of base classes are found too. An empty result is
    /// cached as well, which spares later sends of an unknown name the reflection.
    /// </summary>
    private static MethodInfo[] MessageTargets(Type type, string name) => s_messageTargets.GetOrAdd((type, name), key =>
    {
        var found = new List<MethodInfo>();
        for (Type? t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
        return found.ToArray();
    });

    // Lookup across the loaded scenes

    /// <summary>The first active object with this name, or, for a path "a/b/c", the object at that path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.FindByName(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
        => ObjectCloner.Clone(this, parent, worldPositionStays);
}

/// <summary>Adding a second component of a type marked so returns the first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute { }
