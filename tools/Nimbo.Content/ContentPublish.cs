/*
 * Builds a publish in memory and writes it only once the whole content has passed its checks. Run
 * loads the content with its overlay, builds the packaged tree, reads and checks the server files,
 * then lays the same tree out under each rollout folder. Content problems are collected in the
 * shared ContentReport instead of being thrown, so one run can show several, and the HasErrors
 * test stands between the checks and the first write. The packaged tree has to exist before the
 * pack list is checked, because listed paths are compared with it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Nimbo.Content;

/// <summary>
/// publish: a content-server tree for a newer resource revision. The content is content/ with
/// content/server/overrides laid over it. At the base: "whiteList.txt", "suspension.txt" and
/// "SeverMenuConfig.json" (from content/server, or neutral defaults); in each rollout folder: "hotVersion"
/// (the revision), the packaged files of the revision ("clientVersion.txt" with the revision as its fourth
/// number, "fastAddress.txt", "gameconfig.txt", "files.txt" and every listed file at its path) and
/// "otherPacket.txt" (content/server/otherPacket.txt, or empty) with the pack files it lists that lie in
/// content/server at their list path (their MD5 and size must match the line).
/// </summary>
internal sealed class ContentPublish(ContentOptions options, ContentReport report)
{
    public const string WhiteListFile = "whiteList.txt";
    public const string SuspensionFile = "suspension.txt";
    public const string MenuConfigFile = "SeverMenuConfig.json";
    public const string HotVersionFile = "hotVersion";
    public const string PackListFile = "otherPacket.txt";

    /// <summary>
    /// Compared ordinally with the trimmed fourth field of a pack line, so a name with a capital
    /// letter is refused.
    /// </summary>
    private static readonly string[] s_packNames =
    {
        "defaultpacket", "cncvpacket", "zhcvpacket", "encvpacket", "jpcvpacket", "krcvpacket",
        "cnpicpacket", "zhpicpacket", "enpicpacket", "jppicpacket", "krpicpacket",
    };

    public void Run()
    {
        var source = new ContentSource(options.ContentDir, withOverrides: true);
        // Without this stop a missing folder would act as an empty source and bury the real cause
        // under errors about missing files.
        if (!source.Exists)
        {
            report.Error(options.ContentDir, "the content folder does not exist");
            return;
        }
        // A missing revision is a caller's mistake, not a content error: the exception is not
        // among those ContentTool.Run catches.
        int revision = options.Revision ?? throw new InvalidOperationException("publish needs a revision");
        BuiltInResources builtIn = BuiltInResources.Build(source, report);
        // Comes back empty when a config file is missing or the version is unreadable; an error is
        // in the report by then, so the empty tree is never written.
        OutputTree packaged = PackagedContent.Build(source, options.Platform, builtIn, revision, report);

        var output = new OutputTree();
        output.Add(WhiteListFile, ServerJson(source, WhiteListFile, """{ "whiteList": {} }""", CheckWhiteList));
        output.Add(SuspensionFile, ServerJson(source, SuspensionFile, """{ "code": 0 }""", CheckSuspension));
        output.Add(MenuConfigFile, ServerJson(source, MenuConfigFile, """{ "isGiftOpen": false }""", CheckMenuConfig));
        // An absent list counts as an empty one, so each rollout folder still gets an
        // otherPacket.txt, of zero bytes.
        byte[] packList = source.ReadServerFile(PackListFile) ?? Array.Empty<byte>();
        List<(string Path, byte[] Bytes)> packFiles = CheckPackList(source, packList, packaged);
        // Nothing has touched the disk up to here. Returning now is what makes ContentTool's
        // "nothing was written" true for content errors.
        if (report.HasErrors) return;

        foreach (string folder in options.RolloutFolders)
        {
            // Only the digits, with no line end or byte order mark: revision 12 gives the two
            // bytes "12". The folder is joined by plain concatenation, so it must be "" or end in
            // '/'.
            output.Add(folder + HotVersionFile, Encoding.UTF8.GetBytes(revision.ToString(CultureInfo.InvariantCulture)));
            output.Add(folder + PackListFile, packList);
            foreach ((string path, byte[] bytes) in packFiles) output.Add(folder + path, bytes);
            output.AddAll(folder, packaged);
        }
        // The rollout folders are passed as owned folders, so files in them that this tree lacks
        // are deleted.
        output.WriteTo(options.OutDir, options.RolloutFolders, report);
    }

    /// <summary>
    /// Returns the bytes as read, not re-serialised, so formatting survives. They are returned even
    /// when a check failed; the caller relies on the report to stop the write. The fallback goes
    /// through the same check as a real file.
    /// </summary>
    private byte[] ServerJson(ContentSource source, string name, string fallback, Func<JsonElement, string?> check)
    {
        byte[] bytes = source.ReadServerFile(name) ?? Encoding.UTF8.GetBytes(fallback + "\n");
        string described = $"{ContentSource.ServerFolder}/{name}";
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (check(document.RootElement) is { } problem) report.Error(described, problem);
        }
        catch (JsonException e)
        {
            report.Error(described, $"not valid JSON: {e.Message}");
        }
        return bytes;
    }

    /// <summary>
    /// A missing "whiteList" passes, while {"whiteList": []} fails because an array is not an
    /// object.
    /// </summary>
    private static string? CheckWhiteList(JsonElement root)
        => root.ValueKind != JsonValueKind.Object ? "expected a JSON object"
            : root.TryGetProperty("whiteList", out JsonElement list) && list.ValueKind != JsonValueKind.Object ? "\"whiteList\" must be an object whose values are device ids"
            : null;

    /// <summary>
    /// Each property is optional and checked only when present; the first problem found is the one
    /// returned.
    /// </summary>
    private static string? CheckSuspension(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "expected a JSON object";
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5, so that is refused just as 3 is.
        if (root.TryGetProperty("code", out JsonElement code) && (code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out int c) || c is < 0 or > 2))
            return "\"code\" must be 0 (normal), 1 (staged rollout) or 2 (maintenance)";
        if (root.TryGetProperty("message", out JsonElement message) && message.ValueKind != JsonValueKind.Object)
            return "\"message\" must be an object from language id to notice";
        if (root.TryGetProperty("link", out JsonElement link) && link.ValueKind != JsonValueKind.Object)
            return "\"link\" must be an object with \"overseas\" and \"inland\"";
        return null;
    }

    /// <summary>
    /// JSON true and false are two separate value kinds, so both have to be accepted by name; the
    /// text "true" is refused.
    /// </summary>
    private static string? CheckMenuConfig(JsonElement root)
        => root.ValueKind != JsonValueKind.Object ? "expected a JSON object"
            : root.TryGetProperty("isGiftOpen", out JsonElement gift) && gift.ValueKind is not (JsonValueKind.True or JsonValueKind.False) ? "\"isGiftOpen\" must be true or false"
            : null;

    /// <summary>
    /// Pack list lines: path|md5|size|pack, pack one of the lower-case pack names. Returns the listed files
    /// found in content/server at their path, whose bytes must have the line's MD5 and size.
    /// </summary>
    private List<(string Path, byte[] Bytes)> CheckPackList(ContentSource source, byte[] bytes, OutputTree packaged)
    {
        string described = $"{ContentSource.ServerFolder}/{PackListFile}";
        var files = new List<(string Path, byte[] Bytes)>();
        // Carriage returns are dropped so that files with Windows line ends split alike. Blank
        // lines are skipped later but still counted, which keeps reported line numbers equal to
        // those in an editor.
        string[] lines = Encoding.UTF8.GetString(bytes).Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            string[] fields = lines[i].Split('|');
            // The field count is tested first because the later tests index up to fields[3].
            // Fields after the fourth are ignored. The size is read as a floating-point number, so
            // "1e3" means 1000.
            if (fields.Length < 4 || !s_packNames.Contains(fields[3].Trim(), StringComparer.Ordinal)
                || fields[1].Trim().Length != 32 || !double.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double size))
            {
                report.Error(described, $"line {i + 1} is not path|md5|size|pack with a known pack name");
                continue;
            }
            string path = fields[0].Trim();
            // The path is used both to read below content/server and to write below each rollout
            // folder, so a ".." part would step out of both.
            if (!IsPlainPath(path))
            {
                report.Error(described, $"line {i + 1}: '{path}' is not a plain relative path");
                continue;
            }
            // These paths are already taken in each rollout folder, and OutputTree.Add throws on a
            // second file at the same path. Reporting it here gives the line number instead.
            if (packaged.Files.ContainsKey(path) || path is HotVersionFile or PackListFile)
            {
                report.Error(described, $"line {i + 1}: '{path}' is also in files.txt");
                continue;
            }
            // A listed file that is not in content/server is no error: its line stays in the
            // published list, but no file is added for it.
            if (source.ReadServerFile(path) is not { } file) continue;
            string md5 = UpdateList.Md5(file);
            // The MD5 texts must agree exactly, letter case included. A path listed twice with
            // matching values is kept once, again because OutputTree.Add refuses duplicates.
            if (md5 != fields[1].Trim() || file.LongLength != size)
                report.Error(described, $"line {i + 1}: {ContentSource.ServerFolder}/{path} has MD5 {md5} and size {file.LongLength}");
            else if (!files.Exists(f => f.Path == path))
                files.Add((path, file));
        }
        return files;
    }

    /// <summary>
    /// Accepts "a/b.bin"; refuses "", "/a", "a/", "a//b", "a/../b" and anything with a backslash or
    /// colon. Leading and doubled slashes leave an empty part, as does a trailing one.
    /// </summary>
    private static bool IsPlainPath(string path) =>
        path.Length > 0 && !path.Contains('\\') && !path.Contains(':') && !path.StartsWith('/')
        && path.Split('/').All(part => part.Trim().Length > 0 && part != "." && part != "..");
}
