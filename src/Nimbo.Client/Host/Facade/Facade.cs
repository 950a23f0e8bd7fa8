using Nimbo.Engine;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The facade over the message bus and the manager registry. The registry is static: one per process,
/// for the managers living as components on the persistent scene object "GameManager". Main thread only,
/// except the message bus, which may be used from any thread.
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    private static SceneObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new();

    protected IController? m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object "GameManager", found again by name when the cached one is gone; null when there is none.</summary>
    public static SceneObject? AppGameManager
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(m_GameManager))
                m_GameManager = SceneObject.Find(GameManagerObjectName);
            return m_GameManager;
        }
    }

    protected IController Controller => m_controller ?? throw new InvalidOperationException("The facade has no controller.");

    protected virtual void InitFramework()
    {
        m_controller ??= Tessarin.Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => Controller.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (string name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (string name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => Controller.ExecuteCommand(new Message(message, body));

    /// <summary>Sends a message the caller built (and may use again once this returns).</summary>
    internal void SendMessageCommand(IMessage note) => Controller.ExecuteCommand(note);

    /// <summary>
    /// Returns the manager already registered under <paramref name="typeName"/>; otherwise adds a new
    /// <typeparamref name="T"/> to "GameManager" (its creation step runs inside this call), registers it
    /// and returns null. Read a newly added manager with <see cref="GetManager{T}"/>. A registered
    /// component that has been destroyed counts as not registered.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (TryGetLive(typeName, out object? existing)) return existing as T;
        SceneObject? host = AppGameManager;
        if (host is null)
        {
            VT_Debug.LogError("AddManager " + typeName + ": there is no scene object named " + GameManagerObjectName);
            return null;
        }
        T manager = host.AddComponent<T>();
        m_Managers[typeName] = manager;
        return null;
    }

    /// <summary>Registers <paramref name="obj"/> under <paramref name="typeName"/> unless the name is taken by a live object.</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(obj);
        if (!TryGetLive(typeName, out _)) m_Managers[typeName] = obj;
    }

    /// <summary>The object registered under <paramref name="typeName"/> as <typeparamref name="T"/>; null when there is none or it has been destroyed.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return TryGetLive(typeName, out object? manager) ? manager as T : null;
    }

    /// <summary>Destroys a registered component and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (!m_Managers.TryGetValue(typeName, out object? manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
        m_Managers.Remove(typeName);
    }

    /// <summary>The registered object, unless it is an engine object that has been destroyed (a scene load, a destroyed "GameManager").</summary>
    private static bool TryGetLive(string typeName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? manager)
    {
        if (m_Managers.TryGetValue(typeName, out manager) && manager is not null && !(manager is EngineObject engineObject && EngineObject.IsNullOrDestroyed(engineObject)))
            return true;
        manager = null;
        return false;
    }

    /// <summary>Forgets every registration and the cached "GameManager" object (tests start from an empty registry).</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
