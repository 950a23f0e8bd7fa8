/*
 * Script-facing overloads that all lead to FaceBookGA.OnEvent: without parameters, with a
 * dictionary, or with a script table that TalkingDataUtil.ToMap converts first. In development
 * login mode they return before any conversion.
 */
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>The social network's app events for the scripts and the funnel.</summary>
[ScriptExport]
public static class FaceBookUtil
{
    public static void OnEvent(string key)
    {
        if (AppConst.DevelopmentLoginMode) return;
        FaceBookGA.OnEvent(key, null);
    }

    public static void OnEvent(string key, Dictionary<string, object>? parameters)
    {
        if (AppConst.DevelopmentLoginMode) return;
        FaceBookGA.OnEvent(key, parameters);
    }

    public static void OnEvent(string key, LuaTable? table)
    {
        if (AppConst.DevelopmentLoginMode) return;
        FaceBookGA.OnEvent(key, TalkingDataUtil.ToMap(table));
    }
}
