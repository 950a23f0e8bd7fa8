/*
 * Records the boot's calls in static lists, so a test can read them without holding the instance
 * that the start-up registers. The lists outlive a test, so Clear has to run between tests.
 */
using System.Collections;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>A script host that records what the boot asks of it; registered as "LuaScriptMgr" by the start-up.</summary>
internal sealed class FakeScriptHost : Manager, IBootScriptHost
{
    public static readonly List<string> Calls = new();
    public static readonly List<object?> InitOkArguments = new();

    /// <summary>
    /// "Main.lua" is added only when the coroutine is resumed after its yield, which shows whether
    /// the caller ran it to the end.
    /// </summary>
    public IEnumerator InitStart()
    {
        Calls.Add("InitStart");
        yield return null;
        Calls.Add("Main.lua");
    }

    public void DoFile(string name) => Calls.Add("DoFile " + name);

    public void ReSet() => Calls.Add("ReSet");

    public void Close() => Calls.Add("Close");

    public void CallMethod(string module, string function, params object?[] args)
    {
        Calls.Add(module + "." + function);
        // A single argument is stored bare, otherwise the whole array.
        if (module == "Game" && function == "OnInitOK") InitOkArguments.Add(args.Length == 1 ? args[0] : args);
    }

    public static void Clear()
    {
        Calls.Clear();
        InitOkArguments.Clear();
    }
}
