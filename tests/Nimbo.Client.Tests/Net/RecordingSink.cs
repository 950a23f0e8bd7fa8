/*
 * Turns socket events into short texts and keeps the frames, so that a test can wait for events
 * and compare them as a list. Events arrive through AddEvent, and Add stores them under one lock
 * and wakes the waiting test. Events and Frames return copies of the lists, but the streams inside
 * are the recorded ones.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>Records a socket client's events as text ("101 101", "104 type=7 body=0102", "102 10201"), thread-safe.</summary>
internal sealed class RecordingSink : ISocketEventSink
{
    private readonly object _gate = new();
    private readonly List<string> _events = new();
    private readonly List<OctetsStream> _frames = new();

    public List<string> Events
    {
        get { lock (_gate) return [.. _events]; }
    }

    public List<OctetsStream> Frames
    {
        get { lock (_gate) return [.. _frames]; }
    }

    /// <summary>
    /// The short is read from a second buffer built from the bytes, not from value itself.
    /// </summary>
    public void AddEvent(int code, SocketClient client, ByteBuffer value) =>
        Add(code + " " + new ByteBuffer(value.ToBytes()).ReadShort(), null);

    public void AddEvent(int code, SocketClient client, OctetsStream stream)
    {
        int type = stream.unmarshal_int();
        int length = stream.unmarshal_int();
        string text = code + " type=" + type + " body=" + (length <= 64 ? Convert.ToHexString(stream.Data.GetBytes(), 8, length) : length + " bytes");
        // Reading the header moved the position by 8; tests expect a frame at its start.
        stream.Position = 0;
        Add(text, stream);
    }

    /// <summary>Waits until <paramref name="condition"/> holds for the events; false after the guard time.</summary>
    public bool WaitFor(Func<List<string>, bool> condition, int guardMilliseconds = 10_000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(guardMilliseconds);
        lock (_gate)
        {
            while (!condition(_events))
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // Wait releases the lock so that Add can enter. A pulse only says that something
                // arrived, so the condition is tested again.
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public bool WaitForCount(int count) => WaitFor(e => e.Count >= count);

    public bool WaitForClose() => WaitFor(e => e.Any(x => x.StartsWith("102 ", StringComparison.Ordinal)));

    private void Add(string text, OctetsStream? frame)
    {
        lock (_gate)
        {
            _events.Add(text);
            if (frame is not null) _frames.Add(frame);
            Monitor.PulseAll(_gate);
        }
    }
}
