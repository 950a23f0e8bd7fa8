using Nimbo.Engine;

namespace Nimbo.Client.Tests.Net;

/// <summary>Collects engine log lines ("Warning: text") from every thread while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _ownThread = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LogCapture() => Log.MessageLogged += OnLogged;

    public List<string> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    /// <summary>The lines logged on the thread that made the capture (tests of other classes log on theirs).</summary>
    public List<string> OwnThreadLines
    {
        get { lock (_gate) return [.. _ownThread]; }
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => Log.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        string line = level + ": " + text;
        lock (_gate)
        {
            _lines.Add(line);
            if (Environment.CurrentManagedThreadId == _thread) _ownThread.Add(line);
        }
    }
}
