/*
 * Checks over real HTTP how DevServer serves files from a content root, what it refuses and what
 * it logs. xUnit creates the class anew for each test case, so each gets its own folder, server
 * and empty request log. Ordinary requests go through HttpClient, while targets that a client
 * would tidy up go through RawHttp.
 */
using System.Net;

namespace Nimbo.Dev.Tests;

public sealed class ContentServingTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly DevServer _server;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The folder's field initializer has already run, so Root exists by now; Start throws for a
    /// root that doesn't.
    /// </summary>
    public ContentServingTests()
    {
        _server = DevServer.Start(new DevServerOptions { ContentRoot = _folder.Root });
    }

    /// <summary>
    /// The server stops before the folder it serves is deleted.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// BaseUrl ends in a slash, so the row with a leading slash sends a doubled one at the start of
    /// the path. The query is logged without its question mark, and as an empty string when there
    /// is none.
    /// </summary>
    [Theory]
    [InlineData("A/StreamingAssets/hotVersion?v=20240101120000", "v=20240101120000")]
    [InlineData("A/StreamingAssets/hotVersion", "")]
    [InlineData("/SeverMenuConfig.json?t=512", "t=512")]
    [InlineData("A//StreamingAssets///hotVersion?v=1&x=2", "v=1&x=2")]
    public async Task Serves_files_ignoring_the_query_and_doubled_slashes_and_logs_the_query(string relative, string query)
    {
        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + relative);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        string expected = relative.Contains("SeverMenuConfig") ? "{\"isGiftOpen\":true}" : "7";
        Assert.Equal(expected, await reply.Content.ReadAsStringAsync());
        // Holds only because this instance's server has received a single request.
        RequestRecord logged = Assert.Single(_server.Requests);
        Assert.Equal("GET", logged.Method);
        Assert.Equal(query, logged.Query);
        Assert.DoesNotContain("?", logged.Path);
    }

    [Fact]
    public async Task Serves_binary_files_whole_with_their_length()
    {
        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + "A/StreamingAssets/lua/lua.nimbo3d?v=abc");

        Assert.Equal(5000, reply.Content.Headers.ContentLength);
        Assert.Equal(ContentFolder.Pattern(5000), await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers plain, percent-encoded and backslash forms of climbing out of the root. The /./ row
    /// names an existing file and still gets 404, so dot segments are refused, not resolved.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/A/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/A/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/A/..%5c..%5csecret.txt")]
    [InlineData("/A/./StreamingAssets/hotVersion")]
    [InlineData("/A/StreamingAssets/")]
    [InlineData("/A")]
    [InlineData("/")]
    [InlineData("/missing.txt")]
    public async Task Refuses_escapes_folders_and_missing_files_with_404(string target)
    {
        // HttpClient's Uri would collapse the dot segments before sending, and the server would
        // not see them.
        RawHttp.Reply reply = await RawHttp.SendAsync(_server.Port, target, TimeSpan.FromSeconds(5));

        Assert.Equal(404, reply.Status);
        Assert.DoesNotContain("outside the root", System.Text.Encoding.UTF8.GetString(reply.Body));
        // This name would show up if a folder request were answered with a listing.
        Assert.DoesNotContain("hotVersion", System.Text.Encoding.UTF8.GetString(reply.Body));
    }

    [Fact]
    public async Task Content_refuses_other_methods()
    {
        HttpResponseMessage reply = await _http.PostAsync(_server.BaseUrl + "A/StreamingAssets/hotVersion", new ByteArrayContent(new byte[3]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
    }

    [Fact]
    public async Task Without_a_content_root_nothing_is_served()
    {
        using DevServer bare = DevServer.Start(new DevServerOptions());

        HttpResponseMessage reply = await _http.GetAsync(bare.BaseUrl + "A/StreamingAssets/hotVersion");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task Request_log_is_complete_under_concurrent_requests()
    {
        var headers = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "api/x") { Content = new ByteArrayContent(new byte[123]) };
        headers.Headers.Add("X-Probe", "yes");
        // Awaited before the burst starts, so that this request is log[0]. Its path has no
        // endpoint, yet it must be logged with its body length and headers.
        await _http.SendAsync(headers);

        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => _http.GetAsync(_server.BaseUrl + "A/StreamingAssets/hotVersion?v=" + i)));

        IReadOnlyList<RequestRecord> log = _server.Requests;
        Assert.Equal(65, log.Count);
        RequestRecord post = log[0];
        // The header is sent as X-Probe and read as x-probe, so the lookup must ignore case.
        Assert.Equal(("POST", "/api/x", 123L, "yes"), (post.Method, post.Path, post.BodyLength, post.Headers["x-probe"]));
        // Concurrent requests are logged in no fixed order, so both sides are sorted. Comparing
        // all 64 queries also catches one entry lost and another doubled, which the count would
        // miss.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => "v=" + i).Order(), log.Skip(1).Select(r => r.Query).Order());
    }

    [Fact]
    public void Start_rejects_a_missing_content_root()
    {
        // Start itself must throw, not the first request; Assert.Throws accepts only this exact
        // exception type.
        Assert.Throws<DirectoryNotFoundException>(() => DevServer.Start(new DevServerOptions { ContentRoot = Path.Combine(_folder.Parent, "nope") }));
    }
}
