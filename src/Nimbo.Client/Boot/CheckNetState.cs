using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The network watch during a download: reachability every 2 s, download progress every 15 s (no new
/// bytes ends the pass as failed) and the content server (probed after 3 s, then every 3 s while it
/// fails). Each reachability reaction fires once per change: it clears its own armed flag and arms the
/// others. Main thread only.
/// </summary>
public sealed class CheckNetState : Behaviour
{
    public const float ReachabilityInterval = 2.0f;
    public const float ServerRetryDelay = 3f;

    /// <summary>
    /// True means the reaction to that state may still fire, not that the network is in that state.
    /// </summary>
    private bool netOutage;
    private bool netConnectWIFI;
    private bool netConnect4G;
    private float currentTimer;
    private bool openLocalNetCheck;
    private Routine? corout;
    private WebRequest? serverWWW;
    private string updataUrl = "";
    /// <summary>
    /// True from a reported server failure until a reply arrives or the watch is reopened or
    /// closed; it decides whether that reply triggers a reconnect or just ends the watch.
    /// </summary>
    private bool updataServerConnect;
    private bool updataServerOutage;
    private float recordingSize;
    private float updateCheckTime;
    private static readonly float _checkSizeTime = 15;
    private float _needUpdateSize;
    private HotUpdater? gameManager;
    private IHotUpdateScreen? _hotUpdateView;
    private Routine? _probes;

    /// <summary>The reachability and stall tests run.</summary>
    public bool LocalChecksOn => openLocalNetCheck;

    /// <summary>The content-server watch runs (watching or retrying).</summary>
    public bool ServerCheckOn => corout is not null;

    /// <summary>The URL the server watch requests (base + the higher rollout folder); empty until the probes are done.</summary>
    public string WatchedUrl => updataUrl;

    public (bool Outage, bool Wifi, bool Carrier) Armed => (netOutage, netConnectWIFI, netConnect4G);

    /// <summary>Binds the watch, probes the rollout folders for the URL to watch and switches the local tests on.</summary>
    public void BeginCheckNetState(HotUpdater _gmanager, IHotUpdateScreen hotView)
    {
        gameManager = _gmanager ?? throw new ArgumentNullException(nameof(_gmanager));
        _hotUpdateView = hotView ?? throw new ArgumentNullException(nameof(hotView));
        // A second call stops probes still running, so two routines never compete to set the URL.
        if (_probes is not null) StopRoutine(_probes);
        _probes = StartRoutine(ProbeRolloutFolders());
        currentTimer = 0;
        updateCheckTime = 0;
        recordingSize = 0;
        openLocalNetCheck = true;
        netOutage = true;
        // Wi-Fi starts disarmed, so a device already on it gets no restart; carrier data starts
        // armed, so the first test already warns about it.
        netConnectWIFI = false;
        netConnect4G = true;
    }

    /// <summary>
    /// Resets timers, byte mark and flags as BeginCheckNetState does, but leaves the URL, the bound
    /// updater and the server watch alone. With false, Update returns at once and neither local
    /// test runs.
    /// </summary>
    public void InitLocalNetSetting(bool _isOpen)
    {
        currentTimer = 0;
        updateCheckTime = 0;
        recordingSize = 0;
        openLocalNetCheck = _isOpen;
        netOutage = true;
        netConnectWIFI = false;
        netConnect4G = true;
    }

    /// <summary>
    /// Keeps the byte mark and the on/off switch; zeroing both timers gives a full interval before
    /// each next test.
    /// </summary>
    public void SetNetState(bool _netOutage, bool _netConnectWIFI, bool _netConnect4G)
    {
        netOutage = _netOutage;
        netConnectWIFI = _netConnectWIFI;
        netConnect4G = _netConnect4G;
        currentTimer = 0;
        updateCheckTime = 0;
    }

    public void SetUpdateSize(float size) => _needUpdateSize = size;

    /// <summary>
    /// Stops a running watch and disposes its request before starting another, so at most one runs.
    /// Opening arms the outage report again.
    /// </summary>
    public void OpenOrCloseUpdataServerCheck(bool _isOpen)
    {
        if (corout is not null) StopRoutine(corout);
        corout = null;
        serverWWW?.Dispose();
        serverWWW = null;
        if (_isOpen)
        {
            updataServerConnect = false;
            updataServerOutage = true;
            corout = StartRoutine(WatchServer());
        }
        else
        {
            updataServerConnect = false;
            updataServerOutage = false;
        }
    }

    /// <summary>
    /// A pass restarts: the server watch is switched on when it is off. A running watch is left as it is
    /// (restarting it would put its first probe off again); while the rollout probes run they switch it on.
    /// </summary>
    public void KeepUpdataServerCheckOn()
    {
        if (corout is not null || _probes is not null) return;
        OpenOrCloseUpdataServerCheck(true);
    }

    /// <summary>The server answered again or the player asks to reconnect: the watch starts anew (after the rollout probes when they run).</summary>
    public void RestartUpdataServerCheck()
    {
        if (_probes is not null) return;
        OpenOrCloseUpdataServerCheck(true);
    }

    /// <summary>
    /// The transfer failed or the connection is gone: the pass ends with the connection-failure dialog. A
    /// running server watch goes on, so that an unreachable server is told apart by its own dialog.
    /// </summary>
    public void WebClientDownloadError()
    {
        netOutage = false;
        netConnectWIFI = true;
        netConnect4G = true;
        currentTimer = 0;
        updateCheckTime = 0;
        gameManager?.DownLoadError();
        _hotUpdateView?.NetConnectFailWarning(true);
    }

    protected override void Update()
    {
        if (!openLocalNetCheck) return;
        currentTimer += Time.DeltaTime;
        if (currentTimer >= ReachabilityInterval)
        {
            TestReachability();
            currentTimer = 0;
        }
        if (!openLocalNetCheck) return;
        updateCheckTime += Time.DeltaTime;
        if (updateCheckTime >= _checkSizeTime)
        {
            HotUpdateState progress = gameManager?.State ?? GameManager.CurrentState;
            float arrived = progress.ArrivedBytes;
            if (arrived == recordingSize && recordingSize != _needUpdateSize) progress.DownloadRunning = false;
            recordingSize = arrived;
            updateCheckTime = 0;
        }
    }

    protected override void OnDestroy()
    {
        VT_Debug.Log("销毁网络检测协成");
        OpenOrCloseUpdataServerCheck(false);
    }

    private void TestReachability()
    {
        // A state whose flag is disarmed matches no case, so staying offline for many tests
        // reports the loss once.
        switch (Reachability.Current)
        {
            case NetworkReachability.ViaLocalAreaNetwork when netConnectWIFI:
                SetNetState(true, false, true);
                _hotUpdateView?.NetEnvironmentWarning(false);
                _hotUpdateView?.NetConnectFailWarning(false);
                gameManager?.ReStartHotUpdate();
                break;
            case NetworkReachability.ViaCarrierDataNetwork when netConnect4G:
                SetNetState(true, true, false);
                _hotUpdateView?.NetConnectFailWarning(false);
                _hotUpdateView?.NetEnvironmentWarning(true);
                OpenOrCloseUpdataServerCheck(false);
                break;
            case NetworkReachability.None when netOutage:
                SetNetState(false, true, true);
                _hotUpdateView?.NetEnvironmentWarning(false);
                WebClientDownloadError();
                OpenOrCloseUpdataServerCheck(false);
                gameManager?.Track(HotUpdateFunnel.ConnectionLost);
                break;
        }
    }

    private IEnumerator ProbeRolloutFolders()
    {
        string cdn = AppConst.OSS_CDN_URL;
        string[] folders = AppConst.WebUrlFolders;
        string t = HotUpdater.TimeStamp(DateTime.UtcNow);
        // -1 marks a folder whose probe failed or whose reply is not an integer.
        int[] v = { -1, -1 };
        for (int i = 0; i < 2 && i < folders.Length; i++)
        {
            using WebRequest probe = WebRequest.Get(cdn + folders[i] + "hotVersion?v=" + t);
            yield return probe;
            v[i] = probe.Error is null && int.TryParse(probe.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int revision) ? revision : -1;
        }
        // Folder 1 wins only when strictly higher: 12 and 15 pick folder 1, while 15 and 15, or
        // two failed probes, pick folder 0.
        int higher = v[1] > v[0] && folders.Length > 1 ? 1 : 0;
        updataUrl = cdn + (folders.Length > higher ? folders[higher] : "");
        _probes = null;
        OpenOrCloseUpdataServerCheck(true);
    }

    private IEnumerator WatchServer()
    {
        VT_Debug.Log("开启检测 start");
        yield return new WaitForSeconds(ServerRetryDelay);
        VT_Debug.Log("updataUrl :" + updataUrl);
        serverWWW = WebRequest.Get(updataUrl);
        yield return serverWWW;
        if (Unreachable(serverWWW) && updataServerOutage)
        {
            VT_Debug.Log("热更连接失败");
            // The local tests stop here, so they cannot end the pass or restart it while the
            // server is being retried.
            InitLocalNetSetting(false);
            updataServerOutage = false;
            updataServerConnect = true;
            _hotUpdateView?.HotServerConnectFailWarning(true);
            gameManager?.Track(HotUpdateFunnel.ConnectionLost);
        }
        while (true)
        {
            if (!Unreachable(serverWWW))
            {
                if (updataServerConnect)
                {
                    VT_Debug.Log("热更连接成功");
                    updataServerConnect = false;
                    updataServerOutage = true;
                    // Cleared before the call, because ReConnectHotServer may open a new watch,
                    // whose handle a later clear would wipe out.
                    corout = null;
                    gameManager?.ReConnectHotServer();
                }
                else
                {
                    corout = null;
                }
                VT_Debug.Log("开启检测 end");
                yield break;
            }
            VT_Debug.Log("尝试重新连接 start");
            yield return new WaitForSeconds(ServerRetryDelay);
            VT_Debug.Log("尝试重新连接 end");
            // Each failed request is disposed before its successor; the one that gets a reply
            // stays in the field until OpenOrCloseUpdataServerCheck runs again.
            serverWWW?.Dispose();
            serverWWW = WebRequest.Get(updataUrl);
            yield return serverWWW;
        }
    }

    /// <summary>Any reply counts as reachable (the watched URL is a folder); only a transport failure does not.</summary>
    private static bool Unreachable(WebRequest? request) => request is null || (request.Error is not null && request.StatusCode == 0);
}
