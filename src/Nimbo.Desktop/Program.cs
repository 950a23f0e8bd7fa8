using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 a clean run, 1 a failure at start-up or while running (one line on
/// standard error says what to do), 2 an unusable command line, 3 no window could be opened.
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

    /// <summary>The log file under the data root ("Logs/nimbo.log"), beside the data folder, rotated at 4 MiB with three older files kept.</summary>
    internal const string LogFolderName = "Logs";
    internal const string LogFileName = "nimbo.log";
    internal static readonly LogRotation LogRotation = new(maxBytes: 4 * 1024 * 1024, keptFiles: 3);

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

        string dataRoot = Path.GetFullPath(options.DataRoot ?? AppContext.BaseDirectory);
        if (StartupChecks.DataRoot(dataRoot, moved: options.DataRoot is not null) is string unwritable) return Fail(error, unwritable);
        Log.OpenFile(Path.Combine(dataRoot, LogFolderName, LogFileName), LogRotation);
        try
        {
            return Start(options, args, error);
        }
        finally
        {
            Log.Close();
        }
    }

    private static int Start(DesktopOptions options, IReadOnlyList<string> args, TextWriter error)
    {
        Application.Configure(new ApplicationOptions
        {
            DataRoot = options.DataRoot,
            PreferencesFolder = options.DataRoot is null ? null : Path.Combine(options.DataRoot, PreferencesFolderName),
            ScreenWidth = WindowHost.DefaultWidth,
            ScreenHeight = WindowHost.DefaultHeight,
        });
        // The built-in resources ship with the program, whatever the data root.
        string resourcesFile = Path.Combine(AppContext.BaseDirectory, Application.DataFolderName, ContainerResourceStore.DefaultFileName);
        if (!File.Exists(resourcesFile))
            return Fail(error, $"the built-in resources {resourcesFile} are missing; build the program to make them.");
        ContainerResourceStore resources;
        try
        {
            resources = new ContainerResourceStore(resourcesFile);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Fail(error, $"the built-in resources {resourcesFile} cannot be read ({StartupChecks.OneLine(e.Message)}); build the program again.");
        }
        using (resources)
        {
            if (StartupChecks.ScriptRuntime() is string noScripts) return Fail(error, noScripts);
            string? problem = null;
            using EmbeddedServers? servers = options.EmbeddedServers ? EmbeddedServers.TryStart(AppContext.BaseDirectory, ContentPlatform, out problem) : null;
            if (options.EmbeddedServers && servers is null) return Fail(error, problem ?? "the embedded servers did not start.");
            DesktopPhoneBridge.Install(args.ToArray(), AppContext.BaseDirectory, servers?.NativeConfigDefaults ?? NativeConfigDefaults);
            servers?.SetSocketAddress();
            Reachability.Override = options.Reachability;
            Resources.Configure(resources);
            Nimbo.Client.ClientRuntime.Initialize();
            try
            {
                return options.Headless ? HeadlessHost.Run(options, error) : WindowHost.Run(options, error);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                error.WriteLine($"Nimbo: the run failed: {StartupChecks.OneLine(e.Message)}");
                return FailureExitCode;
            }
        }
    }

    /// <summary>A start-up failure: its one line on standard error, exit status 1.</summary>
    private static int Fail(TextWriter error, string line)
    {
        error.WriteLine($"Nimbo: {line}");
        return FailureExitCode;
    }

    /// <summary>True, with the line on <paramref name="error"/>, when an unattended run was quit at a dialog.</summary>
    internal static bool StoppedAtDialog(DialogAnswerer? answerer, TextWriter error)
    {
        if (answerer?.QuitAt is not string text) return false;
        error.WriteLine($"Nimbo: the boot stopped at the dialog \"{DialogAnswerer.OneLine(text)}\".");
        return true;
    }
}
