/*
 * Starts the program as a child process and judges it by exit code, output and log file. The
 * failure tests give it an unusable data root, or run a copy from CopyProgram that lacks one part
 * or has it spoilt, and pass the result to AssertOneLineFailure. The last test runs the program
 * unharmed and looks for the first-frame message in both places. xUnit makes a new instance for
 * each case, so each has its own folder.
 */
namespace Nimbo.Desktop.Tests;

/// <summary>What the program needs is checked before the first frame: each failure is one line on standard error and exit status 1.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbo-startup-" + Guid.NewGuid().ToString("N"));

    public StartupFailureTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Deleting does not follow the symbolic links CopyProgram makes: the links go and the real
        // program's files stay.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_data_root_that_cannot_be_written_is_named_with_what_to_do()
    {
        // A path below a regular file cannot be created by any account, so the failure does not
        // depend on permissions.
        string blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        string root = Path.Combine(blocker, "root");
        ProgramProcess.Result run = ProgramProcess.Run(Timeout, "--headless", "--frames", "1", "--data-root", root);
        AssertOneLineFailure(run, $"Nimbo: the data root \"{root}\" cannot be written (", "); give --data-root a folder you can write to.");
    }

    // A copy of the program with one part taken away (or spoilt), run from its own folder.
    [Theory]
    [InlineData("libnimbo_lua.so", false, "Nimbo: the script runtime cannot start: libnimbo_lua.so is missing next to the program", "")]
    [InlineData("Nimbo_Data/Resources.nimbo3d", false, "Nimbo: the built-in resources ", " are missing; build the program to make them.")]
    [InlineData("Nimbo_Data/Resources.nimbo3d", true, "Nimbo: the built-in resources ", "; build the program again.")]
    [InlineData("DevContent", false, "Nimbo: the development content ", "; build the program to make it, or run with --servers real.")]
    public void A_missing_or_broken_part_of_the_program_is_named_with_what_to_do(string part, bool spoilt, string start, string end)
    {
        string program = CopyProgram(part, spoilt);
        ProgramProcess.Result run = ProgramProcess.RunCopy(Timeout, Path.Combine(program, "Nimbo.dll"),
            "--headless", "--frames", "1", "--data-root", Path.Combine(_folder, "root"));
        AssertOneLineFailure(run, start, end);
    }

    [Fact]
    public void The_log_goes_to_a_file_under_the_data_root_as_well_as_the_console()
    {
        string root = Path.Combine(_folder, "root");
        ProgramProcess.Result run = ProgramProcess.Run(Timeout, "--headless", "--manual-clock", "--frames", "2", "--data-root", root);
        Assert.True(run.ExitCode == 0, run.Error);
        string log = File.ReadAllText(Path.Combine(root, Program.LogFolderName, Program.LogFileName));
        // The file is checked with its level prefix, the console for the message alone.
        Assert.Contains("[Info] " + HeadlessHost.FirstFrameMessage, log);
        Assert.Contains(HeadlessHost.FirstFrameMessage, run.Output);
    }

    /// <summary>
    /// Only the start and end of the line are compared, since the middle may hold a path or a
    /// system message that differs between machines.
    /// </summary>
    private static void AssertOneLineFailure(ProgramProcess.Result run, string start, string end)
    {
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}{run.Error}");
        // Log warnings may come before it (the script runtime's own notes); the failure is one line of its own.
        string[] lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[Warning] ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, run.Error);
        Assert.StartsWith(start, lines[0]);
        Assert.EndsWith(end, lines[0].TrimEnd());
        // The failure must come before any frame is run.
        Assert.DoesNotContain("First headless frame", run.Output);
    }

    /// <summary>The program's files copied (its folders linked) without <paramref name="part"/>, or with it spoilt.</summary>
    private string CopyProgram(string part, bool spoilt)
    {
        string from = AppContext.BaseDirectory.TrimEnd('/');
        string to = Path.Combine(_folder, "program");
        Directory.CreateDirectory(to);
        // One name means a file or folder directly in the program folder; two mean a file one
        // folder down, such as Nimbo_Data and Resources.nimbo3d. Deeper paths are not handled.
        string[] omitted = part.Split('/');
        foreach (string entry in Directory.EnumerateFileSystemEntries(from))
        {
            string name = Path.GetFileName(entry);
            string target = Path.Combine(to, name);
            // What runs of the program from this folder leave beside it is no part of the program.
            if (name.StartsWith(".nimbo-write-check-", StringComparison.Ordinal) || name is "Logs" or "Temp" or "Preferences") continue;
            if (name == omitted[0] && omitted.Length == 1) continue;
            // The folder holding the part is made for real and its other entries linked one by
            // one, because a link to the whole folder would bring the part back.
            if (name == omitted[0])
            {
                Directory.CreateDirectory(target);
                foreach (string inner in Directory.EnumerateFileSystemEntries(entry))
                    if (Path.GetFileName(inner) != omitted[1]) Directory.CreateSymbolicLink(Path.Combine(target, Path.GetFileName(inner)), inner);
                continue;
            }
            // Linked folders share their contents with the real program, so nothing may be written
            // through them.
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
        // The loop left the part out, so this creates a new file in the copy; with a link in its
        // place, the write would spoil the real program's file.
        if (spoilt) File.WriteAllText(Path.Combine(to, part), "not a resource container");
        return to;
    }
}
