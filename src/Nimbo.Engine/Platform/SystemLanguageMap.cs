/*
 * Turns a culture or locale name into a SystemLanguage. FromEnvironment chooses the name and
 * passes it to FromCultureName, which splits it into lower-case subtags and looks up the first.
 * Chinese goes to ChineseVariant, because script or region decides its written form. A blank name
 * or a code missing from the table gives Unknown.
 */
namespace Nimbo.Engine;

/// <summary>Maps culture names ("zh-Hant-TW") and POSIX locale names ("zh_TW.UTF-8") to <see cref="SystemLanguage"/>.</summary>
internal static class SystemLanguageMap
{
    /// <summary>
    /// Keys must be lower case, as the lookup is ordinal on lower-cased input. "in" is the older
    /// code for Indonesian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByLanguageCode = new(StringComparer.Ordinal)
    {
        ["ar"] = SystemLanguage.Arabic,
        ["en"] = SystemLanguage.English,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["pt"] = SystemLanguage.Portuguese,
        ["ru"] = SystemLanguage.Russian,
        ["es"] = SystemLanguage.Spanish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    // Regions whose Chinese is written in traditional characters when no script subtag says otherwise.
    private static readonly HashSet<string> TraditionalChineseRegions = new(StringComparer.Ordinal) { "tw", "hk", "mo" };

    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;

        // POSIX form: language[_territory][.codeset][@modifier]
        string cleaned = name.Trim();
        // "zh_TW.UTF-8" is cut to "zh_TW" and then split into "zh" and "tw".
        int cut = cleaned.IndexOfAny(['.', '@']);
        if (cut >= 0) cleaned = cleaned[..cut];
        string[] parts = cleaned.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        // Input such as ".UTF-8" or "-" leaves no subtags.
        if (parts.Length == 0) return SystemLanguage.Unknown;

        string language = parts[0];
        if (language == "zh") return ChineseVariant(parts);
        return ByLanguageCode.TryGetValue(language, out SystemLanguage found) ? found : SystemLanguage.Unknown;
    }

    /// <summary>The language of the current UI culture, or of LC_ALL / LC_MESSAGES / LANG when the culture is invariant.</summary>
    public static SystemLanguage FromEnvironment()
    {
        string cultureName = System.Globalization.CultureInfo.CurrentUICulture.Name;
        if (cultureName.Length > 0) return FromCultureName(cultureName);
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            // The first variable that is set decides, even when it maps to Unknown: with LC_ALL=C,
            // LANG is not consulted.
            if (!string.IsNullOrEmpty(value)) return FromCultureName(value);
        }
        return SystemLanguage.Unknown;
    }

    private static SystemLanguage ChineseVariant(string[] parts)
    {
        // Scripts are searched before any region is considered, so "zh-Hant-CN" is traditional.
        foreach (string part in parts.AsSpan(1))
        {
            if (part == "hans") return SystemLanguage.ChineseSimplified;
            if (part == "hant") return SystemLanguage.ChineseTraditional;
        }
        if (parts.Length == 1) return SystemLanguage.Chinese;
        // Without a script the second subtag is taken as the region: "zh-HK" is traditional,
        // "zh-SG" simplified.
        return TraditionalChineseRegions.Contains(parts[1]) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
    }
}
