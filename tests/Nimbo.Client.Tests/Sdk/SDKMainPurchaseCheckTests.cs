/*
 * Runs SDKMain's check of a completed Google purchase against a local DevServer and reads the
 * outcome from the phone bridge. A test usually keeps an order id under a product id, then hands a
 * purchase record to OnGooglePayComplete and steps the world until the bridge has recorded an
 * "onUpdateSdkOrderResult" call. That call carries one JSON text with appOrderId, sdkOrderId and
 * ret, which is compared literally. The server's form posts, the kept order id and the pay log
 * show what happened on the way. The script values are process-wide delegates, so each test
 * instance sets them again.
 */
using Nimbo.Client.Sdk;
using Nimbo.Dev;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class SDKMainPurchaseCheckTests : IDisposable
{
    /// <summary>
    /// Distinctive text that goes into the purchase records, so that a search of the log lines
    /// shows whether the token was written there.
    /// </summary>
    private const string Token = "purchase-TOKEN-secret";
    private readonly DevServer _server = DevServer.Start(new DevServerOptions());
    private readonly SdkRig _rig = new(channel: 900);

    public SDKMainPurchaseCheckTests()
    {
        // These must be set after the rig is built: the SdkRig constructor calls
        // SdkScriptValues.Reset, which would discard earlier values. The field initializers have
        // already run at this point.
        SdkScriptValues.GameServerId = () => 1001;
        SdkScriptValues.PayNotifyUrl = () => _server.PaymentNotifyUrl;
        _rig.Sdk.SetUserId("u7");
    }

    public void Dispose()
    {
        // The rig goes before the server, so the server outlives the world that sends requests to
        // it.
        _rig.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Joins the values in without JSON escaping, so the ids must not contain quotes or
    /// backslashes. The appUId "7" belongs to the record and is separate from the user id "u7" that
    /// prefixes the pay log.
    /// </summary>
    private static string Record(string productId, string sdkOrderId) =>
        "{\"productId\":\"" + productId + "\",\"sdkOrderId\":\"" + sdkOrderId + "\",\"purchaseToken\":\"" + Token + "\",\"appUId\":\"7\"}";

    /// <summary>
    /// Filters the bridge's recorded calls anew on each read, which lets the wait conditions poll
    /// it.
    /// </summary>
    private IReadOnlyList<PhoneCall> Results => _rig.Bridge.CallsTo("onUpdateSdkOrderResult");

    /// <summary>
    /// Needs a bridge without an earlier result: with one already recorded the wait would end at
    /// once, and a second one would fail the inner Assert.Single. StepUntil fails the test if no
    /// answer comes within its 3000 frames.
    /// </summary>
    private string CheckAndWait(string productId = "p", string sdkOrderId = "GPA.1")
    {
        _rig.Sdk.OnGooglePayComplete(Record(productId, sdkOrderId));
        _rig.StepUntil(() => Results.Count > 0);
        return (string)Assert.Single(Assert.Single(Results).Arguments)!;
    }

    [Fact]
    public void A_purchase_without_a_kept_order_id_is_lost_without_asking_the_server()
    {
        string result = CheckAndWait();

        Assert.Equal("{\"appOrderId\":null,\"sdkOrderId\":\"GPA.1\",\"ret\":\"lost\"}", result);
        Assert.Empty(_server.FormPosts);
        Assert.Contains("[PAY_LOG] [u7] AppOrderId is NULL. appOrderId:", _rig.PayLog);
        Assert.Contains(_rig.LogLines, l => l.Level == LogLevel.Error && l.Text == "服务器订单ID为空，sdkOrderId = GPA.1");
    }

    [Fact]
    public void The_server_verifies_the_purchase_with_the_five_form_fields_and_its_ret_goes_back()
    {
        // The pay call itself keeps order id "A1" for product "p", which is why no
        // SaveGoogleOrderId is needed here.
        _rig.Sdk.callAndroidPay("0.99", "A1", "Gems", "7", "p", "k", "url", "c");

        string result = CheckAndWait();

        FormPost post = Assert.Single(_server.FormPosts);
        // Compares the order of the fields as well as their values. The srvId comes from the
        // GameServerId delegate, the appOrderId from the kept id, and the other values match the
        // purchase record.
        Assert.Equal(
            new[] { KeyValuePair.Create("productId", "p"), KeyValuePair.Create("purchaseToken", Token), KeyValuePair.Create("srvId", "1001"), KeyValuePair.Create("appUId", "7"), KeyValuePair.Create("appOrderId", "A1") },
            post.Fields);
        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"success\"}", result);
        // A successful check does not remove the kept order id.
        Assert.Equal("A1", SDKMain.GetGoogleOrderId("p"));
        Assert.Contains("[PAY_LOG] [u7] WWW Server. srvId:1001, URL:" + _server.PaymentNotifyUrl, _rig.PayLog);
        Assert.Contains("[PAY_LOG] [u7] Call Google Pay Complete. appOrderId: A1, sdkOrderId:GPA.1, ret:success", _rig.PayLog);
        Assert.DoesNotContain(_rig.LogLines, l => l.Text.Contains(Token));
    }

    /// <summary>
    /// An empty ret is still a text and goes back as "", unlike a missing ret, which becomes
    /// "fail".
    /// </summary>
    [Theory]
    [InlineData("repeat")]
    [InlineData("")]
    [InlineData("订单已处理")]
    public void Any_ret_of_the_server_passes_through_unchanged(string ret)
    {
        _server.PaymentRet = ret;
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        string result = CheckAndWait();

        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"" + ret + "\"}", result);
    }

    [Fact]
    public void An_unreachable_server_gives_fail_and_the_order_id_stays()
    {
        string url;
        // Starting and at once disposing a server yields a well-formed loopback URL with nothing
        // answering behind it. The URL is copied to a local because the delegate is read later,
        // after that server is gone.
        using (DevServer gone = DevServer.Start(new DevServerOptions())) url = gone.PaymentNotifyUrl;
        SdkScriptValues.PayNotifyUrl = () => url;
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        string result = CheckAndWait();

        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"fail\"}", result);
        Assert.Equal("A1", SDKMain.GetGoogleOrderId("p"));
        // Compares only the start of the line, since the error text after it comes from the failed
        // connection.
        Assert.Contains(_rig.PayLog, l => l.StartsWith("[PAY_LOG] [u7] WWW Server Error. url: " + url + ", error:", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.LogLines, l => l.Text.Contains(Token));
    }

    [Fact]
    public void An_error_status_of_the_server_gives_fail()
    {
        _server.SetFault("/pay/notify", new Fault { Status = 500 });
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"fail\"}", CheckAndWait());
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, an array as root, an object
    /// without ret, and a ret that is an object instead of a text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"ret\"]")]
    [InlineData("{\"code\":0}")]
    [InlineData("{\"ret\":{\"nested\":1}}")]
    public void An_answer_that_is_not_json_or_has_no_ret_text_gives_fail(string answer)
    {
        _server.SetJsonEndpoint("/pay/odd", answer);
        SdkScriptValues.PayNotifyUrl = () => _server.BaseUrl + "pay/odd";
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        string result = CheckAndWait();

        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"fail\"}", result);
        // The request itself succeeded, so the log reports SUCCESS with the raw answer although
        // the result sent back is "fail".
        Assert.Contains("[PAY_LOG] [u7] WWW Server SUCCESS. wwwText: " + answer, _rig.PayLog);
    }

    [Fact]
    public void Without_a_notification_url_from_the_scripts_the_check_fails_cleanly()
    {
        // Here the delegate itself is missing, as opposed to one that returns an unusable URL.
        SdkScriptValues.PayNotifyUrl = null;
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        Assert.Equal("{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"fail\"}", CheckAndWait());
    }

    /// <summary>
    /// Plain http is refused for a host that is not loopback, ftp is refused even on loopback, and
    /// a file URL and a relative path are refused as well.
    /// </summary>
    [Theory]
    [InlineData("http://pay.example.com/notify")]
    [InlineData("ftp://127.0.0.1/pay")]
    [InlineData("file:///tmp/pay")]
    [InlineData("pay/notify")]
    public void A_notification_url_that_is_not_https_or_loopback_http_gets_no_purchase_token(string url)
    {
        SdkScriptValues.PayNotifyUrl = () => url;
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        _rig.Sdk.OnGooglePayComplete(Record("p", "GPA.1"));

        // Answered within the call: no request was started.
        Assert.Equal(["{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"fail\"}"], Assert.Single(Results).Arguments);
        Assert.Contains("[PAY_LOG] [u7] WWW Server Error. url: " + url + ", error:" + SDKMain.InsecureNotifyUrlError, _rig.PayLog);
        Assert.Empty(_server.FormPosts);
        Assert.Equal("A1", SDKMain.GetGoogleOrderId("p"));
    }

    [Fact]
    public void Several_checks_in_flight_keep_their_own_values()
    {
        _rig.Sdk.SaveGoogleOrderId("A1", "p1");
        _rig.Sdk.SaveGoogleOrderId("A2", "p2");

        _rig.Sdk.OnGooglePayComplete(Record("p1", "GPA.1"));
        _rig.Sdk.OnGooglePayComplete(Record("p2", "GPA.2"));
        _rig.StepUntil(() => Results.Count == 2);

        // The two answers may arrive in either order, so both lists are sorted before they are
        // compared.
        Assert.Equal(
            [
                "{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.1\",\"ret\":\"success\"}",
                "{\"appOrderId\":\"A2\",\"sdkOrderId\":\"GPA.2\",\"ret\":\"success\"}",
            ],
            Results.Select(c => (string)c.Arguments[0]!).Order());
        Assert.Equal(
            [("p1", "A1"), ("p2", "A2")],
            _server.FormPosts.Select(f => (f["productId"], f["appOrderId"])).Order());
    }

    [Fact]
    public void A_purchase_message_from_the_phone_side_runs_the_check()
    {
        _rig.Sdk.SaveGoogleOrderId("A1", "p");

        // The message is addressed to the name "SDKMain", although the rig creates the component
        // on an object called "sdk host"; delivery under that name has to reach it.
        PhoneBridge.DeliverMessage("SDKMain", "OnGooglePayComplete", Record("p", "GPA.9"));
        _rig.StepUntil(() => Results.Count > 0);

        Assert.Equal(["{\"appOrderId\":\"A1\",\"sdkOrderId\":\"GPA.9\",\"ret\":\"success\"}"], Assert.Single(Results).Arguments);
    }

    /// <summary>
    /// The order id is recovered if it was readable before the record breaks. The cut-off record
    /// still shows "GPA.3", the number 4711 becomes text, and trailing words do not hide "GPA.5".
    /// The doubled comma stands before "GPA.6", so that id is not reached and the answer carries an
    /// empty one. An id inside an array is not taken either.
    /// </summary>
    [Theory]
    [InlineData("garbage", "")]
    [InlineData("\"text\"", "")]
    [InlineData("[{\"sdkOrderId\":\"GPA.0\"}]", "")]
    [InlineData("{\"productId\":\"p\",\"sdkOrderId\":\"GPA.3\",\"purchaseToken\":\"" + Token, "GPA.3")]
    [InlineData("{\"sdkOrderId\":4711,\"productId\":", "4711")]
    [InlineData("{\"productId\":\"p\",\"sdkOrderId\":\"GPA.5\"} and more", "GPA.5")]
    [InlineData("{\"productId\":\"p\",, \"sdkOrderId\":\"GPA.6\"}", "")]
    public void An_unreadable_purchase_record_is_answered_fail_with_the_order_id_it_shows(string record, string sdkOrderId)
    {
        // "A1" is kept for "p", yet the expected answer has a null appOrderId: a broken record is
        // not matched to a kept order, even where its product id is legible.
        _rig.Sdk.SaveGoogleOrderId("A1", "p");
        _rig.ClearLog();

        _rig.Sdk.OnGooglePayComplete(record);
        _rig.World.Step(0.016f);

        PhoneCall answer = Assert.Single(Results);
        Assert.Equal(["{\"appOrderId\":null,\"sdkOrderId\":\"" + sdkOrderId + "\",\"ret\":\"fail\"}"], answer.Arguments);
        Assert.Empty(_server.FormPosts);
        Assert.DoesNotContain(_rig.PayLog, l => l.Contains(Token, StringComparison.Ordinal));
        Assert.Equal("A1", SDKMain.GetGoogleOrderId("p"));
    }
}
