using Nimbo.Lua;

namespace SylvekPath;

/// <summary>
/// The clock of a timeline player as the path animator sees it: the player's time in seconds. The
/// path animator takes it from the nearest component implementing this on its object or above it.
/// </summary>
[ScriptExport(Module = "SylvekPath")]
public interface ITimelineClock
{
    double Time { get; }
}
