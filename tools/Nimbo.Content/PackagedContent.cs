/*
 * Assembles the packaged tree from the config files, the script bundles and the asset bundles.
 * Build reads and checks the config files first, then lets both bundle builders fill a separate
 * tree, and finally merges the two and derives files.txt from the separate one. Problems go to the
 * report, and the returned tree may then be empty or hold faulty content, so callers must look at
 * HasErrors before writing it.
 */
using System.Text;
using System.Text.Json;

namespace Nimbo.Content;

/// <summary>
/// The packaged content ("StreamingAssets/"): "clientVersion.txt", "fastAddress.txt" and "gameconfig.txt"
/// from content/config, the script bundles and their list under "lua/", the asset bundles under
/// "AssetBundles/&lt;platform&gt;/", and "files.txt" listing every file under "lua/" and "AssetBundles/"
/// (the files the hot update can replace).
/// </summary>
internal static class PackagedContent
{
    public const string ConfigFolder = "config";
    public const string VersionFile = "clientVersion.txt";
    public const string AddressFile = "fastAddress.txt";
    public const string GameConfigFile = "gameconfig.txt";
    public const string UpdateListFile = "files.txt";

    /// <summary>Builds the tree (paths relative to the packaged content); with <paramref name="revision"/>, the version's fourth number is replaced.</summary>
    public static OutputTree Build(ContentSource source, string platform, BuiltInResources builtIn, int? revision, ContentReport report)
    {
        var tree = new OutputTree();
        long[]? version = ReadVersion(source, report);
        if (version is not null && revision is int r)
        {
            // An old or equal revision only warns, and the publish goes on. With 1.1.9.1.0,
            // revision 5 gives 1.1.9.5.0 silently, while revision 1 draws the warning. The
            // comparison must come before the assignment that overwrites the old number.
            if (r <= version[3]) report.Warning(source.Describe($"{ConfigFolder}/{VersionFile}"), $"revision {r} is not newer than the content's own revision {version[3]}; clients will not update to it");
            version[3] = r;
        }
        byte[]? address = ReadConfig(source, AddressFile, report);
        if (address is not null) CheckAddressFile(source.Describe($"{ConfigFolder}/{AddressFile}"), address, report);
        byte[]? gameConfig = ReadConfig(source, GameConfigFile, report);

        // Kept apart from the config files so that files.txt lists only what the bundle builders
        // add.
        var hotUpdatable = new OutputTree();
        ScriptBundles.Build(source, report, hotUpdatable);
        ContentBundles.Build(source, platform, builtIn, report, hotUpdatable);
        // Tested only after the bundles are built, so a missing config file does not hide script
        // and asset errors from the same run.
        if (version is null || address is null || gameConfig is null) return tree;

        tree.Add(VersionFile, VersionText.ToFile(version));
        tree.Add(AddressFile, address);
        tree.Add(GameConfigFile, gameConfig);
        tree.AddAll("", hotUpdatable);
        // Needs the version after its fourth number was replaced, so that the list and
        // clientVersion.txt carry the same one.
        tree.Add(UpdateListFile, UpdateList.Write(VersionText.Format(version), hotUpdatable.Files));
        return tree;
    }

    /// <summary>
    /// Null means the file is missing or malformed, and either case has already been reported. A
    /// non-null result has the five numbers that Build relies on when it indexes version[3].
    /// </summary>
    private static long[]? ReadVersion(ContentSource source, ContentReport report)
    {
        byte[]? bytes = ReadConfig(source, VersionFile, report);
        if (bytes is null) return null;
        long[]? version = VersionText.Parse(Encoding.UTF8.GetString(bytes));
        if (version is null) report.Error(source.Describe($"{ConfigFolder}/{VersionFile}"), "the first line must be five whole numbers joined by dots (\"1.1.9.1.0\")");
        return version;
    }

    /// <summary>
    /// Looks the file up through the source, so a copy in the overlay wins when overrides are
    /// loaded. Null is returned only after the error is recorded.
    /// </summary>
    private static byte[]? ReadConfig(ContentSource source, string name, ContentReport report)
    {
        string path = $"{ConfigFolder}/{name}";
        if (source.Contains(path)) return source.Read(path);
        report.Error(path, "is missing");
        return null;
    }

    /// <summary>The server address file is a JSON object with "http" and "tcp" arrays of texts and a "giventcp" object of texts.</summary>
    private static void CheckAddressFile(string described, byte[] bytes, ContentReport report)
    {
        // Problems are added to the report without stopping at the first, except when the root is
        // not an object, since TryGetProperty throws on other kinds.
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                report.Error(described, "expected a JSON object with \"http\", \"tcp\" and \"giventcp\"");
                return;
            }
            // A missing list passes; one entry that is not a string fails the whole list, with a
            // single error.
            foreach (string list in new[] { "http", "tcp" })
                if (root.TryGetProperty(list, out JsonElement e) && (e.ValueKind != JsonValueKind.Array || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String)))
                    report.Error(described, $"\"{list}\" must be an array of texts");
            // The kind is tested again because the loop above reports a wrong kind but carries on.
            // Entries that are not strings were reported there and are skipped here. Only a colon
            // is looked for: "host:7000" passes, "host" does not.
            if (root.TryGetProperty("tcp", out JsonElement tcp) && tcp.ValueKind == JsonValueKind.Array)
                foreach (JsonElement address in tcp.EnumerateArray())
                    if (address.ValueKind == JsonValueKind.String && !(address.GetString() ?? "").Contains(':'))
                        report.Error(described, $"tcp address '{address.GetString()}' is not host:port");
            if (root.TryGetProperty("giventcp", out JsonElement given) && given.ValueKind != JsonValueKind.Object)
                report.Error(described, "\"giventcp\" must be an object from region to address");
        }
        catch (JsonException e)
        {
            report.Error(described, $"not valid JSON: {e.Message}");
        }
    }
}
