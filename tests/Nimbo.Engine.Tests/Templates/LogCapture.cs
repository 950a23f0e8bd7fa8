/*
 * Records messages from construction until Dispose, which must run or the handler stays
 * subscribed.
 */
namespace Nimbo.Engine.Tests.Templates;

/// <summary>Collects log messages while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _messages = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    private void OnMessage(LogLevel level, string text)
    {
        lock (_messages) _messages.Add((level, text));
    }

    /// <summary>
    /// ToList copies under the lock, so callers can enumerate while more messages arrive.
    /// </summary>
    public IReadOnlyList<string> At(LogLevel level)
    {
        lock (_messages) return _messages.Where(m => m.Level == level).Select(m => m.Text).ToList();
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
