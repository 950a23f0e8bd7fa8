using System.Diagnostics;
using Nimbo.Client.Sdk;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// The language packs on a headless world: the client environment, a dev server over a published tree,
/// "GameManager" with the download worker and the pack manager registered, the rollout folder A as the
/// current folder, and the reported load states.
/// </summary>
internal sealed class LanguagePackRig : IDisposable
{
    public const string Folder = "A/StreamingAssets/";

    private readonly ClientTestEnvironment _env;
    private readonly RecordingPhoneBridge _bridge = new();
    private readonly List<PacketLoadState> _states = new();

    public LanguagePackRig(PublishedContent content, bool updateMode = true)
    {
        _env = new ClientTestEnvironment(withWorld: false);
        Server = DevServer.Start(new DevServerOptions { ContentRoot = content.Server });
        _bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigServerCdn", Server.BaseUrl);
        _bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfigHotUpdate", updateMode);
        PhoneBridge.Current = _bridge;
        ClientTestEnvironment.ReloadAppConst();
        GameManager.ResetHotUpdateState();
        GameManager.serverUrl = Server.BaseUrl + Folder;
        Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
        Directory.CreateDirectory(Util.DataPath);

        World = new World();
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
        Threads.StartWorker();
        AppFacade.Instance.AddManager<SplitPacketManager>(ManagerName.SplitPackage);
        Packs = AppFacade.Instance.GetManager<SplitPacketManager>(ManagerName.SplitPackage)!;
        Packs.ScriptLoadStateCallBack = state => _states.Add((PacketLoadState)state);
    }

    public DevServer Server { get; }
    public World World { get; }
    public ThreadManager Threads { get; }
    public SplitPacketManager Packs { get; }

    /// <summary>The states reported to the scripts, in order.</summary>
    public List<PacketLoadState> States => [.. _states];

    public string Data(string listPath) => Util.DataPath + listPath;

    /// <summary>Puts a pack file into the data folder as the pack list names it.</summary>
    public void Install(LanguagePackContent.PackFile file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Data(file.Path))!);
        File.WriteAllBytes(Data(file.Path), file.Bytes);
    }

    /// <summary>Requests of a file of the rollout folder ("otherPacket.txt", a pack path), in order.</summary>
    public List<RequestRecord> RequestsOf(string path) => Server.Requests.Where(r => r.Path == "/" + Folder + path).ToList();

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous real-time limit.</summary>
    public void RunUntil(Func<bool> condition, int maxSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(maxSeconds))
                throw new TimeoutException("The packs did not get there. States: " + string.Join(", ", _states));
            World.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until no check, download or survey runs.</summary>
    public void RunUntilIdle() => RunUntil(() => !Packs.IsBusying());

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Threads.StopWorker();
        World.Dispose();
        Server.Dispose();
        Reachability.Override = null;
        GameManager.ResetHotUpdateState();
        _env.Dispose();
    }
}
