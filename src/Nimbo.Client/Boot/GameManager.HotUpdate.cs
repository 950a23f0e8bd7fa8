using System.Globalization;
using System.Text;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The hot update's process-wide state and its rules: the version comparisons, the update-list
/// difference and the completion of an update. The update screen and the network watch read the
/// progress fields; the transfer callbacks write them under <see cref="DownloadLock"/>.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>The first parsed line of "files.txt"; line 0 is a header.</summary>
    public const int FileStartLine = 1;

    public const string VersionFileName = "clientVersion.txt";
    public const string FilesFileName = "files.txt";
    public const string AddressFileName = "fastAddress.txt";
    public const string GameConfigFileName = "gameconfig.txt";
    public const string SuspensionFileName = "suspension.txt";
    public const string CloudFilesFileName = "cloudfiles.txt";
    public const string OtherPacketFileName = "otherPacket.txt";
    public const string HotVersionFileName = "hotVersion";

    /// <summary>Guards what the transfer callbacks share with the main thread (progress fields, the pass's lists and list writer).</summary>
    internal static readonly object DownloadLock = new();

    /// <summary>A download pass runs and no transfer has failed. Written by both threads.</summary>
    public static volatile bool downLoadState;

    /// <summary>Bytes of the file now transferring.</summary>
    public static float currentFileUpdateSize;

    /// <summary>Bytes of the transfers completed in this pass.</summary>
    public static float updateOverSize;

    /// <summary>The last transfer speed, "{0} kb/s".</summary>
    public static string? updateSpeedString;

    /// <summary>Update-list lines checked so far (the update screen's check bar).</summary>
    public static int checkResourceFileSize;

    /// <summary>The content-server base plus the chosen rollout folder.</summary>
    public static string serverUrl = "";

    /// <summary>The content server's "clientVersion.txt", written to the data folder once an update completes.</summary>
    internal static byte[]? _wwwVersionBytes;

    /// <summary>The complete new update list, header first, written to "files.txt" once an update completes.</summary>
    internal static readonly List<string> _needUpdateFiles = new();

    /// <summary>Indices (0 or 1) of the rollout folders with the higher and the lower revision.</summary>
    internal static int _higherV = -1, _lowV = -1;

    /// <summary>The "hotVersion" reply of each rollout folder.</summary>
    internal static Dictionary<int, byte[]> _hotVDic = new();

    /// <summary>This device is on the white list; only ever set to true in a process.</summary>
    internal static bool _isWhiteUser;

    /// <summary>The device id the white list is matched against.</summary>
    internal static string _uniqueId = "";

    /// <summary>The packaged version text (first line of the packaged "clientVersion.txt" without "@").</summary>
    internal static string? _versionInPackage;

    /// <summary>Every static field of the hot update back to its value at process start (tests).</summary>
    internal static void ResetHotUpdateState()
    {
        lock (DownloadLock)
        {
            downLoadState = false;
            currentFileUpdateSize = 0;
            updateOverSize = 0;
            updateSpeedString = null;
        }
        checkResourceFileSize = 0;
        serverUrl = "";
        _wwwVersionBytes = null;
        _needUpdateFiles.Clear();
        _higherV = -1;
        _lowV = -1;
        _hotVDic = new Dictionary<int, byte[]>();
        _isWhiteUser = false;
        _uniqueId = "";
        _versionInPackage = null;
        ServerMenuConfig.Instance = new ServerMenuConfig();
    }

    /// <summary>The data-folder path of a file of the hot update.</summary>
    internal static string DataFile(string name) => Util.DataPath + name;

    /// <summary>May this package take the server's resources: its generation (third field) and build (fifth) equal the package's.</summary>
    public static bool CheckVersion(string[] serverVersionDate)
    {
        if (!TryReadVersion(FirstLine(serverVersionDate), out long[] server) || !TryReadVersion(_versionInPackage, out long[] package)) return false;
        return server[2] == package[2] && server[4] == package[4];
    }

    /// <summary>Is the server's version older than the package (generation, then build).</summary>
    public static bool CheckIsLesserVersion(string[] serverVersionData)
    {
        if (!TryReadVersion(FirstLine(serverVersionData), out long[] server) || !TryReadVersion(_versionInPackage, out long[] package)) return false;
        return server[2] < package[2] || (server[2] == package[2] && server[4] < package[4]);
    }

    /// <summary>
    /// The server's resource revision (fourth field) against the data folder's: 2 when the data folder is
    /// behind, 1 when equal or when the data folder has no version file, 0 when it is ahead. A data-folder
    /// version that cannot be read counts as behind, so the files are checked again.
    /// </summary>
    public static int CheckUpdateVersion(string[] serverVersionData)
    {
        if (!TryReadVersion(FirstLine(serverVersionData), out long[] server)) return 0;
        string local = DataFile(VersionFileName);
        if (!File.Exists(local)) return 1;
        string[] lines;
        try { lines = File.ReadAllLines(local); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot read " + local + ": " + e.Message);
            return 2;
        }
        if (!TryReadVersion(FirstLine(lines), out long[] data)) return 2;
        return data[3] < server[3] ? 2 : data[3] == server[3] ? 1 : 0;
    }

    /// <summary>
    /// The candidate lines for download: the server's list (without a trailing empty entry) plus the lines
    /// of wanted packs, whose path is new or whose MD5 differs from the data folder's "files.txt". Refills
    /// <see cref="_needUpdateFiles"/> with the complete new list. Lines with a refused path are dropped.
    /// </summary>
    public static List<string> CheckFilesDifference(string[] clouldFiles, string[] otherPacket)
    {
        List<string> packLines = GetValidPacketData(otherPacket);
        var newList = new List<string>(clouldFiles);
        if (newList.Count > 0 && newList[^1].Length == 0) newList.RemoveAt(newList.Count - 1);
        newList.AddRange(packLines);
        for (int i = newList.Count - 1; i >= FileStartLine; i--)
        {
            if (newList[i].Trim().Length == 0) continue;
            if (!UpdateListPath.IsSafe(Field(newList[i], 0)))
            {
                VT_Debug.LogError("Refused update list path (not a plain path inside the data folder): " + Field(newList[i], 0));
                newList.RemoveAt(i);
            }
        }
        _needUpdateFiles.Clear();
        _needUpdateFiles.AddRange(newList);

        var local = new Dictionary<string, string>(StringComparer.Ordinal);
        string localList = DataFile(FilesFileName);
        if (File.Exists(localList))
        {
            string[] lines;
            try { lines = File.ReadAllLines(localList); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VT_Debug.LogError("Cannot read " + localList + ": " + e.Message);
                lines = Array.Empty<string>();
            }
            for (int i = FileStartLine; i < lines.Length; i++)
            {
                if (lines[i].Trim().Length == 0) continue;
                local[Field(lines[i], 0)] = Field(lines[i], 1);
            }
        }

        var candidates = new List<string>();
        for (int i = FileStartLine; i < newList.Count; i++)
        {
            string line = newList[i];
            if (line.Trim().Length == 0) continue;
            if (!local.TryGetValue(Field(line, 0), out string? md5) || md5 != Field(line, 1)) candidates.Add(line);
        }
        return candidates;
    }

    /// <summary>The pack-list lines of wanted packs, in list order.</summary>
    public static List<string> GetValidPacketData(string[] otherPacket)
    {
        var wanted = new HashSet<string>(SplitPacketManager.GetAllNeedLoadPackets().Select(SplitPacketManager.PacketKey), StringComparer.Ordinal);
        var lines = new List<string>();
        foreach (string line in otherPacket)
        {
            if (line.Trim().Length == 0) continue;
            string[] fields = line.Split('|');
            if (fields.Length >= 4 && wanted.Contains(fields[3].Trim())) lines.Add(line);
        }
        return lines;
    }

    /// <summary>The text between the <paramref name="start"/>-th and the (<paramref name="start"/> + <paramref name="count"/>)-th <paramref name="c"/>; empty when there are not that many.</summary>
    public static string GetStringBetweenChar(string text, char c, int count, int start)
    {
        int from = IndexAfter(text, c, start);
        int end = IndexAfter(text, c, start + count);
        if (from < 0 || end < 0) return "";
        int to = end - 1;
        return text[from..to];
    }

    /// <summary>The text after the <paramref name="start"/>-th <paramref name="c"/>; empty when there are not that many.</summary>
    public static string GetStringAfterChar(string text, char c, int start)
    {
        int from = IndexAfter(text, c, start);
        return from < 0 ? "" : text[from..];
    }

    public static void ThreadDownloadError() => downLoadState = false;

    public static void CheckUpdateStop() => downLoadState = false;

    /// <summary>
    /// Finishes an update: "files.txt" becomes the complete new list, the pack mark is cleared and, when
    /// the server's version text was fetched, it becomes "clientVersion.txt". Both files are replaced
    /// through a temporary file, so an interruption leaves the old or the new file, never a torn one.
    /// </summary>
    public static void WriteDataWhereInitOver()
    {
        var text = new StringBuilder();
        foreach (string line in _needUpdateFiles) text.Append(line).Append('\n');
        DataFiles.WriteAtomically(DataFile(FilesFileName), DataFiles.Utf8WithBom(text.ToString()));
        SplitPacketManager.SetOpenGameCheckOk();
        if (_wwwVersionBytes is { } version) DataFiles.WriteAtomically(DataFile(VersionFileName), version);
    }

    /// <summary>The first line without "@" (and without a byte-order mark or surrounding blanks).</summary>
    internal static string FirstLine(IReadOnlyList<string>? lines) =>
        lines is null || lines.Count == 0 ? "" : lines[0].Replace("@", "", StringComparison.Ordinal).TrimStart('\uFEFF').Trim();

    /// <summary>Five dot-separated decimal integers; anything else is not a version.</summary>
    internal static bool TryReadVersion(string? text, out long[] fields)
    {
        fields = new long[5];
        if (text is null) return false;
        text = text.Replace("@", "", StringComparison.Ordinal).TrimStart('\uFEFF').Trim();
        string[] parts = text.Split('.');
        if (parts.Length != 5) return false;
        string[] texts =
        [
            parts[0], parts[1],
            GetStringBetweenChar(text, '.', 1, 2),
            GetStringBetweenChar(text, '.', 1, 3),
            GetStringAfterChar(text, '.', 4),
        ];
        for (int i = 0; i < 5; i++)
            if (!long.TryParse(texts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out fields[i])) return false;
        return true;
    }

    /// <summary>Field <paramref name="index"/> of a list line, trimmed; empty when missing.</summary>
    internal static string Field(string line, int index)
    {
        string[] fields = line.Split('|');
        return index < fields.Length ? fields[index].Trim() : "";
    }

    private static int IndexAfter(string text, char c, int occurrences)
    {
        int at = 0;
        for (int i = 0; i < occurrences; i++)
        {
            int found = text.IndexOf(c, at);
            if (found < 0) return -1;
            at = found + 1;
        }
        return at;
    }
}
