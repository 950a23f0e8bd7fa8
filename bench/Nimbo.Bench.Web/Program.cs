/*
 * Times three ways of fetching the same generated files from one server and prints the best round
 * of each as a rate. Main creates the tree, starts the server on its content, gives the downloader
 * and curl one untimed pass each, then runs rounds that take the downloader with its check, curl,
 * and the downloader without the check in turn. DownloadAllAsync and RunCurl return seconds and
 * throw when a transfer fails, so rates are printed only after every pass has succeeded. Their
 * output goes beside the served folder, not into it, and vanishes with the tree.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Nimbo.Engine;

namespace Nimbo.Bench.Web;

// Imported inside the namespace so that its types win over a namespace named like one of them.
using Nimbo.Dev;

/// <summary>
/// Bytes per second for downloading 200 files through <see cref="FileDownloader"/> one after the
/// other and MD5-checking each, next to curl fetching the same files from the same loopback server
/// in one invocation (and the downloader without the MD5 check). Prints the best of several rounds
/// and the ratios.
/// </summary>
internal static class Program
{
    private const int FileCount = 200;
    /// <summary>
    /// BenchTree squares its random draw, whose mean is then a third, so files average about 333 KB
    /// and the 200 of them about 67 MB.
    /// </summary>
    private const int MaxFileSize = 1_000_000;
    private const int Rounds = 5;

    private static async Task<int> Main()
    {
        using BenchTree tree = BenchTree.Create(FileCount, MaxFileSize, seed: 11);
        using DevServer server = DevServer.Start(new DevServerOptions { ContentRoot = tree.Root, RequestLogCapacity = 1000 });
        string curl = FindCurl();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FileCount} files, {tree.TotalBytes / 1048576.0:0.0} MiB, server {server.BaseUrl}, best of {Rounds} rounds"));

        // Warm-up: JIT, connection pool, file cache.
        await DownloadAllAsync(tree, server, Path.Combine(tree.Folder, "warm"));
        RunCurl(curl, tree, server, Path.Combine(tree.Folder, "warm-curl"));

        // The shortest time is kept because other activity on the machine mostly adds time.
        double bestEngine = double.MaxValue, bestCurl = double.MaxValue, bestPlain = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            string engineOut = Path.Combine(tree.Folder, "engine-" + round.ToString(CultureInfo.InvariantCulture));
            string curlOut = Path.Combine(tree.Folder, "curl-" + round.ToString(CultureInfo.InvariantCulture));
            bestEngine = Math.Min(bestEngine, await DownloadAllAsync(tree, server, engineOut));
            bestCurl = Math.Min(bestCurl, RunCurl(curl, tree, server, curlOut));
            // The next pass writes to the same folder, so it is emptied first and that pass
            // creates its files anew as this one did. Deleting happens outside the timed methods.
            Directory.Delete(engineOut, true);
            bestPlain = Math.Min(bestPlain, await DownloadAllAsync(tree, server, engineOut, verify: false));
            Directory.Delete(engineOut, true);
            Directory.Delete(curlOut, true);
        }

        double engineRate = tree.TotalBytes / bestEngine;
        double curlRate = tree.TotalBytes / bestCurl;
        double plainRate = tree.TotalBytes / bestPlain;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"FileDownloader + MD5: {engineRate / 1048576.0,8:0.0} MiB/s ({engineRate:0} B/s, {bestEngine * 1000:0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"FileDownloader alone: {plainRate / 1048576.0,8:0.0} MiB/s ({plainRate:0} B/s, {bestPlain * 1000:0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"curl:                 {curlRate / 1048576.0,8:0.0} MiB/s ({curlRate:0} B/s, {bestCurl * 1000:0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (FileDownloader + MD5) / curl: {engineRate / curlRate:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio FileDownloader alone / curl:   {plainRate / curlRate:0.00}"));
        return 0;
    }

    /// <summary>Downloads every file in list order, one at a time, and checks its MD5; returns seconds.</summary>
    private static async Task<double> DownloadAllAsync(BenchTree tree, DevServer server, string outFolder, bool verify = true)
    {
        using var downloader = new FileDownloader();
        // The handler reads this variable when the event fires, so it completes the current
        // source. That is the right one because only one download is under way at a time.
        TaskCompletionSource<DownloadCompletedEventArgs>? pending = null;
        downloader.DownloadCompleted += (_, e) => pending!.TrySetResult(e);
        var clock = Stopwatch.StartNew();
        foreach (BenchTree.Entry entry in tree.Entries)
        {
            string local = Path.Combine(outFolder, entry.Path);
            // Must be in place before Start, since completion may be raised at once on another
            // thread. Asynchronous continuations keep the rest of this loop, hashing included, off
            // the thread that raises the event.
            pending = new TaskCompletionSource<DownloadCompletedEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Entry paths have no leading slash, so BaseUrl has to end with one; RunCurl builds
            // its addresses the same way.
            downloader.Start(server.BaseUrl + entry.Path + "?v=" + entry.Md5, local);
            DownloadCompletedEventArgs result = await pending.Task.ConfigureAwait(false);
            // A failed download arrives as a value in the event arguments, so it is turned into an
            // exception here to stop the benchmark.
            if (result.Error is not null) throw new InvalidOperationException($"{entry.Path}: {result.Error}");
            if (!verify) continue;
            string md5;
            // The file is read back from disk inside the timed span, so the verified figure covers
            // reading and hashing as well as the transfer.
            using (var stream = new FileStream(local, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20))
                md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            if (md5 != entry.Md5) throw new InvalidOperationException($"{entry.Path}: MD5 {md5}, listed {entry.Md5}");
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Fetches every file with one curl process (one connection, kept alive); returns seconds.</summary>
    private static double RunCurl(string curl, BenchTree tree, DevServer server, string outFolder)
    {
        // Each call overwrites this file before its clock starts. The output lines pair up with
        // the url lines in order, so the two have to be written together.
        string config = Path.Combine(tree.Folder, "curl.config");
        using (var writer = new StreamWriter(config))
        {
            foreach (BenchTree.Entry entry in tree.Entries)
            {
                writer.WriteLine($"url = \"{server.BaseUrl}{entry.Path}?v={entry.Md5}\"");
                writer.WriteLine($"output = \"{Path.Combine(outFolder, entry.Path)}\"");
            }
        }
        // With --fail an HTTP error gives a non-zero exit code, --create-dirs makes the subfolders
        // of the entry paths, and --silent with --show-error leaves just the errors on standard
        // error.
        var start = new ProcessStartInfo(curl)
        {
            ArgumentList = { "--silent", "--show-error", "--fail", "--create-dirs", "--config", config },
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Starts before the process does, so curl's start-up counts in its time.
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        // Standard error is read to its end before waiting; the other way round, curl could block
        // on a full pipe and never exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        // Compares total size only, after the clock has been read; the curl figure therefore
        // contains no hashing and is the counterpart of the downloader without its check.
        long fetched = tree.Entries.Sum(e => new FileInfo(Path.Combine(outFolder, e.Path)).Length);
        if (fetched != tree.TotalBytes) throw new InvalidOperationException($"curl fetched {fetched} of {tree.TotalBytes} bytes");
        return seconds;
    }

    private static string FindCurl()
    {
        // The first match in PATH order wins. Main calls this before any pass, so a missing curl
        // ends the run before anything is timed.
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? "curl.exe" : "curl");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("curl is not on the PATH.");
    }
}
