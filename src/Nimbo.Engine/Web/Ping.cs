using System.Collections;

namespace Nimbo.Engine;

/// <summary>
/// An ICMP echo to a host name or IP address (no port), started at once. The handle is an
/// <see cref="IEnumerator"/> a routine can wait on. <see cref="Time"/> is the round trip in
/// milliseconds, or -1 when the address did not answer within the limit, could not be resolved, or
/// the process may not send pings. Like a web request, the result is published to the main thread
/// of the running world at the start of a frame (at once without a world).
/// </summary>
public sealed class Ping : IEnumerator, IDisposable
{
    public const int DefaultTimeoutMilliseconds = 2000;

    private readonly World? _world;
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile int _time = -1;

    public Ping(string address) : this(address, DefaultTimeoutMilliseconds) { }

    public Ping(string address, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMilliseconds);
        Address = address;
        _world = WebTransport.CurrentWorld();
        _ = Task.Run(() => SendAsync(address.Trim(), TimeSpan.FromMilliseconds(timeoutMilliseconds)));
    }

    public string Address { get; }

    public bool IsDone => _done;

    /// <summary>Round trip in milliseconds; -1 while running and on failure.</summary>
    public int Time => _time;

    object? IEnumerator.Current => null;

    public bool MoveNext() => !_done;

    void IEnumerator.Reset() => throw new NotSupportedException("A ping cannot be restarted.");

    /// <summary>Gives up the ping; a running one ends with -1.</summary>
    public void Dispose()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task SendAsync(string address, TimeSpan timeout)
    {
        int time = -1;
        if (address.Length != 0)
        {
            try
            {
                using var ping = new System.Net.NetworkInformation.Ping();
                System.Net.NetworkInformation.PingReply reply =
                    await ping.SendPingAsync(address, timeout, cancellationToken: _cancel.Token).ConfigureAwait(false);
                if (reply.Status == System.Net.NetworkInformation.IPStatus.Success)
                    time = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
            }
            catch (Exception)
            {
                // Unresolvable names, missing privileges and cancellation all count as no answer.
                time = -1;
            }
        }
        _cancel.Dispose();
        WebTransport.PublishToMainThread(_world, () =>
        {
            _time = time;
            _done = true;
        });
    }
}
