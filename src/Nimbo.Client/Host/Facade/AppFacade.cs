namespace Tessarin;

/// <summary>The application facade, created on first use with the "StartUp" and "ReStart" commands registered.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;

    private AppFacade() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>The facade when it has been made; never makes one (readers on other threads).</summary>
    internal static AppFacade? Existing => _instance;

    /// <summary>The component the start-up adds as "LuaScriptMgr" (<see cref="LuaManager"/>; a test puts a recording host in).</summary>
    internal Type ScriptHostType { get; set; } = typeof(LuaManager);

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        RegisterCommand(NotiConst.RE_START, typeof(ReStartCommand));
    }

    /// <summary>Sends "StartUp", then removes its command: the start-up runs once per process.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    public void ReStart() => SendMessageCommand(NotiConst.RE_START);

    /// <summary>Drops the facade; the next <see cref="Instance"/> creates it again and registers its commands anew.</summary>
    internal static void ResetInstance() => _instance = null;
}
