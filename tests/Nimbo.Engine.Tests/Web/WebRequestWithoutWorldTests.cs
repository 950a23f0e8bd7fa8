/*
 * Checks that a WebRequest finishes with no World current, where no frame can publish the result
 * and the test merely waits on IsDone.
 */
namespace Nimbo.Engine.Tests.Web;

[Collection("World")]
public sealed class WebRequestWithoutWorldTests
{
    [Fact]
    public void Without_a_world_the_result_is_published_by_the_transfer()
    {
        // With a world current, the wait below would depend on frames that this test never steps.
        Assert.False(World.HasCurrent);
        using var server = Nimbo.Dev.DevServer.Start(new Nimbo.Dev.DevServerOptions { GatewayCountry = 2 });

        using WebRequest request = WebRequest.Get(server.GatewayUrl + "queryIp");

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Null(request.Error);
        Assert.Contains("\"country\":2", request.Text);
    }
}
