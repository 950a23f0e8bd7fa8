/*
 * Measures a hot update through the game's boot against a plain curl download and prints medians
 * and ratios. Main parses the options, generates the content, starts the server on it, and calls
 * RunRound once as a discarded warm-up and then once per counted round. In a round the boot comes
 * first, because curl fetches the URLs the server logged for that boot. Each half is checked for
 * completeness before its time is accepted, and any mismatch ends the program with an exception.
 */
using System.Globalization;
using Nimbo.Dev;
using Nimbo.Engine;

namespace Nimbo.Bench.HotUpdate;

/// <summary>
/// A 200-file, 50 MB hot update through the real boot against the loopback dev server, next to curl
/// fetching the same URLs from the same server. After one warm-up round, each round boots from a fresh
/// program folder (extraction, version check, confirm, download passes, verification, list commit, the
/// updated scripts) and then runs curl into a fresh folder; the medians are printed with the ratio.
/// Options: --runs N (default 5), --unpaced (frames back to back instead of the game's frame rate).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Counts the changed script bundle too, so the content generator makes 199 asset bundles for
    /// 200 files.
    /// </summary>
    private const int FileCount = 200;
    /// <summary>
    /// Sets the sum of the generated asset bundles; the printed rates use the sizes in the
    /// published list instead.
    /// </summary>
    private const long TotalBytes = 50_000_000;
    private const int Seed = 20261227;

    private static int Main(string[] args)
    {
        int runs = 5;
        bool paced = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None admits digits only, so "-3", "+3" and " 3" are refused, as are
                // 0, an overflowing number and a missing value. All of these fall through to the
                // usage text and exit code 2.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    runs = n;
                    // Steps over the number, which would otherwise be parsed as an option and
                    // rejected.
                    i++;
                    break;
                case "--unpaced":
                    paced = false;
                    break;
                default:
                    Console.Error.WriteLine("usage: Nimbo.Bench.HotUpdate [--runs N] [--unpaced]");
                    return 2;
            }
        }

        Log.ConsoleOutput = false;
        // The unique name keeps simultaneous runs apart. Content, preferences and run folders all
        // live below it, and disposing the content deletes it; the server is declared later, so it
        // is disposed first.
        string root = Path.Combine(Path.GetTempPath(), "nimbo-bench-hotupdate-" + Guid.NewGuid().ToString("N"));
        // Looked up before anything is generated, so a missing curl ends the program with no
        // folder left to clean up.
        string curl = CurlRun.Find();
        Console.WriteLine("generating the content...");
        using BenchContent content = BenchContent.Create(root, FileCount, TotalBytes, Seed);
        using DevServer server = DevServer.Start(new DevServerOptions { ContentRoot = content.Server });
        var boot = new BootRun(content, server, Path.Combine(root, "prefs"));
        double megabytes = content.ChangedBytes / 1e6;
        Console.WriteLine(Invariant($"{content.Changed.Count} files, {megabytes:0.00} MB ({content.Changed.Min(c => c.Size) / 1024.0:0.0} KiB to {content.Changed.Max(c => c.Size) / 1048576.0:0.00} MiB), server {server.BaseUrl}"));
        Console.WriteLine(Invariant($"{Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, {CurlRun.Version(curl)}"));
        Console.WriteLine(Invariant($"frames: {(paced ? "paced to the game's frame rate, as the headless program runs" : "back to back (--unpaced)")}; {runs} rounds after one warm-up"));

        int folderNumber = 0;
        // One counter serves both kinds: the warm-up uses boot0 and curl1, the first counted round
        // boot2 and curl3. No path is ever reused, as both the boot and the curl run require a
        // fresh folder.
        string NextFolder(string kind) => Path.Combine(root, "runs", kind + (folderNumber++).ToString(CultureInfo.InvariantCulture));

        RunRound(boot, curl, content, paced, NextFolder, warmUp: true);
        var boots = new List<BootTimes>();
        var curls = new List<CurlTimes>();
        Console.WriteLine("round  boot total  download  (frames)  curl process  curl transfers");
        for (int round = 1; round <= runs; round++)
        {
            (BootTimes b, CurlTimes c) = RunRound(boot, curl, content, paced, NextFolder, warmUp: false);
            boots.Add(b);
            curls.Add(c);
            Console.WriteLine(Invariant($"{round,5}  {b.ScriptsRun,8:0.000} s  {b.Download,6:0.000} s  ({b.PassFrames,5})  {c.Process,10:0.000} s  {c.Transfers,12:0.000} s"));
        }

        // Each column gets its own median, so the figures printed together may come from different
        // rounds, and the final ratio divides two medians.
        double total = Median(boots.Select(b => b.ScriptsRun));
        double download = Median(boots.Select(b => b.Download));
        double curlProcess = Median(curls.Select(c => c.Process));
        double curlTransfers = Median(curls.Select(c => c.Transfers));
        Console.WriteLine();
        Console.WriteLine("median stages of the boot (s from boot start):");
        Console.WriteLine(Invariant($"  extraction done {Median(boots.Select(b => b.Extracted)),7:0.000}   update dialog confirmed {Median(boots.Select(b => b.Confirmed)),7:0.000}"));
        Console.WriteLine(Invariant($"  first file requested {Median(boots.Select(b => b.FirstFileRequest)),7:0.000}   last file requested {Median(boots.Select(b => b.LastFileRequest)),7:0.000}"));
        Console.WriteLine(Invariant($"  pass done {Median(boots.Select(b => b.PassesDone)),7:0.000}   updated scripts ran {total,7:0.000}"));
        // The first boot can stand for all of them, since RunRound rejects any request count other
        // than FileCount.
        Console.WriteLine(Invariant($"  frames of the pass {Median(boots.Select(b => (double)b.PassFrames)),5:0}, file requests per boot {boots[0].FileRequests}"));
        Console.WriteLine();
        // Megabytes are decimal here: 50 MB in 2.5 s prints as 20.0 MB/s.
        Console.WriteLine(Invariant($"boot, start to updated scripts: {total,7:0.000} s {megabytes / total,8:0.0} MB/s"));
        Console.WriteLine(Invariant($"boot, download part:            {download,7:0.000} s {megabytes / download,8:0.0} MB/s"));
        Console.WriteLine(Invariant($"curl, process:                  {curlProcess,7:0.000} s {megabytes / curlProcess,8:0.0} MB/s"));
        Console.WriteLine(Invariant($"curl, its own transfer times:   {curlTransfers,7:0.000} s {megabytes / curlTransfers,8:0.0} MB/s"));
        Console.WriteLine(Invariant($"ratio boot / curl process: total {total / curlProcess:0.0}, download part {download / curlProcess:0.0}"));
        return 0;
    }

    /// <summary>
    /// Runs one boot and one curl download and returns both timings; the warm-up flag only adds a
    /// line of output.
    /// </summary>
    private static (BootTimes, CurlTimes) RunRound(BootRun boot, string curl, BenchContent content, bool paced, Func<string, string> nextFolder, bool warmUp)
    {
        string bootFolder = nextFolder("boot");
        BootTimes b = boot.Run(bootFolder, paced);
        // Must come after Run, which sets the data folder this reads, and before that folder is
        // deleted. The boot's clock has stopped by then, so the check costs no measured time.
        boot.VerifyDataFolder();
        // A file requested twice also raises the count above 200 and fails the round, so curl is
        // never given a longer list than the update itself.
        if (b.FileRequests != boot.LastFileUrls.Count || b.FileRequests != FileCount)
            throw new InvalidOperationException($"The boot requested {b.FileRequests} files, not {FileCount}.");
        Directory.Delete(bootFolder, recursive: true);

        string curlFolder = nextFolder("curl");
        CurlTimes c = CurlRun.Fetch(curl, boot.LastFileUrls, curlFolder);
        // Compares curl's own byte count with the published sizes, which exposes a short or
        // missing transfer.
        if (c.Bytes != content.ChangedBytes) throw new InvalidOperationException($"curl fetched {c.Bytes} bytes, not {content.ChangedBytes}.");
        Directory.Delete(curlFolder, recursive: true);
        if (warmUp) Console.WriteLine(Invariant($"warm-up: boot {b.ScriptsRun:0.000} s, curl {c.Process:0.000} s"));
        return (b, c);
    }

    /// <summary>
    /// Needs at least one value, which the runs &gt; 0 check ensures. Five values give the third
    /// smallest; an even count averages the middle two, so 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers get a decimal point whatever
    /// the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
