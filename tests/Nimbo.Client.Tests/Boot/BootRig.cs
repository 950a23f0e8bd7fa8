/*
 * Sets up everything a boot reads from outside (phone bridge answers, dev server, packaged
 * content, scene source) and then runs the start-up frame by frame. The constructor prepares these
 * and, unless withWorld is false, calls StartProcess, which clears the static state and loads the
 * scene "main" into a new world. Tests then advance with Step or RunUntil and read the outcome
 * from Game, View, Bridge, Server and LogLines. Much of the state is static, so only one rig can
 * be in use at a time and it must be disposed.
 */
using System.Diagnostics;
using Nimbo.Client.Sdk;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// A headless start of the program: packaged content from the content tool, the login gateway of a dev
/// server, the scene "main" from its scene document, the start-up with a recording script host.
/// </summary>
internal sealed class BootRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private sealed class MainSceneSource : ISceneSource
    {
        private readonly TemplateDocument _main = TemplateDocument.Parse(File.ReadAllText(MainScenePath()), "main.scene");
        public bool HasScene(string name) => name == "main";
        public void Populate(string name, Scene scene) => _main.PopulateScene(scene, null);
    }

    private readonly ClientTestEnvironment _env;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the source from before
    /// the rig installs its own; Dispose puts it back.
    /// </summary>
    private readonly ISceneSource? _previousSource = SceneManager.Source;
    /// <summary>
    /// Guarded by a lock on the list itself, both in the log handler and in LogLines.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly string? _serverRoot;

    /// <param name="hotUpdate">Serve the published newer revision and switch the hot update on.</param>
    public BootRig(PublishedContent content, int channel = 1100, bool withWorld = true, bool hotUpdate = false)
    {
        Content = content;
        _env = new ClientTestEnvironment(withWorld: false);
        _serverRoot = hotUpdate ? content.Server : null;
        Server = DevServer.Start(new DevServerOptions { ContentRoot = _serverRoot });
        Bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfingChannel", channel);
        Bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigHotUpdate", hotUpdate);
        if (hotUpdate) Bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerCdn", Server.BaseUrl);
        Bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigEnableLog", true);
        Bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerLogin", Server.GatewayUrl);
        Bridge.Answer(TalkingDataUtil.NativeClassName, "getDeviceId", "dev-1");
        // Made current only after its answers are filled in, so nothing can ask the bridge too
        // early.
        PhoneBridge.Current = Bridge;
        ClientTestEnvironment.ReloadAppConst();
        GameTrack.ConfigLoader = () => null;
        FakeScriptHost.Clear();
        Log.MessageLogged += (level, text) => { lock (_log) _log.Add(level + ": " + text); };
        CopyFolder(content.Packaged, Application.StreamingAssetsPath);
        SceneManager.Source = new MainSceneSource();
        // A test passes withWorld: false when it must set ScriptHostType first, because
        // StartProcess copies that value to the facade.
        if (withWorld) StartProcess();
    }

    public PublishedContent Content { get; }

    /// <summary>The script host the start-up adds: a recording one unless a test asks for the real host.</summary>
    public Type ScriptHostType { get; set; } = typeof(FakeScriptHost);
    /// <summary>
    /// StartServerAgain replaces this object, so read the property again after a restart instead of
    /// keeping the old server.
    /// </summary>
    public DevServer Server { get; private set; }

    /// <summary>The dev server goes away (its port stays free for <see cref="StartServerAgain"/>).</summary>
    public void StopServer() => Server.Dispose();

    /// <summary>A new dev server on the same port over the same tree.</summary>
    public void StartServerAgain() => Server = DevServer.Start(new DevServerOptions { ContentRoot = _serverRoot, Port = Server.Port });
    public RecordingPhoneBridge Bridge { get; } = new();
    public World World { get; private set; } = null!;
    public string DataFolder => Util.DataPath;

    public List<string> LogLines
    {
        // Returns a copy made under the lock, so a caller can enumerate it while new messages
        // arrive.
        get { lock (_log) return [.. _log]; }
    }

    public GameManager? Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public HotUpdateView? View => SceneObject.Find(GameManager.HotUpdateViewPath)?.GetComponent<HotUpdateView>();

    /// <summary>A new process: empty registry and facade, a fresh world; the data folder stays.</summary>
    public void StartProcess()
    {
        World?.Dispose();
        Facade.ResetRegistry();
        AppFacade.ResetInstance();
        // Must follow ResetInstance, or the type would be set on the facade that is being dropped.
        AppFacade.Instance.ScriptHostType = ScriptHostType;
        Main.isInitAll = false;
        GameManager.ResetHotUpdateState();
        World = new World();
        World.LoadSceneNow("main");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // Bounded twice: by frames (3000 frames are 50 s of game time) and by 60 s of real time,
        // for when single frames are slow. The condition is tested before each step, so one that
        // already holds costs no frame.
        var clock = Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (i > maxFrames || clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("The boot did not get there. Script host: " + string.Join(", ", FakeScriptHost.Calls) + "\n" + string.Join("\n", LogLines.TakeLast(20)));
            World.Step(FrameTime);
            // Frames run faster than real time, so a short sleep every tenth frame gives the
            // server and worker threads time to run.
            if (i % 10 == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World?.Dispose();
        Server.Dispose();
        SceneManager.Source = _previousSource;
        GameTrack.ConfigLoader = static () => Resources.Load<GameTrackConfig>(GameTrackConfig.ResourceName);
        _env.Dispose();
    }

    public static string MainScenePath()
    {
        // Walks up from the test's output folder until a parent holds the content tree, so the
        // working directory does not matter.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "builtin", "main.scene");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/builtin/main.scene was not found above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them; the target itself is created
        // separately for a source without subfolders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
