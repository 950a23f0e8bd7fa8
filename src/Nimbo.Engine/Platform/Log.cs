using System.Globalization;
using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// The engine logger, callable from any thread. Every message is written as one unit under a single
/// lock, so lines from concurrent writers never interleave. Sinks: the console (Info to standard
/// output, Warning and Error to standard error, each with a level prefix), an optional log file, and
/// <see cref="MessageLogged"/>. Logging never throws into the caller.
/// </summary>
public static class Log
{
    private static readonly object WriteLock = new();
    private static volatile LogLevel level = LogLevel.Info;
    private static volatile bool enabled = true;
    private static volatile bool consoleOutput = true;
    private static LogFileSink? fileSink;

    [ThreadStatic] private static bool raisingEvent;

    /// <summary>Messages below this level are dropped. Default <see cref="LogLevel.Info"/>.</summary>
    public static LogLevel Level { get => level; set => level = value; }

    /// <summary>Master switch: when false nothing is written anywhere and <see cref="MessageLogged"/> is not raised, errors included.</summary>
    public static bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>Whether messages go to standard output / standard error. Default true.</summary>
    public static bool ConsoleOutput { get => consoleOutput; set => consoleOutput = value; }

    /// <summary>
    /// Raised for every message that passes <see cref="Enabled"/> and <see cref="Level"/>, with the plain
    /// text (no prefix). Raised on the logging thread, outside the write lock, so handlers may run
    /// concurrently. Exceptions from handlers are swallowed; messages logged from inside a handler
    /// reach the other sinks but do not raise the event again.
    /// </summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath
    {
        get { lock (WriteLock) return fileSink?.Path; }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack trace at <see cref="LogLevel.Error"/>.</summary>
    public static void Exception(System.Exception? exception) =>
        Write(LogLevel.Error, exception is null ? "Exception: null" : exception.ToString());

    /// <summary>Formats with the invariant culture; a malformed format string is logged as it stands.</summary>
    public static void InfoFormat(string format, params object?[] args) => WriteFormat(LogLevel.Info, format, args);
    public static void WarningFormat(string format, params object?[] args) => WriteFormat(LogLevel.Warning, format, args);
    public static void ErrorFormat(string format, params object?[] args) => WriteFormat(LogLevel.Error, format, args);

    /// <summary>
    /// Appends every following message to <paramref name="path"/> (created with its folder if missing),
    /// closing any file opened before. Each message is flushed as it is written. With a
    /// <paramref name="rotation"/> the file never grows past its size (see <see cref="LogRotation"/>).
    /// Returns false, with a note on standard error, when the file cannot be opened.
    /// </summary>
    public static bool OpenFile(string path, LogRotation? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        LogFileSink sink;
        try
        {
            string fullPath = System.IO.Path.GetFullPath(path);
            string? folder = System.IO.Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            sink = LogFileSink.Open(fullPath, rotation);
        }
        catch (System.Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NoteOnStandardError($"cannot open log file '{path}': {e.Message}");
            return false;
        }
        Attach(sink);
        return true;
    }

    /// <summary>Flushes and closes the log file, if one is open.</summary>
    public static void Close()
    {
        lock (WriteLock)
        {
            fileSink?.Dispose();
            fileSink = null;
        }
    }

    /// <summary>Writes to a caller-supplied stream as if it were the log file (tests use failing streams).</summary>
    internal static void OpenStream(Stream stream, string name) => Attach(new LogFileSink(name, stream));

    /// <summary>Restores defaults, closes the file and drops all event handlers.</summary>
    internal static void Reset()
    {
        Close();
        level = LogLevel.Info;
        enabled = true;
        consoleOutput = true;
        MessageLogged = null;
    }

    internal static bool IsLogged(LogLevel messageLevel) =>
        enabled && messageLevel != LogLevel.Off && messageLevel >= level;

    internal static void Write(LogLevel messageLevel, object? message)
    {
        if (!IsLogged(messageLevel)) return;
        WriteText(messageLevel, ToText(message));
    }

    private static void WriteFormat(LogLevel messageLevel, string format, object?[] args)
    {
        if (!IsLogged(messageLevel)) return;
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format ?? "Null", args ?? []);
        }
        catch (FormatException)
        {
            text = format + " (malformed format string)";
        }
        WriteText(messageLevel, text);
    }

    private static string ToText(object? message)
    {
        try
        {
            return message switch
            {
                null => "Null",
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => message.ToString() ?? "Null",
            };
        }
        catch (System.Exception e)
        {
            return $"<{message!.GetType().Name}.ToString() threw {e.GetType().Name}: {e.Message}>";
        }
    }

    private static void WriteText(LogLevel messageLevel, string text)
    {
        string prefix = Prefix(messageLevel);
        lock (WriteLock)
        {
            if (consoleOutput)
            {
                try
                {
                    TextWriter console = messageLevel == LogLevel.Info ? Console.Out : Console.Error;
                    console.Write(prefix + text + "\n");
                }
                catch (System.Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed or broken console is not the caller's problem.
                }
            }
            if (fileSink is { } sink)
            {
                string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                if (!sink.TryWrite(stamp + " " + prefix + text + "\n", out string? failure))
                {
                    sink.Dispose();
                    fileSink = null;
                    NoteOnStandardError($"log file '{sink.Path}' failed and is closed: {failure}");
                }
            }
        }
        RaiseMessageLogged(messageLevel, text);
    }

    private static void RaiseMessageLogged(LogLevel messageLevel, string text)
    {
        Action<LogLevel, string>? handlers = MessageLogged;
        if (handlers is null || raisingEvent) return;
        raisingEvent = true;
        try
        {
            foreach (Delegate handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<LogLevel, string>)handler)(messageLevel, text);
                }
                catch (System.Exception)
                {
                    // A faulty listener must not break logging for the caller or the other listeners.
                }
            }
        }
        finally
        {
            raisingEvent = false;
        }
    }

    private static void Attach(LogFileSink sink)
    {
        lock (WriteLock)
        {
            fileSink?.Dispose();
            fileSink = sink;
        }
    }

    private static string Prefix(LogLevel messageLevel) => messageLevel switch
    {
        LogLevel.Info => "[Info] ",
        LogLevel.Warning => "[Warning] ",
        _ => "[Error] ",
    };

    private static void NoteOnStandardError(string note)
    {
        try
        {
            Console.Error.Write("[Log] " + note + "\n");
        }
        catch (System.Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }
}
