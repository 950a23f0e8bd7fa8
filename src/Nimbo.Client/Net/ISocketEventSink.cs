namespace Tessarin;

/// <summary>
/// Where a <see cref="SocketClient"/> hands its events; the network manager's queues. Called on I/O
/// threads; the connect event while the client holds its close lock, so a sink's own lock comes after
/// that lock and a sink never closes a client while holding its own.
/// </summary>
internal interface ISocketEventSink
{
    /// <summary>A connect (101) or close (102) event with its 16-bit value.</summary>
    void AddEvent(int code, SocketClient client, ByteBuffer value);

    /// <summary>A received frame (104), header included, positioned at its header.</summary>
    void AddEvent(int code, SocketClient client, OctetsStream stream);
}
