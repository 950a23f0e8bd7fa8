/*
 * Runs an HTTP server inside the calling process and lets that process script its answers. Start
 * builds the app, waits until Kestrel listens, then fills in the port and base URL. HandleAsync
 * reads and logs a request, takes any fault set for its path, and then tries the JSON endpoints,
 * the payment path, the gateway path and finally the content files. Successful bodies end in one
 * copy loop in SendAsync, where throttling, corruption, stalls and drops are applied. Handlers and
 * callers share the settings, faults and logs under one lock, and a stop token linked into the
 * requests lets Dispose end those still waiting.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;

namespace Nimbo.Dev;

/// <summary>
/// A loopback HTTP server for development and tests (Kestrel on 127.0.0.1). It serves:
/// <list type="bullet">
/// <item>the content-server tree of <see cref="DevServerOptions.ContentRoot"/> (GET and HEAD; the
/// query is ignored for lookup; runs of "/" count as one; no directory listing; "." and ".."
/// segments, encoded or not, and anything outside the root answer 404);</item>
/// <item>the login gateway's "queryIp" under <see cref="GatewayUrl"/> (JSON with "country");</item>
/// <item>the payment notification form POST at <see cref="PaymentNotifyUrl"/> (fields recorded, JSON with "ret");</item>
/// <item>JSON endpoints on configured paths (requests recorded, the configured JSON answered).</item>
/// </list>
/// Every request goes into a thread-safe log, and faults can be injected per path (<see cref="SetFault"/>).
/// </summary>
public sealed class DevServer : IDisposable
{
    /// <summary>
    /// Size of the copy buffer and upper bound of one read; throttles, stalls and drops shorten a
    /// read further.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    /// <summary>
    /// Distance between flipped bytes, counted from the start of the body and not of a chunk, so
    /// chunking does not change which bytes are flipped.
    /// </summary>
    private const int CorruptStride = 1024;

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly WebApplication _app;
    private readonly string? _contentRoot;
    private readonly string _gatewayKey;
    private readonly string _paymentKey;
    private readonly int _logCapacity;
    /// <summary>
    /// Linked into the token of a running request, so cancelling it wakes delays and stalls that
    /// might otherwise never end.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Guards the mutable settings, faults and logs below once the server runs. Hold it only for
    /// short synchronous steps; replies are sent outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _jsonEndpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Queue<RequestRecord> _log = new();
    private readonly List<FormPost> _formPosts = new();
    private readonly List<JsonRequest> _jsonRequests = new();
    private int _gatewayCountry;
    private string _paymentRet;
    private bool _disposed;

    private DevServer(DevServerOptions options)
    {
        if (options.ContentRoot is not null)
        {
            // Made absolute once, so a later change of the current directory does not move the
            // root.
            _contentRoot = Path.GetFullPath(options.ContentRoot);
            if (!Directory.Exists(_contentRoot)) throw new DirectoryNotFoundException("The content root does not exist: " + _contentRoot);
        }
        // Port 0 passes on purpose: the system then picks a free port, which Start reads back.
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "The port must be 0 to 65535.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.RequestLogCapacity);
        // A folder that ends in "/" gives a double slash here, which normalizing removes:
        // "/gateway/" becomes "/gateway//queryIp", then "/gateway/queryIp".
        _gatewayKey = RequestPath.Normalize(options.GatewayPath + "/queryIp");
        _paymentKey = RequestPath.Normalize(options.PaymentNotifyPath);
        _logCapacity = options.RequestLogCapacity;
        _gatewayCountry = options.GatewayCountry;
        _paymentRet = options.PaymentRet;
        // Goes through the public setter, so these keys are normalized the same way as the request
        // paths looked up later.
        foreach ((string path, string json) in options.JsonEndpoints) SetJsonEndpoint(path, json);

        // The empty builder brings no default configuration, logging or server, so Kestrel has to
        // be added by hand.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Nimbo.DevServer" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            // Throttled and stalled replies must not be cut off by the server's own rate limits.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
        });
        _app = builder.Build();
        // This overload only registers the handler that ends the pipeline; it neither starts the
        // server nor blocks.
        _app.Run(HandleAsync);
    }

    /// <summary>Starts a server; it runs until disposed.</summary>
    public static DevServer Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new DevServer(options);
        // Blocks until the socket listens, so a port already in use throws here, in the caller.
        server._app.StartAsync().GetAwaiter().GetResult();
        // Read only after the start, because with port 0 the bound address is not known before.
        string address = server._app.Services.GetRequiredService<IServer>().Features
            .GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{server.Port}/");
        return server;
    }

    /// <summary>
    /// The port really bound, so it is not 0 even when the options asked for 0.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/": the content tree's root and the base of every other path.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The login gateway's base; "queryIp" is appended to it.</summary>
    public string GatewayUrl => BaseUrl + _gatewayKey.TrimStart('/')[..^"queryIp".Length];

    public string PaymentNotifyUrl => BaseUrl + _paymentKey.TrimStart('/');

    public string? ContentRoot => _contentRoot;

    /// <summary>
    /// Read anew for a gateway reply, so a change shows from the next request on.
    /// </summary>
    public int GatewayCountry
    {
        get { lock (_gate) return _gatewayCountry; }
        set { lock (_gate) _gatewayCountry = value; }
    }

    public string PaymentRet
    {
        get { lock (_gate) return _paymentRet; }
        // On null the exception comes before the assignment, so the former value stays.
        set { lock (_gate) _paymentRet = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>Answers <paramref name="json"/> (as application/json) at <paramref name="path"/>, for any method.</summary>
    public void SetJsonEndpoint(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        // Replaces an earlier text for the path. Endpoints are looked up before the payment,
        // gateway and content paths, so an entry here hides those. The text is sent as given,
        // without a check that it is JSON.
        lock (_gate) _jsonEndpoints[RequestPath.Normalize(path)] = json;
    }

    /// <summary>Injects <paramref name="fault"/> into requests of <paramref name="path"/> (matched without query, "//" as "/").</summary>
    public void SetFault(string path, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fault);
        // A null Times does not match this pattern and passes; it means the fault stays until
        // cleared.
        if (fault.Times is <= 0) throw new ArgumentOutOfRangeException(nameof(fault), "Times must be positive.");
        // A path holds one fault: a second call replaces the first along with its remaining count.
        // To combine effects, set them in a single Fault.
        lock (_gate) _faults[RequestPath.Normalize(path)] = fault;
    }

    public void ClearFault(string path)
    {
        lock (_gate) _faults.Remove(RequestPath.Normalize(path));
    }

    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
    }

    /// <summary>A copy of the request log, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests
    {
        get { lock (_gate) return _log.ToArray(); }
    }

    /// <summary>
    /// A copy of the payment posts in the order they were recorded. They stay until ClearLog; the
    /// log capacity bounds the request log only.
    /// </summary>
    public IReadOnlyList<FormPost> FormPosts
    {
        get { lock (_gate) return _formPosts.ToArray(); }
    }

    public IReadOnlyList<JsonRequest> JsonRequests
    {
        get { lock (_gate) return _jsonRequests.ToArray(); }
    }

    /// <summary>
    /// Empties the three records together; faults, endpoints and settings stay as they are.
    /// </summary>
    public void ClearLog()
    {
        lock (_gate)
        {
            _log.Clear();
            _formPosts.Clear();
            _jsonRequests.Clear();
        }
    }

    /// <summary>Stops the server; stalled and delayed replies end at once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            // The flag is tested and set under the lock, so a second or concurrent call returns at
            // once without stopping twice.
            if (_disposed) return;
            _disposed = true;
        }
        // Must come before StopAsync, which waits for running requests: an endless stall would
        // otherwise use up the whole grace period.
        _stopping.Cancel();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            // Waits at most five seconds for requests to end; running out of time is ignored so
            // that disposal still goes on.
            try { _app.StopAsync(grace.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        // Fires when the client disconnects or the server stops, whichever comes first.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        CancellationToken token = cancel.Token;
        try
        {
            // The target as the client sent it, before the framework decodes it or resolves dot
            // segments, so the log shows the real request and the file lookup judges the raw path.
            string rawTarget = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
            (string path, string query) = RequestPath.Split(rawTarget);
            string key = RequestPath.Normalize(path);
            // The body is read in full first, so its size can be logged and an injected delay
            // starts only after the upload.
            byte[] body = await ReadBodyAsync(context.Request, token).ConfigureAwait(false);
            Dictionary<string, string> headers = CollectHeaders(context.Request.Headers);
            // Logged before faults and routing, so requests answered with a fault, 404 or 405
            // appear too.
            Record(new RequestRecord(context.Request.Method, path, query, headers, body.Length, DateTimeOffset.UtcNow));

            // Uses up one of the fault's Times here, even if the reply turns out to be a 404 or
            // 405, which are sent without faults.
            Fault? fault = TakeFault(key);
            if (fault is not null && fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, token).ConfigureAwait(false);
            if (fault?.Status is int status)
            {
                // Passes no fault on: a status reply combines with the delay only, not with
                // throttling, corruption, stalls or drops.
                await SendAsync(context, status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("fault " + status.ToString(CultureInfo.InvariantCulture)), null, token).ConfigureAwait(false);
                return;
            }

            string? json;
            // The text is copied out so that sending happens outside the lock; a later
            // SetJsonEndpoint does not alter a reply under way.
            lock (_gate) _jsonEndpoints.TryGetValue(key, out json);
            if (json is not null)
            {
                // Recorded before the reply, so a client that has its answer already finds the
                // request in the list.
                lock (_gate) _jsonRequests.Add(new JsonRequest(context.Request.Method, path, headers, Encoding.UTF8.GetString(body)));
                await SendAsync(context, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json), fault, token).ConfigureAwait(false);
            }
            else if (key == _paymentKey)
            {
                await HandlePaymentAsync(context, path, body, fault, token).ConfigureAwait(false);
            }
            else if (key == _gatewayKey)
            {
                string reply = JsonSerializer.Serialize(new Dictionary<string, object> { ["country"] = GatewayCountry, ["ip"] = "127.0.0.1" });
                await SendAsync(context, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(reply), fault, token).ConfigureAwait(false);
            }
            else
            {
                // Hands on the path as sent, not the normalized key, since the file lookup does
                // its own resolving.
                await HandleContentAsync(context, path, fault, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cuts the connection instead of completing the reply, so the client does not take a
            // partial body for a whole one.
            context.Abort();
        }
        catch (IOException)
        {
            // The client went away mid-reply.
            context.Abort();
        }
    }

    private async Task HandlePaymentAsync(HttpContext context, string path, byte[] body, Fault? fault, CancellationToken token)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await SendTextAsync(context, 405, "POST only", token).ConfigureAwait(false);
            return;
        }
        // The content type is not looked at; whatever was posted is parsed as form fields.
        var post = new FormPost(path, ParseForm(Encoding.UTF8.GetString(body)));
        string ret;
        lock (_gate)
        {
            // Stored under the same lock that reads the answer and before it is sent, so a test
            // can look at FormPosts as soon as its POST returns.
            _formPosts.Add(post);
            ret = _paymentRet;
        }
        string reply = JsonSerializer.Serialize(new Dictionary<string, string> { ["ret"] = ret });
        await SendAsync(context, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(reply), fault, token).ConfigureAwait(false);
    }

    private async Task HandleContentAsync(HttpContext context, string path, Fault? fault, CancellationToken token)
    {
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            await SendTextAsync(context, 405, "GET and HEAD only", token).ConfigureAwait(false);
            return;
        }
        // No content root, a path the resolver refuses and a missing file lead to the same 404.
        string? file = _contentRoot is null ? null : RequestPath.ResolveFile(_contentRoot, path);
        if (file is null || !File.Exists(file))
        {
            await SendTextAsync(context, 404, "not found", token).ConfigureAwait(false);
            return;
        }
        if (!ContentTypes.TryGetContentType(file, out string? contentType)) contentType = "application/octet-stream";
        FileStream stream;
        // Buffer size 1 turns off the stream's own buffering, since the send loop has its own
        // buffer. The file can vanish or be locked after the check above, hence the catch.
        try { stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await SendTextAsync(context, 404, "not found", token).ConfigureAwait(false);
            return;
        }
        await using (stream.ConfigureAwait(false))
        {
            await SendAsync(context, 200, contentType, stream, stream.Length, head, fault, token).ConfigureAwait(false);
        }
    }

    private static Task SendTextAsync(HttpContext context, int status, string text, CancellationToken token) =>
        SendAsync(context, status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text), null, token);

    /// <summary>
    /// Wraps the bytes in a stream so that fixed replies share the copy loop with files, and leaves
    /// out the body for HEAD.
    /// </summary>
    private static async Task SendAsync(HttpContext context, int status, string contentType, byte[] body, Fault? fault, CancellationToken token)
    {
        using var stream = new MemoryStream(body, writable: false);
        bool head = HttpMethods.IsHead(context.Request.Method);
        await SendAsync(context, status, contentType, stream, body.Length, head, fault, token).ConfigureAwait(false);
    }

    /// <summary>Writes the reply with the body faults of <paramref name="fault"/> applied.</summary>
    private static async Task SendAsync(HttpContext context, int status, string contentType, Stream source, long length,
        bool headOnly, Fault? fault, CancellationToken token)
    {
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        // States the full length even when a drop is planned, so the client can tell that the body
        // was cut short. Without it the reply is chunked.
        if (fault is null || !fault.OmitContentLength) response.ContentLength = length;
        if (headOnly) return;

        // -1 turns a limit off, because 0 is a real value: it stalls or drops before the first
        // body byte.
        long stallAt = fault?.StallAfterBytes ?? -1;
        long dropAt = fault?.DropAfterBytes ?? -1;
        int rate = fault?.BytesPerSecond ?? 0;
        bool corrupt = fault?.CorruptBody ?? false;
        long sent = 0;
        bool stalled = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        byte[] buffer = new byte[ChunkSize];
        await response.StartAsync(token).ConfigureAwait(false);

        while (true)
        {
            // Happens once, thanks to the flag. It is tested before the drop, so with both at the
            // same offset the reply stalls first and is then cut.
            if (!stalled && stallAt >= 0 && sent >= stallAt)
            {
                stalled = true;
                // Pushes out what was written so far, so the client holds the bytes before the
                // stall while it waits.
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(fault!.StallDuration, token).ConfigureAwait(false);
            }
            if (dropAt >= 0 && sent >= dropAt)
            {
                // Short of its Content-Length, the reply ends with the connection closed after what was sent.
                // A chunked reply would end cleanly instead, so its connection is cut once the data had time to leave.
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                if (response.ContentLength is null)
                {
                    await Task.Delay(50, token).ConfigureAwait(false);
                    context.Abort();
                }
                return;
            }

            int want = ChunkSize;
            // Sends about twenty pieces a second: a rate of 100000 gives 5000 bytes each. The
            // minimum of 1 matters below a rate of 20, where a read of 0 bytes would look like the
            // end of the body.
            if (rate > 0) want = Math.Min(want, Math.Max(1, rate / 20));
            if (!stalled && stallAt > sent) want = (int)Math.Min(want, stallAt - sent);
            // Shortens the read so that the count lands exactly on the limit. A drop at 100000
            // reads 65536, then 34464 bytes, and the next round cuts the reply.
            if (dropAt > sent) want = (int)Math.Min(want, dropAt - sent);
            int read = await source.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (read == 0) break;
            if (corrupt)
            {
                // Starts at the first multiple of the stride at or after the bytes sent. With 5000
                // sent that is 5120, so buffer index 120 is flipped, then 1144 and so on.
                for (long offset = (sent + CorruptStride - 1) / CorruptStride * CorruptStride; offset < sent + read; offset += CorruptStride)
                    buffer[offset - sent] ^= 0xFF;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            sent += read;
            if (rate > 0)
            {
                // The time by which this many bytes may be out, counted from the start so that
                // small errors do not add up. At 1000 bytes a second, 2000 bytes are due at 2 s;
                // if 1.5 s have passed, the loop waits 0.5 s. Time spent in a stall counts as
                // well.
                TimeSpan due = TimeSpan.FromSeconds((double)sent / rate);
                TimeSpan ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    await response.Body.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(ahead, token).ConfigureAwait(false);
                }
            }
        }
        await response.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Looks up the fault and lowers its count in one lock, so parallel requests cannot use it more
    /// often than Times allows.
    /// </summary>
    private Fault? TakeFault(string key)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(key, out Fault? fault)) return null;
            if (fault.Times is int times)
            {
                // With Times 2 the first request stores a copy with 1, the second removes the
                // fault and the third is answered normally. The copy leaves the caller's object
                // unchanged.
                if (times <= 1) _faults.Remove(key);
                else _faults[key] = fault with { Times = times - 1 };
            }
            return fault;
        }
    }

    private void Record(RequestRecord record)
    {
        lock (_gate)
        {
            // The oldest records go first once the capacity, which the constructor requires to be
            // positive, is exceeded.
            _log.Enqueue(record);
            while (_log.Count > _logCapacity) _log.Dequeue();
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken token)
    {
        // Only a stated length of 0 skips reading; an absent length may mean a chunked body, so
        // that one is read to its end.
        if (request.ContentLength == 0) return Array.Empty<byte>();
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(IHeaderDictionary source)
    {
        // Header names are found whatever their case; several values of one header are joined with
        // commas.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> header in source)
            headers[header.Key] = header.Value.ToString();
        return headers;
    }

    /// <summary>Parses an "application/x-www-form-urlencoded" body, keeping the field order.</summary>
    internal static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first "=" only: "a=1=2" gives "a" with "1=2", and "a" alone gives an
            // empty value. Repeated names stay separate entries.
            int equals = pair.IndexOf('=');
            string name = equals < 0 ? pair : pair[..equals];
            string value = equals < 0 ? "" : pair[(equals + 1)..];
            fields.Add(new KeyValuePair<string, string>(Decode(name), Decode(value)));
        }
        return fields;

        // Plus signs must be replaced before unescaping, so that an encoded plus survives:
        // "a+b%2Bc" gives "a b+c".
        static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
    }
}
