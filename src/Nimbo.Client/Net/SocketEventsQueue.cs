namespace Tessarin;

/// <summary>
/// The events of one client in arrival order: connect and close events as (code, value) pairs and
/// received frames as <see cref="OctetsEvent"/>s. Guarded by the network manager's lock.
/// </summary>
internal sealed class SocketEventsQueue
{
    private readonly Queue<object> _events = new();

    public int Count => _events.Count;

    public void Enqueue(int code, ByteBuffer value) => _events.Enqueue(new KeyValuePair<int, ByteBuffer>(code, value));

    public void Enqueue(OctetsEvent frame) => _events.Enqueue(frame);

    /// <summary>The oldest event: a <c>KeyValuePair&lt;int, ByteBuffer&gt;</c> or an <see cref="OctetsEvent"/>.</summary>
    public bool TryDequeue(out object? body) => _events.TryDequeue(out body);
}
