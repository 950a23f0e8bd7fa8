using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// The log file: UTF-8 without a byte-order mark, flushed after every message, rotated when it has a
/// <see cref="LogRotation"/>. Not thread-safe; <see cref="Log"/> serialises access.
/// </summary>
internal sealed class LogFileSink : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly LogRotation? rotation;
    private StreamWriter writer;
    private long length;
    private bool disposed;

    public LogFileSink(string path, Stream stream, LogRotation? rotation = null)
    {
        Path = path;
        this.rotation = rotation;
        writer = new StreamWriter(stream, Utf8);
        length = stream.CanSeek ? stream.Length : 0;
    }

    public string Path { get; }

    /// <summary>Opens (appending) the file at <paramref name="path"/>; a file already past the rotation's size is rotated first.</summary>
    public static LogFileSink Open(string path, LogRotation? rotation)
    {
        if (rotation is not null && File.Exists(path) && new FileInfo(path).Length >= rotation.MaxBytes) Rotate(path, rotation);
        return new LogFileSink(path, OpenStream(path), rotation);
    }

    /// <summary>Writes and flushes one message; reports a failure instead of throwing.</summary>
    public bool TryWrite(string text, out string? failure)
    {
        try
        {
            long bytes = Utf8.GetByteCount(text);
            if (rotation is not null && length > 0 && length + bytes > rotation.MaxBytes)
            {
                writer.Dispose();
                Rotate(Path, rotation);
                writer = new StreamWriter(OpenStream(Path), Utf8);
                length = 0;
            }
            writer.Write(text);
            writer.Flush();
            length += bytes;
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

    private static FileStream OpenStream(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Moves every file one place up: the oldest goes, the current becomes the first older one.</summary>
    private static void Rotate(string path, LogRotation rotation)
    {
        if (rotation.KeptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete(LogRotation.OlderFile(path, rotation.KeptFiles));
        for (int index = rotation.KeptFiles - 1; index >= 1; index--)
        {
            string older = LogRotation.OlderFile(path, index);
            if (File.Exists(older)) File.Move(older, LogRotation.OlderFile(path, index + 1), overwrite: true);
        }
        File.Move(path, LogRotation.OlderFile(path, 1), overwrite: true);
    }
}
