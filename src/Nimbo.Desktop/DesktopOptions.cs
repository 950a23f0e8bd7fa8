using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>What the command line asks of one run of the program.</summary>
internal sealed record DesktopOptions
{
    /// <summary>The scene loaded when none is named: the logo intro, which goes on to "main".</summary>
    public const string DefaultScene = "intro";

    /// <summary>Run without a window: frames paced to the wall clock, drawn into no device.</summary>
    public bool Headless { get; init; }

    /// <summary>With <see cref="Headless"/>: frames back to back on a manual clock of 1/60 s each.</summary>
    public bool ManualClock { get; init; }

    /// <summary>How the boot's dialogs are answered; null leaves them to the person at the window.</summary>
    public DialogAnswer? AnswerDialogs { get; init; }

    /// <summary>Number of frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file that receives the window's pixels after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder that holds the application data folder instead of the program's folder.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Network reachability to report instead of the real one.</summary>
    public NetworkReachability? Reachability { get; init; }

    public string Scene { get; init; } = DefaultScene;

    public bool ShowHelp { get; init; }

    /// <summary>
    /// Start the development content server, login gateway and game server in the process and point the
    /// configuration at them. Off with "--servers real" or when the command line names a content or login server.
    /// </summary>
    public bool EmbeddedServers { get; init; } = true;

    /// <summary>Arguments left for the game itself (key=value and other words without leading dashes), in order.</summary>
    public IReadOnlyList<string> GameArguments { get; init; } = Array.Empty<string>();
}
