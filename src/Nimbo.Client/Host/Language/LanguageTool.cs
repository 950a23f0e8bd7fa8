using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// The game language ids: CH 1, CH_TW 2, EN 3, JP 4, KR 5. The chosen language is the preference
/// "GameLanguage" when set (any id outside 1 to 5 counts as English), else the phone's language.
/// </summary>
public static class LanguageTool
{
    public const string GameLanguageKey = "GameLanguage";

    public enum LanguageEnum
    {
        CH = 1,
        CH_TW = 2,
        EN = 3,
        JP = 4,
        KR = 5,
    }

    /// <summary>Each id from 1 to 5 gives itself; every other id gives EN.</summary>
    public static int IdToEnum(int id) => id is >= (int)LanguageEnum.CH and <= (int)LanguageEnum.KR ? id : (int)LanguageEnum.EN;

    /// <summary>The phone's system language as a game language id; EN for every language the game does not have.</summary>
    public static int GetPhoneLanguage() => Application.SystemLanguage switch
    {
        SystemLanguage.Japanese => (int)LanguageEnum.JP,
        SystemLanguage.Korean => (int)LanguageEnum.KR,
        SystemLanguage.ChineseSimplified => (int)LanguageEnum.CH,
        SystemLanguage.ChineseTraditional => (int)LanguageEnum.CH_TW,
        SystemLanguage.Chinese => (int)LanguageEnum.CH,
        _ => (int)LanguageEnum.EN,
    };

    /// <summary>EN on the overseas channels 900 and 901, else CH; the preference is not consulted.</summary>
    public static int GetDefaultLanguage() =>
        AppConst.ChannelPlatformId is 900 or 901 ? (int)LanguageEnum.EN : (int)LanguageEnum.CH;

    /// <summary>The preference "GameLanguage" unless missing or -1, else the phone's language.</summary>
    public static int GetCurrentLaguage()
    {
        if (Preferences.HasKey(GameLanguageKey))
        {
            int stored = Preferences.GetInt(GameLanguageKey, 0);
            if (stored != -1) return IdToEnum(stored);
        }
        return GetPhoneLanguage();
    }
}
