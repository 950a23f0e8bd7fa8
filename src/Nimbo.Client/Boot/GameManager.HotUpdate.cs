using System.Globalization;
using System.Text;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The hot update's rules: the version comparisons, the update-list difference and the completion of
/// an update, on the state of a <see cref="HotUpdater"/>; and the script-facing variables of its state.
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

    private static HotUpdateState s_detached = new();

    /// <summary>
    /// The hot update of the registered boot manager; without one (tools, tests of the rules), a state of
    /// its own. The script-facing variables below read and write it.
    /// </summary>
    internal static HotUpdateState CurrentState =>
        AppFacade.Existing?.GetManager<GameManager>(ManagerName.Game)?._hotUpdater?.State ?? s_detached;

    /// <summary>A download pass runs and no transfer has failed.</summary>
    public static bool downLoadState
    {
        get => CurrentState.DownloadRunning;
        set => CurrentState.DownloadRunning = value;
    }

    /// <summary>Bytes of the file now transferring.</summary>
    public static float currentFileUpdateSize
    {
        get => CurrentState.CurrentFileBytes;
        set => CurrentState.CurrentFileBytes = value;
    }

    /// <summary>Bytes of the transfers completed in this pass.</summary>
    public static float updateOverSize
    {
        get => CurrentState.CompletedBytes;
        set => CurrentState.CompletedBytes = value;
    }

    /// <summary>The last transfer speed, "{0} kb/s".</summary>
    public static string? updateSpeedString
    {
        get => CurrentState.SpeedText;
        set => CurrentState.SpeedText = value;
    }

    /// <summary>Update-list lines checked so far (the update screen's check bar).</summary>
    public static int checkResourceFileSize
    {
        get => CurrentState.CheckedLines;
        set => CurrentState.CheckedLines = value;
    }

    /// <summary>Extraction progress counter read by the update screen.</summary>
    public static float extractFileSize
    {
        get => CurrentState.ExtractedSize;
        set => CurrentState.ExtractedSize = value;
    }

    /// <summary>The content-server base plus the chosen rollout folder.</summary>
    public static string serverUrl
    {
        get => CurrentState.ServerUrl;
        set => CurrentState.ServerUrl = value ?? "";
    }

    /// <summary>A fresh detached state (tests).</summary>
    internal static void ResetHotUpdateState()
    {
        s_detached = new HotUpdateState();
        ServerMenuConfig.Instance = new ServerMenuConfig();
    }

    /// <summary>The data-folder path of a file of the hot update.</summary>
    internal static string DataFile(string name) => Util.DataPath + name;

    /// <summary>May this package take the server's resources: its generation (third field) and build (fifth) equal the package's.</summary>
    public static bool CheckVersion(string[] serverVersionDate) => CheckVersion(CurrentState, serverVersionDate);

    internal static bool CheckVersion(HotUpdateState state, string[] serverVersionDate)
    {
        if (!TryReadVersion(FirstLine(serverVersionDate), out long[] server) || !TryReadVersion(state.PackageVersion, out long[] package)) return false;
        return server[2] == package[2] && server[4] == package[4];
    }

    /// <summary>Is the server's version older than the package (generation, then build).</summary>
    public static bool CheckIsLesserVersion(string[] serverVersionData) => CheckIsLesserVersion(CurrentState, serverVersionData);

    internal static bool CheckIsLesserVersion(HotUpdateState state, string[] serverVersionData)
    {
        if (!TryReadVersion(FirstLine(serverVersionData), out long[] server) || !TryReadVersion(state.PackageVersion, out long[] package)) return false;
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
    /// the state's new list with the complete new list. Lines with a refused path are dropped.
    /// </summary>
    public static List<string> CheckFilesDifference(string[] clouldFiles, string[] otherPacket) => CheckFilesDifference(CurrentState, clouldFiles, otherPacket);

    internal static List<string> CheckFilesDifference(HotUpdateState state, string[] clouldFiles, string[] otherPacket)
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
        state.NewList.Clear();
        state.NewList.AddRange(newList);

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

    public static void ThreadDownloadError() => CurrentState.DownloadRunning = false;

    public static void CheckUpdateStop() => CurrentState.DownloadRunning = false;

    /// <summary>
    /// Finishes an update: "files.txt" becomes the complete new list, the pack mark is cleared (kept when
    /// the pack list could not be read, so the packs are fetched by the next check) and, when
    /// the server's version text was fetched, it becomes "clientVersion.txt". Both files are replaced
    /// through a temporary file, so an interruption leaves the old or the new file, never a torn one.
    /// </summary>
    public static void WriteDataWhereInitOver() => WriteDataWhereInitOver(CurrentState);

    internal static void WriteDataWhereInitOver(HotUpdateState state)
    {
        var text = new StringBuilder();
        foreach (string line in state.NewList) text.Append(line).Append('\n');
        DataFiles.WriteAtomically(DataFile(FilesFileName), DataFiles.Utf8WithBom(text.ToString()));
        if (state.PackListRead) SplitPacketManager.SetOpenGameCheckOk();
        else VT_Debug.LogWarning("The pack list could not be read: the language packs stay marked for the next check");
        if (state.ServerVersionBytes is { } version) DataFiles.WriteAtomically(DataFile(VersionFileName), version);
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
