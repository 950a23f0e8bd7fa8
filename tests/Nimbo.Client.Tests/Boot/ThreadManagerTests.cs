/*
 * Runs ThreadManager workers against a local DevServer and checks what they report, on which
 * thread, and how queued, cancelled and failed downloads follow one another. By default reports
 * reach a test only when the world is stepped, so tests loop in StepUntil or finish with
 * SettleWorker. With ReportThread.Transfer a callback runs during the transfer itself and can
 * block it, which lets a test hold the worker at a chosen point. The download state is static in
 * GameManager, so it is reset before and after each test.
 */
using System.Collections.Concurrent;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class ThreadManagerTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();
    private readonly string _root;
    private readonly DevServer _server;
    private readonly ThreadManager _threads;

    public ThreadManagerTests()
    {
        _root = Path.Combine(_env.Folder, "cdn");
        Directory.CreateDirectory(_root);
        // The length must stay equal to the 300000 that File writes into each list line; the cast
        // wraps, so the content repeats the values 0 to 255.
        System.IO.File.WriteAllBytes(Path.Combine(_root, "a.bin"), Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray());
        _server = DevServer.Start(new DevServerOptions { ContentRoot = _root });
        GameManager.ResetHotUpdateState();
        _threads = new SceneObject("GameManager").AddComponent<ThreadManager>();
        // Started by hand, so the worker already runs before a frame has been stepped.
        _threads.StartWorker();
    }

    public void Dispose()
    {
        // The worker stops first, so that no transfer still uses the server or the folder while
        // they are taken down.
        _threads.StopWorker();
        _server.Dispose();
        GameManager.ResetHotUpdateState();
        _env.Dispose();
    }

    /// <summary>
    /// Builds a list line "name|md5|size", hashing the served file unless a hash is given, and
    /// targets a "data" folder apart from the served one. The fixed size suits only a.bin and
    /// copies of it. The name hides System.IO.File inside this class, hence the full names
    /// elsewhere.
    /// </summary>
    private FilesData File(string name, string? md5 = null) =>
        new($"{name}|{md5 ?? Util.md5file(Path.Combine(_root, name))}|300000", Path.Combine(_env.Folder, "data", name));

    /// <summary>
    /// The order of the parameters matters: the address comes first, then the file record.
    /// </summary>
    private static ThreadEvent Download(string url, FilesData file) => new() { Key = ThreadManager.DownloadKey, evParams = { url, file } };

    /// <summary>Waits until the worker has taken, run and reported everything queued, then delivers what it posted to the main thread.</summary>
    private void SettleWorker(ThreadManager? worker = null)
    {
        // Waiting for idle comes before the step; a step taken earlier could miss reports the
        // worker had yet to post.
        Assert.True((worker ?? _threads).WaitUntilIdle(TimeSpan.FromSeconds(30)), "The worker did not become idle.");
        _env.World!.Step(0.02f);
    }

    private void StepUntil(Func<bool> condition)
    {
        // Steps frames on the test's own thread, which delivers posted reports there, and throws
        // after 30 seconds instead of hanging. The short sleep leaves the worker time to run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException();
            _env.World!.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_final_report_with_the_total_follows_the_running_counts_then_the_completion_on_the_main_thread(bool withoutLength)
    {
        if (withoutLength) _server.SetFault("/a.bin", Fault.NoContentLength);
        var reports = new List<DownLoadInfo>();
        var done = new List<NotiData>();
        int mainThread = Environment.CurrentManagedThreadId;
        // A concurrent bag, because a callback on the wrong thread must be recorded reliably for
        // the check below to catch it.
        var threads = new ConcurrentBag<int>();
        FilesData file = File("a.bin");
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file),
            d => { threads.Add(Environment.CurrentManagedThreadId); done.Add(d); },
            p => { threads.Add(Environment.CurrentManagedThreadId); reports.Add(p); });
        StepUntil(() => done.Count == 1);

        Assert.All(threads, t => Assert.Equal(mainThread, t));
        // A total is present only in the last report, so a non-null total is what tells it from
        // the running counts.
        DownLoadInfo final = Assert.Single(reports, r => r.downLoadTotalByte is not null);
        Assert.Same(final, reports[^1]);
        // The final report carries 0 as its current count and the full 300,000 as its total,
        // whereas each earlier one has a count above zero.
        Assert.Equal((0L, 300_000L), (final.downLoadCurrentByte, final.downLoadTotalByte!.Value));
        Assert.All(reports[..^1], r => Assert.True(r.downLoadCurrentByte > 0));
        Assert.Matches("^[0-9]+\\.[0-9]{2} kb/s$", final.downLoadSpeed);
        Assert.Same(file, done[0].evParam);
        Assert.Equal(file.md5, Util.md5file(file.localFile));
    }

    [Fact]
    public void Two_adds_before_the_first_transfer_ends_send_every_report_to_the_second_pair()
    {
        // The delay keeps the first transfer unfinished while the second job is added; without it
        // the first pair could be served before being replaced.
        _server.SetFault("/a.bin", Fault.Delayed(TimeSpan.FromMilliseconds(200)));
        int first = 0, second = 0;
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", File("a.bin")), _ => first++, _ => first++);
        // Callbacks belong to the manager and not to the job: this pair also receives the reports
        // of the download queued before it.
        _threads.AddUpdateEvent(new ThreadEvent { Key = "other" }, _ => second++, _ => { });
        StepUntil(() => second > 0);
        Assert.Equal(0, first);
    }

    [Fact]
    public void A_failed_transfer_empties_the_queue_ends_the_download_state_and_reports_no_completion()
    {
        // Set by hand, because its change to false is the signal that the failure has been
        // handled.
        GameManager.downLoadState = true;
        int completions = 0;
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "missing.bin", File("a.bin")), _ => completions++, null);
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", File("a.bin")), _ => completions++, null);
        StepUntil(() => !GameManager.downLoadState);
        // Gives a job wrongly left in the queue time to run, so that zero completions and one
        // request prove the second was dropped.
        SettleWorker();
        Assert.Equal(0, completions);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Clearing_during_a_transfer_cancels_it_and_its_end_reports_nothing()
    {
        _server.SetFault("/a.bin", Fault.Stall(1000));
        GameManager.downLoadState = true;
        int reports = 0;
        long received = 0;
        FilesData file = File("a.bin");
        // Running counts only update the received figure; completions and reports with a total
        // count as final, and none may come after the cancel.
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), _ => reports++, p =>
        {
            received = p.downLoadCurrentByte;
            if (p.downLoadTotalByte is not null) reports++;
        });
        StepUntil(() => received > 0);   // the transfer is receiving
        _threads.ClearNetEvent();
        SettleWorker();                  // the cancelled transfer has ended
        Assert.Equal(0, reports);
        // Cancelling leaves the download state on, unlike a failed transfer, which turns it off.
        Assert.True(GameManager.downLoadState);
        Assert.False(System.IO.File.Exists(file.localFile));
    }

    [Fact]
    public void The_same_file_queued_right_after_a_cancelled_transfer_starts_once_the_cancelled_one_let_go_of_its_files()
    {
        FilesData file = File("a.bin");
        using var holding = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        using var failed = new ManualResetEventSlim(false);
        using var heldBack = new ManualResetEventSlim(false);
        _threads.DownloadFailed += (_, _) => failed.Set();
        _threads.DownloadHeldBack += heldBack.Set;
        // The first transfer's progress report holds it, its staging file open, until released.
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), null, _ =>
        {
            holding.Set();
            // The limit keeps a failed assertion from leaving the worker blocked for good.
            release.Wait(TimeSpan.FromSeconds(10));
        }, ThreadManager.ReportThread.Transfer);
        // From here on the transfer is known to sit inside its own callback, so the cancel below
        // meets it with its files open.
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));

        _threads.ClearNetEvent();
        NotiData? done = null;
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), d => done = d, null, ThreadManager.ReportThread.Transfer);
        // The worker sees the new download and keeps it queued while the cancelled transfer holds the file.
        Assert.True(heldBack.Wait(TimeSpan.FromSeconds(10)));
        // The repeat has neither failed nor sent a request: it is still queued, and the one
        // request belongs to the cancelled transfer.
        Assert.False(failed.IsSet);
        Assert.Single(_server.Requests);
        release.Set();
        // Stopping on failure as well lets the assertion below report it rather than a timeout.
        // The volatile read is needed because the transfer's thread writes the variable.
        StepUntil(() => Volatile.Read(ref done) is not null || failed.IsSet);
        // Unsubscribed before the event object is disposed at the end of the method; a later call
        // would reach a disposed object.
        _threads.DownloadHeldBack -= heldBack.Set;

        Assert.False(failed.IsSet);
        Assert.Equal(file.md5, done!.ArrivedMd5);
        // Two requests in all: the cancelled transfer's and its repeat's.
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void The_same_file_queued_while_the_transfer_before_is_being_reported_waits_for_that_report()
    {
        // Unlike the test before, nothing is being received when the queue is cleared; only the
        // report of the finished transfer is running, and that alone must hold back the same file.
        FilesData file = File("a.bin");
        using var reporting = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        using var heldBack = new ManualResetEventSlim(false);
        _threads.DownloadHeldBack += heldBack.Set;
        // The first completion holds its report, the transfer already over, until released.
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), _ =>
        {
            reporting.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        }, null, ThreadManager.ReportThread.Transfer);
        Assert.True(reporting.Wait(TimeSpan.FromSeconds(10)));

        _threads.ClearNetEvent();
        NotiData? done = null;
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), d => done = d, null, ThreadManager.ReportThread.Transfer);
        Assert.True(heldBack.Wait(TimeSpan.FromSeconds(10)));
        Assert.Single(_server.Requests);
        release.Set();
        StepUntil(() => Volatile.Read(ref done) is not null);
        _threads.DownloadHeldBack -= heldBack.Set;

        Assert.Equal(file.md5, done!.ArrivedMd5);
        // Checks the file on disk too, since the hash in the report describes only what arrived.
        Assert.Equal(file.md5, Util.md5file(file.localFile));
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void Each_worker_keeps_its_own_queues()
    {
        // The job is queued before this worker runs, so only a queue shared between workers could
        // let the running one take it.
        ThreadManager second = new SceneObject("Second").AddComponent<ThreadManager>();
        ThreadManager? third = null;
        try
        {
            NotiData? done = null;
            FilesData file = File("a.bin");
            second.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), d => done = d, null);
            third = new SceneObject("Third").AddComponent<ThreadManager>();   // a new worker leaves the queue alone

            // The running worker does not take another worker's job (no frame yet: the others have not started).
            Assert.True(_threads.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            Assert.Empty(_server.Requests);
            Assert.Null(done);

            second.StartWorker();
            StepUntil(() => done is not null);
            Assert.Same(file, done!.evParam);
            // Once the third worker is idle as well, the request count shows that it did not
            // repeat the job.
            SettleWorker(third);
            Assert.Single(_server.Requests);
        }
        finally
        {
            // Dispose stops only the worker made in the constructor, so the others are stopped
            // here even when an assertion fails.
            second.StopWorker();
            third?.StopWorker();
        }
    }

    [Fact]
    public void A_general_download_and_a_queued_download_taken_in_one_pass_still_run_one_after_the_other()
    {
        // A copy keeps the second file at the size that File assumes.
        System.IO.File.Copy(Path.Combine(_root, "a.bin"), Path.Combine(_root, "b.bin"));
        ThreadManager worker = new SceneObject("Idle").AddComponent<ThreadManager>();
        try
        {
            // The two completions are delivered in different ways, so they may come from different
            // threads; the concurrent queue also keeps their order.
            var done = new ConcurrentQueue<string>();
            Action<NotiData> completed = d => done.Enqueue(((FilesData)d.evParam!).luaFilePath);
            // Both queued before the worker's first pass, which takes one job from each queue.
            worker.AddEvent(Download(_server.BaseUrl + "a.bin", File("a.bin")), completed, null);
            worker.AddUpdateEvent(Download(_server.BaseUrl + "b.bin", File("b.bin")), completed, null, ThreadManager.ReportThread.Transfer);
            worker.StartWorker();
            StepUntil(() => done.Count == 2);

            // The general job finishes first although both were waiting when the worker started.
            Assert.Equal(["a.bin", "b.bin"], done);
            Assert.Equal(2, _server.Requests.Count);
        }
        finally
        {
            worker.StopWorker();
        }
    }

    [Fact]
    public void A_corrupt_arrival_never_replaces_the_local_file()
    {
        _server.SetFault("/a.bin", Fault.Corrupt);
        FilesData file = File("a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file.localFile)!);
        // An existing copy is needed to show that a bad arrival leaves it in place; with no file
        // there, a missing one would prove little.
        System.IO.File.WriteAllText(file.localFile, "previous good copy");
        NotiData? done = null;
        _threads.AddUpdateEvent(Download(_server.BaseUrl + "a.bin", file), d => done = d, null);
        StepUntil(() => done is not null);

        Assert.Equal("previous good copy", System.IO.File.ReadAllText(file.localFile));
        // A corrupt arrival still raises the completion, so a caller learns of it only by
        // comparing ArrivedMd5 with the listed hash.
        Assert.NotEqual(file.md5, done!.ArrivedMd5);
        Assert.False(System.IO.File.Exists(file.StagingFile));
    }

    [Fact]
    public void Unknown_general_jobs_are_dropped_and_an_extract_job_warns_once_and_reports_without_payload()
    {
        var done = new List<NotiData>();
        using var log = new Net.LogCapture();
        _threads.AddEvent(new ThreadEvent { Key = "Nothing" }, done.Add, null);
        _threads.AddExtractEvent(new ThreadEvent { Key = "x", evParams = { 1, 2 } }, done.Add, null);
        StepUntil(() => done.Count == 1);
        // One more settle gives a late report of the unknown job the chance to appear before the
        // count is checked.
        SettleWorker();

        NotiData report = Assert.Single(done);
        // The report is named by ExtractKey and not by the job's own key "x", and its payload is
        // null although the job had two parameters.
        Assert.Equal((ThreadManager.ExtractKey, (object?)null), (report.evName, report.evParam));
        Assert.Equal(1, log.Count("Warning: Thread evParams: >>2"));
    }
}
