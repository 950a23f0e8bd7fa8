using Nimbo.Engine;

namespace Nimbo.Client.Tests.Net;

/// <summary>Collects engine log lines ("Warning: text") from every thread while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();

    public LogCapture() => Log.MessageLogged += OnLogged;

    public List<string> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => Log.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        lock (_gate) _lines.Add(level + ": " + text);
    }
}
