using Nimbo.Engine;
using EngineLog = Nimbo.Engine.Log;

namespace VT_Studio;

/// <summary>
/// The logging wrapper the whole client logs through: each form passes to the engine log when
/// its switch is on. <see cref="SetLogLevel"/> sets the switches; its ERROR level also switches the
/// engine logger off, so nothing at all is printed. Callable from any thread.
/// </summary>
public static class VT_Debug
{
    public enum LogLevel
    {
        ALL = 0,
        ERROR = 1,
        None = 2,
    }

    private static volatile bool s_canLog = true;
    private static volatile bool s_canLogWarning = true;
    private static volatile bool s_canLogError = true;
    private static volatile bool s_canAssert = true;
    private static LogLevel s_logLevel = LogLevel.ALL;

    public static LogLevel logLevel => s_logLevel;

    public static bool canLog => s_canLog;

    public static bool canLogWarning => s_canLogWarning;

    public static bool canLogError => s_canLogError;

    public static bool canAssert => s_canAssert;

    public static void Log(object? message)
    {
        if (s_canLog) EngineLog.Info(message);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (s_canLog) EngineLog.InfoFormat(format, args);
    }

    public static void LogWarning(object? message)
    {
        if (s_canLogWarning) EngineLog.Warning(message);
    }

    /// <summary>The engine log has no object links; the context is not printed.</summary>
    public static void LogWarning(object? message, SceneObject? context) => LogWarning(message);

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (s_canLogWarning) EngineLog.WarningFormat(format, args);
    }

    public static void LogError(object? message)
    {
        if (s_canLogError) EngineLog.Error(message);
    }

    /// <summary>The engine log has no object links; the context is not printed.</summary>
    public static void LogError(object? message, SceneObject? context) => LogError(message);

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (s_canLogError) EngineLog.ErrorFormat(format, args);
    }

    /// <summary>Does nothing.</summary>
    public static void Assert(bool condition) { }

    /// <summary>
    /// ALL: every switch on. ERROR: errors and asserts only, and the engine logger off (it stays off).
    /// None: every switch off. Any other value changes nothing but the stored level.
    /// </summary>
    public static void SetLogLevel(LogLevel level)
    {
        s_logLevel = level;
        switch (level)
        {
            case LogLevel.ALL:
                SetSwitches(true, true, true, true);
                break;
            case LogLevel.ERROR:
                SetSwitches(false, false, true, true);
                EngineLog.Enabled = false;
                break;
            case LogLevel.None:
                SetSwitches(false, false, false, false);
                break;
        }
    }

    private static void SetSwitches(bool info, bool warning, bool error, bool assert)
    {
        s_canLog = info;
        s_canLogWarning = warning;
        s_canLogError = error;
        s_canAssert = assert;
    }

    /// <summary>Back to the start values (tests); the engine logger is left as it is.</summary>
    internal static void Reset()
    {
        s_logLevel = LogLevel.ALL;
        SetSwitches(true, true, true, true);
    }
}
