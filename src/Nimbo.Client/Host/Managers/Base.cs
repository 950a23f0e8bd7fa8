using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Component base with cached getters for the facade and the most used managers. A getter asks the
/// registry while its cache holds nothing live, so a manager registered later is found on the next read.
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private EffectManager? m_EffectMgr;
    private SplitPacketManager? m_SplitPMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected EffectManager? EffectManager => Cached(ref m_EffectMgr, ManagerName.Effect);

    protected SplitPacketManager? SplitPacketManager => Cached(ref m_SplitPMgr, ManagerName.SplitPackage);

    /// <summary>Registers <paramref name="view"/> on the bus for <paramref name="messages"/>; nothing for a missing or empty list.</summary>
    /// <summary>Registers <paramref name="view"/> for <paramref name="messages"/>; a view already destroyed stays off the bus.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        if (view is EngineObject component && EngineObject.IsNullOrDestroyed(component)) return;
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
