using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Sdk;

/// <summary>
/// A running world with a recording phone bridge, the configuration on a chosen channel, a registered
/// running manager and an <see cref="SDKMain"/>; collects the log.
/// </summary>
internal sealed class SdkRig : IDisposable
{
    private readonly ClientTestEnvironment _env;
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public SdkRig(int channel = 1100, bool activity = true)
    {
        _env = new ClientTestEnvironment();
        ClientTestEnvironment.ReloadAppConst();
        AppConst.ChannelPlatformId = channel;
        SdkScriptValues.Reset();
        Bridge = new RecordingPhoneBridge { HasActivity = activity };
        PhoneBridge.Current = Bridge;
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade.Instance.AddManager<RunningManager>(ManagerName.Running);
        RunningManager.KeepAliveStart = () => KeepAliveStarts++;
        Log.MessageLogged += (level, text) => { lock (_log) _log.Add((level, text)); };
        Sdk = new SceneObject("sdk host").AddComponent<SDKMain>();
        Bridge.ClearCalls();
    }

    public RecordingPhoneBridge Bridge { get; }

    public SDKMain Sdk { get; }

    public World World => _env.World!;

    public int KeepAliveStarts { get; private set; }

    public IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public IReadOnlyList<string> PayLog => LogLines
        .Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("[PAY_LOG] [", StringComparison.Ordinal))
        .Select(l => l.Text).ToArray();

    public IReadOnlyList<string> InfoLog => LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToArray();

    /// <summary>Calls made on the activity, without the lookup of the activity itself.</summary>
    public IReadOnlyList<PhoneCall> ActivityCalls => Bridge.Calls.Where(c => c.Kind == PhoneCallKind.Instance).ToArray();

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (the loopback server answers on other threads).</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < 3000 && !done(); frame++)
        {
            World.Step(1f / 60f);
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "the condition was not reached");
    }

    public void Dispose()
    {
        SdkScriptValues.Reset();
        _env.Dispose();
    }
}
