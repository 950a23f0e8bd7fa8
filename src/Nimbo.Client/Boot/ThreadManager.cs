using System.Diagnostics;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The download worker: one background thread that takes jobs from three locked queues (general,
/// download, extract) and starts file transfers, one at a time. A transfer lands in a staging file, is
/// verified against the listed MD5 on the transfer's thread and only then moved over the data-folder file,
/// so a bad or broken arrival never replaces a good copy. A queued download starts only when the
/// transfer before it has ended.
/// <para>
/// The callbacks of the most recent <c>Add*Event</c> receive every report. Callbacks given through the
/// public (script-facing) methods are delivered on the main thread; native receivers that guard their
/// own state take them on the transfer's thread (<see cref="ReportThread.Transfer"/>). A 100 % report
/// (current 0, the total) is sent once per successful transfer, just before its completion report.
/// </para>
/// </summary>
[ScriptExport(Module = "Tessarin")]
public sealed class ThreadManager : Manager
{
    public const string DownloadKey = "UpdateDownload";
    public const string ExtractKey = "UpdateExtract";

    public delegate void ThreadSyncEvent(NotiData data);

    /// <summary>Where reports are delivered.</summary>
    internal enum ReportThread
    {
        Main,
        Transfer,
    }

    /// <summary>The worker lock: the three queues, the callback pair and the transfer in progress.</summary>
    private readonly object m_lockObj = new();
    private readonly Queue<ThreadEvent> events = new();
    private readonly Queue<ThreadEvent> _extractEvents = new();
    private readonly Queue<ThreadEvent> _updateEvents = new();

    private Thread? thread;
    private Action<NotiData>? func;
    private Action<DownLoadInfo>? downLoadInfoFunc;
    private ReportThread _reportThread = ReportThread.Main;
    private World? _reportWorld;
    private readonly Stopwatch sw = new();
    private FilesData? m_filesData;
    private string currDownFile = "";
    private ThreadSyncEvent? m_SyncEvent;
    private FileDownloader? _downloader;
    private readonly HashSet<FileDownloader> _cancelledRunning = new();
    private int _transferId;
    private volatile bool _stopping;
    private bool _started;
    private readonly object _wakeGate = new();
    private bool _wakePending;
    private int _endingTransfers;
    private bool _idle;

    /// <summary>Raised on the transfer's thread when a transfer fails (not when it is cancelled); the hot update learns of it through its download state.</summary>
    internal event Action<FilesData?, string>? DownloadFailed;

    /// <summary>How long a transfer may receive nothing before it fails.</summary>
    internal TimeSpan TransferReadTimeout { get; set; } = FileDownloader.DefaultReadTimeout;

    /// <summary>Raised on the worker thread by a pass that leaves a queued download waiting for the transfer before it to end.</summary>
    internal event Action? DownloadHeldBack;

    /// <summary>
    /// Waits until a pass of the worker found every queue empty and no transfer running, ending or being
    /// reported: every report of the work queued so far has been delivered or posted to the main thread.
    /// False when <paramref name="timeout"/> passed first.
    /// </summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (m_lockObj)
        {
            while (!_idle)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(m_lockObj, TimeSpan.FromMilliseconds(left))) return _idle;
            }
            return true;
        }
    }

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "Download worker" };
    }

    protected override void Start() => StartWorker();

    protected override void OnDestroy() => StopWorker();

    /// <summary>Queues a general job (dispatched by its key) with the callbacks for every report, delivered on the main thread.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func, Action<DownLoadInfo>? DownloadInfo) =>
        Add(events, ev, func, DownloadInfo, ReportThread.Main);

    /// <summary>Queues a download job ([url, <see cref="FilesData"/>]) with the callbacks for every report, delivered on the main thread.</summary>
    public void AddUpdateEvent(ThreadEvent ev, Action<NotiData>? func, Action<DownLoadInfo>? DownloadInfo) =>
        Add(_updateEvents, ev, func, DownloadInfo, ReportThread.Main);

    public void AddExtractEvent(ThreadEvent ev, Action<NotiData>? func, Action<DownLoadInfo>? DownloadInfo) =>
        Add(_extractEvents, ev, func, DownloadInfo, ReportThread.Main);

    /// <summary>Queues a download job whose reports run on the transfer's thread (native receivers only).</summary>
    internal void AddUpdateEvent(ThreadEvent ev, Action<NotiData>? completed, Action<DownLoadInfo>? progress, ReportThread reportThread) =>
        Add(_updateEvents, ev, completed, progress, reportThread);

    public void ClearDefaultEvent()
    {
        lock (m_lockObj) events.Clear();
    }

    /// <summary>
    /// Empties the download queue and cancels the transfer in progress: it reports nothing any more. The
    /// next download starts only once the cancelled transfer has let go of its files.
    /// </summary>
    public void ClearNetEvent()
    {
        FileDownloader? cancelled;
        lock (m_lockObj)
        {
            _updateEvents.Clear();
            cancelled = _downloader;
            _downloader = null;
            _transferId++;
            if (cancelled is not null) _cancelledRunning.Add(cancelled);
        }
        cancelled?.Cancel();
    }

    public void ClearExtractEvent()
    {
        lock (m_lockObj) _extractEvents.Clear();
    }

    /// <summary>Starts the worker thread (the first frame does it; idempotent).</summary>
    internal void StartWorker()
    {
        if (_started || thread is null) return;
        _started = true;
        thread.Start();
    }

    /// <summary>Cancels the transfer in progress and ends the worker thread.</summary>
    internal void StopWorker()
    {
        _stopping = true;
        WakeWorker();
        ClearNetEvent();
        if (_started && thread is not null && thread.IsAlive && Thread.CurrentThread != thread) thread.Join();
    }

    private void Add(Queue<ThreadEvent> queue, ThreadEvent ev, Action<NotiData>? completed, Action<DownLoadInfo>? progress, ReportThread reportThread)
    {
        ArgumentNullException.ThrowIfNull(ev);
        World? world = World.HasCurrent ? World.Current : null;
        lock (m_lockObj)
        {
            func = completed;
            downLoadInfoFunc = progress;
            _reportThread = reportThread;
            _reportWorld = world;
            queue.Enqueue(ev);
            _idle = false;
        }
        WakeWorker();
    }

    private void OnUpdate()
    {
        while (!_stopping)
        {
            Action? afterRelease = null;
            bool heldBack;
            lock (m_lockObj)
            {
                bool transferFree = _downloader is null && _cancelledRunning.Count == 0 && _endingTransfers == 0;
                bool idle = transferFree && events.Count == 0 && _updateEvents.Count == 0 && _extractEvents.Count == 0;
                if (idle != _idle)
                {
                    _idle = idle;
                    if (idle) Monitor.PulseAll(m_lockObj);
                }
                heldBack = !transferFree && (_updateEvents.Count > 0 || (events.Count > 0 && events.Peek().Key == DownloadKey));
                bool startedDownload = false;
                if (events.Count > 0 && (transferFree || events.Peek().Key != DownloadKey))
                {
                    ThreadEvent ev = events.Dequeue();
                    startedDownload = ev.Key == DownloadKey;
                    afterRelease += RunJob(() => ev.Key switch
                    {
                        ExtractKey => OnExtractFile(ev.evParams),
                        DownloadKey => OnDownloadFile(ev.evParams),
                        _ => null,
                    });
                }
                // One transfer at a time: the next download waits until the current one has ended.
                if (_updateEvents.Count > 0 && transferFree && !startedDownload)
                {
                    ThreadEvent ev = _updateEvents.Dequeue();
                    afterRelease += RunJob(() => OnDownloadFile(ev.evParams));
                }
                if (_extractEvents.Count > 0)
                {
                    ThreadEvent ev = _extractEvents.Dequeue();
                    afterRelease += RunJob(() => OnExtractFile(ev.evParams));
                }
            }
            afterRelease?.Invoke();
            if (heldBack) DownloadHeldBack?.Invoke();
            PauseBetweenPasses();
        }
    }

    /// <summary>The 1 ms pause between passes of the loop, cut short when a job is queued or a transfer ends.</summary>
    private void PauseBetweenPasses()
    {
        lock (_wakeGate)
        {
            if (!_wakePending) Monitor.Wait(_wakeGate, 1);
            _wakePending = false;
        }
    }

    private void WakeWorker()
    {
        lock (_wakeGate)
        {
            _wakePending = true;
            Monitor.Pulse(_wakeGate);
        }
    }

    private static Action? RunJob(Func<Action?> job)
    {
        try { return job(); }
        catch (Exception e)
        {
            VT_Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Starts the transfer of [url, FilesData] into the file's staging path; returns at once. Runs under the worker lock.</summary>
    private Action? OnDownloadFile(List<object?> evParams)
    {
        string url = evParams.Count > 0 && evParams[0] is string u ? u : throw new ArgumentException("A download job needs the URL first.");
        FilesData file = evParams.Count > 1 && evParams[1] is FilesData f ? f : throw new ArgumentException("A download job needs the FilesData second.");
        m_filesData = file;
        currDownFile = file.localFile;
        sw.Restart();
        var downloader = new FileDownloader { ReadTimeout = TransferReadTimeout };
        int id = ++_transferId;
        _downloader = downloader;
        downloader.DownloadProgressChanged += (_, e) => ProgressChanged(id, e);
        downloader.DownloadCompleted += (_, e) => NetFileCompleted(id, downloader, file, e);
        try
        {
            downloader.Start(url, file.StagingFile);
        }
        catch (Exception e)
        {
            _downloader = null;
            return () => Fail(file, e.Message);
        }
        return null;
    }

    private Action OnExtractFile(List<object?> evParams)
    {
        VT_Debug.LogWarning("Thread evParams: >>" + evParams.Count);
        return () => Deliver(new NotiData(ExtractKey, null), null);
    }

    private void ProgressChanged(int id, DownloadProgressEventArgs e)
    {
        Action<DownLoadInfo>? progress;
        string speed;
        lock (m_lockObj)
        {
            if (id != _transferId) return;
            progress = downLoadInfoFunc;
            speed = DownLoadInfo.SpeedText(e.BytesReceived, sw.Elapsed.TotalSeconds);
        }
        if (progress is not null) Post(() => progress(new DownLoadInfo(speed, e.BytesReceived, null)));
    }

    private void NetFileCompleted(int id, FileDownloader downloader, FilesData file, DownloadCompletedEventArgs e)
    {
        string speed;
        lock (m_lockObj)
        {
            if (_cancelledRunning.Remove(downloader))
            {
                WakeWorker(); // its files are closed: a queued download may start now
                return; // cancelled: reports nothing, changes nothing
            }
            if (id != _transferId) return;
            _downloader = null;
            // The next download waits until this one is verified, moved and reported: it would write the same staging file.
            _endingTransfers++;
            if (!e.Succeeded && !e.Cancelled) _updateEvents.Clear(); // before the worker can start the next one
            speed = DownLoadInfo.SpeedText(e.BytesReceived, sw.Elapsed.TotalSeconds);
            sw.Reset();
        }
        try
        {
            if (!e.Succeeded)
            {
                if (!e.Cancelled) Fail(file, e.Error ?? "");
                return;
            }
            string? arrived = CommitVerified(file);
            lock (m_lockObj)
            {
                if (id != _transferId) return;
            }
            Deliver(new NotiData(DownloadKey, file) { ArrivedMd5 = arrived }, new DownLoadInfo(speed, 0, e.BytesReceived));
        }
        finally
        {
            lock (m_lockObj) _endingTransfers--;
            WakeWorker(); // a queued download may start now
        }
    }

    /// <summary>
    /// Moves the staged arrival over the data-folder file when its MD5 is the listed one (or none is
    /// listed); otherwise deletes it and keeps the old file. Returns the arrival's MD5 (null when unreadable).
    /// </summary>
    private static string? CommitVerified(FilesData file)
    {
        string staged = file.StagingFile;
        string? md5 = null;
        try
        {
            md5 = Util.md5file(staged);
            if (file.md5.Length == 0 || md5 == file.md5) File.Move(staged, file.localFile, overwrite: true);
            else File.Delete(staged);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot verify the download of " + file.localFile + ": " + ex.Message);
            try { File.Delete(staged); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
        return md5;
    }

    private void Fail(FilesData? file, string error)
    {
        VT_Debug.LogError("Download failed: " + (file?.luaFilePath ?? "") + " " + error);
        lock (m_lockObj) sw.Reset();
        ClearNetEvent();
        GameManager.ThreadDownloadError();
        DownloadFailed?.Invoke(file, error);
    }

    /// <summary>The final progress report (when given), then the completion: the callback, then the facade message.</summary>
    private void Deliver(NotiData data, DownLoadInfo? final)
    {
        Action<DownLoadInfo>? progress;
        lock (m_lockObj) progress = downLoadInfoFunc;
        Post(() =>
        {
            if (final is not null) progress?.Invoke(final);
            m_SyncEvent?.Invoke(data);
        });
    }

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? completed;
        lock (m_lockObj) completed = func;
        completed?.Invoke(data);
        AppFacade.Instance.SendMessageCommand(data.evName ?? "", data.evParam);
    }

    /// <summary>Runs a report on the thread its receiver asked for.</summary>
    private void Post(Action report)
    {
        ReportThread where;
        World? world;
        lock (m_lockObj)
        {
            where = _reportThread;
            world = _reportWorld;
        }
        if (where == ReportThread.Main && world is not null) world.Post(() => Guard(report));
        else Guard(report);
    }

    private static void Guard(Action report)
    {
        try { report(); }
        catch (Exception e) { VT_Debug.LogError(e.Message); }
    }
}
