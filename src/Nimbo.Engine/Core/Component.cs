/*
 * Ties a component to the scene object that owns it and forwards tag, lookup and message calls
 * there. SceneObject.AddComponent constructs the instance first and calls Attach afterwards. Until
 * then the SceneObject property throws, so a component's constructor cannot use the members that
 * go through it.
 */
namespace Nimbo.Engine;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        // Once attached, the name is the object's, so setting it renames the object for its other
        // components too; before that it is kept in this instance.
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null) => SceneObject.SendMessage(methodName, value);

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        // The whole tree is copied even when one component is asked for. The component at the same
        // index is then taken from the copy, so cloning must keep the component order: the third
        // of the source gives the third of the clone.
        SceneObject clone = (SceneObject)SceneObject.CloneObject(parent, worldPositionStays);
        int index = SceneObject.IndexOfComponent(this);
        return clone.ComponentAt(index);
    }

    /// <summary>Called inside <see cref="SceneObject.AddComponent{T}"/> right after attaching, before any lifecycle step.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component (or its object) is destroyed, after the behaviour destroy steps.</summary>
    internal virtual void OnDetached() { }
}
