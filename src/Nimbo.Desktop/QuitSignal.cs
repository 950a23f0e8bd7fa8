namespace Nimbo.Desktop;

/// <summary>Turns Ctrl+C / SIGTERM into a request the frame loop notices, so the run still quits cleanly.</summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly System.Runtime.InteropServices.PosixSignalRegistration? _terminate;
    private volatile bool _requested;

    public QuitSignal()
    {
        Console.CancelKeyPress += OnCancel;
        if (!OperatingSystem.IsWindows())
            _terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, OnTerminate);
    }

    public bool IsRequested => _requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // A second Ctrl+C ends the process the hard way, should the loop be stuck.
        if (_requested) return;
        e.Cancel = true;
        _requested = true;
    }

    private void OnTerminate(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _terminate?.Dispose();
    }
}
