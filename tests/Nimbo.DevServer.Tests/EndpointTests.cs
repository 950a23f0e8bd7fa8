/*
 * Exercises the DevServer endpoints that answer from configuration instead of files: the gateway's
 * country, the payment notification and free-form JSON replies. Each test starts its own server,
 * sends requests over loopback, then checks the reply and what the server recorded in FormPosts or
 * JsonRequests. Settings can come from DevServerOptions at the start or be changed on the running
 * server.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Nimbo.Dev.Tests;

public sealed class EndpointTests
{
    /// <summary>
    /// Shared by the tests, which is possible because they use absolute URLs and put special
    /// headers on the request, not on the client.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Gateway_answers_queryIp_with_the_configured_country(int country)
    {
        using DevServer server = DevServer.Start(new DevServerOptions { GatewayCountry = country });

        string text = await Http.GetStringAsync(server.GatewayUrl + "queryIp");

        using JsonDocument json = JsonDocument.Parse(text);
        Assert.Equal(country, json.RootElement.GetProperty("country").GetInt32());
    }

    [Fact]
    public async Task Gateway_country_can_change_while_running()
    {
        using DevServer server = DevServer.Start(new DevServerOptions());
        // With no option set the country is 1; this first read shows that the 3 below comes from
        // the change.
        Assert.Equal(1, JsonDocument.Parse(await Http.GetStringAsync(server.GatewayUrl + "queryIp")).RootElement.GetProperty("country").GetInt32());

        server.GatewayCountry = 3;

        // The added query must not stop the path from matching.
        Assert.Equal(3, JsonDocument.Parse(await Http.GetStringAsync(server.GatewayUrl + "queryIp?x=1")).RootElement.GetProperty("country").GetInt32());
    }

    [Fact]
    public async Task Payment_notification_records_the_fields_in_order_and_answers_ret()
    {
        using DevServer server = DevServer.Start(new DevServerOptions { PaymentRet = "ok-1" });
        // The values need form encoding: the plus, slash, equals and ampersand in the token become
        // percent codes, and the space in "u 1" becomes a plus. A server that splits or decodes
        // wrongly would change them.
        var fields = new[]
        {
            new KeyValuePair<string, string>("productId", "gem_60"),
            new KeyValuePair<string, string>("purchaseToken", "tok+en/=&x"),
            new KeyValuePair<string, string>("srvId", "12"),
            new KeyValuePair<string, string>("appUId", "u 1"),
            new KeyValuePair<string, string>("appOrderId", "order-9"),
        };

        HttpResponseMessage reply = await Http.PostAsync(server.PaymentNotifyUrl, new FormUrlEncodedContent(fields));

        using JsonDocument json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal("ok-1", json.RootElement.GetProperty("ret").GetString());
        FormPost post = Assert.Single(server.FormPosts);
        // Compares the pairs in sequence, so a reordered, missing or extra field fails.
        Assert.Equal(fields, post.Fields);
        Assert.Equal("tok+en/=&x", post["purchaseToken"]);
    }

    [Fact]
    public async Task Payment_notification_takes_only_POST()
    {
        using DevServer server = DevServer.Start(new DevServerOptions());

        HttpResponseMessage reply = await Http.GetAsync(server.PaymentNotifyUrl);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        // The refused GET must leave no record behind.
        Assert.Empty(server.FormPosts);
    }

    [Fact]
    public async Task Json_endpoints_record_requests_and_answer_the_configured_json()
    {
        using DevServer server = DevServer.Start(new DevServerOptions
        {
            JsonEndpoints = new Dictionary<string, string> { ["/api/report"] = "{\"code\":0}" },
        });
        // Registered without a leading slash and requested below as api//later, so both sides must
        // be normalised to one path.
        server.SetJsonEndpoint("api/later", "{\"code\":5}");
        var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "api/report?from=test")
        {
            Content = new StringContent("{\"a\":1}", Encoding.UTF8, "application/json"),
        };
        // The override must only be recorded: the logged method stays POST.
        request.Headers.Add("X-HTTP-Method-Override", "PUT");

        HttpResponseMessage reply = await Http.SendAsync(request);
        string later = await Http.GetStringAsync(server.BaseUrl + "api//later");

        Assert.Equal("{\"code\":0}", await reply.Content.ReadAsStringAsync());
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{\"code\":5}", later);
        // The POST was awaited before the GET, so it is the first entry. The GET without a body is
        // recorded too, which makes two.
        JsonRequest first = server.JsonRequests[0];
        Assert.Equal(("POST", "/api/report", "{\"a\":1}"), (first.Method, first.Path, first.Body));
        Assert.Equal("PUT", first.Headers["X-HTTP-Method-Override"]);
        // StringContent appends a charset to the media type, so only the start is compared.
        Assert.StartsWith("application/json", first.Headers["Content-Type"]);
        Assert.Equal(2, server.JsonRequests.Count);
    }

    [Fact]
    public void Two_servers_take_different_free_ports_on_loopback()
    {
        using DevServer a = DevServer.Start(new DevServerOptions());
        using DevServer b = DevServer.Start(new DevServerOptions());

        // Both servers are still running here, so the first holds its port while the second picks
        // one.
        Assert.NotEqual(a.Port, b.Port);
        Assert.StartsWith("http://127.0.0.1:", a.BaseUrl);
        // Callers append relative paths directly to BaseUrl and rely on this slash.
        Assert.EndsWith("/", a.BaseUrl);
    }
}
