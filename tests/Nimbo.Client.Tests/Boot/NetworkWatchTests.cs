using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class NetworkWatchTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(revision: 2, bundles: 2, changedBundles: 2);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void An_unreachable_content_server_shows_its_dialog_after_three_seconds_pauses_the_local_tests_and_its_return_restarts_the_pass()
    {
        // Without automatic confirmation the update waits at its dialog, so the server can be
        // stopped before any file is requested.
        using var rig = new HotUpdateRig(_content) { AutoConfirm = false };
        rig.RunCheck();
        Assert.Equal("CheckUpdateWarning(True)", rig.WaitingDialog());
        rig.StopServer();

        float opened = Time.GameTime;
        rig.Updater.OpenCheckNet();
        CheckNetState watch = rig.Updater.CheckNetState;
        rig.RunUntil(() => rig.Screen.Shown("HotServerConnectFailWarning(True)"));
        Assert.True(Time.GameTime - opened >= CheckNetState.ServerRetryDelay);
        Assert.False(watch.LocalChecksOn);
        Assert.Contains(HotUpdateFunnel.ConnectionLost, rig.Host.Steps);
        Assert.Equal(rig.Server.BaseUrl + "A/StreamingAssets/", watch.WatchedUrl);

        rig.RunFrames(400); // 8 s of retries while the server is away
        // The retries go on behind the open dialog and must not show it again.
        Assert.Equal(1, rig.Screen.Count("HotServerConnectFailWarning(True)"));
        Assert.Empty(rig.FileRequests());

        rig.StartServerAgain();
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);
        Assert.True(watch.LocalChecksOn);
        // The restarted pass requests each changed file once, as nothing was fetched before the
        // server stopped.
        Assert.Equal(_content.ChangedFiles().Count, rig.FileRequests().Count);
    }

    [Fact]
    public void Switching_to_a_carrier_network_shows_its_dialog_once_and_back_on_wifi_hides_it_and_restarts_the_pass()
    {
        using var rig = new HotUpdateRig(_content);
        string second = "/A/StreamingAssets/" + _content.ChangedFiles()[1].Path;
        rig.Server.SetFault(second, Nimbo.Dev.Fault.Stall(100) with { Times = 1 });
        rig.RunCheck(() => rig.RequestsOf(second).Count == 1 && rig.Updater.State.CurrentFileBytes >= 100);

        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;
        rig.RunFrames(300);
        Assert.Equal(1, rig.Screen.Count("NetEnvironmentWarning(True)"));

        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);
        Assert.Equal("NetEnvironmentWarning(False)", rig.Screen.Calls.Last(c => c.StartsWith("NetEnvironmentWarning", StringComparison.Ordinal)));
        // Fetched again after the restart; on a slow machine the stall check (game time) may also have
        // ended the first attempt, which adds one more fetch of the same file.
        Assert.InRange(rig.RequestsOf(second).Count, 2, 3);
    }
}
