using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>The attribution SDK's events for the scripts and the funnel.</summary>
[ScriptExport]
public static class AdjustUtil
{
    public static void OnEvent(string key)
    {
        if (AppConst.DevelopmentLoginMode) return;
        AdjustGA.OnEvent(key);
    }
}
