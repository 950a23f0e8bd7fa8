using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Nimbo.Bench.Screens;

/// <summary>
/// Samples what the process allocates: the runtime reports the type of the object that crosses each ~100 KB
/// of a thread's allocation, so over many frames the counts show which types make up the bytes. The reports
/// arrive late and from every thread, so they point at types, not at frames.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, int> _types = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int index = e.PayloadNames!.IndexOf("TypeName");
        if (index < 0) return;
        _types.AddOrUpdate(e.Payload[index] as string ?? "?", 1, (_, n) => n + 1);
    }

    public void Print()
    {
        Console.WriteLine("  allocation samples (one per ~100 KB) by type:");
        foreach ((string type, int count) in _types.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine(FormattableString.Invariant($"    {count,6}  {type}"));
    }
}
