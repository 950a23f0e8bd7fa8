namespace Nimbo.Engine;

/// <summary>Severity of a log message. <see cref="Log.Level"/> drops messages below it; <see cref="Off"/> drops all.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Off = 3,
}
