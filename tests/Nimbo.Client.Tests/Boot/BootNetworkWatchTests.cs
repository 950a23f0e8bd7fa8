/*
 * Boots to the download's confirmation, confirms it, and then disturbs the transfer, either by
 * stalling one file or by stopping the server. A DialogTrail polled from the RunUntil condition
 * records the dialog texts, so a test can tell a dialog shown once from one that came back. The
 * script host receiving its InitOk call marks the end of a successful update.
 */
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The real boot's network watch while the download stalls or the content server goes away and comes back.</summary>
[Collection("World")]
public sealed class BootNetworkWatchTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 3, changedBundles: 3);

    /// <summary>
    /// Set before a rig boots, so the result does not depend on the machine's own network. The
    /// override is static, so Dispose must clear it for later tests.
    /// </summary>
    public BootNetworkWatchTests() => Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;

    public void Dispose()
    {
        Reachability.Override = null;
        _content.Dispose();
    }

    private static string Text(string key) => LocalizeLanguage.GetLocalizedText(key);

    private static bool HandedOver() => FakeScriptHost.InitOkArguments.Count > 0;

    /// <summary>The dialogs the update screen showed, one entry each time its text changed (null: hidden).</summary>
    private sealed class DialogTrail(BootRig rig)
    {
        public List<string?> Shown { get; } = new();

        /// <summary>
        /// Returns false so that it can stand before || in a RunUntil condition: it samples the
        /// dialog every frame without ending the run.
        /// </summary>
        public bool Watch()
        {
            string? text = rig.View?.WarningText;
            // Only changes are stored: the samples null, A, A, null become null, A, null, and
            // Count(A) is 1.
            if (Shown.Count == 0 || Shown[^1] != text) Shown.Add(text);
            return false;
        }

        public int Count(string text) => Shown.Count(t => t == text);
    }

    /// <summary>Boots to the download's confirmation and confirms it as its button does.</summary>
    private static void ConfirmDownload(BootRig rig, Action? beforeConfirm = null)
    {
        // Text 10010 is the dialog for an unreachable server, so the wait must not take it for the
        // confirmation.
        rig.RunUntil(() => rig.View?.WarningText is { } text && text != Text("10010"));
        beforeConfirm?.Invoke();
        rig.View!.CheckUpdateWarning(false, "");
        rig.Game!.StartHotUpdate();
    }

    [Fact]
    public void A_stalled_transfer_ends_the_pass_once_and_the_restarted_pass_fetches_it_again_without_a_second_failure()
    {
        using var rig = new BootRig(_content, channel: 900, hotUpdate: true);
        string stalled = "/A/StreamingAssets/" + _content.ChangedFiles()[1].Path;
        // Times = 1 limits the stall to the first request, so the restarted pass can finish; that
        // makes the two requests expected below.
        rig.Server.SetFault(stalled, Fault.Stall(100) with { Times = 1 });
        var trail = new DialogTrail(rig);

        ConfirmDownload(rig);
        rig.RunUntil(() => trail.Watch() || HandedOver(), maxFrames: 6000);

        Assert.Equal(1, trail.Count(Text("10018")));
        Assert.Equal(2, rig.Server.Requests.Count(r => r.Path == stalled));
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("Download failed", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(rig.DataFolder, "*.download*", SearchOption.AllDirectories));
    }

    [Fact]
    public void With_the_content_server_down_the_server_dialog_shows_after_its_first_probe_the_local_tests_pause_and_its_return_resumes_the_pass()
    {
        using var rig = new BootRig(_content, channel: 900, hotUpdate: true);
        var trail = new DialogTrail(rig);
        float confirmed = 0;
        ConfirmDownload(rig, () =>
        {
            // Stopping the server while the confirmation is still up means the pass starts with no
            // server at all, and the time is taken as the lower bound for the dialog.
            rig.StopServer();
            confirmed = Time.GameTime;
        });

        rig.RunUntil(() => trail.Watch() || rig.View!.WarningText == Text("10019"));
        Assert.True(Time.GameTime - confirmed >= CheckNetState.ServerRetryDelay);
        CheckNetState watch = rig.Game!.CheckNetState;
        Assert.False(watch.LocalChecksOn);
        Assert.Contains(rig.Bridge.Calls, c => c.MethodName == "onEvent" && (string)c.Arguments[0]! == "before_guide_1_6_2");

        rig.Step(600);   // 10 s more with the server away: the dialog stays, no pass restarts
        trail.Watch();
        Assert.Equal(Text("10019"), trail.Shown[^1]);
        Assert.Equal(1, trail.Count(Text("10019")));
        Assert.False(watch.LocalChecksOn);

        rig.StartServerAgain();
        rig.RunUntil(HandedOver);
        foreach ((string path, string md5, _) in _content.ChangedFiles())
            Assert.Equal(md5, Util.md5file(Path.Combine(rig.DataFolder, path)));
    }
}
