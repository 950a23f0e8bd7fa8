using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 a clean run, 1 a failure while running (see standard error),
/// 2 an unusable command line, 3 no window could be opened.
/// </summary>
internal static class Program
{
    public const int FailureExitCode = 1;
    public const int NoWindowExitCode = 3;

    /// <summary>Native configuration of a run with real servers unless the settings file or the command line says otherwise.</summary>
    internal static readonly IReadOnlyList<string> NativeConfigDefaults = ["Nimbo_ConfigHotUpdate=false"];

    /// <summary>
    /// Folder of the preferences under a data root moved by --data-root: beside the application data folder,
    /// so runs with different roots share nothing and clearing the data folder keeps them.
    /// </summary>
    internal const string PreferencesFolderName = "Preferences";

    /// <summary>The platform folder of the desktop's content.</summary>
    internal const string ContentPlatform = "Windows";

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        DesktopOptions? options = CommandLine.TryParse(args, out string? problem);
        if (options is null)
        {
            error.WriteLine($"Nimbo: {problem}");
            error.WriteLine();
            error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        Application.Configure(new ApplicationOptions
        {
            DataRoot = options.DataRoot,
            PreferencesFolder = options.DataRoot is null ? null : Path.Combine(options.DataRoot, PreferencesFolderName),
            ScreenWidth = WindowHost.DefaultWidth,
            ScreenHeight = WindowHost.DefaultHeight,
        });
        using EmbeddedServers? servers = options.EmbeddedServers ? EmbeddedServers.TryStart(AppContext.BaseDirectory, ContentPlatform, out problem) : null;
        if (options.EmbeddedServers && servers is null)
        {
            error.WriteLine($"Nimbo: {problem}");
            return FailureExitCode;
        }
        DesktopPhoneBridge.Install(args.ToArray(), AppContext.BaseDirectory, servers?.NativeConfigDefaults ?? NativeConfigDefaults);
        servers?.SetSocketAddress();
        Reachability.Override = options.Reachability;
        // The built-in resources ship with the program, whatever the data root.
        string resourcesFile = Path.Combine(AppContext.BaseDirectory, Application.DataFolderName, ContainerResourceStore.DefaultFileName);
        if (!File.Exists(resourcesFile))
        {
            error.WriteLine($"Nimbo: the built-in resources {resourcesFile} are missing; build the program to make them.");
            return FailureExitCode;
        }
        using var resources = new ContainerResourceStore(resourcesFile);
        Resources.Configure(resources);
        Nimbo.Client.ClientRuntime.Initialize();
        try
        {
            return options.Headless ? HeadlessHost.Run(options, error) : WindowHost.Run(options, error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            error.WriteLine($"Nimbo: the run failed: {e.Message}");
            return FailureExitCode;
        }
    }

    /// <summary>True, with the line on <paramref name="error"/>, when an unattended run was quit at a dialog.</summary>
    internal static bool StoppedAtDialog(DialogAnswerer? answerer, TextWriter error)
    {
        if (answerer?.QuitAt is not string text) return false;
        error.WriteLine($"Nimbo: the boot stopped at the dialog \"{DialogAnswerer.OneLine(text)}\".");
        return true;
    }
}
