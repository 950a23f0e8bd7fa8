/*
 * Starts the real program twice on one data folder and judges each run by its exit code and its
 * combined output. The first start must unpack the files and the second must not, so the order of
 * the two boots matters.
 */
namespace Nimbo.Desktop.Tests;

public sealed class BootEndToEndTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private const string Extracting = "正在解包文件:>files.txt";
    /// <summary>
    /// Serves both as the line that triggers the quit request and as the line counted afterwards.
    /// </summary>
    private const string HandedOver = "Game.OnInitOK: GameManager";

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "nimbo-boot-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing, still in use or protected must not turn a finished test into a
        // failure.
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Paced frames on the wall clock until the hand-over, then a quit request: the boot's transfers and
    // worker threads run on real time, so a fixed frame count would race them on a busy machine.
    private ProgramProcess.Result Boot() => ProgramProcess.RunAndSignal(Timeout, HandedOver,
        "--headless", "--data-root", _dataRoot, "Nimbo_ConfigServerLogin=http://127.0.0.1:9/");

    /// <summary>
    /// Counts matches that do not overlap, resuming after each one: "aa" occurs twice in "aaaa".
    /// The part must not be empty, or the search would not advance.
    /// </summary>
    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void The_program_boots_from_an_empty_data_folder_to_the_scripts_and_a_second_start_skips_the_extraction()
    {
        ProgramProcess.Result first = Boot();
        string log = first.Output + first.Error;
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}:\n{log}");
        Assert.Equal(1, Count(log, Extracting));
        Assert.Contains("Main: the scripts are running", log);
        Assert.Equal(1, Count(log, HandedOver));
        Assert.True(Count(log, "config server location error") == 1, log);

        ProgramProcess.Result second = Boot();
        log = second.Output + second.Error;
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}:\n{log}");
        Assert.Equal(0, Count(log, Extracting));
        Assert.Equal(1, Count(log, HandedOver));
    }
}
