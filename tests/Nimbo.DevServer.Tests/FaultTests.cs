/*
 * Checks how `DevServer` spoils its replies once a `Fault` is set for a path. Each test starts a
 * server on a fresh content folder, sets a fault, requests the path and compares the reply with
 * the 5000 pattern bytes the file holds. `HttpClient` serves where a complete reply or an
 * exception is expected; `RawHttp` serves where the bytes of a cut or stalled reply must be seen.
 * Two tests stop the server themselves to end a reply that would otherwise hang.
 */
using System.Diagnostics;
using System.Net;

namespace Nimbo.Dev.Tests;

public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// The leading slash suits `SetFault` and `RawHttp`; requests through `HttpClient` trim it
    /// because `BaseUrl` already ends with one.
    /// </summary>
    private const string File = "/A/StreamingAssets/lua/lua.nimbo3d";
    private readonly ContentFolder _folder = new();
    private readonly DevServer _server;
    private readonly HttpClient _http = new();

    public FaultTests()
    {
        _server = DevServer.Start(new DevServerOptions { ContentRoot = _folder.Root });
    }

    public void Dispose()
    {
        _http.Dispose();
        // The server stops before its content folder is deleted. Some tests have already disposed
        // it by then, so a second `Dispose` has to be harmless.
        _server.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task Status_fault_replaces_an_existing_file(int status)
    {
        _server.SetFault(File, new Fault { Status = status });

        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + File.TrimStart('/') + "?v=1");

        Assert.Equal(status, (int)reply.StatusCode);
        // The file is 5000 bytes long, so another length shows that its content was not sent along
        // with the error status.
        Assert.NotEqual(5000, (await reply.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Faults_match_the_path_without_query_and_with_doubled_slashes()
    {
        // Fault and request double different slashes, and the fault lacks the leading one; they
        // match only if both are brought to the same form.
        _server.SetFault("A//StreamingAssets/lua/lua.nimbo3d", Fault.NotFound);

        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + "A/StreamingAssets//lua/lua.nimbo3d?v=md5");
        // A neighbouring path must stay unaffected by the fault.
        HttpResponseMessage other = await _http.GetAsync(_server.BaseUrl + "A/StreamingAssets/hotVersion");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task A_fault_with_times_applies_that_often_then_clears()
    {
        _server.SetFault(File, Fault.NotFound with { Times = 2 });

        var statuses = new List<HttpStatusCode>();
        // Four requests against two allowed uses: the first two fail and the last two get the
        // file.
        for (int i = 0; i < 4; i++) statuses.Add((await _http.GetAsync(_server.BaseUrl + File.TrimStart('/'))).StatusCode);

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Cleared_faults_no_longer_apply()
    {
        _server.SetFault(File, Fault.NotFound);
        _server.SetFault("/A/StreamingAssets/hotVersion", Fault.NotFound);
        // This removes one path's fault; the one on `hotVersion` is left for `ClearFaults`.
        _server.ClearFault(File);

        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(_server.BaseUrl + File.TrimStart('/'))).StatusCode);
        _server.ClearFaults();
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(_server.BaseUrl + "A/StreamingAssets/hotVersion")).StatusCode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2500)]
    [InlineData(4999)]
    public async Task Drop_closes_the_connection_under_the_promised_length(long after)
    {
        _server.SetFault(File, Fault.Drop(after));

        // `HttpClient` would throw on a body shorter than its Content-Length, so the raw reader is
        // needed to see what arrived. The cases cover no bytes at all, one byte, the middle, and
        // one byte short of the end.
        RawHttp.Reply reply = await RawHttp.SendAsync(_server.Port, File, TimeSpan.FromSeconds(10));

        Assert.Equal(200, reply.Status);
        Assert.Equal("5000", reply.Headers["Content-Length"]);
        Assert.True(reply.ClosedByServer);
        Assert.Equal(ContentFolder.Pattern(5000)[..(int)after], reply.Body);
    }

    [Fact]
    public async Task Stall_sends_part_of_the_body_then_nothing_while_the_connection_stays_open()
    {
        _server.SetFault(File, Fault.Stall(1000));

        // This stall has no duration set, so the reader gives up after 700 ms and returns what it
        // has; the server has not closed the connection by then.
        RawHttp.Reply reply = await RawHttp.SendAsync(_server.Port, File, TimeSpan.FromMilliseconds(700));

        Assert.Equal("5000", reply.Headers["Content-Length"]);
        Assert.False(reply.ClosedByServer);
        Assert.Equal(ContentFolder.Pattern(5000)[..1000], reply.Body);
    }

    [Fact]
    public async Task A_finite_stall_then_sends_the_rest()
    {
        // With a duration the stall is only a pause: 100 bytes, 200 ms of silence, then the other
        // 4900.
        _server.SetFault(File, Fault.Stall(100) with { StallDuration = TimeSpan.FromMilliseconds(200) });

        byte[] body = await _http.GetByteArrayAsync(_server.BaseUrl + File.TrimStart('/'));

        Assert.Equal(ContentFolder.Pattern(5000), body);
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_stalled_reply()
    {
        _server.SetFault(File, Fault.Stall(10));
        // The request is left pending while the loop below waits until the server has recorded it;
        // stopping earlier could refuse the connection instead of ending a stalled reply.
        Task<RawHttp.Reply> pending = RawHttp.SendAsync(_server.Port, File, TimeSpan.FromSeconds(30));
        while (_server.Requests.Count == 0) await Task.Delay(10);

        _server.Dispose();
        // The limit is shorter than the reader's own 30 seconds, so the test passes only if the
        // stop ends the reply.
        RawHttp.Reply reply = await pending.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(reply.ClosedByServer);
        Assert.True(reply.Body.Length < 5000);
    }

    [Fact]
    public async Task Corrupt_keeps_the_length_and_flips_bytes()
    {
        _server.SetFault(File, Fault.Corrupt);

        byte[] body = await _http.GetByteArrayAsync(_server.BaseUrl + File.TrimStart('/'));

        byte[] original = ContentFolder.Pattern(5000);
        Assert.Equal(original.Length, body.Length);
        int[] changed = Enumerable.Range(0, body.Length).Where(i => body[i] != original[i]).ToArray();
        // One byte in each 1024 is flipped, starting at 0; the next would be 5120, past the end of
        // the 5000 bytes.
        Assert.Equal([0, 1024, 2048, 3072, 4096], changed);
        // `~` works on int, so the cast cuts the result back to one byte: 0x01 becomes 0xFE.
        Assert.All(changed, i => Assert.Equal((byte)~original[i], body[i]));
    }

    [Fact]
    public async Task No_content_length_sends_the_whole_body_chunked()
    {
        _server.SetFault(File, Fault.NoContentLength);

        // Returning at the headers keeps the body unbuffered; a buffered body would let
        // `ContentLength` be computed and hide that the header is missing.
        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + File.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead);

        Assert.Null(reply.Content.Headers.ContentLength);
        Assert.True(reply.Headers.TransferEncodingChunked);
        Assert.Equal(ContentFolder.Pattern(5000), await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Delay_holds_the_reply_back()
    {
        // Five minutes is longer than the default 100-second timeout of `HttpClient` and than the
        // wait below, so the reply cannot arrive by itself during the test.
        _server.SetFault("/A/StreamingAssets/hotVersion", Fault.Delayed(TimeSpan.FromMinutes(5)));

        Task<HttpResponseMessage> pending = _http.GetAsync(_server.BaseUrl + "A/StreamingAssets/hotVersion");
        while (_server.Requests.Count == 0) await Task.Delay(10);

        Assert.False(pending.IsCompleted);
        _server.Dispose();
        // The kind of exception depends on how the connection breaks, so any is accepted; a
        // timeout of this wait would count too.
        await Assert.ThrowsAnyAsync<Exception>(() => pending.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task Throttle_delivers_the_whole_body_no_faster_than_the_rate()
    {
        _server.SetFault(File, Fault.Throttle(10_000));
        var clock = Stopwatch.StartNew();

        byte[] body = await _http.GetByteArrayAsync(_server.BaseUrl + File.TrimStart('/'));

        Assert.Equal(ContentFolder.Pattern(5000), body);
        // 5000 bytes at 10000 per second take 0.5 s; the bound of 0.4 s leaves room for a first
        // portion sent without waiting.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.4), $"5000 bytes at 10000 B/s took only {clock.Elapsed}");
    }

    [Fact]
    public async Task Faults_apply_to_endpoints_too()
    {
        _server.SetJsonEndpoint("/api/x", "{\"code\":0}");
        _server.SetFault("/api/x", Fault.Corrupt);

        byte[] body = await _http.GetByteArrayAsync(_server.BaseUrl + "api/x");

        byte[] original = System.Text.Encoding.UTF8.GetBytes("{\"code\":0}");
        Assert.Equal(original.Length, body.Length);
        // The body has only 10 bytes, so of the flipped positions just index 0 falls inside it.
        Assert.Equal((byte)~original[0], body[0]);
    }

    [Fact]
    public async Task A_drop_without_a_length_cuts_the_chunked_reply_short()
    {
        // Without a length the client can notice the cut only because the closing chunk never
        // comes.
        _server.SetFault(File, Fault.Drop(2000) with { OmitContentLength = true });

        // Stopping at the headers lets this call succeed, so the failure appears when the body is
        // read.
        HttpResponseMessage reply = await _http.GetAsync(_server.BaseUrl + File.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead);

        Assert.True(reply.Headers.TransferEncodingChunked);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => reply.Content.ReadAsByteArrayAsync());
    }
}
