using System.Collections;
using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Where the boot finds the script host: the component type added under "LuaScriptMgr" by the start-up
/// (<see cref="LuaManager"/>), and the lookup of the running host. Tests put a recording host in.
/// </summary>
public static class BootScriptHost
{
    /// <summary>The component added as "LuaScriptMgr"; none adds nothing (and the boot stops before the scripts, logged).</summary>
    public static Type? ManagerType { get; set; } = typeof(LuaManager);

    /// <summary>The running host from the registered "LuaScriptMgr" manager.</summary>
    public static Func<Component?, IBootScriptHost?> Locate { get; set; } = DefaultLocate;

    public static IBootScriptHost? DefaultLocate(Component? manager) => manager switch
    {
        IBootScriptHost host => host,
        LuaManager lua => new LuaManagerHost(lua),
        _ => null,
    };

    private sealed class LuaManagerHost(LuaManager lua) : IBootScriptHost
    {
        public IEnumerator InitStart() => lua.InitStart();

        public void DoFile(string name) => lua.DoFile(name);

        public void ReSet() => lua.ReSet();

        public void Close() => lua.Close();

        public void CallMethod(string module, string function, params object?[] args) => Util.CallMethod(module, function, args);
    }
}
