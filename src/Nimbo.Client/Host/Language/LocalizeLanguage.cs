using System.Globalization;
using System.Text.Json;

namespace Tessarin;

/// <summary>The built-in texts of the update screen in the current game language.</summary>
public static class LocalizeLanguage
{
    private const string MissingPrefix = "nil:";

    private static Dictionary<string, Dictionary<string, string>>? languageDic;

    /// <summary>
    /// The text of <paramref name="textId"/> in the current language (read on every call), or "nil:"
    /// followed by the key when the table lacks it.
    /// </summary>
    public static string GetLocalizedText(string? textId)
    {
        string fallback = MissingPrefix + textId;
        if (string.IsNullOrEmpty(textId)) return fallback;
        languageDic ??= Parse(LocalizeLanguageData.JSON_DATA);
        string language = LanguageTool.GetCurrentLaguage().ToString(CultureInfo.InvariantCulture);
        return languageDic.TryGetValue(language, out Dictionary<string, string>? texts) && texts.TryGetValue(textId, out string? text)
            ? text
            : fallback;
    }

    private static Dictionary<string, Dictionary<string, string>> Parse(string json)
    {
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        using JsonDocument document = JsonDocument.Parse(json);
        foreach (JsonProperty language in document.RootElement.EnumerateObject())
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty entry in language.Value.EnumerateObject())
                texts[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
            table[language.Name] = texts;
        }
        return table;
    }
}
