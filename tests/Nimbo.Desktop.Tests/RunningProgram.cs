using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Desktop.Tests;

/// <summary>The built program running in a child process, its output collected, to be signalled or killed at any time.</summary>
internal sealed class RunningProgram : IDisposable
{
    private const int SigKill = 9, SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = new();

    private RunningProgram(Process process) => _process = process;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static RunningProgram Start(params string[] args)
    {
        ProcessStartInfo start = ProgramProcess.StartInfo(args);
        var process = new Process { StartInfo = start };
        var running = new RunningProgram(process);
        process.OutputDataReceived += (_, e) => running.Take(e.Data);
        process.ErrorDataReceived += (_, e) => running.Take(e.Data);
        if (!process.Start()) throw new InvalidOperationException("The program did not start.");
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Completes once a line containing <paramref name="text"/> has been printed (also when it already was).</summary>
    public Task Printed(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal)) seen.SetResult();
            else _awaited.Add((text, seen));
        }
        return seen.Task;
    }

    /// <summary>SIGKILL by process id: the process ends at once, wherever it is.</summary>
    public void Kill() => Signal(SigKill);

    /// <summary>SIGTERM: the program's request to quit cleanly.</summary>
    public void Terminate() => Signal(SigTerm);

    /// <summary>Waits for the exit (killing the process after <paramref name="timeout"/>) and returns the exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"The program did not end within {timeout.TotalSeconds} s. Output:\n{Output}");
        }
        _process.WaitForExit(); // the output is complete
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Take(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            for (int i = _awaited.Count - 1; i >= 0; i--)
            {
                if (!line.Contains(_awaited[i].Text, StringComparison.Ordinal)) continue;
                _awaited[i].Seen.TrySetResult();
                _awaited.RemoveAt(i);
            }
        }
    }

    private void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0 && !_process.HasExited)
            throw new InvalidOperationException($"Signal {signal} to {_process.Id} failed.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
