using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>
/// A virtual clock for the keep-alive thread: each wait advances <see cref="Now"/> at once instead of
/// sleeping. Waits from <see cref="BlockFromWait"/> on block on the real stop signal instead.
/// </summary>
internal sealed class VirtualKeepAliveClock : IKeepAliveClock
{
    private readonly object _gate = new();
    private readonly List<int> _waits = new();
    private long _now;

    /// <summary>Runs before wait number n (0-based), on the keep-alive thread, with the virtual time then.</summary>
    public Action<int, long>? BeforeWait { get; set; }

    public int? BlockFromWait { get; set; }

    public long Now
    {
        get { lock (_gate) return _now; }
    }

    public List<int> Waits
    {
        get { lock (_gate) return [.. _waits]; }
    }

    public bool Wait(int milliseconds, WaitHandle stop)
    {
        int index;
        long now;
        lock (_gate)
        {
            index = _waits.Count;
            _waits.Add(milliseconds);
            now = _now;
        }
        BeforeWait?.Invoke(index, now);
        if (BlockFromWait is int from && index >= from) return stop.WaitOne(TimeSpan.FromSeconds(30));
        lock (_gate) _now += milliseconds;
        return stop.WaitOne(0);
    }
}
