using System.Buffers;
using System.Globalization;
using System.Net.Http;

namespace Nimbo.Engine;

/// <summary>
/// Downloads a URL into a file. The body is written to the path + ".part" and renamed to the path
/// only when it arrived whole, so a failed, short or cancelled transfer never leaves a file under
/// the final name (an older file there stays until a download succeeds).
/// <para>
/// <see cref="DownloadProgressChanged"/> and <see cref="DownloadCompleted"/> are raised on a
/// background thread, never on the main thread: handlers must not touch scene objects or scripts,
/// and hand their results to the main thread themselves (e.g. with <see cref="World.Post"/>).
/// Exactly one completion follows each <see cref="Start"/>.
/// </para>
/// <para>
/// Failures: HTTP statuses of 400 and above, transport errors, a body shorter than its
/// Content-Length, and no data for longer than <see cref="ReadTimeout"/> (waiting for the reply
/// headers counts too). Certificates are validated by the platform in the normal way.
/// </para>
/// </summary>
public sealed class FileDownloader : IDisposable
{
    public const string PartialSuffix = ".part";
    public static readonly TimeSpan DefaultReadTimeout = TimeSpan.FromSeconds(30);

    private const int BufferSize = 64 * 1024;
    private const string CancelledError = "Download cancelled";

    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private TimeSpan _readTimeout = DefaultReadTimeout;
    private bool _busy;

    /// <summary>Raised on a background thread after each block of the body arrives.</summary>
    public event EventHandler<DownloadProgressEventArgs>? DownloadProgressChanged;

    /// <summary>Raised once per download, on a background thread.</summary>
    public event EventHandler<DownloadCompletedEventArgs>? DownloadCompleted;

    /// <summary>Longest wait for the reply or for the next block of its body.</summary>
    public TimeSpan ReadTimeout
    {
        get { lock (_gate) return _readTimeout; }
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "The read time limit must be positive or infinite.");
            lock (_gate) _readTimeout = value;
        }
    }

    public bool IsBusy { get { lock (_gate) return _busy; } }

    /// <summary>Starts downloading <paramref name="url"/> to <paramref name="path"/> (its folder is created when missing).</summary>
    public void Start(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        CancellationTokenSource cancel;
        TimeSpan readTimeout;
        lock (_gate)
        {
            if (_busy) throw new InvalidOperationException("A download is already running on this downloader.");
            _busy = true;
            _cancel = cancel = new CancellationTokenSource();
            readTimeout = _readTimeout;
        }
        _ = Task.Run(() => RunAsync(url, path, readTimeout, cancel));
    }

    /// <summary>Stops the running download; its completion reports <see cref="DownloadCompletedEventArgs.Cancelled"/>.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            if (!_busy || _cancel is null) return;
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose() => Cancel();

    private async Task RunAsync(string url, string path, TimeSpan readTimeout, CancellationTokenSource cancel)
    {
        string partPath = path + PartialSuffix;
        long received = 0, total = -1;
        int status = 0;
        string? error = null;
        bool cancelled = false;
        using var readLimit = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new DownloadFailure("Invalid URL: " + url);

            ArmReadLimit(readLimit, readTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await WebTransport.Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, readLimit.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            string? statusError = WebTransport.StatusError(response);
            if (statusError is not null) throw new DownloadFailure(statusError);
            total = response.Content.Headers.ContentLength ?? -1;

            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            bool reported = false;
            await using (var file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
            {
                ArmReadLimit(readLimit, readTimeout);
                await using Stream body = await response.Content.ReadAsStreamAsync(readLimit.Token).ConfigureAwait(false);
                while (true)
                {
                    ArmReadLimit(readLimit, readTimeout);
                    int read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), readLimit.Token).ConfigureAwait(false);
                    if (read == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel.Token).ConfigureAwait(false);
                    received += read;
                    if (total >= 0 && received > total)
                        throw new DownloadFailure(Invariant($"Body longer than its Content-Length ({received} of {total} bytes)"));
                    RaiseProgress(received, total);
                    reported = true;
                }
                if (total >= 0 && received < total)
                    throw new DownloadFailure(Invariant($"Connection dropped under a Content-Length ({received} of {total} bytes)"));
                await file.FlushAsync(cancel.Token).ConfigureAwait(false);
            }
            if (!reported) RaiseProgress(received, total);
            cancel.Token.ThrowIfCancellationRequested();
            File.Move(partPath, path, overwrite: true);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            cancelled = true;
            error = CancelledError;
        }
        catch (OperationCanceledException)
        {
            error = Invariant($"No data for {readTimeout.TotalSeconds:0.###} s ({received} bytes received)");
        }
        catch (DownloadFailure e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            error = Invariant($"{Describe(e)} ({received} bytes received)");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (error is not null) DeletePartial(partPath);
        lock (_gate)
        {
            _busy = false;
            if (ReferenceEquals(_cancel, cancel)) _cancel = null;
        }
        cancel.Dispose();
        RaiseCompleted(new DownloadCompletedEventArgs(url, path, error, cancelled, status, received, total));
    }

    private static void ArmReadLimit(CancellationTokenSource readLimit, TimeSpan readTimeout)
    {
        if (readTimeout != Timeout.InfiniteTimeSpan) readLimit.CancelAfter(readTimeout);
    }

    private static void DeletePartial(string partPath)
    {
        try { File.Delete(partPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete the partial download " + partPath + ": " + e.Message);
        }
    }

    private static string Describe(Exception e) =>
        e.InnerException is null || e.InnerException.Message == e.Message ? e.Message : e.Message + " (" + e.InnerException.Message + ")";

    private void RaiseProgress(long received, long total)
    {
        EventHandler<DownloadProgressEventArgs>? handler = DownloadProgressChanged;
        if (handler is null) return;
        try { handler(this, new DownloadProgressEventArgs(received, total)); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RaiseCompleted(DownloadCompletedEventArgs args)
    {
        try { DownloadCompleted?.Invoke(this, args); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A failure whose message is the completion's error text.</summary>
    private sealed class DownloadFailure(string message) : Exception(message);
}
