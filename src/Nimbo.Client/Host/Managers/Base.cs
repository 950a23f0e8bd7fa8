using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Component base with cached getters for the facade and the most used managers. A getter asks the
/// registry while its cache holds nothing live, so a manager registered later is found on the next read.
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private TimerManager? m_TimerMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>Registers <paramref name="view"/> on the bus for <paramref name="messages"/>; nothing for a missing or empty list.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    /// <summary>The cached manager when it is live, else the registry's (possibly null), which is then cached.</summary>
    protected T? Cached<T>(ref T? field, string registryName) where T : Component
    {
        if (!EngineObject.IsNullOrDestroyed(field)) return field;
        field = facade.GetManager<T>(registryName);
        return field;
    }
}
