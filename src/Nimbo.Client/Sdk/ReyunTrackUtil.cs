using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>The second tracking SDK, silent in this build.</summary>
[ScriptExport]
public static class ReyunTrackUtil
{
    public static void Register(string account) { }

    public static void Login(string account) { }

    public static void Pay(string oid, string channel, string currency, float amount) { }

    public static void OnEvent(string key) { }
}
