/*
 * Subscribes to the static Log event on construction and queues what arrives until disposed, in a
 * concurrent queue so that other threads may log while a test reads.
 */
using System.Collections.Concurrent;
using Nimbo.Engine;

namespace Nimbo.Lua.Tests;

/// <summary>Collects log messages while alive; tests filter by text they made unique.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _messages = new();

    public LogCapture()
    {
        Log.ConsoleOutput = false;
        Log.MessageLogged += OnMessage;
    }

    public IEnumerable<(LogLevel Level, string Text)> Messages => _messages;

    public IEnumerable<string> Containing(string text, LogLevel level)
        => _messages.Where(m => m.Level == level && m.Text.Contains(text, StringComparison.Ordinal)).Select(m => m.Text);

    private void OnMessage(LogLevel level, string text) => _messages.Enqueue((level, text));

    /// <summary>
    /// Until this runs, the static event keeps the object reachable and goes on filling its queue.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= OnMessage;
}
