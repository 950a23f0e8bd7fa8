using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// Application state: quit, background and SDK-focus flags, and the script actions run when the
/// application pauses and resumes. While a platform SDK screen (payment, exit) holds the foreground the
/// game-server connection is kept alive. Registry name "RunningManager".
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class RunningManager : Manager
{
    /// <summary>Set when the application quits.</summary>
    public static bool IsQuit { get; set; }

    /// <summary>The application is paused.</summary>
    public static bool InBackground { get; set; }

    /// <summary>A platform SDK screen holds the foreground.</summary>
    public static bool FocusAtSdk { get; set; }

    /// <summary>Set from the login gateway's location answer during boot.</summary>
    public static bool IsChineseMainland { get; set; } = true;

    /// <summary>Starts the keep-alive of the game-server connection; filled in by the network layer.</summary>
    internal static Action? KeepAliveStart { get; set; }

    /// <summary>Ends the keep-alive of the game-server connection; filled in by the network layer.</summary>
    internal static Action? KeepAliveStop { get; set; }

    /// <summary>Run when the application pauses.</summary>
    public Action? SwitchToBackground { get; set; }

    /// <summary>Run when the application resumes.</summary>
    public Action? SwitchToRunning { get; set; }

    /// <summary>Called before a platform SDK screen opens: keeps the connection alive until the game resumes.</summary>
    public void OnSdkFocus()
    {
        FocusAtSdk = true;
        KeepAliveStart?.Invoke();
    }

    protected override void OnApplicationQuit() => IsQuit = true;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            InBackground = true;
            RunAction(SwitchToBackground);
            return;
        }
        InBackground = false;
        RunAction(SwitchToRunning);
        FocusAtSdk = false;
        KeepAliveStop?.Invoke();
    }

    private static void RunAction(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Back to the process-start values (tests).</summary>
    internal static void ResetState()
    {
        IsQuit = false;
        InBackground = false;
        FocusAtSdk = false;
        IsChineseMainland = true;
        KeepAliveStart = null;
        KeepAliveStop = null;
    }
}
