using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Desktop.Tests;

/// <summary>Runs the built program (Nimbo.dll beside the tests) in its own process.</summary>
internal static class ProgramProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Nimbo.dll");

    public static Result Run(TimeSpan timeout, params string[] args) => RunAndSignal(timeout, null, args);

    /// <summary>Runs the program at <paramref name="programPath"/> (a copy elsewhere) from its own folder.</summary>
    public static Result RunCopy(TimeSpan timeout, string programPath, params string[] args) => RunAndSignal(timeout, null, programPath, args);

    /// <summary>
    /// Runs the program; once a line of its standard output or error contains <paramref name="readyText"/> it is sent
    /// SIGTERM (the way a desktop session asks a program to quit). Null never signals.
    /// </summary>
    public static Result RunAndSignal(TimeSpan timeout, string? readyText, params string[] args) =>
        RunAndSignal(timeout, readyText, ProgramPath, args);

    private static Result RunAndSignal(TimeSpan timeout, string? readyText, string programPath, string[] args)
    {
        ProcessStartInfo start = StartInfo(args, programPath);
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var error = new StringBuilder();
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (readyText is not null && e.Data.Contains(readyText, StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (error) error.AppendLine(e.Data);
            if (readyText is not null && e.Data.Contains(readyText, StringComparison.Ordinal)) ready.TrySetResult();
        };
        if (!process.Start()) throw new InvalidOperationException("The program did not start.");
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (readyText is not null)
        {
            Task finished = process.WaitForExitAsync();
            if (Task.WaitAny([ready.Task, finished], timeout) == 0) SendTerminate(process.Id);
        }
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The program did not end within {timeout.TotalSeconds} s. Error output:\n{error}");
        }
        process.WaitForExit();
        lock (output) lock (error) return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>How the program is started: through the dotnet host, output and input redirected, the user's folders kept out.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? programPath = null)
    {
        programPath ??= ProgramPath;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(programPath)!,
        };
        start.ArgumentList.Add(programPath);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // Keep the program's preferences and data out of the user's folders.
        string home = Path.Combine(Path.GetTempPath(), "nimbo-desktop-tests");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");

        return start;
    }

    private static void SendTerminate(int pid)
    {
        const int SigTerm = 15;
        if (kill(pid, SigTerm) != 0) throw new InvalidOperationException($"SIGTERM to {pid} failed.");
    }

    /// <summary>
    /// Declared for the C library of POSIX systems; it returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
