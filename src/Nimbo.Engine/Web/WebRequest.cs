using System.Collections;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Nimbo.Engine;

/// <summary>
/// An HTTP request started at once and run off the main thread. The handle is an
/// <see cref="IEnumerator"/>: a routine that yields it resumes in the first frame after the request
/// is done (<see cref="MoveNext"/> is true while it runs).
/// <para>
/// The finished state (<see cref="IsDone"/>, <see cref="Error"/>, <see cref="StatusCode"/>,
/// <see cref="Text"/>, <see cref="Bytes"/>) is published to the main thread of the world that was
/// running when the request started, at the start of a frame and all at once, so a script never
/// sees a half-finished handle. Without a running world it is published on the transfer's thread.
/// </para>
/// <para>
/// Failures: a transport error, the time limit, <see cref="Abort"/>, and HTTP statuses of 400 and
/// above (the error text then starts with "HTTP " and the status). <see cref="StatusCode"/> is 0
/// when no reply arrived; the body of an HTTP error reply stays readable.
/// "file://" URLs are read from the file system (GET only).
/// </para>
/// </summary>
public sealed class WebRequest : IEnumerator, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private const int Running = 0, Finished = 1;
    private const string AbortedError = "Request aborted";

    private readonly World? _world;
    private readonly CancellationTokenSource _cancel = new();
    private int _state;
    private volatile bool _aborted;
    private volatile WebReply? _reply;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
        _world = WebTransport.CurrentWorld();
    }

    /// <summary>GET of <paramref name="url"/>; the reply is available as text and as bytes.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        var request = new WebRequest(url ?? throw new ArgumentNullException(nameof(url)), CheckTimeout(timeout));
        request.Begin(HttpMethod.Get, null, null);
        return request;
    }

    /// <summary>Form POST of <paramref name="form"/>'s fields, in their order.</summary>
    public static WebRequest PostForm(string url, WebForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url ?? throw new ArgumentNullException(nameof(url)), CheckTimeout(timeout));
        request.Begin(HttpMethod.Post, form.ToContent(), null);
        return request;
    }

    /// <summary>
    /// POST of raw bytes with extra headers ("Content-Type" among them, e.g. "application/json";
    /// without one the body goes untyped). Header names are checked now: an invalid one throws.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url ?? throw new ArgumentNullException(nameof(url)), CheckTimeout(timeout));
        request.Begin(HttpMethod.Post, new ByteArrayContent(body), headers);
        return request;
    }

    public string Url { get; }

    /// <summary>Limit for the whole request, reply body included.</summary>
    public TimeSpan Timeout { get; }

    public bool IsDone => _reply is not null;

    /// <summary>Why the request failed, or null (also while it runs).</summary>
    public string? Error => _reply?.Error;

    /// <summary>HTTP status of the reply; 0 while running or when no reply arrived.</summary>
    public int StatusCode => _reply?.StatusCode ?? 0;

    /// <summary>The reply body as text; empty while running.</summary>
    public string Text => _reply?.Text ?? "";

    /// <summary>The reply body; empty while running. The array is shared: do not change it.</summary>
    public byte[] Bytes => _reply?.Bytes ?? Array.Empty<byte>();

    /// <summary>Reply headers by name (case-insensitive, repeated values joined by ", "); empty while running.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _reply?.Headers ?? WebReply.NoHeaders;

    object? IEnumerator.Current => null;

    /// <summary>True while the request runs, so a routine waits on it frame by frame.</summary>
    public bool MoveNext() => !IsDone;

    void IEnumerator.Reset() => throw new NotSupportedException("A web request cannot be restarted.");

    /// <summary>Stops a running request: it is done with the error "Request aborted" (at once on the main thread).</summary>
    public void Abort()
    {
        if (Interlocked.CompareExchange(ref _state, Finished, Running) != Running) return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        WebReply reply = WebReply.Failed(AbortedError);
        if (_world is null || _world.IsMainThread) _reply = reply;
        else WebTransport.PublishToMainThread(_world, () => _reply = reply);
    }

    /// <summary>The background transfer; it ends once its reply (or its failure) has been handed over.</summary>
    internal Task Transfer { get; private set; } = Task.CompletedTask;

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => Abort();

    private static TimeSpan CheckTimeout(TimeSpan? timeout)
    {
        TimeSpan value = timeout ?? DefaultTimeout;
        if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), "The time limit must be positive or infinite.");
        return value;
    }

    private void Begin(HttpMethod method, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
        {
            content?.Dispose();
            Complete(WebReply.Failed("Invalid URL: " + Url));
            return;
        }
        if (uri.IsFile)
        {
            content?.Dispose();
            if (method != HttpMethod.Get) Complete(WebReply.Failed("Only GET can read a file URL."));
            else Transfer = Task.Run(() => ReadFileAsync(uri.LocalPath));
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            content?.Dispose();
            Complete(WebReply.Failed("Unsupported URL scheme: " + uri.Scheme));
            return;
        }

        var message = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is not null)
        {
            try
            {
                foreach ((string name, string value) in headers) AddHeader(message, name, value);
            }
            catch
            {
                message.Dispose();
                throw;
            }
        }
        Transfer = Task.Run(() => SendAsync(message));
    }

    private static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) return; // computed from the body
        if (message.Headers.TryAddWithoutValidation(name, value)) return;
        if (message.Content is not null && IsContentHeader(name))
        {
            message.Content.Headers.Remove(name);
            if (message.Content.Headers.TryAddWithoutValidation(name, value)) return;
        }
        throw new ArgumentException($"The header \"{name}\" cannot be set on this request.", nameof(name));
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private async Task SendAsync(HttpRequestMessage message)
    {
        WebReply reply;
        try
        {
            if (Timeout != System.Threading.Timeout.InfiniteTimeSpan) _cancel.CancelAfter(Timeout);
            using HttpResponseMessage response = await WebTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            reply = new WebReply((int)response.StatusCode, WebTransport.StatusError(response), bytes,
                CollectHeaders(response), response.Content.Headers.ContentType?.CharSet);
        }
        catch (OperationCanceledException) when (_aborted)
        {
            reply = WebReply.Failed(AbortedError);
        }
        catch (OperationCanceledException)
        {
            reply = WebReply.Failed(string.Create(CultureInfo.InvariantCulture, $"Request timed out after {Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            reply = WebReply.Failed(e.InnerException is null ? e.Message : e.Message + " (" + e.InnerException.Message + ")");
        }
        finally
        {
            message.Dispose();
        }
        Complete(reply);
    }

    private async Task ReadFileAsync(string path)
    {
        WebReply reply;
        try
        {
            byte[] bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            reply = new WebReply(200, null, bytes, WebReply.NoHeaders, null);
        }
        catch (OperationCanceledException) { reply = WebReply.Failed(AbortedError); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reply = WebReply.Failed("Cannot read " + path + ": " + e.Message);
        }
        Complete(reply);
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    /// <summary>Publishes the result unless the request was aborted first.</summary>
    private void Complete(WebReply reply)
    {
        if (Interlocked.CompareExchange(ref _state, Finished, Running) != Running) return;
        WebTransport.PublishToMainThread(_world, () => _reply = reply);
        _cancel.Dispose();
    }
}
