using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Where the boot finds the script host: the component type added under "LuaScriptMgr" by the start-up,
/// and the lookup of the running host. Hosts set both once at process start.
/// </summary>
public static class BootScriptHost
{
    /// <summary>The component added as "LuaScriptMgr"; none adds nothing (and the boot stops before the scripts, logged).</summary>
    public static Type? ManagerType { get; set; }

    /// <summary>The running host from the registered "LuaScriptMgr" manager.</summary>
    public static Func<Component?, IBootScriptHost?> Locate { get; set; } = static manager => manager as IBootScriptHost;
}
