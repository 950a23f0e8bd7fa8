/*
 * Gathers configuration values from several sources into one typed table, which the
 * GameNativeApiStandIn queries by method name. Load runs the sources from weakest to strongest,
 * and each accepted value overwrites the one before it. Pairs and file properties take the same
 * path: look the key up in Keys, convert the value by its Kind, then hand it to Accept, which
 * stores it or warns. A converter signals a wrong form by returning null, so bad input never
 * throws out of the parsing step.
 */
using System.Globalization;
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The native configuration of a desktop run. Sources, later winning: the built-in default (the log is
/// enabled), the program's own key=value defaults, the JSON settings file (an object whose keys are the
/// method names below), and command-line arguments "Key=Value". Text arrays are JSON arrays in the file and comma-separated on
/// the command line. A value of the wrong form is ignored with a warning naming the key; values are
/// never logged.
/// </summary>
internal sealed class NativeConfigSettings
{
    /// <summary>Settings file, relative to the program's folder.</summary>
    public static readonly string DefaultRelativePath = Path.Combine("Nimbo_Data", "nimbo-settings.json");

    /// <summary>
    /// TextArray is handled by the fallback arms of ParseText and Describe, so a new kind without
    /// its own arm there would be parsed and described as a folder list.
    /// </summary>
    private enum Kind { Text, Url, Bool, Int, TextArray }

    /// <summary>
    /// Both the list of accepted names and the choice of parser. Matching is ordinal, so case and
    /// the exact spelling count.
    /// </summary>
    private static readonly Dictionary<string, Kind> Keys = new(StringComparer.Ordinal)
    {
        ["Nimbo_ConfigGameVersion"] = Kind.Text,
        ["Nimbo_ConfigServerPay"] = Kind.Url,
        ["Nimbo_ConfigHotUpdate"] = Kind.Bool,
        ["Nimbo_ConfigEnableLog"] = Kind.Bool,
        ["Nimbo_ConfigServerCdn"] = Kind.Url,
        ["Nimbo_ConfigEnableGmTool"] = Kind.Bool,
        ["Nimbo_ConfingChannel"] = Kind.Int,
        ["Nimbo_ConfigServerLogin"] = Kind.Url,
        ["Nimbo_ConfigWebUrlFolders"] = Kind.TextArray,
    };

    /// <summary>
    /// Holds only converted values: string for Text and Url, bool, int, or string[]. A key no
    /// source supplied is absent rather than null.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private NativeConfigSettings()
    {
        _values["Nimbo_ConfigEnableLog"] = true;
    }

    public static bool IsKey(string name) => Keys.ContainsKey(name);

    /// <summary>
    /// Applies <paramref name="defaults"/>, then <paramref name="settingsFile"/> (when it exists), then the
    /// key=value arguments of <paramref name="args"/>.
    /// </summary>
    public static NativeConfigSettings Load(string? settingsFile, IEnumerable<string> args, IEnumerable<string>? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var settings = new NativeConfigSettings();
        if (defaults is not null) settings.ReadPairs(defaults, "the program's defaults");
        if (settingsFile is not null && File.Exists(settingsFile)) settings.ReadFile(settingsFile);
        settings.ReadPairs(args, "the command line");
        return settings;
    }

    /// <summary>
    /// False means no source gave a usable value. An array comes back as the stored instance, so a
    /// caller that passes it on should copy it, as GameNativeApiStandIn does.
    /// </summary>
    public bool TryGet(string key, out object? value)
    {
        bool found = _values.TryGetValue(key, out object? stored);
        value = stored;
        return found;
    }

    private void ReadPairs(IEnumerable<string> pairs, string source)
    {
        foreach (string arg in pairs)
        {
            if (string.IsNullOrEmpty(arg) || arg.StartsWith('-')) continue;
            int equals = arg.IndexOf('=');
            // Skips words without "=" (-1) and with an empty key (0). Splitting at the first "="
            // keeps later ones in the value: "K=a=b" gives "a=b".
            if (equals <= 0) continue;
            string key = arg[..equals];
            if (!Keys.TryGetValue(key, out Kind kind))
            {
                // The arguments also carry words meant for the game, so only names that resemble a
                // configuration key earn a warning.
                if (key.StartsWith("Nimbo_Conf", StringComparison.Ordinal))
                    Log.Warning($"Native configuration: unknown key \"{key}\" in {source} is ignored.");
                continue;
            }
            Accept(key, kind, ParseText(kind, arg[(equals + 1)..]), source);
        }
    }

    private void ReadFile(string path)
    {
        JsonDocument document;
        try
        {
            using FileStream stream = File.OpenRead(path);
            document = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Native configuration: settings file \"{path}\" cannot be read and is ignored: {e.Message}");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Native configuration: settings file \"{path}\" does not hold a JSON object and is ignored.");
                return;
            }
            // A name repeated in the object is visited each time, so its last valid value stays.
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (!Keys.TryGetValue(property.Name, out Kind kind))
                {
                    Log.Warning($"Native configuration: unknown key \"{property.Name}\" in \"{path}\" is ignored.");
                    continue;
                }
                Accept(property.Name, kind, ParseJson(kind, property.Value), "\"" + path + "\"");
            }
        }
    }

    private void Accept(string key, Kind kind, object? value, string source)
    {
        // Returning before the store keeps the value of a weaker source, if there was one.
        if (value is null)
        {
            Log.Warning($"Native configuration: {key} from {source} is not {Describe(kind)} and is ignored.");
            return;
        }
        _values[key] = value;
    }

    /// <summary>
    /// Strings go through ParseText, so "true" or "a,b" in quotes work as on the command line. A
    /// number such as 3.5 or one beyond the int range yields null.
    /// </summary>
    private static object? ParseJson(Kind kind, JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => ParseText(kind, element.GetString()!),
        JsonValueKind.True or JsonValueKind.False when kind == Kind.Bool => element.GetBoolean(),
        JsonValueKind.Number when kind == Kind.Int && element.TryGetInt32(out int number) => number,
        JsonValueKind.Array when kind == Kind.TextArray && element.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)
            => FolderList(element.EnumerateArray().Select(e => e.GetString())),
        _ => null,
    };

    private static object? ParseText(Kind kind, string text)
    {
        switch (kind)
        {
            case Kind.Text:
                return text;
            case Kind.Url:
                // The text is returned as written, not in the normalised form of the Uri.
                return Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? text : null;
            case Kind.Bool:
                return bool.TryParse(text.Trim(), out bool flag) ? flag : null;
            case Kind.Int:
                return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? number : null;
            default:
                return FolderList(text.Split(','));
        }
    }

    /// <summary>The rollout folders: at least two non-empty texts.</summary>
    private static string[]? FolderList(IEnumerable<string?> items)
    {
        // Blanks are dropped before counting: "a, ,b" gives [a, b], while "a," leaves one folder
        // and is rejected. Duplicates are kept and count.
        string[] folders = items.Select(i => i?.Trim()).Where(i => !string.IsNullOrEmpty(i)).Select(i => i!).ToArray();
        return folders.Length >= 2 ? folders : null;
    }

    /// <summary>
    /// Completes the warning in Accept, so the wording must follow what the parsers accept.
    /// </summary>
    private static string Describe(Kind kind) => kind switch
    {
        Kind.Text => "a text",
        Kind.Url => "an absolute http or https address",
        Kind.Bool => "true or false",
        Kind.Int => "a whole number",
        _ => "a list of at least two folders",
    };
}
