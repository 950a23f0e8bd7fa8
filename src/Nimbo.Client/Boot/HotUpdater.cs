using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Nimbo.Engine;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The hot update of the boot manager: the version check with the rollout choice, and the download
/// passes that fetch, verify and record the changed files. Everything runs as routines of
/// <see cref="Owner"/> on the main thread, except the transfer reports, which arrive on the transfer's
/// thread and write only what the state's <see cref="HotUpdateState.Gate"/> guards.
/// <para>
/// The boot calls <see cref="StartVersionCheck"/> (network detection); the update screen's buttons call
/// <see cref="StartHotUpdate"/>, <see cref="ContinueHotUpdate"/>, <see cref="ReStartHotUpdate"/> and
/// <see cref="ReConnectHotServer"/>; the boot ends with <see cref="IHotUpdateHost.InitializeResources"/>.
/// Once an update has completed (or has been given up after three bad passes), restarts of a pass do
/// nothing until the next version check.
/// </para>
/// </summary>
public sealed class HotUpdater : IDisposable
{
    public const string UpdateMessage = "UpdateMessage";

    /// <summary>Passes that may end with bad files before the update is given up.</summary>
    public const int MaxBadPasses = 3;

    private static readonly UTF8Encoding Utf8Bom = new(encoderShouldEmitUTF8Identifier: true);

    private readonly ThreadManager _threadManager;
    private IHotUpdateScreen _hotUpdateView;
    private readonly IHotUpdateHost _host;
    private readonly HotUpdateState _state = new();

    /// <summary>
    /// Local paths whose transfer has reported completion, whether the MD5 matched or not. Guarded
    /// by DownloadLock; a restarted pass skips the files listed here.
    /// </summary>
    private readonly List<string> _downloadFiles = new();
    /// <summary>
    /// Files whose MD5 did not match, kept until the repair routine has queued them again or a new
    /// check starts. Guarded by DownloadLock.
    /// </summary>
    private readonly List<FilesData> _downFilesError = new();
    /// <summary>
    /// The work list, keyed by download URL including its "?v=" query. It is filled by the check or
    /// the repair, and a pass empties it once it has gone through the files.
    /// </summary>
    private readonly Dictionary<string, FilesData> _dicUpdateDetail = new(StringComparer.Ordinal);
    private readonly List<string> _whiteList = new();
    private float _updateFileSize;
    /// <summary>
    /// Number of the newest pass. A pass remembers its own number and gives up when this one has
    /// moved on.
    /// </summary>
    private int _startUpdateCoroutineCount;
    /// <summary>
    /// Appends to "files.txt". It is opened by StartHotUpdate, stays open across repair passes, and
    /// is closed by a pass without bad files or by Dispose. Guarded by DownloadLock.
    /// </summary>
    private StreamWriter? _filesSw;
    private Routine? _hotUpdateCo, _secondUpdateCo;
    private int _secondCoTimes;
    /// <summary>
    /// Set when an update completes, has nothing to fetch or is given up; CheckNeedUpdate clears
    /// it. While it is set, the restart methods do nothing.
    /// </summary>
    private bool _passesClosed;
    /// <summary>
    /// Tells the pass that DownLoadError has already handled the failure, so that it does not
    /// report it a second time.
    /// </summary>
    private bool _failureShown;

    public HotUpdater(Behaviour owner, ThreadManager threadManager, IHotUpdateScreen hotUpdateView, IHotUpdateHost host)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _threadManager = threadManager ?? throw new ArgumentNullException(nameof(threadManager));
        _hotUpdateView = hotUpdateView ?? throw new ArgumentNullException(nameof(hotUpdateView));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _threadManager.DownloadFailed += OnTransferFailed;
    }

    /// <summary>The component whose routines run the check and the passes (the boot manager).</summary>
    public Behaviour Owner { get; }

    /// <summary>The hot update's state and progress, read by the update screen and the network watch.</summary>
    public HotUpdateState State => _state;

    /// <summary>A restart's new update screen.</summary>
    internal void Rebind(IHotUpdateScreen hotUpdateView) => _hotUpdateView = hotUpdateView ?? throw new ArgumentNullException(nameof(hotUpdateView));

    /// <summary>The files of the current pass by download URL, in check order.</summary>
    public IReadOnlyDictionary<string, FilesData> UpdateDetail => _dicUpdateDetail;

    /// <summary>Total bytes of <see cref="UpdateDetail"/>.</summary>
    public float UpdateFileSize => _updateFileSize;

    /// <summary>Passes that ended with bad files since <see cref="ResetPassCount"/>.</summary>
    public int BadPassCount => _secondCoTimes;

    /// <summary>The device ids read from the white list in the last check.</summary>
    public IReadOnlyList<string> WhiteList => _whiteList;

    /// <summary>The network watch on the owner's scene object, added when missing.</summary>
    public CheckNetState CheckNetState =>
        Owner.SceneObject.GetComponent<CheckNetState>() ?? Owner.SceneObject.AddComponent<CheckNetState>();

    /// <summary>The boot's per-run reset: the bad-pass count starts again.</summary>
    public void ResetPassCount() => _secondCoTimes = 0;

    /// <summary>Network detection with the update switch on: forgets the completed files and starts the version check.</summary>
    public Routine StartVersionCheck()
    {
        lock (_state.Gate) _downloadFiles.Clear();
        return Owner.StartRoutine(CheckNeedUpdate());
    }

    public void OpenCheckNet() => CheckNetState.BeginCheckNetState(this, _hotUpdateView);

    public void CloseCheckNet()
    {
        // Asks the scene object directly, because the CheckNetState property would add a watch
        // just for it to be destroyed here.
        CheckNetState? watch = Owner.SceneObject.GetComponent<CheckNetState>();
        if (watch is not null) EngineObject.Destroy(watch);
    }

    /// <summary>Sends "UpdateMessage" with "更新失败!>" and the reason.</summary>
    public void OnUpdateFailed(string reason) => AppFacade.Instance.SendMessageCommand(UpdateMessage, "更新失败!>" + reason);

    // ---- version check -------------------------------------------------------------------------

    /// <summary>The version-check routine: rollout choice, suspension, version rules, address and configuration files, lists and the per-file check.</summary>
    public IEnumerator CheckNeedUpdate()
    {
        _hotUpdateView.ShowNetCheck(true, LocalizeLanguage.GetLocalizedText("10003"));
        _dicUpdateDetail.Clear();
        lock (_state.Gate) _downFilesError.Clear();
        _whiteList.Clear();
        _passesClosed = false;
        Directory.CreateDirectory(Util.DataPath);
        string cdn = AppConst.OSS_CDN_URL;
        if (!ContentUrlPolicy.IsAllowedContentBase(cdn))
        {
            VT_Debug.LogError("The content server must be reached over https (http only on loopback): " + cdn);
            OnUpdateFailed("  内容服务器地址不安全");
            _hotUpdateView.ServerStateWarning(true);
            yield break;
        }
        string t = TimeStamp(DateTime.UtcNow);
        yield return GetHigherVersionFolder(cdn);

        if (_state.HigherFolder is < 0 or > 1 || _state.LowFolder is < 0 or > 1)
        {
            OnUpdateFailed("  版本信息出错");
            yield break;
        }

        using (WebRequest whiteList = WebRequest.Get(cdn + "whiteList.txt?v=" + t))
        {
            yield return whiteList;
            if (whiteList.Error is null) ReadWhiteList(whiteList.Text);
        }

        using (WebRequest suspension = WebRequest.Get(cdn + "suspension.txt?v=" + t))
        {
            yield return suspension;
            if (suspension.Error is not null)
            {
                OnUpdateFailed("suspension文件下载失败");
                _hotUpdateView.NetConnectWarning(true);
                yield break;
            }
            // A copy that cannot be saved must not leave an older one to decide.
            if (!SaveDataFile(GameManager.SuspensionFileName, suspension.Bytes))
            {
                if (CheckSuspension(suspension.Text)) yield break;
            }
            else if (CheckSuspension())
            {
                yield break;
            }
        }

        string folderUrl = _state.ServerUrl;
        using WebRequest version = WebRequest.Get(folderUrl + "clientVersion.txt?v=" + t);
        yield return version;
        string[] versionLines = version.Error is null ? SplitServerText(version.Text) : Array.Empty<string>();
        if (version.Error is not null || !GameManager.TryReadVersion(GameManager.FirstLine(versionLines), out _))
        {
            // Without the server's version the package's compatibility is unknown: nothing is fetched.
            VT_Debug.LogError("clientVersion.txt could not be read: " + (version.Error ?? version.Text));
            OnUpdateFailed("clientVersion文件下载失败");
            _hotUpdateView.NetConnectWarning(true);
            yield break;
        }
        AppConst.curVersion = GameManager.FirstLine(versionLines);
        if (!GameManager.CheckVersion(_state, versionLines))
        {
            if (GameManager.CheckIsLesserVersion(_state, versionLines)) FinishWithoutDownload();
            else _hotUpdateView.VersionWarning(true);
            yield break;
        }
        int c = GameManager.CheckUpdateVersion(versionLines);
        if (c == 0)
        {
            FinishWithoutDownload();
            yield break;
        }

        using (WebRequest address = WebRequest.Get(folderUrl + "fastAddress.txt?v=" + t))
        {
            yield return address;
            if (address.Error is null)
            {
                if (IsJsonObject(address.Text)) SaveDataFile(GameManager.AddressFileName, address.Bytes);
                else VT_Debug.LogError("fastAddress.txt is not a JSON object; the local copy is kept");
            }
        }
        using (WebRequest config = WebRequest.Get(folderUrl + "gameconfig.txt?v=" + t))
        {
            yield return config;
            if (config.Error is null)
            {
                if (IsGameConfig(config.Text)) SaveDataFile(GameManager.GameConfigFileName, config.Bytes);
                else VT_Debug.LogError("gameconfig.txt is not a number followed by an http(s) URL; the local copy is kept");
            }
        }

        int o = SplitPacketManager.GetOpenGameCheckValue();
        yield return Owner.StartRoutine(ServerMenuConfig.LoadServerConfig());
        if (c != 2 && !(c == 1 && o != 0))
        {
            FinishWithoutDownload();
            yield break;
        }

        using WebRequest files = WebRequest.Get(folderUrl + "files.txt?v=" + t);
        yield return files;
        // A reply that is no list counts as no reply: nothing of it is saved and no revision is recorded.
        string problem = "";
        if (files.Error is not null || !UpdateListFormat.IsFilesList(files.Text, out problem))
        {
            if (files.Error is null) VT_Debug.LogError("files.txt from " + folderUrl + " is not an update list (" + problem + ")");
            _host.TrackFunnelStep(HotUpdateFunnel.ListFailed);
            _hotUpdateView.NetConnectWarning(true);
            OnUpdateFailed("");
            yield break;
        }
        _state.ServerVersionBytes = version.Bytes;
        string packText = "";
        using (WebRequest packs = WebRequest.Get(folderUrl + "otherPacket.txt?v=" + t))
        {
            yield return packs;
            _state.PackListRead = packs.Error is null && UpdateListFormat.IsPackList(packs.Text, out problem);
            if (_state.PackListRead)
            {
                SaveDataFile(GameManager.OtherPacketFileName, packs.Bytes);
                packText = packs.Text;
            }
            else if (packs.Error is null)
            {
                VT_Debug.LogError("otherPacket.txt from " + folderUrl + " is not a pack list (" + problem + "); no pack files this run");
            }
        }
        SaveDataFile(GameManager.CloudFilesFileName, files.Bytes);
        _hotUpdateView.ShowNetCheck(false);
        _host.TrackFunnelStep(HotUpdateFunnel.ListsReceived);
        string[] cloudLines = files.Text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        string[] packLines = packText.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        List<string> candidates = GameManager.CheckFilesDifference(_state, cloudLines, packLines);
        VT_Debug.LogError("差异文件数量：" + candidates.Count.ToString(CultureInfo.InvariantCulture));
        _hotUpdateView.StartCheckResourceSlider(candidates.Count);
        _hotUpdateView.ShowCopyRightInfo(true);
        _state.CheckedLines = 0;
        _updateFileSize = 0;

        foreach (string candidate in candidates)
        {
            if (candidate.Trim().Length == 0) continue;
            QueueIfDiffering(candidate, folderUrl);
            _state.CheckedLines++;
            yield return new WaitForEndOfFrame();
        }

        _host.TrackFunnelStep(HotUpdateFunnel.FilesChecked);
        _hotUpdateView.StopCheckResourceSlider(false);
        CheckUpdateResourceSize(_updateFileSize);
        yield return new WaitForEndOfFrame();
    }

    /// <summary>The rollout probes: which folder has the higher revision, which the lower; a failed probe counts as -100.</summary>
    public IEnumerator GetHigherVersionFolder(string cdn)
    {
        int[] v = { -1, -1 };
        byte[][] replies = { Array.Empty<byte>(), Array.Empty<byte>() };
        string t2 = TimeStamp(DateTime.UtcNow);
        string[] folders = AppConst.WebUrlFolders;
        for (int i = 0; i < 2; i++)
        {
            if (i >= folders.Length)
            {
                v[i] = -100;
                continue;
            }
            string url = cdn + folders[i] + "hotVersion?v=" + t2;
            VT_Debug.Log("hotVersion:" + url);
            using WebRequest probe = WebRequest.Get(url);
            yield return probe;
            v[i] = probe.Error is null && TryParseRevision(probe.Text, out int revision) ? revision : -100;
            replies[i] = probe.Bytes;
        }
        _state.HigherFolder = v[0] < v[1] ? 1 : 0;
        _state.LowFolder = v[0] >= v[1] ? 1 : 0;
        if (v[_state.LowFolder] < 0)
        {
            _state.LowFolder = _state.HigherFolder;
            _state.HotVersions[_state.HigherFolder] = replies[_state.HigherFolder];
        }
        else
        {
            _state.HotVersions[_state.HigherFolder] = replies[_state.HigherFolder];
            _state.HotVersions[_state.LowFolder] = replies[_state.LowFolder];
        }
        VT_Debug.Log("low hotVersion = " + v[_state.LowFolder].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds the white list's device ids; this device becomes white-listed when its id is among them.</summary>
    public void ReadWhiteList(string text)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            VT_Debug.LogError("解析whitelist.txt文件，发生JSON格式错误:" + e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("whiteList", out JsonElement list)) return;
            IEnumerable<JsonElement> values = list.ValueKind switch
            {
                JsonValueKind.Object => list.EnumerateObject().Select(p => p.Value),
                JsonValueKind.Array => list.EnumerateArray(),
                _ => Array.Empty<JsonElement>(),
            };
            foreach (JsonElement value in values)
            {
                string id = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
                _whiteList.Add(id);
                if (id == _state.DeviceId) _state.IsWhiteUser = true;
            }
        }
    }

    /// <summary>Reads the saved "suspension.txt" and chooses the rollout folder; true when the check must stop (a dialog shows).</summary>
    public bool CheckSuspension()
    {
        if (!AppConst.UpdateMode) return false;
        string text;
        try { text = File.ReadAllText(GameManager.DataFile(GameManager.SuspensionFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("解析suspension.txt文件，发生JSON格式错误:" + e.Message);
            _hotUpdateView.ServerStateWarning(true);
            return true;
        }
        return CheckSuspension(text);
    }

    /// <summary>Chooses the rollout folder from a suspension text; true when the check must stop (a dialog shows).</summary>
    internal bool CheckSuspension(string text)
    {
        if (!AppConst.UpdateMode) return false;
        text = text.TrimStart('\uFEFF');
        if (text.Trim().Length == 0)
        {
            _hotUpdateView.ServerStateWarning(true);
            return true;
        }
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            VT_Debug.LogError("解析suspension.txt文件，发生JSON格式错误:" + e.Message);
            _hotUpdateView.ServerStateWarning(true);
            return true;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                _hotUpdateView.ServerStateWarning(true);
                return true;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                VT_Debug.LogError("解析suspension.txt文件，发生JSON格式错误:" + "not a JSON object");
                _hotUpdateView.ServerStateWarning(true);
                return true;
            }
            int code = 0;
            if (root.TryGetProperty("code", out JsonElement codeValue))
            {
                if (codeValue.ValueKind != JsonValueKind.Number || !codeValue.TryGetInt32(out code))
                {
                    VT_Debug.LogError("suspension.txt: \"code\" is not an integer; no rollout folder chosen");
                    return false;
                }
            }
            switch (code)
            {
                case 0:
                    SetServerUrlAndHotV(true);
                    return false;
                case 1:
                    SetServerUrlAndHotV(_state.IsWhiteUser);
                    return false;
                case 2:
                    SetServerUrlAndHotV(true);
                    if (_state.IsWhiteUser) return false;
                    _hotUpdateView.ServerStateWarning(true, ReadMaintenanceNotice(root));
                    return true;
                default:
                    VT_Debug.LogError("suspension.txt: unknown code " + code.ToString(CultureInfo.InvariantCulture) + "; no rollout folder chosen");
                    return false;
            }
        }
    }

    /// <summary>Chooses the higher or the lower rollout folder as <see cref="_state.ServerUrl"/> and records its revision in "hotVersion".</summary>
    public void SetServerUrlAndHotV(bool isHigher)
    {
        int idx = isHigher ? _state.HigherFolder : _state.LowFolder;
        string folder = idx >= 0 && idx < AppConst.WebUrlFolders.Length ? AppConst.WebUrlFolders[idx] : "";
        VT_Debug.Log((isHigher ? "当前选择了higher：" : "当前选择了low：") + folder);
        _state.ServerUrl = AppConst.OSS_CDN_URL + folder;
        if (_state.HotVersions.TryGetValue(idx, out byte[]? reply)) SaveDataFile(GameManager.HotVersionFileName, reply);
    }

    /// <summary>With something to fetch, the confirmation dialog; with nothing, the update completes at once.</summary>
    public void CheckUpdateResourceSize(float size)
    {
        if (size > 0)
        {
            _startUpdateCoroutineCount = 0;
            string megabytes = (size / 1048576f).ToString("f2", CultureInfo.InvariantCulture);
            string format = LocalizeLanguage.GetLocalizedText("10002");
            string text;
            try { text = string.Format(CultureInfo.InvariantCulture, format, megabytes); }
            catch (FormatException) { text = format + " " + megabytes; }
            _hotUpdateView.CheckUpdateWarning(true, text);
            return;
        }
        GameManager.WriteDataWhereInitOver(_state);
        _passesClosed = true;
        FinishWithoutDownload();
    }

    // ---- download passes -----------------------------------------------------------------------

    /// <summary>The player confirmed the download: opens the list writer and starts by network type.</summary>
    public void StartHotUpdate()
    {
        if (IgnoredLateRestart(nameof(StartHotUpdate))) return;
        lock (_state.Gate) _filesSw ??= OpenListWriter(GameManager.DataFile(GameManager.FilesFileName));
        ReadyUpdateResource();
    }

    public void ReadyUpdateResource()
    {
        if (IgnoredLateRestart(nameof(ReadyUpdateResource))) return;
        // An empty work list means there is nothing left to fetch, so the boot continues at once.
        if (_dicUpdateDetail.Count == 0)
        {
            _hotUpdateView.ShowNetCheck(true, LocalizeLanguage.GetLocalizedText("10001"));
            _passesClosed = true;
            _host.InitializeResources();
            return;
        }
        // The carrier case starts no pass: it opens the dialog and waits until the player's
        // consent arrives through ContinueHotUpdate. The other two cases start right away, and the
        // default case, which includes having no connection, leaves a failure to the pass itself.
        switch (Reachability.Current)
        {
            case NetworkReachability.ViaLocalAreaNetwork:
                _hotUpdateView.NetEnvironmentWarning(false);
                OpenCheckNet();
                CoroutineStartHotUpdate();
                break;
            case NetworkReachability.ViaCarrierDataNetwork:
                OpenCheckNet();
                // The server check stays off while the dialog waits for the player;
                // ContinueHotUpdate switches it on again.
                CheckNetState.OpenOrCloseUpdataServerCheck(false);
                _hotUpdateView.NetEnvironmentWarning(true);
                break;
            default:
                _hotUpdateView.NetEnvironmentWarning(false);
                OpenCheckNet();
                CheckNetState.OpenOrCloseUpdataServerCheck(false);
                CoroutineStartHotUpdate();
                break;
        }
    }

    /// <summary>Starts a new pass in place of the running one.</summary>
    public void CoroutineStartHotUpdate()
    {
        if (IgnoredLateRestart(nameof(CoroutineStartHotUpdate))) return;
        _state.DownloadRunning = false;
        if (_hotUpdateCo is not null) Owner.StopRoutine(_hotUpdateCo);
        _hotUpdateCo = Owner.StartRoutine(StartUpdateResource());
    }

    /// <summary>The player accepted the carrier data network.</summary>
    public void ContinueHotUpdate()
    {
        if (IgnoredLateRestart(nameof(ContinueHotUpdate))) return;
        CheckNetState watch = CheckNetState;
        watch.KeepUpdataServerCheckOn();
        watch.SetNetState(true, true, false);
        CoroutineStartHotUpdate();
    }

    /// <summary>The connection is back, or the player pressed retry.</summary>
    public void ReStartHotUpdate()
    {
        if (IgnoredLateRestart(nameof(ReStartHotUpdate))) return;
        CheckNetState watch = CheckNetState;
        watch.KeepUpdataServerCheckOn();
        watch.SetNetState(true, false, true);
        CoroutineStartHotUpdate();
    }

    /// <summary>The content server answers again.</summary>
    public void ReConnectHotServer()
    {
        if (IgnoredLateRestart(nameof(ReConnectHotServer))) return;
        CheckNetState watch = CheckNetState;
        watch.RestartUpdataServerCheck();
        watch.InitLocalNetSetting(true);
        CoroutineStartHotUpdate();
    }

    public void DownLoadError()
    {
        _failureShown = true;
        _state.DownloadRunning = false;
        _state.CurrentFileBytes = 0;
    }

    public bool IsDownOk(FilesData file)
    {
        lock (_state.Gate) return _downloadFiles.Contains(file.localFile);
    }

    /// <summary>Hands one file to the download worker; its reports come back on the transfer's thread.</summary>
    public void BeginDownload(string url, FilesData filesData)
    {
        var ev = new ThreadEvent { Key = ThreadManager.DownloadKey };
        // The URL goes in first and the file second. The file object comes back as evParam of the
        // completion report.
        ev.evParams.Add(url);
        ev.evParams.Add(filesData);
        _threadManager.AddUpdateEvent(ev, OnThreadCompleted, OnThreadDoing, ThreadManager.ReportThread.Transfer);
    }

    /// <summary>Progress report (transfer's thread).</summary>
    public void OnThreadDoing(DownLoadInfo data)
    {
        _state.Report(data);
    }

    /// <summary>Completion report (transfer's thread): a verified file's line is appended to "files.txt", a bad one is kept for the repair pass.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data?.evName != ThreadManager.DownloadKey || data.evParam is not FilesData file) return;
        string m = data.ArrivedMd5 ?? Md5OrEmpty(file.localFile);
        lock (_state.Gate)
        {
            if (m == file.md5)
            {
                try { _filesSw?.Write(file.filesValue + "\n"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    VT_Debug.LogError("Cannot append to files.txt: " + e.Message);
                }
            }
            else
            {
                VT_Debug.LogError("出现了！下载的文件MD5和云端的MD5不一样  本地的" + m + " 云端的：" + file.md5);
                _downFilesError.Add(file);
            }
            _downloadFiles.Add(file.localFile);
        }
    }

    /// <summary>A failed transfer ends the pass (transfer's thread).</summary>
    private void OnTransferFailed(FilesData? file, string error) => _state.DownloadRunning = false;

    /// <summary>Closes the list writer (the boot manager is destroyed).</summary>
    public void Dispose()
    {
        _threadManager.DownloadFailed -= OnTransferFailed;
        lock (_state.Gate)
        {
            _filesSw?.Dispose();
            _filesSw = null;
        }
    }

    /// <summary>Current local or UTC time in the pattern "yyyymmddhhmmss" (minutes in the month place, a 12-hour hour), as the content server expects.</summary>
    internal static string TimeStamp(DateTime time) => time.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    internal void Track(int step) => _host.TrackFunnelStep(step);

    private IEnumerator StartUpdateResource()
    {
        if (_state.DownloadRunning) yield break;
        _host.TrackFunnelStep(HotUpdateFunnel.PassStarted);
        int token = ++_startUpdateCoroutineCount;
        _hotUpdateView.StartHotUpdateSlider(_dicUpdateDetail.Count, _updateFileSize);
        CheckNetState.SetUpdateSize(_updateFileSize);
        _state.DownloadRunning = true;
        _failureShown = false;
        _threadManager.ClearNetEvent();

        foreach ((string url, FilesData file) in _dicUpdateDetail.ToArray())
        {
            if (token != _startUpdateCoroutineCount)
            {
                VT_Debug.LogError("出现了！强行终止 " + token.ToString(CultureInfo.InvariantCulture) + "   /   " + _startUpdateCoroutineCount.ToString(CultureInfo.InvariantCulture));
                yield break;
            }
            if (IsDownOk(file)) continue;
            // The old copy stays until the new one has arrived and verified.
            _state.CurrentFileBytes = 0;
            AppFacade.Instance.SendMessageCommand(UpdateMessage, "downloading>>" + url);
            BeginDownload(url, file);
            while (true)
            {
                yield return new WaitForEndOfFrame();
                if (IsDownOk(file)) break;
                if (!_state.DownloadRunning)
                {
                    // The network watch may have reported the loss already; the dialog shows once.
                    if (!_failureShown) CheckNetState.WebClientDownloadError();
                    yield break;
                }
            }
        }

        yield return null;
        _dicUpdateDetail.Clear();
        int bad;
        lock (_state.Gate) bad = _downFilesError.Count;
        if (bad == 0)
        {
            lock (_state.Gate)
            {
                _filesSw?.Dispose();
                _filesSw = null;
            }
            AppFacade.Instance.SendMessageCommand(UpdateMessage, "更新完成!!");
            GameManager.WriteDataWhereInitOver(_state);
            _host.TrackFunnelStep(HotUpdateFunnel.UpdateCompleted);
            _hotUpdateView.ShowNetCheck(true, LocalizeLanguage.GetLocalizedText("10001"));
            StopHotUpdateSlider(false);
            if (_secondUpdateCo is not null) Owner.StopRoutine(_secondUpdateCo);
            _passesClosed = true;
            _host.InitializeResources();
        }
        else
        {
            StopHotUpdateSlider(true);
            _secondCoTimes++;
            if (_secondUpdateCo is not null) Owner.StopRoutine(_secondUpdateCo);
            if (_secondCoTimes >= MaxBadPasses)
            {
                VT_Debug.LogError("超过3次了  不能再下载了");
                _passesClosed = true;
                CheckNetState watch = CheckNetState;
                watch.OpenOrCloseUpdataServerCheck(false);
                watch.InitLocalNetSetting(false);
                _hotUpdateView.HotUpdataToManyTimesTips();
                _state.DownloadRunning = false;
                yield break;
            }
            _secondUpdateCo = Owner.StartRoutine(CheckErrorFilesNeedReload());
        }
        _state.DownloadRunning = false;
    }

    /// <summary>Repair preparation: the bad files again, with a time stamp instead of the MD5.</summary>
    private IEnumerator CheckErrorFilesNeedReload()
    {
        _dicUpdateDetail.Clear();
        FilesData[] bad;
        lock (_state.Gate)
        {
            _downloadFiles.Clear();
            bad = _downFilesError.ToArray();
        }
        _updateFileSize = 0;
        string r = TimeStamp(DateTime.Now);
        VT_Debug.LogError("热更损坏的文件数量：" + bad.Length.ToString(CultureInfo.InvariantCulture));
        _hotUpdateView.StartCheckResourceSlider(bad.Length);
        _hotUpdateView.ShowCopyRightInfo(true);
        _state.CheckedLines = 0;

        foreach (FilesData file in bad)
        {
            string local = file.localFile.Trim();
            DataFiles.MakeFolderOf(local);
            string url = _state.ServerUrl + file.luaFilePath + "?v=" + r;
            if (!File.Exists(local) || Md5OrEmpty(local) != file.md5.Trim())
            {
                _dicUpdateDetail[url] = new FilesData(file.filesValue, local);
                _updateFileSize += file.size;
            }
            _state.CheckedLines++;
            yield return new WaitForEndOfFrame();
        }

        lock (_state.Gate) _downFilesError.Clear();
        _hotUpdateView.StopCheckResourceSlider(true);
        _startUpdateCoroutineCount = 0;
        yield return new WaitForEndOfFrame();
        CoroutineStartHotUpdate();
    }

    private void StopHotUpdateSlider(bool sliderActiveState)
    {
        _hotUpdateView.StopHotUpdateSlider(sliderActiveState);
        _state.ResetBytes();
    }

    /// <summary>Queues a candidate line when its data-folder file is missing or differs; a refused path is never queued.</summary>
    private void QueueIfDiffering(string line, string folderUrl)
    {
        string[] fields = line.Split('|');
        string path = fields[0].Trim();
        string md5 = fields.Length > 1 ? fields[1].Trim() : "";
        float size = fields.Length > 2 && float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : 0f;
        string? local = UpdateListPath.Resolve(Util.DataPath, path);
        if (local is null) return;
        DataFiles.MakeFolderOf(local);
        string url = folderUrl + path + "?v=" + md5;
        if (File.Exists(local) && Md5OrEmpty(local) == md5) return;
        if (_dicUpdateDetail.ContainsKey(url)) return;
        _dicUpdateDetail[url] = new FilesData(line.Trim(), local);
        _updateFileSize += size;
    }


    /// <summary>
    /// The common end of a check that downloads nothing. It does not set _passesClosed;
    /// CheckUpdateResourceSize does so itself before calling.
    /// </summary>
    private void FinishWithoutDownload()
    {
        _hotUpdateView.ShowNetCheck(true, LocalizeLanguage.GetLocalizedText("10001"));
        _host.InitializeResources();
    }

    /// <summary>
    /// True means the caller must return without doing anything. It catches button presses and
    /// network reports that arrive after the update has ended.
    /// </summary>
    private bool IgnoredLateRestart(string operation)
    {
        if (!_passesClosed) return false;
        VT_Debug.LogWarning(operation + ": the update has already ended; nothing to restart until the next version check");
        return true;
    }

    private static MaintenanceNotice ReadMaintenanceNotice(JsonElement root)
    {
        string message = "";
        if (root.TryGetProperty("message", out JsonElement messages) && messages.ValueKind == JsonValueKind.Object)
        {
            // The player's language is tried first, then the default one. The members are named by
            // the language's number, so language 3 looks for "3". Without a match the message
            // stays empty.
            foreach (int language in new[] { LanguageTool.GetCurrentLaguage(), LanguageTool.GetDefaultLanguage() })
            {
                if (messages.TryGetProperty(language.ToString(CultureInfo.InvariantCulture), out JsonElement m) && m.ValueKind == JsonValueKind.String)
                {
                    message = m.GetString() ?? "";
                    break;
                }
            }
        }
        string? link = null;
        if (root.TryGetProperty("link", out JsonElement links) && links.ValueKind == JsonValueKind.Object)
        {
            string key = AppConst.ChannelPlatformId is 900 or 901 ? "overseas" : "inland";
            if (links.TryGetProperty(key, out JsonElement l) && l.ValueKind == JsonValueKind.String)
            {
                string candidate = (l.GetString() ?? "").Trim();
                // A refused or missing link stays null, and the dialog then shows a single quit
                // button.
                if (ContentUrlPolicy.IsWebLink(candidate)) link = candidate;
                else if (candidate.Length > 0) VT_Debug.LogError("Maintenance link refused (not http or https): " + candidate);
            }
        }
        return new MaintenanceNotice(message, link);
    }

    /// <summary>A JSON object (the server address file).</summary>
    internal static bool IsJsonObject(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The game configuration: a first line that is an integer and, with two lines or more, a second line that is an http or https URL.</summary>
    internal static bool IsGameConfig(string text)
    {
        string[] lines = DataFiles.Lines(text);
        // A first line of "3" alone passes, "abc" fails, and "3" followed by text that is not a
        // web link fails as well.
        if (!int.TryParse(lines[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return false;
        return lines.Length < 2 || ContentUrlPolicy.IsWebLink(lines[1].Trim());
    }

    /// <summary>
    /// The style allows a sign but no blanks, hence the trim: "12" with a line feed parses, "1.2"
    /// does not.
    /// </summary>
    private static bool TryParseRevision(string text, out int revision) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out revision);

    private static string[] SplitServerText(string text) => text.Replace("\r", "", StringComparison.Ordinal).Split('\n');

    private static bool SaveDataFile(string name, byte[] bytes)
    {
        try
        {
            DataFiles.WriteAtomically(GameManager.DataFile(name), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot write " + name + " into the data folder: " + e.Message);
            return false;
        }
    }

    /// <summary>The file's MD5, or empty when it cannot be read (it then counts as differing).</summary>
    private static string Md5OrEmpty(string path)
    {
        // A missing file also raises an IOException type, so it yields the empty result as well.
        try { return Util.md5file(path); }
        catch (IOException e)
        {
            VT_Debug.LogWarning(e.Message);
            return "";
        }
    }

    /// <summary>An appending writer on "files.txt" that flushes every line; a list that does not end with a line feed gets one first.</summary>
    private static StreamWriter OpenListWriter(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Opened for appending, so the entries of files that did not change remain in the list.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        bool needsLineFeed = false;
        // An empty file is left out, because seeking to one byte before its end would fail.
        if (stream.Length > 0)
        {
            // The second handle must allow writing by others, because the appending stream is
            // already open on the same file.
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            reader.Seek(-1, SeekOrigin.End);
            needsLineFeed = reader.ReadByte() != '\n';
        }
        // StreamWriter emits the byte order mark at the start of an empty stream, not when
        // appending. Flushing each write keeps the lines of finished files if the game is closed
        // in mid-update.
        var writer = new StreamWriter(stream, Utf8Bom) { AutoFlush = true, NewLine = "\n" };
        // Without this line feed, the first new entry would be joined to the last old one, and
        // both would become unreadable.
        if (needsLineFeed) writer.Write("\n");
        return writer;
    }
}
