/*
 * Exercises WebRequest and FileDownloader against a DevServer on this machine that serves a
 * generated folder. A transfer runs in the background, and its outcome reaches the request only
 * when the world steps a frame, so tests wait through Finish or StepUntil instead of blocking.
 * Tests that look at the moment before publication wait on request.Transfer, which needs no frame.
 * xunit makes a new instance of the class for each test, so every test has its own folder, server
 * and world.
 */
using System.Collections;
using System.Text;

namespace Nimbo.Engine.Tests.Web;

// Imported inside the namespace so that its types win over a namespace named like one of them.
using Nimbo.Dev;

[Collection("World")]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// With a 2 ms sleep per frame, the cap allows about six seconds or more before a wait counts
    /// as failed.
    /// </summary>
    private const int FrameCap = 3000;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists when the
    /// constructor writes into it.
    /// </summary>
    private readonly PublishedTree _tree = PublishedTree.Create(count: 4, maxSize: 50_000);
    private readonly DevServer _server;
    private readonly World _world = new();

    public WebRequestTests()
    {
        // Five bytes: a three-byte UTF-8 byte order mark, then "42". Tests rely on the mark being
        // dropped from Text but kept in Bytes.
        File.WriteAllBytes(Path.Combine(_tree.Root, "hotVersion"), [0xEF, 0xBB, 0xBF, (byte)'4', (byte)'2']);
        _server = DevServer.Start(new DevServerOptions { ContentRoot = _tree.Root });
    }

    public void Dispose()
    {
        // The world goes first, and the folder goes last because the server publishes from it.
        _world.Dispose();
        _server.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Empty on purpose: a routine has to be started on a component, and this is the plainest one.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }

    /// <summary>Steps frames until <paramref name="done"/> holds, sleeping briefly between them.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The condition is tested before the first step, so a request that is already done costs
        // no frame.
        for (int frame = 0; frame < FrameCap && !done(); frame++)
        {
            _world.Step(1f / 60f);
            // The sleep gives the background transfer time to get on; without it the cap could run
            // out before the server replies.
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "not done within the frame cap");
    }

    private WebRequest Finish(WebRequest request)
    {
        StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_main_thread_in_a_later_frame()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        WebRequest? request = null;
        int startFrame = -1, resumeFrame = -1, resumeThread = -1;
        bool doneWhenResumed = false;
        string text = "";
        // Runs as a routine. The locals record what it sees on resuming, so the assertions can run
        // in the test itself after the wait.
        IEnumerator Body()
        {
            startFrame = Time.FrameCount;
            request = WebRequest.Get(_server.BaseUrl + "hotVersion?v=1");
            yield return request;
            resumeFrame = Time.FrameCount;
            resumeThread = Environment.CurrentManagedThreadId;
            doneWhenResumed = request.IsDone;
            text = request.Text;
        }

        host.StartRoutine(Body());
        // Waits for the routine, not for request.IsDone, since the routine may resume later than
        // the request finishes.
        StepUntil(() => resumeFrame >= 0);

        Assert.True(resumeFrame > startFrame);
        Assert.Equal(_world.MainThreadId, resumeThread);
        Assert.True(doneWhenResumed);
        Assert.Equal("42", text);
        Assert.Null(request!.Error);
    }

    [Fact]
    public void The_result_is_published_only_when_a_frame_runs()
    {
        WebRequest request = WebRequest.Get(_server.BaseUrl + "files.txt");
        // Waits without stepping, so the finished transfer is left as one pending post and the
        // request must still look unfinished.
        Assert.True(SpinWait.SpinUntil(() => request.Transfer.IsCompleted, TimeSpan.FromSeconds(30)), "the transfer did not end");
        Assert.Equal(1, _world.PendingPosts);

        Assert.False(request.IsDone);
        // True tells a waiting routine to go on waiting; it turns false once the result is
        // published.
        Assert.True(request.MoveNext());
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.StatusCode);

        _world.Step(1f / 60f);
        Finish(request);
        Assert.False(request.MoveNext());
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public void Get_gives_text_without_the_byte_order_mark_and_the_bytes_as_sent()
    {
        WebRequest request = Finish(WebRequest.Get(_server.BaseUrl + "hotVersion"));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("42", request.Text);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'4', (byte)'2' }, request.Bytes);
        // Three bytes of mark plus two digits.
        Assert.Equal("5", request.ResponseHeaders["content-length"]);
    }

    [Fact]
    public void Get_of_binary_content_keeps_every_byte()
    {
        // The largest entry makes truncated or altered content most likely to show; comparing MD5
        // hashes covers the whole body.
        PublishedTree.Entry entry = _tree.Entries.MaxBy(e => e.Size)!;

        WebRequest request = Finish(WebRequest.Get(_server.BaseUrl + entry.Path.Replace(" ", "%20") + "?v=" + entry.Md5));

        Assert.Equal(entry.Md5, PublishedTree.Md5Hex(request.Bytes));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    [InlineData(500)]
    [InlineData(503)]
    public void Http_error_statuses_are_failures_with_the_status_in_the_error(int status)
    {
        _server.SetFault("/hotVersion", new Fault { Status = status });

        WebRequest request = Finish(WebRequest.Get(_server.BaseUrl + "hotVersion"));

        Assert.NotNull(request.Error);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
        // The status is kept beside the error, unlike failures without a response, where it stays
        // 0.
        Assert.Equal(status, request.StatusCode);
    }

    [Fact]
    public void A_missing_file_is_a_404_failure()
    {
        WebRequest request = Finish(WebRequest.Get(_server.BaseUrl + "no/such/file.txt?v=1"));

        Assert.StartsWith("HTTP 404", request.Error);
    }

    [Fact]
    public void Form_post_sends_the_fields_in_order()
    {
        var form = new WebForm()
            .AddField("productId", "gem_60")
            .AddField("purchaseToken", "a+b/c=&d")
            .AddField("srvId", 12)
            .AddField("appUId", "user 1")
            .AddField("appOrderId", "order-1");

        WebRequest request = Finish(WebRequest.PostForm(_server.PaymentNotifyUrl, form));

        Assert.Null(request.Error);
        Assert.Equal("{\"ret\":\"success\"}", request.Text);
        FormPost post = Assert.Single(_server.FormPosts);
        Assert.Equal(form.Fields, post.Fields);
        // The number was added as an int and arrives as text.
        Assert.Equal("12", post["srvId"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Raw_post_sends_the_body_with_its_headers(bool put)
    {
        _server.SetJsonEndpoint("/api/user", "{\"code\":0,\"msg\":\"ok\"}");
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
        // The override travels only as a header; the request itself is still a POST, as the
        // received method shows.
        if (put) headers["X-HTTP-Method-Override"] = "PUT";
        // The non-ASCII name shows that the body arrives as the UTF-8 bytes given.
        byte[] body = Encoding.UTF8.GetBytes("{\"name\":\"小明\"}");

        WebRequest request = Finish(WebRequest.Post(_server.BaseUrl + "api/user", body, headers));

        Assert.Null(request.Error);
        Assert.Equal("{\"code\":0,\"msg\":\"ok\"}", request.Text);
        JsonRequest received = Assert.Single(_server.JsonRequests);
        Assert.Equal(("POST", "{\"name\":\"小明\"}"), (received.Method, received.Body));
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        // The right-hand side is true only if the header arrived with "PUT", so the false case
        // also fails if the header turns up with that value.
        Assert.Equal(put, received.Headers.TryGetValue("X-HTTP-Method-Override", out string? method) && method == "PUT");
    }

    [Fact]
    public void A_header_that_cannot_be_sent_is_refused_at_once()
    {
        var headers = new Dictionary<string, string> { ["Bad Name"] = "x" };

        // A header name may not contain a space. The exception comes from Post itself, so there is
        // no request to wait for, unlike a bad URL, which is reported through Error.
        Assert.Throws<ArgumentException>(() => WebRequest.Post(_server.BaseUrl + "api/user", [1], headers));
    }

    [Fact]
    public void The_time_limit_fails_a_slow_request()
    {
        _server.SetFault("/hotVersion", Fault.Delayed(TimeSpan.FromMinutes(5)));

        // The 300 ms limit must end the request, because the server's five-minute delay far
        // outlasts the frame cap.
        WebRequest request = Finish(WebRequest.Get(_server.BaseUrl + "hotVersion", TimeSpan.FromMilliseconds(300)));

        Assert.Contains("timed out", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Abort_finishes_the_handle_at_once_and_a_late_reply_does_not_change_it()
    {
        // The delay keeps the reply back until after Abort, so that it really comes late.
        _server.SetFault("/hotVersion", Fault.Delayed(TimeSpan.FromMilliseconds(200)));
        WebRequest request = WebRequest.Get(_server.BaseUrl + "hotVersion");

        request.Abort();

        // No frame has run yet: Abort publishes its result directly, while a normal result waits
        // for a step.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(SpinWait.SpinUntil(() => request.Transfer.IsCompleted, TimeSpan.FromSeconds(30)), "the transfer did not end");
        // These frames give the late outcome its chance to be applied, so the checks below prove
        // that it is dropped.
        for (int i = 0; i < 3; i++) _world.Step(1f / 60f);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// The rows fail at different points: the text is no URL, the scheme is not supported, and the
    /// connection is refused.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://127.0.0.1:1/refused")]
    public void Requests_that_cannot_be_made_fail_without_a_status(string url)
    {
        WebRequest request = Finish(WebRequest.Get(url));

        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void File_urls_are_read_from_disk()
    {
        string path = Path.Combine(_tree.Root, "hotVersion");

        // Uri turns the local path into a file URL. The missing file must still finish its
        // request, with an error instead of an exception.
        WebRequest request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri));
        WebRequest missing = Finish(WebRequest.Get(new Uri(path + ".missing").AbsoluteUri));

        Assert.Equal("42", request.Text);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void Download_reports_arrive_off_the_main_thread()
    {
        // Null means that no report has come yet. Only the first progress report is kept.
        bool? progressOnMain = null, completedOnMain = null;
        using var downloader = new FileDownloader();
        downloader.DownloadProgressChanged += (_, _) => progressOnMain ??= _world.IsMainThread;
        downloader.DownloadCompleted += (_, _) => completedOnMain = _world.IsMainThread;
        PublishedTree.Entry entry = _tree.Entries.MaxBy(e => e.Size)!;

        downloader.Start(_server.BaseUrl + entry.Path.Replace(" ", "%20"), _tree.LocalPath(entry));
        // Stepping frames while waiting would also deliver events posted to the main thread; those
        // would then record true and fail the test.
        StepUntil(() => completedOnMain is not null);

        // Assert.False on a null value fails as well, so this also requires at least one progress
        // report.
        Assert.False(progressOnMain);
        Assert.False(completedOnMain);
    }
}
