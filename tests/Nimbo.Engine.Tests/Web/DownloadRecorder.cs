/*
 * Lets a test await an event-based download and inspect it afterwards. The constructor subscribes
 * to the downloader's two events, and their handlers fill the state that the properties read.
 * Handlers may run on other threads, hence the lock, the interlocked counter and the task sources.
 */
namespace Nimbo.Engine.Tests.Web;

/// <summary>Runs one download and collects its progress reports and its completion, with the threads they came on.</summary>
internal sealed class DownloadRecorder
{
    /// <summary>
    /// Continuations run asynchronously so that the awaiting test does not resume inside the
    /// downloader's event call.
    /// </summary>
    private readonly TaskCompletionSource<DownloadCompletedEventArgs> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<DownloadProgressEventArgs> _progress = new();
    private int _completions;

    public DownloadRecorder(FileDownloader downloader)
    {
        Downloader = downloader;
        downloader.DownloadProgressChanged += (_, e) =>
        {
            lock (_progress) _progress.Add(e);
            FirstProgress.TrySetResult();
        };
        downloader.DownloadCompleted += (_, e) =>
        {
            // Counts every call, while TrySetResult keeps the first result and ignores later ones,
            // so a repeated completion stays visible.
            Interlocked.Increment(ref _completions);
            CompletedOnThread = Environment.CurrentManagedThreadId;
            _done.TrySetResult(e);
        };
    }

    public FileDownloader Downloader { get; }
    public TaskCompletionSource FirstProgress { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int CompletedOnThread { get; private set; }
    public int Completions => Volatile.Read(ref _completions);

    public IReadOnlyList<DownloadProgressEventArgs> Progress
    {
        get { lock (_progress) return _progress.ToArray(); }
    }

    /// <summary>
    /// The limit turns a completion that never comes into a TimeoutException instead of a hung test
    /// run.
    /// </summary>
    public Task<DownloadCompletedEventArgs> Completion => _done.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public static async Task<(DownloadCompletedEventArgs Result, DownloadRecorder Recorder)> RunAsync(string url, string path, TimeSpan? readTimeout = null)
    {
        var downloader = new FileDownloader();
        if (readTimeout is { } limit) downloader.ReadTimeout = limit;
        var recorder = new DownloadRecorder(downloader);
        downloader.Start(url, path);
        DownloadCompletedEventArgs result = await recorder.Completion;
        return (result, recorder);
    }
}
