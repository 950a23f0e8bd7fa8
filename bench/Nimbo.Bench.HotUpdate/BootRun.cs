using System.Diagnostics;
using Nimbo.Client.Sdk;
using Nimbo.Dev;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;
using VT_Studio;

namespace Nimbo.Bench.HotUpdate;

/// <summary>
/// One first start of the program, headless, in a fresh program folder: the scene "main", the start-up
/// with the real script host, extraction, version check against the dev server, the confirm button as
/// soon as the update dialog shows, the download passes and the start of the updated scripts. Frames are
/// paced to the game's target frame rate as the headless program paces them (or run back to back).
/// </summary>
internal sealed class BootRun
{
    private const float FrameTime = 1f / 60f;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    private readonly BenchContent _content;
    private readonly DevServer _server;
    private readonly string _preferences;

    public BootRun(BenchContent content, DevServer server, string preferencesFolder)
    {
        _content = content;
        _server = server;
        _preferences = preferencesFolder;
        _resources = new ContainerResourceStore(content.BuiltInResources);
    }

    private readonly ContainerResourceStore _resources;

    /// <summary>The URLs of the update's files as the last boot requested them, in request order.</summary>
    public List<string> LastFileUrls { get; } = new();

    /// <summary>Boots in <paramref name="folder"/> (must not exist) until the updated scripts run.</summary>
    public BootTimes Run(string folder, bool paced)
    {
        PrepareProcess(folder);
        _server.ClearLog();
        _revision = 0;
        DateTimeOffset startedAt = DateTimeOffset.UtcNow;
        var clock = Stopwatch.StartNew();
        var world = new World();
        double extracted = -1, confirmed = -1, passesDone = -1, scriptsRun;
        int passFrames = 0;
        try
        {
            world.LoadSceneNow("main");
            double nextFrameAt = 0;
            while (true)
            {
                if (clock.Elapsed > Limit) throw new TimeoutException("The boot did not finish: " + Describe());
                world.Step(FrameTime);
                double now = clock.Elapsed.TotalSeconds;
                if (extracted < 0 && Directory.Exists(Util.DataPath + GameManager.LuaFolder)) extracted = now;
                GameManager? game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
                if (confirmed < 0 && UpdateDialog() is not null && game is not null)
                {
                    confirmed = clock.Elapsed.TotalSeconds;
                    game.StartHotUpdate(); // the dialog's confirm button
                }
                else if (confirmed >= 0 && passesDone < 0)
                {
                    passFrames++;
                    if (game?.Updater is { UpdateDetail.Count: 0 }) passesDone = now;
                }
                if (Revision() > 0)
                {
                    scriptsRun = now;
                    break;
                }
                if (paced)
                {
                    int rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
                    nextFrameAt += 1.0 / rate;
                    double wait = nextFrameAt - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else if (wait < -0.25) nextFrameAt = clock.Elapsed.TotalSeconds;
                }
            }
        }
        finally
        {
            world.Dispose();
            EndProcess();
        }
        if (_revision != 2) throw new InvalidOperationException($"The scripts of revision {_revision} ran, not 2.");
        if (confirmed < 0 || passesDone < 0) throw new InvalidOperationException("The boot ran the scripts without the update: " + Describe());

        List<RequestRecord> files = FileRequests();
        LastFileUrls.Clear();
        LastFileUrls.AddRange(files.Select(f => _server.BaseUrl + f.Path.TrimStart('/') + "?" + f.Query));
        double Seconds(DateTimeOffset at) => (at - startedAt).TotalSeconds;
        return new BootTimes(extracted, confirmed, Seconds(files[0].ReceivedAt), Seconds(files[^1].ReceivedAt),
            passesDone, scriptsRun, passFrames, files.Count);
    }

    /// <summary>After <see cref="Run"/>: every file of the update is in the data folder with its listed MD5, and "files.txt" lists it.</summary>
    public void VerifyDataFolder()
    {
        string data = Util.DataPath;
        string[] listed = File.ReadAllLines(Path.Combine(data, GameManager.FilesFileName));
        var lines = listed.Skip(GameManager.FileStartLine).Where(l => l.Trim().Length > 0)
            .Select(l => l.Split('|')).ToDictionary(f => f[0].Trim(), f => f[1].Trim());
        foreach ((string path, string md5, _) in _content.Changed)
        {
            if (!lines.TryGetValue(path, out string? listedMd5) || listedMd5 != md5)
                throw new InvalidOperationException("files.txt does not list the new " + path);
            if (Util.md5file(Path.Combine(data, path)) != md5)
                throw new InvalidOperationException("The data folder's " + path + " is not the new file.");
        }
    }

    private List<RequestRecord> FileRequests()
    {
        var wanted = new HashSet<string>(_content.Changed.Select(c => c.Path), StringComparer.Ordinal);
        return _server.Requests.Where(r => r.Method == "GET" && wanted.Contains(ListPath(r.Path))).ToList();
    }

    /// <summary>The list path of a content request ("/A/StreamingAssets/lua/x" is "lua/x").</summary>
    private static string ListPath(string requestPath)
    {
        const string marker = "/StreamingAssets/";
        int at = requestPath.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? requestPath : requestPath[(at + marker.Length)..];
    }

    private double _revision;

    /// <summary>The "revision" global the game script sets in <c>Game.OnInitOK</c> (0 before).</summary>
    private double Revision() =>
        _revision = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua?["revision"] is double d ? d : 0;

    private static SceneObject? UpdateDialog() => SceneObject.Find(GameManager.HotUpdateViewPath + "/VersionWarning");

    private string Describe() =>
        $"update dialog {(UpdateDialog() is not null ? "shown" : "not shown")}, {_server.Requests.Count} requests";

    /// <summary>The process-wide state of a fresh start: program folder, configuration, registry, hot-update state.</summary>
    private void PrepareProcess(string folder)
    {
        Directory.CreateDirectory(folder);
        Log.ConsoleOutput = false;
        Application.Configure(new ApplicationOptions
        {
            ProgramFolder = folder,
            PreferencesFolder = _preferences,
            PersistentDataFolder = Path.Combine(folder, "persistent"),
            Platform = RuntimePlatform.WindowsPlayer,
            SystemLanguage = SystemLanguage.English,
        });
        Preferences.DeleteAll();
        Util.ResetCaches();
        VT_Debug.Reset();
        RunningManager.ResetState();
        Facade.ResetRegistry();
        AppFacade.ResetInstance();
        Main.isInitAll = false;

        var bridge = new RecordingPhoneBridge();
        bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfingChannel", 1100);
        bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigHotUpdate", true);
        bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerCdn", _server.BaseUrl);
        bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigEnableLog", true);
        bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerLogin", _server.GatewayUrl);
        bridge.Answer(TalkingDataUtil.NativeClassName, "getDeviceId", "bench-1");
        PhoneBridge.Current = bridge;
        _ = AppConst.GameVersion;
        AppConst.Load();
        GameManager.ResetHotUpdateState();
        GameTrack.ResetCache();
        BenchContent.CopyFolder(_content.Packaged, Application.StreamingAssetsPath);
        Resources.Configure(_resources);
        SceneManager.Source = Resources.SceneSource;
    }

    private static void EndProcess()
    {
        Facade.ResetRegistry();
        AppFacade.ResetInstance();
        Main.isInitAll = false;
        GameManager.ResetHotUpdateState();
        PhoneBridge.Current = null;
    }
}
