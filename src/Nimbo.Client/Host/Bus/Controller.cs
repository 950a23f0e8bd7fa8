/*
 * Keeps two tables, command types by message name and message names by view, plus a cache of
 * shared command instances, all guarded by one lock. ExecuteCommand looks up the receivers under
 * that lock and calls them after releasing it. A receiver may therefore register or remove entries
 * during delivery; the change counts from the next lookup, not for the message under way.
 */
namespace Tessarin;

/// <summary>
/// The message bus. A message whose name has a command type creates a fresh command that executes
/// it (a stateless command is made once and shared, which nothing can tell apart); otherwise every
/// view registered for the name receives it; never both. Receivers run on the sender's thread,
/// outside the lock, so they may send further messages.
/// </summary>
public class Controller : IController
{
    /// <summary>
    /// Volatile because Instance reads it outside the lock: a thread that sees a non-null value
    /// must also see a fully built controller.
    /// </summary>
    private static volatile Controller? m_instance;
    private static readonly object m_staticSyncRoot = new();

    private readonly object m_syncRoot;
    /// <summary>
    /// Keyed by type, not by message name, so two names mapped to one stateless type share an
    /// instance. RemoveCommand leaves the entry in place.
    /// </summary>
    private readonly Dictionary<Type, ICommand> m_statelessCommands = new();
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected internal Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    // Tests again inside the lock, since another thread may have created the
                    // instance while this one waited.
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>
    /// Called from the base constructor, so an override runs before its own class's constructor
    /// body. It must set both maps, which are null until then.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        ArgumentNullException.ThrowIfNull(note);
        Type? commandType = null;
        ICommand? shared = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(note.Name, out commandType))
            {
                m_statelessCommands.TryGetValue(commandType, out shared);
            }
            else
            {
                // A snapshot: a view removed during delivery still gets this message, and one
                // added does not.
                views = new List<IView>();
                foreach (KeyValuePair<IView, List<string>> entry in m_viewCmdMap)
                {
                    if (entry.Value.Contains(note.Name)) views.Add(entry.Key);
                }
            }
        }

        if (shared is not null)
        {
            shared.Execute(note);
        }
        else if (commandType is not null)
        {
            // A command class needs a public constructor without parameters; otherwise this throws
            // to the sender.
            object? command = Activator.CreateInstance(commandType);
            if (command is IStatelessCommand stateless)
            {
                // Two threads may each create one at the same moment; the first stored is kept for
                // later messages, and each thread still executes its own.
                lock (m_syncRoot) m_statelessCommands.TryAdd(commandType, stateless);
            }
            if (command is ICommand executable) executable.Execute(note);
        }
        else if (views is { Count: > 0 })
        {
            // An exception from one view reaches the sender and the remaining views are not
            // called.
            foreach (IView view in views) view.OnMessage(note);
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        ArgumentNullException.ThrowIfNull(commandType);
        lock (m_syncRoot)
        {
            // A second registration of a name replaces the first.
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    // Merges without repeats: a view holding A and B that registers B and C ends
                    // with A, B, C.
                    if (!names.Contains(name)) names.Add(name);
                }
            }
            else
            {
                m_viewCmdMap.Add(view, new List<string>(commandNames));
            }
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out List<string>? names)) return;
            // RemoveAll, because a first registration copies its array as it is and may hold a
            // name twice. The view keeps its entry even when its list becomes empty; RemoveView
            // drops it.
            foreach (string name in commandNames) names.RemoveAll(n => n == name);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    /// <summary>Forgets <paramref name="view"/> and every name it receives (a destroyed view component).</summary>
    internal void RemoveView(IView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        lock (m_syncRoot)
        {
            m_viewCmdMap.Remove(view);
        }
    }
}
