using System.Diagnostics;
using Nimbo.Client.Sdk;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The boot manager's object on a headless world.</summary>
internal sealed class BootOwner : Behaviour
{
}

/// <summary>
/// A headless boot around the hot update: the client environment, a dev server serving a published
/// content tree, a data folder extracted from the packaged content, a world with the boot manager's
/// object, the download worker and the hot update, and recorders for the update screen and the boot.
/// </summary>
internal sealed class HotUpdateRig : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly ClientTestEnvironment _env;
    private readonly RecordingPhoneBridge _bridge = new();

    public HotUpdateRig(PublishedContent content, bool extract = true, string? cdnBase = null, int channel = 200)
    {
        Content = content;
        _env = new ClientTestEnvironment(withWorld: false);
        Server = DevServer.Start(new DevServerOptions { ContentRoot = content.Server });
        _bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerCdn", cdnBase ?? Server.BaseUrl);
        _bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfingChannel", channel);
        PhoneBridge.Current = _bridge;
        ClientTestEnvironment.ReloadAppConst();
        GameManager.ResetHotUpdateState();
        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        if (extract) Extract();
        StartProcess();
    }

    public PublishedContent Content { get; }
    public DevServer Server { get; private set; }
    public string DataFolder => Util.DataPath;
    public World World { get; private set; } = null!;
    public ThreadManager Threads { get; private set; } = null!;
    public HotUpdater Updater { get; private set; } = null!;
    public RecordingUpdateScreen Screen { get; private set; } = null!;
    public RecordingBootHost Host { get; private set; } = null!;

    /// <summary>The screen presses the download confirmation by itself.</summary>
    public bool AutoConfirm { get; set; } = true;

    public string Data(string path) => Path.Combine(DataFolder, path);

    /// <summary>The first run's extraction: the four packaged files into a fresh data folder.</summary>
    public void Extract()
    {
        Directory.CreateDirectory(DataFolder);
        foreach (string name in new[] { "files.txt", "clientVersion.txt", "fastAddress.txt", "gameconfig.txt" })
            File.Copy(Path.Combine(Content.Packaged, name), Data(name), overwrite: true);
    }

    /// <summary>A new process: a fresh world, boot object, download worker and hot update (the data folder stays).</summary>
    public void StartProcess()
    {
        World = new World();
        var host = new SceneObject(Facade.GameManagerObjectName);
        BootOwner owner = host.AddComponent<BootOwner>();
        Threads = host.AddComponent<ThreadManager>();
        Threads.StartWorker();
        Screen = new RecordingUpdateScreen();
        Host = new RecordingBootHost();
        HotUpdater updater = new(owner, Threads, Screen, Host);
        updater.State.PackageVersion = PublishedContent.PackageVersion;
        updater.State.DeviceId = "device-1";
        Updater = updater;
        Screen.OnConfirmDialog = () => { if (AutoConfirm) World.Post(updater.StartHotUpdate); };
    }

    /// <summary>The process ends without any clean-up (the list writer stays as it was).</summary>
    public void KillProcess()
    {
        Threads.StopWorker();
        World.Dispose();
    }

    /// <summary>Runs the version check (and, confirmed, the passes) until the boot goes on or a dialog waits.</summary>
    public void RunCheck(Func<bool>? until = null)
    {
        Updater.StartVersionCheck();
        RunUntil(until ?? (() => Host.ResourceInitialisations > 0 || WaitingDialog() is not null));
    }

    /// <summary>The dialog the update now waits on, if any.</summary>
    public string? WaitingDialog() => Screen.Calls.LastOrDefault(c =>
        c is "NetConnectWarning(True)" or "VersionWarning(True)" or "ServerStateWarning(True)" or "Maintenance(True)"
          or "NetConnectFailWarning(True)" or "HotUpdataToManyTimesTips()" or "NetEnvironmentWarning(True)"
          or "HotServerConnectFailWarning(True)" || (c == "CheckUpdateWarning(True)" && !AutoConfirm));

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous real-time limit.</summary>
    public void RunUntil(Func<bool> condition, float frameTime = FrameTime, int maxSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(maxSeconds)) throw new TimeoutException("The hot update did not get there. Screen: " + string.Join(", ", Screen.Calls));
            World.Step(frameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames, float frameTime = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(frameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops the server and starts a new one on the same port over the same tree.</summary>
    public void StopServer() => Server.Dispose();

    public void StartServerAgain() =>
        Server = DevServer.Start(new DevServerOptions { ContentRoot = Content.Server, Port = Server.Port });

    /// <summary>Requests of a path ("/A/StreamingAssets/files.txt"), in order.</summary>
    public List<RequestRecord> RequestsOf(string path) => Server.Requests.Where(r => r.Path == path).ToList();

    /// <summary>Requests for listed files of rollout folder A (not the folder's own control files).</summary>
    public List<RequestRecord> FileRequests(string folder = "A") => Server.Requests
        .Where(r => r.Path.StartsWith("/" + folder + "/StreamingAssets/", StringComparison.Ordinal) && IsListed(r.Path))
        .ToList();

    public void Dispose()
    {
        Updater.Dispose();
        Threads.StopWorker();
        World.Dispose();
        Server.Dispose();
        Reachability.Override = null;
        GameManager.ResetHotUpdateState();
        _env.Dispose();
    }

    private static bool IsListed(string path)
    {
        string name = path[(path.IndexOf("/StreamingAssets/", StringComparison.Ordinal) + "/StreamingAssets/".Length)..];
        return name.StartsWith("lua/", StringComparison.Ordinal) || name.StartsWith("AssetBundles/", StringComparison.Ordinal);
    }
}
