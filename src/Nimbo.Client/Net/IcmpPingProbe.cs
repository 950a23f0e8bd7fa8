using System.Net.NetworkInformation;

namespace Tessarin;

/// <summary>An ICMP echo to a host name or address (no port), run off the main thread. -1 on failure.</summary>
internal sealed class IcmpPingProbe : IPingProbe
{
    private const int TimeoutMilliseconds = 2000;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile int _time = -1;

    public IcmpPingProbe(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _ = RunAsync(host.Trim());
    }

    public bool IsDone => _done;

    public int Time => _time;

    public void Dispose()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(string host)
    {
        int time = -1;
        try
        {
            if (host.Length != 0)
            {
                using var ping = new Ping();
                PingReply reply = await ping.SendPingAsync(host, TimeSpan.FromMilliseconds(TimeoutMilliseconds), cancellationToken: _cancel.Token).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success) time = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
            }
        }
        catch (Exception)
        {
            // Unresolvable names, missing privileges and cancellation all count as no answer.
        }
        _time = time;
        _done = true;
        _cancel.Dispose();
    }
}
