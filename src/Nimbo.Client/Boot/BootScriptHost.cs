using System.Collections;
using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Where the boot finds the script host: the manager registered as "LuaScriptMgr" (the start-up adds the
/// facade's <see cref="AppFacade.ScriptHostType"/>, a <see cref="LuaManager"/>).
/// </summary>
public static class BootScriptHost
{
    /// <summary>The running host from the registered "LuaScriptMgr" manager.</summary>
    public static IBootScriptHost? Locate(Component? manager) => manager switch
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
