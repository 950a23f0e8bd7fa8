using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>
/// A client test environment with a world, the "GameManager" object, "DispatchMessage" registered, a
/// recording script module, a sample game server, and the network manager's static state reset.
/// </summary>
internal sealed class NetTestEnvironment : IDisposable
{
    private readonly ClientTestEnvironment _env;

    public NetTestEnvironment(bool withServer = true)
    {
        _env = new ClientTestEnvironment();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        NetworkManager.ScriptCalls = Scripts;
        GameManager = new SceneObject(Facade.GameManagerObjectName);
        Log = new LogCapture();
        if (withServer)
        {
            Server = GameServer.Start();
            AppConst.SocketAddress = Server.Host;
            AppConst.SocketPort = Server.Port;
        }
    }

    public World World => _env.World!;

    public SceneObject GameManager { get; }

    public RecordingScripts Scripts { get; } = new();

    public LogCapture Log { get; }

    public GameServer? Server { get; }

    public NetworkManager AddManager()
    {
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        return AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false after the guard time.</summary>
    public bool StepUntil(Func<bool> condition, int guardMilliseconds = 10_000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(guardMilliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public bool StepUntilCalls(int count) => StepUntil(() => Scripts.Calls.Count >= count);

    public void Dispose()
    {
        NetworkManager.SocketClient?.StopConnect();
        Server?.Dispose();
        Log.Dispose();
        _env.Dispose();
        NetworkManager.ResetState();
    }
}
