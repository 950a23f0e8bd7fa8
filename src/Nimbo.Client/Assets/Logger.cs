using Nimbo.Lua;

namespace Quillon;

/// <summary>
/// The loader's log mode. The loader writes through <c>VT_Debug</c>, whose switches decide what is
/// printed; the mode is kept for the boot sequence, which sets it when logging is disabled.
/// </summary>
[ScriptExport(Module = "Quillon")]
public static class Logger
{
    public static LogMode logMode { get; private set; } = LogMode.All;

    public static void SetLogModel(LogMode mode) => logMode = mode;
}
