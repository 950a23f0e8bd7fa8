using System.Text;

namespace Nimbo.Engine;

/// <summary>The log file: UTF-8 without a byte-order mark, flushed after every message. Not thread-safe; <see cref="Log"/> serialises access.</summary>
internal sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter writer;
    private bool disposed;

    public LogFileSink(string path, Stream stream)
    {
        Path = path;
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public string Path { get; }

    /// <summary>Writes and flushes one message; reports a failure instead of throwing.</summary>
    public bool TryWrite(string text, out string? failure)
    {
        try
        {
            writer.Write(text);
            writer.Flush();
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // Flushing the last bytes of a failed file may fail again; the failure was already noted.
        }
    }
}
