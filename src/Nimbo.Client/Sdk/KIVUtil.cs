/*
 * Accepts configuration calls and only logs that there is no implementation; the sibling platform
 * stubs share NoImpl for the same purpose, and GetIDFA returns an empty text without logging.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>Configuration bridge of another platform; nothing to do here.</summary>
[ScriptExport]
public static class KIVUtil
{
    public static void ConfigLandscape(bool value) => NoImpl();

    public static void ConfigLanguage(string value) => NoImpl();

    public static void ConfigDebug(bool value) => NoImpl();

    public static void ConfigChinaMainland(bool value) => NoImpl();

    public static string GetIDFA() => "";

    internal static void NoImpl() => Log.Info("no impl");
}
