using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>
/// The analytics SDK, reached through the phone-side class <see cref="NativeClassName"/>. Events stay on
/// the device in the development login mode. Failures of the phone side are ignored.
/// </summary>
[ScriptExport]
public static class TalkingDataUtil
{
    public const string NativeClassName = "com.kestrune.nimbo.TalkingDataApi";

    public static void OnEvent(string key)
    {
        if (AppConst.DevelopmentLoginMode) return;
        TryCall("onEvent", key);
    }

    public static void OnEvent(string key, Dictionary<string, object>? parameters)
    {
        if (AppConst.DevelopmentLoginMode) return;
        if (parameters is null) TryCall("onEvent", key);
        else TryCall("onEvent", key, JsonSerializer.Serialize(parameters));
    }

    /// <summary>The script form: the table's entries with text keys become the parameters.</summary>
    public static void OnEvent(string key, LuaTable? table)
    {
        if (AppConst.DevelopmentLoginMode) return;
        OnEvent(key, ToMap(table));
    }

    /// <summary>Starts the SDK with its app id and the channel as decimal text.</summary>
    [ScriptHidden]
    public static void Init(string appId, string channel) => TryCall("init", appId, channel);

    [ScriptHidden]
    public static void SetAccount(string account) => TryCall("setAccount", account);

    /// <summary>The SDK's device id; "" when the phone side has none.</summary>
    public static string GetDeviceId()
    {
        try { return PhoneBridge.Current.CallStatic<string>(NativeClassName, "getDeviceId") ?? ""; }
        catch (PhoneBridgeException) { return ""; }
    }

    internal static Dictionary<string, object>? ToMap(LuaTable? table)
    {
        if (table is null) return null;
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (KeyValuePair<object, object?> entry in table.ToDictionary())
        {
            if (entry.Value is null) continue;
            string? name = entry.Key as string ?? Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture);
            if (name is not null) map[name] = entry.Value;
        }
        return map;
    }

    private static void TryCall(string method, params object?[] args)
    {
        try { PhoneBridge.Current.CallStatic(NativeClassName, method, args); }
        catch (PhoneBridgeException) { }
    }
}
