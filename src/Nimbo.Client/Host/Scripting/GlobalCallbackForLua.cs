using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Callbacks the scripts register so that native widgets and the SDK bridge can ask them for localised
/// texts, label styles, the game server id and the payment notification URL. Process-wide: a callback
/// made from a function of a closed script state counts as unset, and the operations then give their
/// fallbacks until the scripts register again.
/// </summary>
[ScriptExport]
public static class GlobalCallbackForLua
{
    public const string LocalizeError = "UILocalizeExt Error";

    public static Func<int, string>? getLocalizedText;
    public static GetLocalizedByLanguage? OnGetLocalizedByLanguage;
    public static Func<int, int>? getLabelFontSizeCallback;
    public static Func<int, int>? getLabelFontSpacingXCallback;
    public static Func<int>? getGameServerId;
    public static Func<string>? getPayNotifyUrl;

    public static string GetLocalizedTextFromLua(int textId)
    {
        if (Callable(getLocalizedText) is { } f) return f(textId);
        VT_Debug.LogError("error at UILocalizeExt, the func is null : GetTextFromId");
        return LocalizeError;
    }

    public static string GetLocalizedTextByLanguage(int textId, LanguageTool.LanguageEnum languageEnum)
        => Callable(OnGetLocalizedByLanguage) is { } f ? f(textId, languageEnum) : LocalizeError;

    public static int GetLabelFontSizeCallback(int locationId)
    {
        if (Callable(getLabelFontSizeCallback) is { } f) return f(locationId);
        VT_Debug.LogError("Function GetLabelFontSizeCallback() Is Null !!!");
        return -1;
    }

    public static int GetLabelFontSpacingXCallback(int locationId)
    {
        if (Callable(getLabelFontSpacingXCallback) is { } f) return f(locationId);
        VT_Debug.LogError("Function GetLabelFontSpacingXCallback() Is Null !!!");
        return -1;
    }

    public static int GetGameServerIdFromLua()
    {
        if (Callable(getGameServerId) is { } f) return f();
        VT_Debug.LogError("Function GetGameServerId() Is Null !!!");
        return -1;
    }

    public static string GetPayNotifyUrlFromLua()
    {
        if (Callable(getPayNotifyUrl) is { } f) return f();
        VT_Debug.LogError("Function GetPayNotifyUrlFromLua() Is Null !!!");
        return "";
    }

    /// <summary>Every callback unset (tests).</summary>
    internal static void Reset()
    {
        getLocalizedText = null;
        OnGetLocalizedByLanguage = null;
        getLabelFontSizeCallback = null;
        getLabelFontSpacingXCallback = null;
        getGameServerId = null;
        getPayNotifyUrl = null;
    }

    private static T? Callable<T>(T? callback) where T : Delegate => ScriptDelegates.IsCallable(callback) ? callback : null;
}
