/*
 * Builds a private copy of the served content, starts a local server over it, and drives the real
 * program through a sequence of kills and restarts. The constructor fixes what a finished update
 * must look like (list lines, MD5s, version) before any run starts. RunChain then calls RunOnce
 * once per instant on one data folder, checks the files at rest after each kill, and hands the
 * paths verified so far to the next run, which reports any that are requested again. Runs share
 * the server's request log and the random source, so they must follow one another. Failed checks
 * on the program are collected in KillSoakFigures, not thrown.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Nimbo.Dev;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// Kills the real program (SIGKILL by process id) at chosen instants of a hot update and starts it again on
/// the same data folder. After every kill no list may be torn; after the last start the update must have
/// completed: every "files.txt" line matches its file, the lists are the server's, no staging file is left,
/// and no file that was verified before a kill was fetched again. The content server runs here, over a copy
/// of the program's development tree with extra files whose transfers are slowed so the instants can be hit.
/// </summary>
internal sealed class KillSoak : IDisposable
{
    /// <summary>
    /// RunOnce takes this text in the program's output as proof that the update completed; from
    /// then on a kill is refused.
    /// </summary>
    public const string UpdatedScripts = "Game.OnInitOK (hot-updated revision)";
    private const string Platform = "Windows";
    /// <summary>
    /// Marks the slowed files: KillDuringTransfer reacts only to requests under this prefix,
    /// because other transfers may be over before a kill can land.
    /// </summary>
    private const string ExtraFolder = "soak/";
    /// <summary>
    /// Bounds one start of the program, not a whole chain.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);
    private static readonly string[] StagingSuffixes = [".download", ".part", ".tmp"];
    /// <summary>
    /// Path, 32 lowercase hex digits and a size. A line cut inside its size, such as 245 left of
    /// 24576, still matches, so CheckAtRest also asks for the closing line feed.
    /// </summary>
    private static readonly Regex ListLine = new("^[^|]+\\|[0-9a-f]{32}\\|[0-9]+$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Exactly five numbers joined by dots: "1.0.0.0.12" matches, "1.0.0" does not.
    /// </summary>
    private static readonly Regex VersionText = new("^[0-9]+(\\.[0-9]+){4}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Holds the served content and every chain's data folder, under a name of its own so that
    /// parallel soaks do not meet; Dispose deletes it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nimbo-kill-soak-" + Guid.NewGuid().ToString("N"));
    private readonly DevServer _server;
    private readonly Random _random;
    private readonly double _transferSeconds;
    private readonly string _serverVersion;

    /// <summary>The server's list: path to MD5, and its lines.</summary>
    private readonly Dictionary<string, string> _newList = new(StringComparer.Ordinal);
    /// <summary>
    /// Whole lines, so that the final comparison covers the sizes as well as the paths and MD5s.
    /// </summary>
    private readonly HashSet<string> _newLines = new(StringComparer.Ordinal);

    /// <summary>The paths the update fetches (new, or with another MD5 than the packaged list).</summary>
    private readonly HashSet<string> _updated = new(StringComparer.Ordinal);

    private int _chains;

    /// <summary>
    /// The order matters: the extra files and their list lines are written first, the expectations
    /// are read from the result, and only then does the server start over the finished folder.
    /// </summary>
    public KillSoak(int extraFiles, int fileBytes, int bytesPerSecond, int seed)
    {
        _random = new Random(seed);
        string content = Path.Combine(_root, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "DevContent"), content);
        var extra = new List<(string Path, byte[] Bytes, string Line)>();
        for (int i = 0; i < extraFiles; i++)
        {
            var bytes = new byte[fileBytes];
            _random.NextBytes(bytes);
            string path = ExtraFolder + "blob_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
            extra.Add((path, bytes, $"{path}|{Md5(bytes)}|{bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        }
        // Both rollouts get the same files and lines, so the program meets the slowed transfers in
        // either one; the expectations below are read from A alone.
        foreach (string rollout in new[] { "A", "B" })
        {
            string assets = Path.Combine(content, Platform, rollout, "StreamingAssets");
            foreach ((string path, byte[] bytes, _) in extra)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, path))!);
                File.WriteAllBytes(Path.Combine(assets, path), bytes);
            }
            string list = Path.Combine(assets, "files.txt");
            byte[] old = File.ReadAllBytes(list);
            // The byte order mark is left out of the decoded text and written again by the
            // encoding, so the list keeps the form it had. Trimming the line feeds and adding one
            // puts the first extra line on a line of its own, however the old list ended.
            bool bom = old.Length >= 3 && old[0] == 0xEF && old[1] == 0xBB && old[2] == 0xBF;
            string text = Encoding.UTF8.GetString(old, bom ? 3 : 0, old.Length - (bom ? 3 : 0)).TrimEnd('\n') + "\n"
                + string.Concat(extra.Select(e => e.Line + "\n"));
            File.WriteAllText(list, text, new UTF8Encoding(bom));
        }
        string served = Path.Combine(content, Platform, "A", "StreamingAssets");
        foreach (string line in ListLines(Path.Combine(served, "files.txt")))
        {
            _newLines.Add(line);
            _newList[Field(line, 0)] = Field(line, 1);
        }
        // The packaged list is the state a fresh data folder starts from. ToDictionary throws if a
        // path is listed twice, so duplicates there stop the soak at once.
        var packaged = ListLines(Path.Combine(AppContext.BaseDirectory, "Nimbo_Data", "StreamingAssets", "files.txt"))
            .ToDictionary(l => Field(l, 0), l => Field(l, 1), StringComparer.Ordinal);
        foreach ((string path, string md5) in _newList)
            if (!packaged.TryGetValue(path, out string? old) || old != md5) _updated.Add(path);
        _serverVersion = File.ReadAllText(Path.Combine(served, "clientVersion.txt")).Trim().TrimStart('\uFEFF');

        _server = DevServer.Start(new DevServerOptions { ContentRoot = content });
        // Only the extra files are slowed, under both rollouts: 4 files make 8 throttled paths.
        // Everything else is served at full speed, which keeps a run short.
        foreach ((string path, _, _) in extra)
            foreach (string rollout in new[] { "A", "B" })
                _server.SetFault($"/{Platform}/{rollout}/StreamingAssets/{path}", Fault.Throttle(bytesPerSecond));
        // The cast keeps the fraction: 24576 bytes at 65536 bytes per second take 0.375 s, where
        // integer division would give 0 and every transfer kill would come without delay.
        _transferSeconds = (double)fileBytes / bytesPerSecond;
    }

    /// <summary>Files the update fetches.</summary>
    public int UpdateFiles => _updated.Count;

    /// <summary>A random instant of the four kinds.</summary>
    public KillInstant RandomInstant() => (KillInstant)_random.Next(Enum.GetValues<KillInstant>().Length);

    /// <summary>One fresh data folder: a kill at each instant in turn, then a start that must complete the update.</summary>
    public void RunChain(IReadOnlyList<KillInstant> instants, KillSoakFigures figures)
    {
        // Each chain takes the next number (data-0, data-1), so it starts with no files from an
        // earlier one.
        string dataRoot = Path.Combine(_root, "data-" + (_chains++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataRoot);
        string data = Path.Combine(dataRoot, "Temp", "game");
        figures.Chains++;
        // Empty for the first run, since nothing was verified before it; that run cannot report a
        // repeated fetch.
        HashSet<string> verified = new(StringComparer.Ordinal);
        foreach (KillInstant instant in instants)
        {
            // False means the run was not killed. The remaining instants are then dropped, because
            // an updated folder has nothing left to interrupt, and the folder is judged as after a
            // last start.
            if (!RunOnce(dataRoot, instant, verified, figures))
            {
                figures.InstantsMissed++;
                CheckComplete(data, figures);
                return;
            }
            figures.Kills[instant]++;
            CheckAtRest(data, instant, figures);
            // Taken anew from the disk after each kill, not added to, so a path counts only while
            // its file still has the right MD5.
            verified = Verified(data);
        }
        // With no instant there is neither a watcher nor a poller, so nothing calls Kill and true
        // would mean a mistake in this class.
        if (RunOnce(dataRoot, null, verified, figures)) throw new InvalidOperationException("A run without an instant was killed.");
        CheckComplete(data, figures);
    }

    public void Dispose()
    {
        // The server goes first because it serves from the folder being deleted. A folder that
        // cannot be removed is left behind and does not fail the test.
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts the program; true when it was killed at <paramref name="instant"/>, false when it completed the update first.</summary>
    private bool RunOnce(string dataRoot, KillInstant? instant, HashSet<string> verifiedBefore, KillSoakFigures figures)
    {
        string data = Path.Combine(dataRoot, "Temp", "game");
        // The kill triggers and the check for repeated fetches read this log, so it must hold this
        // run's requests only; an old entry could set off a kill too early.
        _server.ClearLog();
        using var program = RunningProgram.Start(Args(dataRoot));
        Task completed = program.Printed(UpdatedScripts);
        var gate = new object();
        bool killed = false;
        var killedEvent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Kill()
        {
            // Watcher events and the poller may call this from several threads and more than once.
            // Under the lock the first call wins, and a call after completion does nothing, so a
            // run ends as either killed or completed.
            lock (gate)
            {
                if (killed || completed.IsCompleted) return;
                killed = true;
            }
            program.Kill();
            killedEvent.TrySetResult();
        }

        using FileSystemWatcher? watcher = instant is KillInstant.Transfer or null ? null : Watch(dataRoot, data, instant.Value, Kill);
        using var stopPolling = new CancellationTokenSource();
        // A transfer is recognised from the server's request log, so this instant is polled; the
        // other three come from file-system events.
        Task? poller = instant == KillInstant.Transfer ? Task.Run(() => KillDuringTransfer(Kill, stopPolling.Token)) : null;
        Task exited = Task.Run(() => program.WaitForExit(RunLimit + TimeSpan.FromSeconds(30)));
        // The result is the index of the first finished task: 0 completed, 1 killed, 2 exited, or
        // -1 when the limit passes. A kill also ends the process, so index 2 can come from a
        // killed run; the flag read below decides, and the index only sorts the runs that were not
        // killed.
        int done = Task.WaitAny([completed, killedEvent.Task, exited], RunLimit);
        // The poller is stopped and awaited before the flag is read, so it cannot kill the program
        // after the run has been judged.
        stopPolling.Cancel();
        poller?.Wait();
        if (watcher is not null) watcher.EnableRaisingEvents = false;

        bool wasKilled;
        lock (gate) wasKilled = killed;
        if (!wasKilled)
        {
            // The program keeps running after the update, so it is asked to quit and must then
            // return exit code 0.
            if (done == 0)
            {
                program.Terminate();
                int code = program.WaitForExit(TimeSpan.FromSeconds(30));
                if (code != 0) figures.Faults.Add($"the completed run quit with exit code {code}: {Tail(program.Output)}");
            }
            else if (done == 2)
                figures.Faults.Add($"the program ended with exit code {program.WaitForExit(TimeSpan.Zero)} before the update completed: {Tail(program.Output)}");
            else
                figures.Faults.Add($"the update did not complete within {RunLimit.TotalSeconds} s: {Tail(program.Output)}");
        }
        else program.WaitForExit(TimeSpan.FromSeconds(30));

        // Only GET requests for list paths count. Each repeated request raises the figure and adds
        // a fault, so two fetches of one verified file count as two.
        foreach (RequestRecord request in _server.Requests)
        {
            if (request.Method != "GET" || ListPath(request.Path) is not { } path || !verifiedBefore.Contains(path)) continue;
            figures.VerifiedFetchedAgain++;
            figures.Faults.Add($"{path} was verified before the kill and fetched again");
        }
        return wasKilled;
    }

    /// <summary>
    /// Every start of a chain gets the same data root, which is how a run finds what the killed one
    /// left. The dialog answer is given up front because nobody is there to press a button.
    /// </summary>
    private string[] Args(string dataRoot) =>
    [
        "--headless", "--scene", "main", "--data-root", dataRoot, "--answer-dialogs", "confirm", "Nimbo_ConfigHotUpdate=true",
        "Nimbo_ConfigServerCdn=" + _server.BaseUrl + Platform + "/", "Nimbo_ConfigServerLogin=" + _server.GatewayUrl,
    ];

    /// <summary>Kills at a random moment of the first slowed transfer of this run.</summary>
    private void KillDuringTransfer(Action kill, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // The request appears in the log when a slowed transfer has been asked for, which
            // starts the clock for the delay.
            if (_server.Requests.Any(r => r.Method == "GET" && ListPath(r.Path) is { } p && p.StartsWith(ExtraFolder, StringComparison.Ordinal)))
            {
                double delay;
                // The delay is 5% to 90% of one transfer's time, so for 0.375 s it lies between
                // about 0.019 s and 0.338 s, short of the expected end.
                lock (_random) delay = _transferSeconds * (0.05 + 0.85 * _random.NextDouble());
                // The wait returns true when polling was cancelled, that is when the run ended by
                // itself; no kill follows then.
                if (stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(delay))) return;
                kill();
                return;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Kills from the file-system event that marks the instant: the move of a verified file, an append, a final list's temporary file.</summary>
    private FileSystemWatcher Watch(string dataRoot, string data, KillInstant instant, Action kill)
    {
        string listFile = Path.Combine(data, "files.txt");
        // An append counts only once an updated file has been requested, so earlier writes to
        // files.txt do not trigger the kill.
        bool TransfersStarted() => _server.Requests.Any(r => r.Method == "GET" && ListPath(r.Path) is { } p && _updated.Contains(p));
        // Likewise, a temporary list counts as final only after this run has fetched a files.txt.
        bool ListsFetched() => _server.Requests.Any(r => r.Method == "GET" && r.Path.EndsWith("/files.txt", StringComparison.Ordinal));
        // Watches the data root, because the game folder below it need not exist at the first
        // start. The larger buffer makes it less likely that a burst of events is lost.
        var watcher = new FileSystemWatcher(dataRoot) { IncludeSubdirectories = true, InternalBufferSize = 64 * 1024 };
        void OnFile(FileSystemEventArgs e)
        {
            // For a rename, FullPath is the new name, so Verified sees the file's final path.
            // FinalList leaves renames out and fires while the temporary file is being created or
            // written.
            bool hit = instant switch
            {
                KillInstant.Verified => e.ChangeType == WatcherChangeTypes.Renamed && DataPath(data, e.FullPath) is { } path && _updated.Contains(path),
                KillInstant.Append => e.ChangeType == WatcherChangeTypes.Changed && e.FullPath == listFile && TransfersStarted(),
                KillInstant.FinalList => e.ChangeType != WatcherChangeTypes.Renamed && IsFinalListTemporary(data, e.FullPath) && ListsFetched(),
                _ => false,
            };
            if (hit) kill();
        }
        // The handlers are attached before events are enabled, so no early event goes unheard.
        watcher.Renamed += (_, e) => OnFile(e);
        watcher.Changed += (_, e) => OnFile(e);
        watcher.Created += (_, e) => OnFile(e);
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    /// <summary>
    /// Matches only directly inside the data folder: "lua/files.txt.tmp" is not a final list.
    /// </summary>
    private static bool IsFinalListTemporary(string data, string fullPath) =>
        Path.GetRelativePath(data, fullPath) is "files.txt.tmp" or "clientVersion.txt.tmp";

    /// <summary>After a kill: every list is whole (a version line, then whole lines, ended by a line feed).</summary>
    private static void CheckAtRest(string data, KillInstant instant, KillSoakFigures figures)
    {
        // A missing file is no fault, since the kill may come before it was first written. An
        // empty files.txt is one: it passes the line feed check but has no version line.
        string list = Path.Combine(data, "files.txt");
        if (File.Exists(list))
        {
            string text = File.ReadAllText(list);
            string[] lines = text.Split('\n');
            if (text.Length > 0 && !text.EndsWith('\n')) figures.Faults.Add($"after a kill at {instant}: files.txt does not end with a line feed (torn)");
            if (!VersionText.IsMatch(lines[0].Replace("@", "", StringComparison.Ordinal).Trim()))
                figures.Faults.Add($"after a kill at {instant}: files.txt has no version line: \"{lines[0]}\"");
            foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
                if (!ListLine.IsMatch(line)) figures.Faults.Add($"after a kill at {instant}: torn files.txt line \"{line}\"");
        }
        string version = Path.Combine(data, "clientVersion.txt");
        if (File.Exists(version) && !VersionText.IsMatch(File.ReadAllText(version).Replace("@", "", StringComparison.Ordinal).Trim()))
            figures.Faults.Add($"after a kill at {instant}: clientVersion.txt is not a version");
        // Counts the kill once, however many partial files it left.
        if (Directory.Exists(data) && Directory.EnumerateFiles(data, "*.part", SearchOption.AllDirectories).Any()) figures.StagedAtKill++;
        string packs = Path.Combine(data, "otherPacket.txt");
        if (File.Exists(packs))
            foreach (string line in File.ReadAllLines(packs).Where(l => l.Trim().Length > 0))
                if (line.Split('|').Length != 4) figures.Faults.Add($"after a kill at {instant}: torn otherPacket.txt line \"{line}\"");
    }

    /// <summary>After the last start: the lists are the server's, every line matches its file, nothing staged is left.</summary>
    private void CheckComplete(string data, KillSoakFigures figures)
    {
        // Remembers the count so far, so that faults from earlier checks do not keep this update
        // from counting as completed.
        int faults = figures.Faults.Count;
        string list = Path.Combine(data, "files.txt");
        // A missing list becomes an empty one, which then fails the comparison with the server's
        // lines instead of throwing here.
        string[] lines = File.Exists(list) ? ListLines(list) : [];
        foreach (string line in lines)
        {
            // The data folder's copy when there is one, else the packaged file.
            string file = Path.Combine(data, Field(line, 0));
            if (!File.Exists(file)) file = Path.Combine(AppContext.BaseDirectory, "Nimbo_Data", "StreamingAssets", Field(line, 0));
            if (!File.Exists(file) || Md5(File.ReadAllBytes(file)) != Field(line, 1))
                figures.Faults.Add($"files.txt line \"{line}\" does not match its file");
        }
        // Compared as sets: the order of the lines is free, because files are appended as they
        // finish.
        if (!lines.ToHashSet(StringComparer.Ordinal).SetEquals(_newLines))
            figures.Faults.Add("files.txt is not the server's list: " + string.Join(" ", lines.Except(_newLines)));
        string version = Path.Combine(data, "clientVersion.txt");
        string local = File.Exists(version) ? File.ReadAllText(version).Trim().TrimStart('\uFEFF') : "";
        if (local != _serverVersion) figures.Faults.Add($"clientVersion.txt is \"{local}\", not the server's \"{_serverVersion}\"");
        if (Directory.Exists(data))
            foreach (string file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                if (StagingSuffixes.Any(s => file.EndsWith(s, StringComparison.Ordinal)))
                    figures.Faults.Add("staging file left: " + Path.GetRelativePath(data, file));
        if (figures.Faults.Count == faults) figures.UpdatesCompleted++;
    }

    /// <summary>The updated paths whose data-folder file already has the server's MD5.</summary>
    private HashSet<string> Verified(string data) => _updated
        .Where(p => File.Exists(Path.Combine(data, p)) && Md5(File.ReadAllBytes(Path.Combine(data, p))) == _newList[p])
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Gives the path as the lists write it, with forward slashes, or null outside the data folder:
    /// for "/t/game", "/t/game/lua/x" gives "lua/x" and "/t/other" gives null.
    /// </summary>
    private static string? DataPath(string data, string fullPath)
    {
        string relative = Path.GetRelativePath(data, fullPath).Replace('\\', '/');
        return relative.StartsWith("..", StringComparison.Ordinal) ? null : relative;
    }

    /// <summary>The list path of a content request ("/Windows/A/StreamingAssets/lua/x" is "lua/x").</summary>
    private static string? ListPath(string requestPath)
    {
        // A request without the marker is no content file and gives null, which callers use to
        // pass over it.
        const string marker = "/StreamingAssets/";
        int at = requestPath.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? null : requestPath[(at + marker.Length)..];
    }

    /// <summary>
    /// The first line is the version and is skipped; trimming also removes a carriage return.
    /// </summary>
    private static string[] ListLines(string file) =>
        File.ReadAllText(file).Split('\n').Skip(1).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// The line must have the field asked for; a shorter one throws.
    /// </summary>
    private static string Field(string line, int index) => line.Split('|')[index].Trim();

    /// <summary>
    /// Lowercase, because the lists hold lowercase digits and the comparisons are case-sensitive.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Tail(string output) => output.Length <= 3000 ? output : output[^3000..];

    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made first; the target itself is
        // made separately in case the source has no subfolders.
        foreach (string folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
