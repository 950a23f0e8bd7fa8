using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Sends the keep-alive frame (type 4, empty body) 500 ms after it starts and then every 40 seconds,
/// 45 times in all, then ends. A stop takes effect at the current wait. A background thread: it does
/// not keep the process alive.
/// </summary>
internal sealed class KeepAliveThread
{
    internal const int FirstDelayMilliseconds = 500;
    internal const int IntervalMilliseconds = 40_000;
    internal const int SendCount = 45;

    private readonly Action<byte[]> _send;
    private readonly IKeepAliveClock _clock;
    private readonly ManualResetEvent _stop = new(false);
    private readonly Thread _thread;

    public KeepAliveThread(Action<byte[]> send, IKeepAliveClock clock)
    {
        _send = send ?? throw new ArgumentNullException(nameof(send));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _thread = new Thread(Run) { IsBackground = true, Name = "Nimbo keep-alive" };
    }

    public bool IsAlive => _thread.IsAlive;

    public void Start() => _thread.Start();

    public void Stop() => _stop.Set();

    /// <summary>Waits for the thread to end (tests).</summary>
    internal bool Join(TimeSpan timeout) => _thread.Join(timeout);

    private void Run()
    {
        try
        {
            if (_clock.Wait(FirstDelayMilliseconds, _stop)) return;
            for (int i = 0; i < SendCount; i++)
            {
                _send(FrameHeader.KeepAliveFrame());
                if (_clock.Wait(IntervalMilliseconds, _stop)) return;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
