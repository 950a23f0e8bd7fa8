/*
 * Runs the program through `ProgramProcess` with command-line switches and judges it by its exit
 * code, its two output streams and the files it leaves. Each test points `--data-root` at a folder
 * that does not exist yet, so a run starts with no earlier data. One test lets the update go
 * through, and the other two must end with exit code 1 at a dialog.
 */
namespace Nimbo.Desktop.Tests;

/// <summary>The real program without a window and without a person: paced frames, the embedded servers, dialogs answered.</summary>
public sealed class UnattendedRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private const string UpdatedScripts = "Game.OnInitOK (hot-updated revision): GameManager";

    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each run its own root.
    /// </summary>
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "nimbo-unattended-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a folder that is missing or still held by a process must not
        // turn a passed test into a failure.
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_paced_headless_run_from_an_empty_root_confirms_the_update_and_reaches_the_updated_scripts()
    {
        // No `--manual-clock` here, unlike the other two tests.
        ProgramProcess.Result run = ProgramProcess.RunAndSignal(Timeout, UpdatedScripts,
            "--headless", "--data-root", _dataRoot, "--answer-dialogs", "confirm");
        // Both streams are joined so that a failed assertion shows the whole log.
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{log}");
        Assert.Contains("answered with \"10012\"", log);
        Assert.Contains(UpdatedScripts, log);
        // The preferences live under the moved root, beside the data folder that re-extraction clears.
        Assert.True(File.Exists(Path.Combine(_dataRoot, Program.PreferencesFolderName, "preferences.json")), log);
        // `GetFiles` throws when the folder is missing, so this also requires that the run created
        // `Temp`.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dataRoot, "Temp"), "preferences.json", SearchOption.AllDirectories));
    }

    [Fact]
    public void Quitting_at_the_update_dialog_exits_1_with_a_line_that_names_the_dialog()
    {
        ProgramProcess.Result run = ProgramProcess.Run(Timeout, "--headless", "--manual-clock", "--data-root", _dataRoot, "--answer-dialogs", "quit");
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}{run.Error}");
        Assert.Contains("Nimbo: the boot stopped at the dialog \"Discovered new content!", run.Error);
        // The marker of started scripts must be absent, which proves that the run ended before
        // them.
        Assert.DoesNotContain("Game.OnInitOK", run.Output);
    }

    [Fact]
    public void With_no_content_server_the_retries_end_and_the_run_exits_1_at_the_dialog()
    {
        // Nothing listens on port 9: every check fails at once; the retry delay runs on the manual clock.
        ProgramProcess.Result run = ProgramProcess.Run(Timeout, "--headless", "--manual-clock", "--scene", "main", "--data-root", _dataRoot,
            "--answer-dialogs", "confirm", "Nimbo_ConfigHotUpdate=true", "Nimbo_ConfigServerCdn=http://127.0.0.1:9/Windows/",
            "Nimbo_ConfigServerLogin=http://127.0.0.1:9/");
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}{run.Error}");
        // The prefix and the key together pick out the answerer's own lines about 10011, so other
        // log lines that mention the key are not counted.
        int retries = run.Output.Split('\n').Count(l => l.StartsWith("[Info] Unattended:", StringComparison.Ordinal) && l.Contains("answered with \"10011\"", StringComparison.Ordinal));
        Assert.Equal(DialogAnswerer.MaxRetries, retries);
        Assert.Contains("Nimbo: the boot stopped at the dialog", run.Error);
    }
}
