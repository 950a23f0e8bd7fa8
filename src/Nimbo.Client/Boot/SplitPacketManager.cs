using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The optional language packs: a voice pack and a picture pack per language, listed in the content
/// server's "otherPacket.txt" and downloaded into the data folder on demand. A download checks the pack's
/// files against the list, fetches the missing or changed ones one at a time through the download worker,
/// verifies each by MD5 and fetches failed files again in repair passes. Every change of the load state is
/// reported to the script function <c>LuaSplitPacketManager.LoadStateCallBack(state)</c>.
/// <para>
/// Everything runs on the main thread except the worker's reports, which arrive on the transfer's thread
/// and write only the sizes, the speed text and the two result lists, under one lock.
/// </para>
/// </summary>
[ScriptExport(Module = "Tessarin")]
public partial class SplitPacketManager : Manager
{
    /// <summary><see cref="ExecuteDownLoad"/>'s pack types.</summary>
    public const int CvPacketType = 1, PicPacketType = 2;

    /// <summary>Download passes that may end with files failing their MD5 before the pack is given up.</summary>
    public const int MaxBadPasses = 3;

    private const float BytesPerMegabyte = 1048576f;

    /// <summary>The pack tables, built once (constant).</summary>
    internal static readonly IReadOnlyDictionary<OtherPacket, PacketEnumInfo> EnumInfos = Utility.GetAllPacketEnum();
    internal static readonly IReadOnlyDictionary<int, PacketWhitLanguage> EnumLanguage = Utility.GetPacketAccordingToLanguageInt();

    /// <summary>
    /// The player allowed downloads over a carrier data network, for the rest of the process: kept by the
    /// registered manager (which lives as long as the process). Without one, it reads false and a write is dropped.
    /// </summary>
    public static bool permitMobileData
    {
        get => Registered?._permitMobileData ?? false;
        set
        {
            if (Registered is { } manager) manager._permitMobileData = value;
            else VT_Debug.LogWarning("permitMobileData: there is no " + ManagerName.SplitPackage);
        }
    }

    /// <summary>The manager registered as "SplitPacketManager", if any; never makes the facade.</summary>
    private static SplitPacketManager? Registered => AppFacade.Existing?.GetManager<SplitPacketManager>(ManagerName.SplitPackage);

    internal static void DefaultStateReport(int state) => Util.CallMethod("LuaSplitPacketManager", "LoadStateCallBack", state);

    /// <summary>Serialises the state changes and their script reports.</summary>
    internal readonly object StateLock = new();

    /// <summary>Guards what the worker's reports share with the main thread.</summary>
    private readonly object _reportLock = new();

    /// <summary>The texts <see cref="GetLoadingData"/> fills: megabytes done, megabytes of the pass, speed.</summary>
    internal readonly string[] LoadingData = ["", "", ""];

    private PacketLoadState _packetLoadState = PacketLoadState.LoadFree;
    private Routine? _checkFilesCo, _startDownLoadCo, _collectPacketCo;
    private float _updateFileSize;
    private float _currentFileUpdateSize;
    private string _updateSpeedString = "";
    private float _updateOverSize;
    private OtherPacket _curEnum = OtherPacket.DefaultPacket;
    private bool _permitMobileData;

    private readonly WaitForEndOfFrame _waitForEndOfFrame = new();
    private readonly Dictionary<string, FilesData> _updateDic = new(StringComparer.Ordinal);
    private readonly List<string> _downloadFiles = new();
    private readonly List<FilesData> _downFilesError = new();
    private readonly Dictionary<OtherPacket, float> _cvPacketSize = new();

    private ThreadManager? _worker;
    private ThreadManager? _failureSource;
    private FilesData? _inTransfer;
    private bool _transferFailed;
    private int _badPasses;

    /// <summary>
    /// Reports a state to the scripts: <c>LuaSplitPacketManager.LoadStateCallBack(state)</c> through the
    /// script host (whose failures are logged there); tests replace it.
    /// </summary>
    internal Action<int>? ScriptLoadStateCallBack { get; set; } = DefaultStateReport;

    /// <summary>The state last set (LoadFree at start).</summary>
    internal PacketLoadState CurrentLoadState
    {
        get { lock (StateLock) return _packetLoadState; }
    }

    /// <summary>The pack being processed.</summary>
    internal OtherPacket CurrentPacket => _curEnum;

    /// <summary>The files of the current pass by download URL.</summary>
    internal IReadOnlyDictionary<string, FilesData> UpdateFiles => _updateDic;

    protected override void OnDestroy()
    {
        if (_failureSource is not null) _failureSource.DownloadFailed -= OnDownloadFailed;
        _failureSource = null;
    }

    // ---- download ------------------------------------------------------------------------------

    /// <summary>Downloads the language's pack over Wi-Fi or cable, or over a carrier data network once the player allowed it.</summary>
    public void JudgeDownLoadWays(int languageIntValue, int packetType)
    {
        if (!AppConst.UpdateMode) return;
        if (_permitMobileData || Reachability.Current != NetworkReachability.ViaCarrierDataNetwork) ExecuteDownLoad(languageIntValue, packetType);
        else SetState(PacketLoadState.NetIsMobileData);
    }

    public void PermitUseMobileData() => _permitMobileData = true;

    /// <summary>Checks and downloads the language's voice pack (type 1) or picture pack (type 2), in place of any running pass.</summary>
    public void ExecuteDownLoad(int languageIntValue, int packetType)
    {
        VT_Debug.LogError("ExecuteDownLoad:" + languageIntValue.ToString(CultureInfo.InvariantCulture) + " " + packetType.ToString(CultureInfo.InvariantCulture));
        if (!AppConst.UpdateMode) return;
        if (packetType is not (CvPacketType or PicPacketType))
        {
            SetState(PacketLoadState.LoadTypeError);
            return;
        }
        if (!EnumLanguage.TryGetValue(languageIntValue, out PacketWhitLanguage? packets)) return;
        if (packetType == CvPacketType)
        {
            SetCvPlayerPrefabs(languageIntValue);
            _curEnum = packets.CvPacket;
        }
        else
        {
            SetPicPlayerPrefabs(languageIntValue);
            _curEnum = packets.PicPacket;
        }
        // The new check clears the pass the running download walks through, so that download ends here.
        StopDownload();
        if (_checkFilesCo is not null) StopRoutine(_checkFilesCo);
        _checkFilesCo = null;
        _checkFilesCo = StartRoutine(CheckPacketFiles());
    }

    /// <summary>Starts the download of the files collected for the current pass; with none, the state is LoadFree.</summary>
    public void OpenUpdate()
    {
        if (!AppConst.UpdateMode || CurrentLoadState == PacketLoadState.LoadError) return;
        if (_startDownLoadCo is not null) StopRoutine(_startDownLoadCo);
        _startDownLoadCo = null;
        if (_updateDic.Count == 0)
        {
            SetState(PacketLoadState.LoadFree);
            return;
        }
        _startDownLoadCo = StartRoutine(DownloadPass());
    }

    /// <summary>Cancels the running download (its transfer too); unless the state is LoadFree, the state becomes LoadError.</summary>
    public void SetStateError()
    {
        StopDownload();
        if (CurrentLoadState != PacketLoadState.LoadFree) SetState(PacketLoadState.LoadError);
    }

    /// <summary>[0] megabytes done, [1] megabytes of the pass (both "f2"), [2] the speed text; the same array every time.</summary>
    public string[] GetLoadingData()
    {
        float current, over;
        string speed;
        lock (_reportLock)
        {
            current = _currentFileUpdateSize;
            over = _updateOverSize;
            speed = _updateSpeedString;
        }
        LoadingData[0] = ((current + over) / BytesPerMegabyte).ToString("f2", CultureInfo.InvariantCulture);
        LoadingData[1] = (_updateFileSize / BytesPerMegabyte).ToString("f2", CultureInfo.InvariantCulture);
        LoadingData[2] = speed;
        return LoadingData;
    }

    /// <summary>A file check, a download or a size survey is running.</summary>
    public bool IsBusying() => IsRunning(_checkFilesCo) || IsRunning(_startDownLoadCo) || IsRunning(_collectPacketCo);

    // ---- voice pack sizes ----------------------------------------------------------------------

    /// <summary>Measures again how much of each voice pack is missing, in place of a running survey.</summary>
    public void BeginCollectPacket()
    {
        if (_collectPacketCo is not null) StopRoutine(_collectPacketCo);
        _collectPacketCo = null;
        _collectPacketCo = StartRoutine(CollectPacketSizes());
    }

    /// <summary>Megabytes still missing of the language's voice pack; 0 when unknown.</summary>
    public float GetCvPacketSize(int languageId) =>
        EnumLanguage.TryGetValue(languageId, out PacketWhitLanguage? packets) && _cvPacketSize.TryGetValue(packets.CvPacket, out float size) ? size : 0f;

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>Sets the state and reports it to the scripts, under <see cref="StateLock"/>; a failing report is raised after the lock is released.</summary>
    internal void SetState(PacketLoadState state)
    {
        lock (StateLock)
        {
            _packetLoadState = state;
            ScriptLoadStateCallBack?.Invoke((int)state);
        }
    }

    // ---- routines ------------------------------------------------------------------------------

    private IEnumerator CheckPacketFiles()
    {
        string? list = null;
        yield return RequestPackList(text => list = text);
        if (list is null)
        {
            Log.Error("网络连接失败");
            SetState(PacketLoadState.LoadFilesError);
            _checkFilesCo = null;
            yield break;
        }

        SetState(PacketLoadState.LoadResCheck);
        _updateDic.Clear();
        lock (_reportLock)
        {
            _downloadFiles.Clear();
            _downFilesError.Clear();
            _currentFileUpdateSize = 0;
            _updateOverSize = 0;
        }
        _updateFileSize = 0;
        _badPasses = 0;

        string pack = EnumInfos[_curEnum].nameToLower;
        foreach (PackListLine line in PackListLine.Parse(list))
        {
            if (line.Pack != pack) continue;
            string? local = UpdateListPath.Resolve(Util.DataPath, line.Path);
            if (local is not null)
            {
                DataFiles.MakeFolderOf(local);
                string md5 = WithoutWhiteSpace(line.Md5);
                string url = GameManager.serverUrl + line.Path + "?v=" + md5;
                if ((!File.Exists(local) || Md5OrEmpty(local) != md5) && !_updateDic.ContainsKey(url))
                {
                    _updateDic.Add(url, new FilesData(line.Text, local));
                    _updateFileSize += line.Size;
                }
            }
            yield return _waitForEndOfFrame;
        }

        yield return _waitForEndOfFrame;
        if (CurrentLoadState != PacketLoadState.LoadError) OpenUpdate();
        _checkFilesCo = null;
    }

    private IEnumerator DownloadPass()
    {
        SetState(PacketLoadState.Loading);
        ThreadManager? worker = Worker();
        worker?.ClearNetEvent();
        lock (_reportLock)
        {
            _updateOverSize = 0;
            _currentFileUpdateSize = 0;
        }

        foreach ((string url, FilesData file) in _updateDic.ToArray())
        {
            if (IsReportedComplete(file)) continue;
            DeleteLocalCopy(file);
            lock (_reportLock)
            {
                _currentFileUpdateSize = 0;
                _inTransfer = file;
                _transferFailed = false;
            }
            if (worker is null)
            {
                VT_Debug.LogError("There is no download worker (" + ManagerName.Thread + ") for " + url);
                EndWithTransferFailure();
                yield break;
            }
            BeginDownload(worker, url, file);
            while (!IsReportedComplete(file))
            {
                yield return null;
                if (!IsReportedComplete(file) && TransferFailed())
                {
                    EndWithTransferFailure();
                    yield break;
                }
            }
            if (CurrentLoadState == PacketLoadState.LoadError)
            {
                VT_Debug.LogError("下载失败 终止");
                _startDownLoadCo = null;
                yield break;
            }
        }
        lock (_reportLock) _inTransfer = null;

        yield return null;
        _updateDic.Clear();
        _updateFileSize = 0;
        FilesData[] bad;
        lock (_reportLock) bad = _downFilesError.ToArray();

        if (bad.Length == 0)
        {
            _cvPacketSize[_curEnum] = 0;
            _badPasses = 0;
            SetState(PacketLoadState.LoadOver);
            yield return null;
            SetState(PacketLoadState.LoadFree);
            _startDownLoadCo = null;
            yield break;
        }

        if (++_badPasses >= MaxBadPasses)
        {
            VT_Debug.LogError("Language pack " + EnumInfos[_curEnum].nameToLower + " given up: "
                + bad.Length.ToString(CultureInfo.InvariantCulture) + " file(s) failed their MD5 in " + MaxBadPasses.ToString(CultureInfo.InvariantCulture) + " passes");
            lock (_reportLock) _downFilesError.Clear();
            _badPasses = 0;
            _startDownLoadCo = null;
            SetState(PacketLoadState.LoadFilesError);
            yield break;
        }

        // A repair pass over the failed files, fetched with a time stamp instead of the MD5.
        SetState(PacketLoadState.LoadOverAndResError);
        string stamp = HotUpdater.TimeStamp(DateTime.Now);
        lock (_reportLock)
            foreach (FilesData file in bad) _downloadFiles.RemoveAll(path => path == file.localFile);
        foreach (FilesData file in bad)
        {
            string url = GameManager.serverUrl + file.luaFilePath + "?v=" + stamp;
            if (_updateDic.TryAdd(url, new FilesData(file.filesValue, file.localFile))) _updateFileSize += file.size;
        }
        yield return null;
        lock (_reportLock) _downFilesError.Clear();
        OpenUpdate();
    }

    /// <summary>A transfer failed in the worker (or there is none): the pass ends as cancelled.</summary>
    private void EndWithTransferFailure()
    {
        VT_Debug.LogError("下载失败 终止");
        lock (_reportLock) _inTransfer = null;
        _startDownLoadCo = null;
        SetState(PacketLoadState.LoadError);
    }

    private IEnumerator CollectPacketSizes()
    {
        _cvPacketSize.Clear();
        string? list = null;
        yield return RequestPackList(text => list = text);
        if (list is null)
        {
            _collectPacketCo = null;
            yield break;
        }

        var voicePacks = new Dictionary<string, OtherPacket>(StringComparer.Ordinal);
        foreach (PacketWhitLanguage packets in EnumLanguage.Values) voicePacks[EnumInfos[packets.CvPacket].nameToLower] = packets.CvPacket;

        foreach (PackListLine line in PackListLine.Parse(list))
        {
            if (!voicePacks.TryGetValue(line.Pack, out OtherPacket packet)) continue;
            string? local = UpdateListPath.Resolve(Util.DataPath, line.Path);
            if (local is not null)
            {
                float megabytes = float.Parse((line.Size / BytesPerMegabyte).ToString("f2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                if (!File.Exists(local) || Md5OrEmpty(local) != line.Md5)
                    _cvPacketSize[packet] = _cvPacketSize.GetValueOrDefault(packet) + megabytes;
            }
            yield return _waitForEndOfFrame;
        }
        _collectPacketCo = null;
    }

    /// <summary>Fetches the pack list of the current rollout folder; hands over its text, or null when the request failed.</summary>
    private static IEnumerator RequestPackList(Action<string?> done)
    {
        string url = GameManager.serverUrl + GameManager.OtherPacketFileName + "?v=" + HotUpdater.TimeStamp(DateTime.UtcNow);
        using WebRequest request = WebRequest.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            VT_Debug.LogWarning("Pack list " + url + ": " + request.Error);
            done(null);
        }
        else if (!UpdateListFormat.IsPackList(request.Text, out string problem))
        {
            // No list (a portal's page, a cut reply) counts as no reply.
            VT_Debug.LogWarning("Pack list " + url + " is not a pack list: " + problem);
            done(null);
        }
        else
        {
            done(request.Text);
        }
    }

    // ---- the worker ----------------------------------------------------------------------------

    private ThreadManager? Worker()
    {
        ThreadManager? worker = Cached(ref _worker, ManagerName.Thread);
        if (!ReferenceEquals(worker, _failureSource))
        {
            if (_failureSource is not null) _failureSource.DownloadFailed -= OnDownloadFailed;
            _failureSource = worker;
            if (worker is not null) worker.DownloadFailed += OnDownloadFailed;
        }
        return worker;
    }

    private void BeginDownload(ThreadManager worker, string url, FilesData file)
    {
        var ev = new ThreadEvent { Key = ThreadManager.DownloadKey };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        worker.AddUpdateEvent(ev, OnDownloadCompleted, OnDownloadProgress, ThreadManager.ReportThread.Transfer);
    }

    /// <summary>Stops the download routine, cancelling its transfer.</summary>
    private void StopDownload()
    {
        if (!IsRunning(_startDownLoadCo))
        {
            _startDownLoadCo = null;
            return;
        }
        StopRoutine(_startDownLoadCo);
        _startDownLoadCo = null;
        bool transferring;
        lock (_reportLock)
        {
            transferring = _inTransfer is not null;
            _inTransfer = null;
        }
        if (transferring) Worker()?.ClearNetEvent();
    }

    /// <summary>Progress report (transfer's thread).</summary>
    private void OnDownloadProgress(DownLoadInfo data)
    {
        lock (_reportLock)
        {
            _currentFileUpdateSize = data.downLoadCurrentByte;
            _updateSpeedString = data.downLoadSpeed;
            if (data.downLoadTotalByte is long total) _updateOverSize += total;
        }
    }

    /// <summary>Completion report (transfer's thread): a file whose arrival has another MD5 than the listed one is kept for a repair pass.</summary>
    private void OnDownloadCompleted(NotiData data)
    {
        if (data?.evName != ThreadManager.DownloadKey || data.evParam is not FilesData file) return;
        string md5 = data.ArrivedMd5 ?? Md5OrEmpty(file.localFile);
        lock (_reportLock)
        {
            if (md5 != file.md5)
            {
                VT_Debug.LogError("出现了！下载的文件MD5和云端的MD5不一样  本地的" + md5 + " 云端的：" + file.md5);
                _downFilesError.Add(file);
            }
            _downloadFiles.Add(file.localFile);
        }
    }

    /// <summary>A transfer failed in the worker (transfer's thread); only the file this manager waits on counts.</summary>
    private void OnDownloadFailed(FilesData? file, string error)
    {
        lock (_reportLock)
            if (file is not null && ReferenceEquals(file, _inTransfer)) _transferFailed = true;
    }

    private bool IsReportedComplete(FilesData file)
    {
        lock (_reportLock) return _downloadFiles.Contains(file.localFile);
    }

    private bool TransferFailed()
    {
        lock (_reportLock) return _transferFailed;
    }


    private static bool IsRunning(Routine? routine) => routine is not null && !routine.IsDone;

    private static void DeleteLocalCopy(FilesData file)
    {
        try
        {
            if (File.Exists(file.localFile)) File.Delete(file.localFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogWarning("Cannot delete " + file.localFile + ": " + e.Message);
        }
    }

    private static string Md5OrEmpty(string path)
    {
        try { return Util.md5file(path); }
        catch (IOException e)
        {
            VT_Debug.LogWarning(e.Message);
            return "";
        }
    }

    private static string WithoutWhiteSpace(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));
}
