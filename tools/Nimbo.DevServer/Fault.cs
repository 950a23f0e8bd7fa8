namespace Nimbo.Dev;

/// <summary>
/// A fault injected into the replies of one path. Several can combine: the delay comes first, then
/// either the status reply or the body with its throttle, corruption, stall and drop.
/// </summary>
public sealed record Fault
{
    /// <summary>Wait before the reply starts.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer with this status (and a short text body) instead of the resource.</summary>
    public int? Status { get; init; }

    /// <summary>Send the body at about this many bytes per second; 0 for no limit.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>After this many body bytes, send nothing for <see cref="StallDuration"/> (the connection stays open).</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Length of the stall; infinite waits until the client leaves or the server stops.</summary>
    public TimeSpan StallDuration { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>After this many body bytes, close the connection although the Content-Length promised more.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Flip bytes of the body (the first and every 1024th), keeping its length.</summary>
    public bool CorruptBody { get; init; }

    /// <summary>Send the body without a Content-Length (chunked).</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>Apply to this many requests, then remove itself; null keeps it until cleared.</summary>
    public int? Times { get; init; }

    public static Fault NotFound { get; } = new() { Status = 404 };

    public static Fault Stall(long afterBytes) => new() { StallAfterBytes = afterBytes };

    public static Fault Drop(long afterBytes) => new() { DropAfterBytes = afterBytes };

    public static Fault Corrupt { get; } = new() { CorruptBody = true };

    public static Fault NoContentLength { get; } = new() { OmitContentLength = true };

    public static Fault Delayed(TimeSpan delay) => new() { Delay = delay };

    public static Fault Throttle(int bytesPerSecond) => new() { BytesPerSecond = bytesPerSecond };
}
