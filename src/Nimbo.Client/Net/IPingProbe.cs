namespace Tessarin;

/// <summary>One ping in flight, polled by the main thread; released when its address is done.</summary>
internal interface IPingProbe : IDisposable
{
    bool IsDone { get; }

    /// <summary>Round trip in ms once done; negative when the ping failed.</summary>
    int Time { get; }
}
