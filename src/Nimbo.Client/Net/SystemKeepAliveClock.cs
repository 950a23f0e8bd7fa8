namespace Tessarin;

/// <summary>Real time: a wait on the stop signal with a time-out, so a stop takes effect at once.</summary>
internal sealed class SystemKeepAliveClock : IKeepAliveClock
{
    public static readonly SystemKeepAliveClock Instance = new();

    private SystemKeepAliveClock() { }

    public bool Wait(int milliseconds, WaitHandle stop) => stop.WaitOne(milliseconds);
}
