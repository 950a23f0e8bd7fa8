/*
 * Starts the built program as a headless child process and judges it by its exit code and its log.
 * Run hands the arguments to ProgramProcess.RunAndSignal, which sends SIGTERM once the awaited
 * line appears, so the asserts look at the log of a finished process. The runs within a test share
 * one data root, which Dispose removes afterwards.
 */
namespace Nimbo.Desktop.Tests;

/// <summary>The default run: the program serves the content, the login gateway and the game server itself.</summary>
public sealed class EmbeddedServersRunTests : IDisposable
{
    /// <summary>
    /// RunAndSignal applies this limit twice, first to the wait for the line and then to the wait
    /// for the exit.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private const string Extracting = "正在解包文件:>files.txt";
    private const string Answered = "Network.OnProtocolMessage: the server answered \"hello from Nimbo\"";
    private const string DifferingFiles = "差异文件数量：";

    /// <summary>
    /// xUnit makes a new instance per test method, so this folder lasts from a test's first start
    /// to its second but is not shared between tests.
    /// </summary>
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "nimbo-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Frames run back to back; the run is ended by the signal once the awaited line appears.
    private ProgramProcess.Result Run(string readyText, params string[] extra) => ProgramProcess.RunAndSignal(Timeout, readyText,
        ["--headless", "--manual-clock", "--frames", "100000000", "--data-root", _dataRoot, .. extra]);

    private static int Count(string text, string part)
    {
        int count = 0;
        // Steps on by the length of the match, so overlapping matches count once; part must not be
        // empty, or the search would stay where it is.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void Without_the_update_the_scripts_reach_the_embedded_gateway_and_game_server_and_a_second_start_skips_the_extraction()
    {
        ProgramProcess.Result first = Run(Answered, "Nimbo_ConfigHotUpdate=false");
        string log = first.Output + first.Error;
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}:\n{log}");
        Assert.Equal(1, Count(log, Extracting));
        Assert.Contains("/gateway/queryIp text:{\"country\":1", log);
        Assert.DoesNotContain("config server location error", log);
        Assert.Equal(1, Count(log, "Game.OnInitOK: GameManager"));
        Assert.Equal(1, Count(log, Answered));

        // Same data root as the first start, so the files extracted there are found again.
        ProgramProcess.Result second = Run(Answered, "Nimbo_ConfigHotUpdate=false");
        log = second.Output + second.Error;
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}:\n{log}");
        Assert.Equal(0, Count(log, Extracting));
        Assert.Equal(1, Count(log, Answered));
    }

    [Fact]
    public void The_default_run_checks_the_embedded_content_server_and_finds_the_newer_revision()
    {
        ProgramProcess.Result run = Run(DifferingFiles);
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{log}");
        Assert.Contains("hotVersion:http://127.0.0.1:", log);
        Assert.Contains("low hotVersion = 2", log);
        int at = log.IndexOf(DifferingFiles, StringComparison.Ordinal);
        Assert.True(at >= 0, log);
        // Takes the run of ASCII digits right after the label; with no digit there the string is
        // empty, TryParse returns false and the assert prints the log.
        string count = new(log[(at + DifferingFiles.Length)..].TakeWhile(char.IsAsciiDigit).ToArray());
        Assert.True(int.TryParse(count, System.Globalization.CultureInfo.InvariantCulture, out int files) && files > 0, log);
    }
}
