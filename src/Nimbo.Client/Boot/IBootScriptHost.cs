using System.Collections;

namespace Tessarin;

/// <summary>
/// The script host as the boot drives it: the manager registered as "LuaScriptMgr" implements it (or an
/// adapter around it is returned by <see cref="BootScriptHost.Locate"/>).
/// </summary>
public interface IBootScriptHost
{
    /// <summary>Loads the script bundles, starts the state, runs "Main.lua" and its <c>Main</c>, starts the looper.</summary>
    IEnumerator InitStart();

    void DoFile(string name);

    /// <summary>Closes the script state and creates it anew.</summary>
    void ReSet();

    void Close();

    /// <summary>Calls the script function <paramref name="module"/>.<paramref name="function"/> with the arguments.</summary>
    void CallMethod(string module, string function, params object?[] args);
}
