
/*
 * Runs FileDownloader against a local DevServer that serves a generated PublishedTree. The
 * constructor starts the server on the tree's root, tests may set a fault for one path, and
 * DownloadRecorder then runs the download and hands back its result and progress. The cases cover
 * intact downloads, transport failures, cancellation, reuse and damage that only an MD5 comparison
 * reveals. After a failure the tests look for both the target file and its partial file, since
 * neither may remain.
 */
namespace Nimbo.Engine.Tests.Web;

// Imported inside the namespace so that its types win over a namespace named like one of them.
using Nimbo.Dev;

public sealed class FileDownloaderTests : IDisposable
{
    private readonly PublishedTree _tree = PublishedTree.Create(count: 200, maxSize: 200_000);
    private readonly DevServer _server;

    public FileDownloaderTests()
    {
        _server = DevServer.Start(new DevServerOptions { ContentRoot = _tree.Root });
    }

    public void Dispose()
    {
        // The server goes first, so that it no longer serves from the folder when the tree deletes
        // it.
        _server.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// The biggest file leaves room for faults in mid-body and for several progress reports; the
    /// first generated file is empty and would allow neither.
    /// </summary>
    private PublishedTree.Entry Largest => _tree.Entries.MaxBy(e => e.Size)!;

    /// <summary>
    /// EscapeDataString also escapes the slashes, so these are put back to keep the path's
    /// segments. A space stays escaped: "AssetBundles/Windows/sound 2.nimbo3d" becomes
    /// "AssetBundles/Windows/sound%202.nimbo3d". The MD5 in the query lets the server's request log
    /// be filtered for these downloads.
    /// </summary>
    private string UrlOf(PublishedTree.Entry entry) => _server.BaseUrl + Uri.EscapeDataString(entry.Path).Replace("%2F", "/") + "?v=" + entry.Md5;

    [Fact]
    public async Task Downloads_a_published_tree_of_200_files_and_every_md5_matches_the_list()
    {
        IReadOnlyList<PublishedTree.Entry> list = _tree.ReadList();
        Assert.Equal(200, list.Count);
        Assert.All(list, e => Assert.Matches("^[0-9a-f]{32}$", e.Md5));

        foreach (PublishedTree.Entry entry in list)
        {
            // The tree creates the download folder but not its sub-folders, so a path such as
            // "lua/lua_game_0.nimbo3d" also requires the downloader to create the missing
            // directory.
            string local = _tree.LocalPath(entry);
            (DownloadCompletedEventArgs result, DownloadRecorder recorder) = await DownloadRecorder.RunAsync(UrlOf(entry), local);

            Assert.Null(result.Error);
            Assert.False(result.Cancelled);
            Assert.Equal(entry.Md5, PublishedTree.Md5OfFile(local));
            // This holds for the empty file too: it must send a progress report of 0 of 0 bytes
            // that counts as 100 percent, or the index here would throw.
            DownloadProgressEventArgs last = recorder.Progress[^1];
            Assert.Equal((entry.Size, entry.Size), (last.BytesReceived, last.TotalBytes));
            Assert.Equal(1, recorder.Progress.Count(p => p.ProgressPercentage == 100));
            Assert.False(File.Exists(local + FileDownloader.PartialSuffix));
        }
        // One request per file also shows that no download was silently repeated.
        Assert.Equal(200, _server.Requests.Count(r => r.Query.StartsWith("v=", StringComparison.Ordinal)));
    }

    public static TheoryData<string> TransportFailures => new()
    {
        "404", "500", "stall at 0", "stall mid-body", "drop at 0", "drop mid-body", "drop without a length",
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public async Task Transport_failures_end_as_failures_and_leave_no_file(string failure)
    {
        PublishedTree.Entry entry = Largest;
        long half = entry.Size / 2;
        // An offset of 0 fails before any body byte and half the size fails in the middle. Without
        // a content length, the received byte count cannot be compared with a promised total, so
        // the broken transfer has to be noticed in another way.
        _server.SetFault("/" + entry.Path, failure switch
        {
            "404" => Fault.NotFound,
            "500" => new Fault { Status = 500 },
            "stall at 0" => Fault.Stall(0),
            "stall mid-body" => Fault.Stall(half),
            "drop at 0" => Fault.Drop(0),
            "drop mid-body" => Fault.Drop(half),
            "drop without a length" => Fault.Drop(half) with { OmitContentLength = true },
            _ => throw new ArgumentOutOfRangeException(nameof(failure)),
        });
        // The stall cases depend on the read timeout of 500 ms passed below, which has to end a
        // transfer that stays open but sends nothing more.
        string local = _tree.LocalPath(entry);

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(UrlOf(entry), local, TimeSpan.FromMilliseconds(500));

        Assert.NotNull(result.Error);
        Assert.False(result.Succeeded);
        Assert.False(result.Cancelled);
        Assert.False(File.Exists(local));
        Assert.False(File.Exists(local + FileDownloader.PartialSuffix));
        // Just the two HTTP status cases must name their cause in the error text.
        if (failure is "404" or "500") Assert.Contains(failure, result.Error);
    }

    [Fact]
    public async Task A_drop_under_the_content_length_says_so_and_counts_the_bytes()
    {
        PublishedTree.Entry entry = Largest;
        _server.SetFault("/" + entry.Path, Fault.Drop(1000));

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(UrlOf(entry), _tree.LocalPath(entry));

        Assert.NotNull(result.Error);
        // The total is still the size the server announced, so a caller can compare it with the
        // smaller received count.
        Assert.Equal(entry.Size, result.TotalBytes);
        Assert.True(result.BytesReceived < entry.Size);
    }

    [Fact]
    public async Task A_failed_download_leaves_an_older_file_untouched()
    {
        PublishedTree.Entry entry = Largest;
        string local = _tree.LocalPath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "older copy");
        // Dropping a single byte before the end is the tightest case: even an almost complete body
        // must not replace the existing file.
        _server.SetFault("/" + entry.Path, Fault.Drop(entry.Size - 1));

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(UrlOf(entry), local);

        Assert.NotNull(result.Error);
        Assert.Equal("older copy", File.ReadAllText(local));
    }

    [Fact]
    public async Task A_success_replaces_an_older_file()
    {
        PublishedTree.Entry entry = Largest;
        string local = _tree.LocalPath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "older copy");

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(UrlOf(entry), local);

        Assert.Null(result.Error);
        Assert.Equal(entry.Md5, PublishedTree.Md5OfFile(local));
    }

    [Fact]
    public async Task A_reply_without_a_length_completes_with_progress_that_has_no_total()
    {
        PublishedTree.Entry entry = Largest;
        _server.SetFault("/" + entry.Path, Fault.NoContentLength);
        string local = _tree.LocalPath(entry);

        (DownloadCompletedEventArgs result, DownloadRecorder recorder) = await DownloadRecorder.RunAsync(UrlOf(entry), local);

        Assert.Null(result.Error);
        // -1 marks an unknown total. The received count still has to be exact, as the last report
        // is compared with the file size.
        Assert.Equal(-1, result.TotalBytes);
        Assert.NotEmpty(recorder.Progress);
        Assert.All(recorder.Progress, p => Assert.False(p.HasTotal));
        Assert.Equal(entry.Size, recorder.Progress[^1].BytesReceived);
        Assert.Equal(entry.Md5, PublishedTree.Md5OfFile(local));
    }

    [Fact]
    public async Task Progress_counts_up_to_the_total()
    {
        PublishedTree.Entry entry = Largest;
        // The throttle slows the body down so that it arrives in several reports, which the order
        // checks below need to mean anything.
        _server.SetFault("/" + entry.Path, Fault.Throttle(4_000_000));

        (_, DownloadRecorder recorder) = await DownloadRecorder.RunAsync(UrlOf(entry), _tree.LocalPath(entry));

        long[] received = recorder.Progress.Select(p => p.BytesReceived).ToArray();
        Assert.True(received.Length > 1);
        // Equality with the sorted copy rules out a step back, and the distinct count rules out a
        // repeated value; together they require strictly rising counts.
        Assert.Equal(received.Order(), received);
        Assert.Equal(received.Distinct().Count(), received.Length);
        Assert.All(recorder.Progress, p => Assert.Equal(entry.Size, p.TotalBytes));
    }

    public static TheoryData<string> UndetectableDamage => new() { "corrupt", "short without a length", "short file on the server" };

    [Theory]
    [MemberData(nameof(UndetectableDamage))]
    public async Task The_md5_check_catches_a_body_the_transport_cannot_fault(string damage)
    {
        PublishedTree.Entry entry = Largest;
        string served = Path.Combine(_tree.Root, entry.Path);
        // The files are changed after the tree was made, so entry.Md5 still describes the intact
        // bytes. With "corrupt" the fault alters the reply, the second case drops 10 bytes and
        // hides the length, and the last serves a 100-byte file whose length is consistent with
        // its body.
        switch (damage)
        {
            case "corrupt":
                _server.SetFault("/" + entry.Path, Fault.Corrupt);
                break;
            case "short without a length":
                _server.SetFault("/" + entry.Path, Fault.NoContentLength);
                File.WriteAllBytes(served, File.ReadAllBytes(served)[..^10]);
                break;
            default:
                File.WriteAllBytes(served, File.ReadAllBytes(served)[..100]);
                break;
        }
        string local = _tree.LocalPath(entry);

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(UrlOf(entry), local);

        // The downloader reports success here, so comparing the MD5 is left to the caller.
        Assert.Null(result.Error);
        Assert.NotEqual(entry.Md5, PublishedTree.Md5OfFile(local));
    }

    [Fact]
    public async Task Cancel_ends_the_download_as_cancelled_without_a_file()
    {
        PublishedTree.Entry entry = Largest;
        _server.SetFault("/" + entry.Path, Fault.Stall(5000));
        string local = _tree.LocalPath(entry);
        using var downloader = new FileDownloader();
        var recorder = new DownloadRecorder(downloader);
        downloader.Start(UrlOf(entry), local);
        // Waiting for the first progress report makes sure that body bytes have arrived before the
        // cancel, so there is a transfer under way to clean up.
        await recorder.FirstProgress.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(downloader.IsBusy);

        downloader.Cancel();
        DownloadCompletedEventArgs result = await recorder.Completion;

        Assert.True(result.Cancelled);
        // A cancelled download carries an error as well, so a caller has to look at Cancelled to
        // tell it from a failure.
        Assert.NotNull(result.Error);
        Assert.False(File.Exists(local));
        Assert.False(File.Exists(local + FileDownloader.PartialSuffix));
        Assert.False(downloader.IsBusy);
        Assert.Equal(1, recorder.Completions);
    }

    [Fact]
    public async Task A_downloader_runs_one_download_at_a_time_and_can_be_reused()
    {
        PublishedTree.Entry entry = Largest;
        // The stall keeps the first download busy while a second Start is tried, and the 300 ms
        // timeout then ends it. With Times = 1 the fault is used up by that request, so the later
        // download gets the real file.
        _server.SetFault("/" + entry.Path, Fault.Stall(0) with { Times = 1 });
        using var downloader = new FileDownloader { ReadTimeout = TimeSpan.FromMilliseconds(300) };
        var recorder = new DownloadRecorder(downloader);
        downloader.Start(UrlOf(entry), _tree.LocalPath(entry));

        Assert.Throws<InvalidOperationException>(() => downloader.Start(UrlOf(entry), _tree.LocalPath(entry)));
        Assert.NotNull((await recorder.Completion).Error);

        // A new recorder is needed because the first one's Completion is already finished and
        // would hand back the old failure at once.
        var again = new DownloadRecorder(downloader);
        downloader.Start(UrlOf(entry), _tree.LocalPath(entry));
        Assert.Null((await again.Completion).Error);
        Assert.Equal(entry.Md5, PublishedTree.Md5OfFile(_tree.LocalPath(entry)));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Bad_urls_complete_with_an_error(string url)
    {
        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync(url, Path.Combine(_tree.Downloads, "x.bin"));

        // RunAsync would pass on an exception from Start, so reaching this line shows that a bad
        // address is reported through the completion event.
        Assert.NotNull(result.Error);
        Assert.False(File.Exists(Path.Combine(_tree.Downloads, "x.bin")));
    }

    [Fact]
    public async Task A_refused_connection_is_a_failure()
    {
        // The port is read before the server is disposed, so that the address is one where the
        // server has just stopped listening.
        int port = _server.Port;
        _server.Dispose();

        (DownloadCompletedEventArgs result, _) = await DownloadRecorder.RunAsync($"http://127.0.0.1:{port}/files.txt", Path.Combine(_tree.Downloads, "files.txt"));

        Assert.NotNull(result.Error);
        // No HTTP reply was received, so the status stays 0.
        Assert.Equal(0, result.StatusCode);
    }
}
