/*
 * Checks the JSON request helpers against a running DevServer, from the call to the text the
 * server received. The constructor sets one answer at /api, a test builds a request, and Finish
 * steps the world until that request is done. The test then compares the request's result with the
 * single entry the server recorded. The world starts before the server, and Dispose ends them in
 * reverse order.
 */
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

[Collection("World")]
public sealed class WWWJsonTests : IDisposable
{
    private readonly World _world = new();
    private readonly DevServer _server = DevServer.Start(new DevServerOptions());

    public WWWJsonTests() => _server.SetJsonEndpoint("/api", "{\"ok\":1}");

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private WebRequest Finish(WebRequest request)
    {
        // Stepping the world drives the request, and the short sleep leaves the server time to
        // answer. The limit of 2000 frames turns a hang into a failed assertion.
        for (int frame = 0; frame < 2000 && !request.IsDone; frame++)
        {
            _world.Step(1f / 60f);
            if (!request.IsDone) Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "the request did not finish");
        return request;
    }

    [Fact]
    public void A_json_request_posts_the_utf8_text_with_the_json_content_type()
    {
        WebRequest request = Finish(WWWJson.CreateWWWJson(_server.BaseUrl + "api", "{\"name\":\"名前\"}"));

        Assert.Null(request.Error);
        Assert.Equal("{\"ok\":1}", request.Text);
        JsonRequest post = Assert.Single(_server.JsonRequests);
        Assert.Equal("POST", post.Method);
        Assert.Equal("{\"name\":\"名前\"}", post.Body);
        Assert.StartsWith("application/json", post.Headers["Content-Type"]);
        Assert.False(post.Headers.ContainsKey("X-HTTP-Method-Override"));
    }

    [Fact]
    public void The_put_form_adds_the_method_override_header()
    {
        WebRequest request = Finish(WWWJson.CreateWWWJsonByPut(_server.BaseUrl + "api", "[]"));

        Assert.Null(request.Error);
        JsonRequest post = Assert.Single(_server.JsonRequests);
        Assert.Equal("PUT", post.Headers["X-HTTP-Method-Override"]);
        Assert.Equal("[]", post.Body);
    }

    [Fact]
    public void A_failed_request_reports_its_error()
    {
        WebRequest request = Finish(WWWJson.CreateWWWJson(_server.BaseUrl + "missing", "{}"));
        Assert.NotNull(request.Error);
        // No endpoint is set at this path, so any 4xx status will do.
        Assert.StartsWith("HTTP 4", request.Error);
    }
}
