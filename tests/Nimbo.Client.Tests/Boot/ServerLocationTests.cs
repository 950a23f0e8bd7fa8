/*
 * Checks how the client learns its region from the gateway, using a local DevServer and a stepped
 * test world. Query runs GameManager.QueryServerLocation as a routine and returns how often the
 * change callback ran; the tests then read the static mainland flag. The last theory calls the
 * reply parser directly, without a request.
 */
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class ServerLocationTests : IDisposable
{
    private sealed class Host : Behaviour { }

    private readonly ClientTestEnvironment _env = new();
    private readonly DevServer _server = DevServer.Start(new DevServerOptions());

    public void Dispose()
    {
        _server.Dispose();
        _env.Dispose();
    }

    private int Query(string gateway)
    {
        // The query takes no address, so the gateway has to be in this static before the routine
        // starts.
        AppConst.RELEASE_SERVER_NAME = gateway;
        int changed = 0;
        bool done = false;
        Host host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Run());
        // The 1 ms sleep gives the reply real time to arrive, and the limit of 2000 steps turns a
        // query that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 2000 && !done; i++)
        {
            _env.World!.Step(0.02f);
            Thread.Sleep(1);
        }
        Assert.True(done);
        return changed;

        System.Collections.IEnumerator Run()
        {
            yield return GameManager.QueryServerLocation(() => changed++);
            done = true;
        }
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(0, true, false)]
    public void The_gateway_country_decides_the_mainland_flag(int country, bool before, bool after)
    {
        _server.GatewayCountry = country;
        // Starts at the opposite of the expected value, so a query that left the flag alone would
        // fail.
        RunningManager.IsChineseMainland = before;
        Assert.Equal(1, Query(_server.GatewayUrl));
        Assert.Equal(after, RunningManager.IsChineseMainland);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_query_keeps_the_flag_and_logs_the_url(bool flag)
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        // Both values are tried, so a failure that reset the flag to a fixed value would show.
        RunningManager.IsChineseMainland = flag;
        string gateway = _server.BaseUrl + "nowhere/";
        Assert.Equal(0, Query(gateway));
        Assert.Equal(flag, RunningManager.IsChineseMainland);
        Assert.Contains(errors, e => e.StartsWith("config server location error, url:" + gateway + "queryIp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"country": 1}""", true, 1)]
    [InlineData("""{"country": "1"}""", false, 0)]
    [InlineData("""[1]""", false, 0)]
    [InlineData("""not json""", false, 0)]
    [InlineData("""{"country": 1.5}""", false, 0)]
    public void Only_an_object_with_an_integer_country_is_read(string reply, bool read, int country)
    {
        Assert.Equal(read, GameManager.TryReadCountry(reply, out int value));
        // A refused reply leaves the out value at 0.
        Assert.Equal(country, value);
    }
}
