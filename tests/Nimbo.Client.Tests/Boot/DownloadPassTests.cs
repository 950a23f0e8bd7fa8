/*
 * Drives the hot updater's download pass against a dev server and checks what ends up in the data
 * folder, what was requested and which dialogs were shown. A typical test builds a HotUpdateRig
 * over the published content, sets a fault on one changed file or changes Reachability.Override,
 * runs to a condition and compares. Several tests stall the third changed file, so that two files
 * are finished and two are open when the server, network or process goes away.
 * AssertDataFolderHoldsTheNewRevision states what a completed update must leave behind.
 */
using System.Text;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static state used here needs,
/// such as Reachability.Override and the open-game check value.
/// </summary>
[Collection("World")]
public sealed class DownloadPassTests : IDisposable
{
    /// <summary>
    /// ChangedFiles returns four entries for this content, as the first-start test asserts, so the
    /// indexes 0 to 3 are valid.
    /// </summary>
    private readonly PublishedContent _content = PublishedContent.Create(revision: 2, bundles: 4, changedBundles: 3);

    public void Dispose() => _content.Dispose();

    private static string Md5(string path) => Util.md5file(path);

    private void AssertDataFolderHoldsTheNewRevision(HotUpdateRig rig)
    {
        foreach ((string path, string md5, _) in _content.ChangedFiles())
            Assert.Equal(md5, Md5(rig.Data(path)));
        // The saved list must start with the three bytes of the UTF-8 byte order mark and use bare
        // line feeds. The mark is cut off before the comparison, because ReadAllText drops it from
        // the expected text as well.
        byte[] list = File.ReadAllBytes(rig.Data("files.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, list[..3]);
        Assert.DoesNotContain((byte)'\r', list);
        Assert.Equal(File.ReadAllText(Path.Combine(_content.FolderA, "files.txt")), Encoding.UTF8.GetString(list[3..]));
        Assert.Equal(File.ReadAllText(Path.Combine(_content.FolderA, "clientVersion.txt")), File.ReadAllText(rig.Data("clientVersion.txt")));
        // Leftover temporary or partial files would mean that a transfer was not moved into place
        // or cleaned up.
        Assert.Empty(Directory.EnumerateFiles(rig.DataFolder, "*" + DataFiles.TemporarySuffix, SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(rig.DataFolder, "*.download", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_whose_folder_cannot_be_made_ends_the_pass_with_the_failure_dialog_instead_of_stopping_the_check()
    {
        using var rig = new HotUpdateRig(_content);
        string blocked = Path.GetDirectoryName(rig.Data(_content.ChangedFiles()[0].Path))!;
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        // The parent folder exists, but a plain file occupies the name of the folder the download
        // needs, so creating that folder fails.
        File.WriteAllText(blocked, "a file where a folder belongs");

        rig.RunCheck();

        Assert.Equal("NetConnectFailWarning(True)", rig.WaitingDialog());
    }

    [Fact]
    public void A_first_start_fetches_every_changed_file_once_by_its_md5_and_ends_with_the_new_revision_verified()
    {
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();

        Assert.Equal(1, rig.Host.ResourceInitialisations);
        AssertDataFolderHoldsTheNewRevision(rig);
        var changed = _content.ChangedFiles();
        Assert.Equal(4, changed.Count);
        var fetched = rig.FileRequests();
        // Both sides are sorted, so the test fixes which files are fetched and that none is
        // fetched twice, but not their order.
        Assert.Equal(changed.Select(c => "/A/StreamingAssets/" + c.Path).Order(), fetched.Select(r => r.Path).Order());
        foreach (RequestRecord request in fetched)
            Assert.Equal("v=" + changed.Single(c => "/A/StreamingAssets/" + c.Path == request.Path).Md5, request.Query);
        Assert.Equal(new[] { HotUpdateFunnel.ListsReceived, HotUpdateFunnel.FilesChecked, HotUpdateFunnel.PassStarted, HotUpdateFunnel.UpdateCompleted }, rig.Host.Steps);
        Assert.Equal(0, SplitPacketManager.GetOpenGameCheckValue());
    }

    /// <summary>
    /// The path as the server sees it, which serves both as the key for a fault and for finding the
    /// file's requests.
    /// </summary>
    private string FolderPath(int changedIndex) => "/A/StreamingAssets/" + _content.ChangedFiles()[changedIndex].Path;

    [Fact]
    public void A_file_corrupted_once_is_refetched_alone_with_a_time_stamp_and_the_repair_pass_completes_the_update()
    {
        using var rig = new HotUpdateRig(_content);
        string second = FolderPath(1);
        rig.Server.SetFault(second, Fault.Corrupt with { Times = 1 });
        rig.RunCheck();

        Assert.Equal(1, rig.Host.ResourceInitialisations);
        AssertDataFolderHoldsTheNewRevision(rig);
        var fetched = rig.FileRequests();
        // Four changed files plus one repeat make five. The repeat comes last and carries a
        // 14-digit time stamp in place of the MD5, so its address differs from the one that
        // delivered the corrupt bytes.
        Assert.Equal(5, fetched.Count);
        Assert.Equal(second, fetched[^1].Path);
        Assert.Matches("^v=[0-9]{14}$", fetched[^1].Query);
        Assert.Equal(2, rig.RequestsOf(second).Count);
        Assert.Equal(1, rig.Updater.BadPassCount);
    }

    [Fact]
    public void A_file_that_always_arrives_corrupt_is_fetched_three_times_then_the_final_dialog_and_nothing_more()
    {
        using var rig = new HotUpdateRig(_content);
        string bad = FolderPath(2);
        // An empty string stands for no local file, so the check further down fails for any file
        // that appears there with a different hash.
        string goodBefore = File.Exists(rig.Data(_content.ChangedFiles()[2].Path)) ? Md5(rig.Data(_content.ChangedFiles()[2].Path)) : "";
        rig.Server.SetFault(bad, Fault.Corrupt);
        rig.RunCheck(() => rig.Screen.Shown("HotUpdataToManyTimesTips()"));
        int requests = rig.Server.Requests.Count;

        // Late restarts (the network watch, a retry) do nothing any more.
        Reachability.Override = NetworkReachability.None;
        rig.RunFrames(150);
        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        rig.RunFrames(150);
        rig.Updater.ReStartHotUpdate();
        rig.RunFrames(50);

        // One fetch in the first pass and one in each of two repair passes make three; the total
        // request count must then stay as it was when the final dialog appeared.
        Assert.Equal(3, rig.RequestsOf(bad).Count);
        Assert.Equal(requests, rig.Server.Requests.Count);
        Assert.Equal(0, rig.Host.ResourceInitialisations);
        Assert.False(File.Exists(rig.Data(_content.ChangedFiles()[2].Path)) && Md5(rig.Data(_content.ChangedFiles()[2].Path)) != goodBefore,
            "a corrupt arrival replaced the local file");
        Assert.DoesNotContain(_content.ChangedFiles()[2].Path, File.ReadAllText(rig.Data("files.txt")).Split('\n').Skip(1).Where(l => l.Contains(_content.ChangedFiles()[2].Md5)));
    }

    [Fact]
    public void Server_stopped_mid_pass_then_started_again_and_retry_fetches_only_the_unfinished_files()
    {
        using var rig = new HotUpdateRig(_content);
        string third = FolderPath(2);
        rig.Server.SetFault(third, Fault.Stall(100));
        // Waits until the third file is requested and 100 of its bytes have arrived, so the server
        // stops in the middle of a transfer and not between two files.
        rig.RunCheck(() => rig.RequestsOf(third).Count == 1 && rig.Updater.State.CurrentFileBytes >= 100);
        rig.StopServer();
        rig.RunUntil(() => rig.Screen.Shown("NetConnectFailWarning(True)"));
        Assert.Equal(0, rig.Host.ResourceInitialisations);

        rig.StartServerAgain();
        rig.Updater.ReStartHotUpdate();
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);

        // Only the third and fourth file are expected, so the first two, finished before the stop,
        // must be recognised as up to date.
        Assert.Equal(new[] { FolderPath(2), FolderPath(3) }, rig.FileRequests().Select(r => r.Path));
        AssertDataFolderHoldsTheNewRevision(rig);
    }

    [Fact]
    public void A_process_killed_mid_pass_does_not_fetch_its_verified_files_again_and_its_list_parses()
    {
        var rig = new HotUpdateRig(_content);
        // Held in its own variable because a second process is started later; the finally block
        // disposes this updater and the rig even when an assertion fails.
        HotUpdater first = rig.Updater;
        try
        {
            string third = FolderPath(2);
            rig.Server.SetFault(third, Fault.Stall(100));
            rig.RunCheck(() => rig.RequestsOf(third).Count == 1 && rig.Updater.State.CurrentFileBytes >= 100);
            rig.KillProcess();

            var listed = PublishedContent.ListLines(rig.Data("files.txt"));
            var changed = _content.ChangedFiles();
            // The local list already names both finished files with their new hashes although the
            // pass never ended, so progress has to be written during the pass. The second process
            // relies on this to skip them.
            Assert.Contains(listed, l => l.Path == changed[0].Path && l.Md5 == changed[0].Md5);
            Assert.Contains(listed, l => l.Path == changed[1].Path && l.Md5 == changed[1].Md5);

            // The stall has no Times limit and would hold up the second process as well; clearing
            // the log leaves only that process's requests for the comparison.
            rig.Server.ClearFaults();
            rig.Server.ClearLog();
            GameManager.ResetHotUpdateState();
            rig.StartProcess();
            rig.RunCheck();

            Assert.Equal(new[] { FolderPath(2), FolderPath(3) }, rig.FileRequests().Select(r => r.Path));
            AssertDataFolderHoldsTheNewRevision(rig);
        }
        finally
        {
            first.Dispose();
            rig.Dispose();
        }
    }

    [Fact]
    public void An_unreadable_local_file_counts_as_differing_and_the_check_goes_on()
    {
        using var rig = new HotUpdateRig(_content);
        var changed = _content.ChangedFiles();
        string local = rig.Data(changed[0].Path);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "old");
        // FileShare.None makes other attempts to open the file fail while this stream is open. The
        // lock covers only the check and is released before the download has to replace the file.
        using (var locked = new FileStream(local, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            rig.RunCheck(() => rig.Screen.Shown("StopCheckResourceSlider(False)"));
            // The locked file must be counted with the rest, so the number equals that of all
            // changed files.
            Assert.Equal(changed.Count, rig.Updater.UpdateDetail.Count);
        }
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);
        AssertDataFolderHoldsTheNewRevision(rig);
    }

    [Fact]
    public void After_the_update_completed_a_late_restart_does_nothing()
    {
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();
        int fetched = rig.FileRequests().Count;
        // The three entry points that could start another pass are called in turn; none may fetch
        // a file, initialise the resources again or report completion twice.
        rig.Updater.ReStartHotUpdate();
        rig.Updater.ReConnectHotServer();
        rig.Updater.StartHotUpdate();
        rig.RunFrames(20);
        Assert.Equal(1, rig.Host.ResourceInitialisations);
        Assert.Equal(fetched, rig.FileRequests().Count);
        Assert.Equal(1, rig.Host.Steps.Count(s => s == HotUpdateFunnel.UpdateCompleted));
    }

    [Fact]
    public void On_a_carrier_network_the_mobile_data_dialog_waits_and_continuing_downloads()
    {
        using var rig = new HotUpdateRig(_content);
        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;
        rig.RunCheck();
        Assert.Equal("NetEnvironmentWarning(True)", rig.WaitingDialog());
        // Running more frames without a request shows that the pass really waits for the answer
        // and does not start behind the dialog.
        rig.RunFrames(30);
        Assert.Empty(rig.FileRequests());

        rig.Updater.ContinueHotUpdate();
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);
        AssertDataFolderHoldsTheNewRevision(rig);
    }

    [Fact]
    public void Losing_the_network_mid_pass_shows_the_failure_dialog_within_two_seconds_and_its_return_restarts_the_pass()
    {
        using var rig = new HotUpdateRig(_content);
        string third = FolderPath(2);
        // Times = 1 lets the restarted pass fetch the third file normally once the network is
        // back.
        rig.Server.SetFault(third, Fault.Stall(100) with { Times = 1 });
        rig.RunCheck(() => rig.RequestsOf(third).Count == 1 && rig.Updater.State.CurrentFileBytes >= 100);
        Reachability.Override = NetworkReachability.None;
        float lost = Time.GameTime;
        rig.RunUntil(() => rig.Screen.Shown("NetConnectFailWarning(True)"));
        // One frame is added to the two seconds because game time advances in whole frames.
        Assert.InRange(Time.GameTime - lost, 0, 2.0f + HotUpdateRig.FrameTime);
        Assert.Contains(HotUpdateFunnel.ConnectionLost, rig.Host.Steps);
        Assert.Equal(1, rig.Screen.Count("NetConnectFailWarning(True)"));

        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        rig.RunUntil(() => rig.Host.ResourceInitialisations > 0);
        Assert.Contains("NetConnectFailWarning(False)", rig.Screen.Calls);
        AssertDataFolderHoldsTheNewRevision(rig);
    }

    [Fact]
    public void A_transfer_that_stops_making_progress_ends_the_pass_at_the_next_stall_check()
    {
        using var rig = new HotUpdateRig(_content);
        string third = FolderPath(2);
        rig.Server.SetFault(third, Fault.Stall(100));
        rig.RunCheck(() => rig.RequestsOf(third).Count == 1 && rig.Updater.State.CurrentFileBytes >= 100);
        float lastByte = Time.GameTime;
        // Longer frames keep the wait short: 30 s of game time take 300 steps of 0.1 s.
        rig.RunUntil(() => rig.Screen.Shown("NetConnectFailWarning(True)"), frameTime: 0.1f);
        // The range fits a check every 15 s that ends the pass when no byte came since the check
        // before. A last byte just before a check is noticed after about 15 s, one just after it
        // only after nearly 30 s; 0.2 s allows for two frames.
        Assert.InRange(Time.GameTime - lastByte, 15f - 0.2f, 30f + 0.2f);
        Assert.False(rig.Updater.State.DownloadRunning);
        Assert.Equal(0, rig.Host.ResourceInitialisations);
    }
}
