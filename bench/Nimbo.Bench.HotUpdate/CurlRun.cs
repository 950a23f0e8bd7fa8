/*
 * Locates an installed curl, reads its version line, and times one curl process that downloads a
 * whole list of URLs. The methods share no state: the caller gets the path from Find and passes it
 * to the other two. Fetch builds the argument list, drains both output pipes while curl runs, then
 * sums the report line curl prints per transfer. It throws unless curl exits with 0 and reports as
 * many transfers as there were URLs.
 */
using System.Diagnostics;
using System.Globalization;

namespace Nimbo.Bench.HotUpdate;

/// <summary>
/// A plain sequential client: one curl process with every URL on its command line, each saved with its
/// own -o, over one kept-alive connection, as curl does by itself.
/// </summary>
internal static class CurlRun
{
    public static string Find()
    {
        // Directories are probed in PATH order, so the first one holding the file wins.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, "curl");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("curl is not on the PATH.");
    }

    public static string Version(string curl)
    {
        var start = new ProcessStartInfo(curl) { ArgumentList = { "--version" }, UseShellExecute = false, RedirectStandardOutput = true };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        string first = process.StandardOutput.ReadLine() ?? "";
        process.WaitForExit();
        return first;
    }

    /// <summary>Fetches <paramref name="urls"/> into <paramref name="folder"/> (must not exist), file i as "f{i}".</summary>
    public static CurlTimes Fetch(string curl, IReadOnlyList<string> urls, string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(curl)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The doubled backslash hands curl a literal \n, which curl itself expands, so each
        // transfer reports on its own line. With --fail an HTTP error counts as a failed transfer
        // instead of its error page being saved.
        foreach (string option in new[] { "--silent", "--show-error", "--fail", "--write-out", "%{time_total} %{size_download}\\n" })
            start.ArgumentList.Add(option);
        for (int i = 0; i < urls.Count; i++)
        {
            // Each URL needs its own -o; a body without one would go to standard output and mix
            // with the report lines.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(folder, "f" + i.ToString(CultureInfo.InvariantCulture)));
            start.ArgumentList.Add(urls[i]);
        }
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        // Both pipes are read while curl runs. Waiting for the exit first could hang, with curl
        // blocked on a full pipe.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors.Result}");

        double transfers = 0;
        long bytes = 0;
        int lines = 0;
        foreach (string line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line such as "0.004 250000" adds 0.004 s and 250000 bytes.
            string[] fields = line.Split(' ');
            transfers += double.Parse(fields[0], CultureInfo.InvariantCulture);
            bytes += long.Parse(fields[1], CultureInfo.InvariantCulture);
            lines++;
        }
        if (lines != urls.Count) throw new InvalidOperationException($"curl reported {lines} transfers, not {urls.Count}.");
        return new CurlTimes(seconds, transfers, bytes);
    }
}
