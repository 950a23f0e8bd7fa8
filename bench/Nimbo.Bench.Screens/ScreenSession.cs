using Nimbo.Desktop;
using Nimbo.Engine;

namespace Nimbo.Bench.Screens;

/// <summary>
/// The program as a headless run sets it up (built-in resources, embedded dev servers, the desktop phone
/// bridge, the client runtime), with a world drawing into the null recording device and a fresh data root,
/// stepped frame by frame by the benchmark instead of the program's own loop.
/// </summary>
internal sealed class ScreenSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "nimbo-bench-screens-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedServers _servers;
    private readonly ContainerResourceStore _resources;
    private readonly List<string> _log = new();
    private int _taken;

    public ScreenSession(string scene, IReadOnlyList<string> gameArguments)
    {
        Log.ConsoleOutput = false;
        Log.MessageLogged += OnLog;
        Application.Configure(new ApplicationOptions
        {
            DataRoot = _dataRoot,
            ScreenWidth = WindowHost.DefaultWidth,
            ScreenHeight = WindowHost.DefaultHeight,
        });
        _servers = EmbeddedServers.TryStart(AppContext.BaseDirectory, Nimbo.Desktop.Program.ContentPlatform, out string? problem)
                   ?? throw new InvalidOperationException(problem);
        DesktopPhoneBridge.Install(gameArguments.ToArray(), AppContext.BaseDirectory, _servers.NativeConfigDefaults);
        _servers.SetSocketAddress();
        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        _resources = new ContainerResourceStore(Path.Combine(AppContext.BaseDirectory, Application.DataFolderName, ContainerResourceStore.DefaultFileName));
        Resources.Configure(_resources);
        Nimbo.Client.ClientRuntime.Initialize();
        World = new World();
        if (!SceneLauncher.TryLoad(World, scene, Console.Error)) throw new InvalidOperationException("scene " + scene + " did not load");
    }

    public World World { get; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    public void Step()
    {
        World.Step(FrameSeconds);
        Frames++;
    }

    /// <summary>Steps until a log line contains <paramref name="text"/>; throws after <paramref name="limit"/> of wall time.</summary>
    public void StepUntilLogged(string text, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged(text))
        {
            if (clock.Elapsed > limit) throw new TimeoutException("\"" + text + "\" was not logged; the log:\n" + string.Join("\n", _log));
            Step();
        }
    }

    public bool Logged(string text)
    {
        lock (_log) return _log.Exists(line => line.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Log lines since the last call.</summary>
    public int TakeLogCount()
    {
        lock (_log)
        {
            int count = _log.Count - _taken;
            _taken = _log.Count;
            return count;
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (_log) _log.Add(level + " " + message);
    }

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
        _resources.Dispose();
        _servers.Dispose();
        Log.MessageLogged -= OnLog;
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
