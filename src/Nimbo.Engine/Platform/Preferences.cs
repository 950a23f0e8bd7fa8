/*
 * Keeps typed key/value pairs in one static dictionary backed by a JSON file. Access by key goes
 * through Loaded, which on first use has ReadFile and TryParse fill the dictionary. Setters and
 * deletions change memory only and set dirty; the disk is written when Save calls TryWriteFile,
 * which uses WriteJson for the content. The entries, filePath and dirty fields belong together and
 * are guarded by Sync; Loaded, ReadFile and TryWriteFile take no lock themselves and rely on the
 * caller holding it.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// The game's key/value preferences, kept in <c>preferences.json</c> in <see cref="Application.PreferencesFolder"/>
/// (the user's configuration folder, never the game's data folder). Loaded on first use, written by
/// <see cref="Save"/> through a temporary file that replaces the old one, so a failed write leaves the
/// previous file whole. Thread-safe.
/// <para>
/// Each key holds one type, the one last set. <see cref="GetFloat"/> also reads an int key (as a float);
/// <see cref="GetInt"/> of a float key and <see cref="GetString"/> of a number key return the default,
/// so nothing is truncated or converted behind the caller's back.
/// </para>
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private const int FormatVersion = 1;

    private static readonly object Sync = new();
    /// <summary>
    /// Null until first use and again after Reset. Values are boxed int, float or string, the three
    /// types WriteJson has a case for.
    /// </summary>
    private static Dictionary<string, object>? entries;
    /// <summary>
    /// Set together with entries, so Save writes to the path that was loaded even if the configured
    /// folder has changed since.
    /// </summary>
    private static string? filePath;
    private static bool dirty;

    /// <summary>Test hook: runs with the finished temporary file just before it replaces the preferences file.</summary>
    internal static Action<string>? BeforeReplace;

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync) return Loaded().TryGetValue(key, out object? value) && value is int number ? number : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            if (!Loaded().TryGetValue(key, out object? value)) return defaultValue;
            // An int beyond 24 bits may be rounded on the way to float: 16777217 comes back as
            // 16777216.
            return value switch
            {
                float number => number,
                int number => number,
                _ => defaultValue,
            };
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync) return Loaded().TryGetValue(key, out object? value) && value is string text ? text : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value)
    {
        // A stored null would match no case in WriteJson and leave an empty object, which
        // TryReadValue refuses, and the whole file would then be rejected on the next load.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync) return Loaded().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            // Removing a key that is not there changes nothing, so it must not cause a write.
            if (Loaded().Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Sync)
        {
            Dictionary<string, object> loaded = Loaded();
            if (loaded.Count == 0) return;
            loaded.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the preferences if anything changed since the last load or save. Failures are logged, never thrown; the changes stay pending.</summary>
    public static void Save()
    {
        lock (Sync)
        {
            if (entries is null || filePath is null || !dirty) return;
            // The flag is cleared only after a successful write, so a later Save tries again.
            if (TryWriteFile(filePath, entries)) dirty = false;
        }
    }

    internal static string? FilePath
    {
        get { lock (Sync) return filePath; }
    }

    /// <summary>Forgets unsaved changes; the next use loads the file again (from the folder configured then).</summary>
    internal static void Reset()
    {
        lock (Sync)
        {
            entries = null;
            filePath = null;
            dirty = false;
            BeforeReplace = null;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            // Loaded has to run before dirty is set: on first use it resets the flag to false,
            // which would lose this change at the next Save.
            Loaded()[key] = value;
            dirty = true;
        }
    }

    private static Dictionary<string, object> Loaded()
    {
        if (entries is not null) return entries;
        string path = Application.Join(Application.PreferencesFolder, FileName);
        filePath = path;
        // A missing, unreadable or damaged file yields an empty dictionary, not null, so the file
        // is not read again on every access.
        entries = ReadFile(path);
        dirty = false;
        return entries;
    }

    private static Dictionary<string, object> ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet is the normal state before the first save, so it is not logged. Both
            // exceptions derive from IOException, so this handler must stay ahead of the next one.
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot read {path}: {e.Message}. Starting with no preferences.");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }

        if (TryParse(bytes, out Dictionary<string, object> parsed, out string problem)) return parsed;

        // Moving the damaged file away keeps the next Save from replacing it; a later damaged file
        // overwrites this copy.
        string aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"Preferences: {path} is damaged ({problem}); moved to {aside}, starting with no preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: {path} is damaged ({problem}) and could not be moved aside: {e.Message}. Starting with no preferences.");
        }
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>
    /// One bad entry rejects the whole file. On false, result may still hold the entries read
    /// before the bad one, so use it only on true.
    /// </summary>
    internal static bool TryParse(byte[] bytes, out Dictionary<string, object> result, out string problem)
    {
        result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a non-object, which the JsonException handler below would not catch.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"entries\" object";
                return false;
            }
            foreach (JsonProperty entry in list.EnumerateObject())
            {
                if (!TryReadValue(entry.Value, out object? value))
                {
                    problem = $"bad value for key \"{entry.Name}\"";
                    return false;
                }
                // The indexer lets the last of two equal keys win, where Add would throw.
                result[entry.Name] = value;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads one typed value, an object with exactly one property whose name gives the type:
    /// {"int": 5} gives a boxed 5, while {} and {"int": 5, "float": 1} are refused.
    /// </summary>
    private static bool TryReadValue(JsonElement element, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using JsonElement.ObjectEnumerator properties = element.EnumerateObject();
        if (!properties.MoveNext()) return false;
        JsonProperty typed = properties.Current;
        if (properties.MoveNext()) return false;
        JsonElement raw = typed.Value;
        switch (typed.Name)
        {
            // TryGetInt32 refuses fractions and numbers out of range, so 2.5 or 3000000000 ends in
            // the default case.
            case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out int number):
                value = number;
                return true;
            case "float" when raw.ValueKind == JsonValueKind.Number:
                value = float.Parse(raw.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
                return true;
            // Text is accepted for floats because WriteJson stores NaN and the infinities as
            // strings.
            case "float" when raw.ValueKind == JsonValueKind.String
                && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float special):
                value = special;
                return true;
            case "string" when raw.ValueKind == JsonValueKind.String:
                value = raw.GetString()!;
                return true;
            default:
                return false;
        }
    }

    private static bool TryWriteFile(string path, Dictionary<string, object> values)
    {
        string folder = Path.GetDirectoryName(path)!;
        // The temporary file sits in the target folder so that the move stays on one volume and is
        // a rename, not a copy. The random name avoids a clash with another writer, as CreateNew
        // fails on an existing file.
        string temporary = Path.Combine(folder, "." + FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            // The stream must be closed before the move below, since FileShare.None would block
            // the rename on Windows.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream, values);
                // Forces the content to disk before the rename, so a power loss is less likely to
                // leave the new name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot save {path}: {e.Message}. The previous file is unchanged.");
            try
            {
                // Delete does not throw when the file is absent, so this also works if creating it
                // was what failed.
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences: cannot remove {temporary}: {cleanup.Message}");
            }
            return false;
        }
    }

    /// <summary>
    /// Writes the shape TryParse reads, for example {"format": 1, "entries": {"volume": {"float":
    /// 0.5}}}.
    /// </summary>
    private static void WriteJson(Stream stream, Dictionary<string, object> values)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Disposing the writer flushes its buffer into the stream but leaves the stream open, so
        // the caller can still flush it to disk.
        using var writer = new Utf8JsonWriter(stream, options);
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("entries");
        // Ordinal order makes the output depend on the content alone, not on the order in which
        // keys were set.
        foreach (KeyValuePair<string, object> entry in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(entry.Key);
            switch (entry.Value)
            {
                case int number:
                    writer.WriteNumber("int", number);
                    break;
                case float number when float.IsFinite(number):
                    writer.WritePropertyName("float");
                    // "R" gives text that parses back to the same float, and the raw write keeps
                    // that text as it is.
                    writer.WriteRawValue(number.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case float number:
                    // JSON has no NaN or infinities; they are kept as their invariant names.
                    writer.WriteString("float", number.ToString(CultureInfo.InvariantCulture));
                    break;
                case string text:
                    writer.WriteString("string", text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
