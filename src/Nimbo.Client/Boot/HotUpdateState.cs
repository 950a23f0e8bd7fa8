namespace Tessarin;

/// <summary>
/// The hot update's state and progress, owned by its <see cref="HotUpdater"/>: the package's version, the
/// rollout choice, the white-list flag, the server's version and new update list, and the download's
/// progress. The update screen and the network watch read the progress; the transfer callbacks write it
/// under <see cref="Gate"/>. It lives as long as its updater, which lives as long as the boot manager (a
/// restart keeps it).
/// </summary>
public sealed class HotUpdateState
{
    /// <summary>Guards what the transfer callbacks share with the main thread: the progress here and the pass's lists and list writer.</summary>
    internal readonly object Gate = new();

    private volatile bool _downloadRunning;
    private float _currentFileBytes;
    private float _completedBytes;
    private string? _speedText;

    /// <summary>The packaged version text (first line of the packaged "clientVersion.txt" without "@"); read once per process.</summary>
    internal string? PackageVersion { get; set; }

    /// <summary>The device id the white list is matched against.</summary>
    internal string DeviceId { get; set; } = "";

    /// <summary>This device is on the white list; only ever set to true.</summary>
    internal bool IsWhiteUser { get; set; }

    /// <summary>Indices (0 or 1) of the rollout folders with the higher and the lower revision.</summary>
    internal int HigherFolder { get; set; } = -1;

    internal int LowFolder { get; set; } = -1;

    /// <summary>The "hotVersion" reply of each rollout folder.</summary>
    internal Dictionary<int, byte[]> HotVersions { get; set; } = new();

    /// <summary>The content-server base plus the chosen rollout folder.</summary>
    internal string ServerUrl { get; set; } = "";

    /// <summary>The content server's "clientVersion.txt", written to the data folder once an update completes.</summary>
    internal byte[]? ServerVersionBytes { get; set; }

    /// <summary>The complete new update list, header first, written to "files.txt" once an update completes.</summary>
    internal List<string> NewList { get; } = new();

    /// <summary>The pack list of this check was read; without it the wanted packs were not compared and stay marked for the next check.</summary>
    internal bool PackListRead { get; set; } = true;

    /// <summary>A download pass runs and no transfer has failed. Written by both threads.</summary>
    internal bool DownloadRunning
    {
        get => _downloadRunning;
        set => _downloadRunning = value;
    }

    /// <summary>Bytes of the file now transferring.</summary>
    internal float CurrentFileBytes
    {
        get { lock (Gate) return _currentFileBytes; }
        set { lock (Gate) _currentFileBytes = value; }
    }

    /// <summary>Bytes of the transfers completed in this pass.</summary>
    internal float CompletedBytes
    {
        get { lock (Gate) return _completedBytes; }
        set { lock (Gate) _completedBytes = value; }
    }

    /// <summary>The last transfer speed, "{0} kb/s".</summary>
    internal string? SpeedText
    {
        get { lock (Gate) return _speedText; }
        set { lock (Gate) _speedText = value; }
    }

    /// <summary>Bytes arrived in this pass: the completed transfers and the current one, read together.</summary>
    internal float ArrivedBytes
    {
        get { lock (Gate) return _completedBytes + _currentFileBytes; }
    }

    /// <summary>Update-list lines checked so far (the update screen's check bar). Main thread only.</summary>
    internal int CheckedLines { get; set; }

    /// <summary>Extraction progress counter (the update screen's extraction bar). Main thread only.</summary>
    internal float ExtractedSize { get; set; }

    /// <summary>A progress report of a transfer (transfer's thread).</summary>
    internal void Report(DownLoadInfo info)
    {
        lock (Gate)
        {
            _currentFileBytes = info.downLoadCurrentByte;
            _speedText = info.downLoadSpeed;
            if (info.downLoadTotalByte is long total) _completedBytes += total;
        }
    }

    /// <summary>Both byte counters back to 0 (the end of a pass).</summary>
    internal void ResetBytes()
    {
        lock (Gate)
        {
            _currentFileBytes = 0;
            _completedBytes = 0;
        }
    }
}
