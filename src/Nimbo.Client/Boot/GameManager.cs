using System.Collections;
using System.Text;
using System.Text.Json;
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The boot manager (registry name "GameManager"), added last by the start-up. It binds the update screen
/// of the scene "main" and runs the boot: local paths, first-run extraction of the packaged content,
/// network detection (version check and hot update, or straight on), resource initialisation, asset loader
/// start, shader preload, the login gateway's location query, the scripts' start and the hand-over to
/// <c>Game.OnInitOK</c> once the update screen's resource bar is full. A restart runs the boot again
/// without the intro video.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public partial class GameManager : Manager, IHotUpdateHost
{
    public const string HotUpdateViewPath = "UI Root/BaseRoot/HotUpdate";
    public const string LuaFolder = "lua/";
    public const string QueryIpRequest = "queryIp";
    public const int InitSdkChannel = 800;

    internal static string _inVerPath = "", _outVerPath = "", _inFilesPath = "", _outFilesPath = "";
    internal static string _inAddrPath = "", _outAddrPath = "", _inConfigPath = "", _outConfigPath = "";
    internal static string _outSusPath = "", _outCloudFilesPath = "", _outOtherPacket = "";

    private HotUpdateView? _hotUpdateView;
    private HotUpdater? _hotUpdater;
    private bool _handedOver;

    /// <summary>The update screen bound for the current scene "main".</summary>
    [ScriptHidden]
    public HotUpdateView? HotUpdateView => _hotUpdateView;

    /// <summary>The hot update of this boot manager (made when first needed; a restart keeps it and binds it to the new update screen).</summary>
    [ScriptHidden]
    public HotUpdater? Updater => _hotUpdater ??= CreateUpdater();

    /// <summary>The network watch on the manager's object, added when missing.</summary>
    [ScriptHidden]
    public CheckNetState CheckNetState => SceneObject.GetComponent<CheckNetState>() ?? SceneObject.AddComponent<CheckNetState>();

    internal bool HandedOver => _handedOver;

    /// <summary>The hot update's state; a detached one while there is no updater (no download worker or update screen).</summary>
    private HotUpdateState HotState => Updater?.State ?? CurrentState;

    protected override void Awake()
    {
        BindHotUpdateView();
        StartRoutine(FirstInit());
    }

    protected override void OnDestroy()
    {
        // A script host destroyed before this manager (the same quit) has closed itself already.
        Component? scripts = facade.GetManager<Component>(ManagerName.Lua);
        if (!EngineObject.IsNullOrDestroyed(scripts)) BootScriptHost.Locate(scripts)?.Close();
        _hotUpdater?.Dispose();
        _hotUpdater = null;
        VT_Debug.Log("~GameManager was destroyed");
    }

    // ---- script-facing members ----------------------------------------------------------------

    /// <summary>The restart road: binds the new scene's update screen and runs the boot again, without the intro video.</summary>
    public void RestartGame()
    {
        BindHotUpdateView();
        _hotUpdateView?.ReadyRestart();
        StartRoutine(Init());
    }

    public void OpenCheckNet()
    {
        if (Updater is { } updater && _hotUpdateView is not null) CheckNetState.BeginCheckNetState(updater, _hotUpdateView);
    }

    public void CloseCheckNet()
    {
        CheckNetState? watch = SceneObject.GetComponent<CheckNetState>();
        if (watch is not null) Destroy(watch);
    }

    /// <summary>With the update switch on, the version check; else straight to the resource initialisation.</summary>
    public void DetectNetwork()
    {
        if (AppConst.UpdateMode && Updater is { } updater) updater.StartVersionCheck();
        else InitializeResources();
    }

    public IEnumerator? CheckNeedUpdate() => Updater?.CheckNeedUpdate();

    public void CoroutineStartHotUpdate() => Updater?.CoroutineStartHotUpdate();

    public void StartHotUpdate() => Updater?.StartHotUpdate();

    public void ContinueHotUpdate() => Updater?.ContinueHotUpdate();

    public void ReStartHotUpdate() => Updater?.ReStartHotUpdate();

    public void ReConnectHotServer() => Updater?.ReConnectHotServer();

    public void DownLoadError()
    {
        HotUpdateState state = HotState;
        state.DownloadRunning = false;
        state.CurrentFileBytes = 0;
    }

    /// <summary>Resources initialised (bar ceiling 0.4): funnel step, game configuration, then the asset loader.</summary>
    public void OnResourceInitOver()
    {
        GameTrack.OnEvent(GameTrackKey.before_guide_2, new Dictionary<string, object>
        {
            ["step_2"] = HotState.DeviceId,
            ["time_2"] = Util.GetDateTime(),
        });
        if (AppConst.UpdateMode)
        {
            SetGameConfig(ReadLines(_outConfigPath));
            facade.GetManager<SplitPacketManager>(ManagerName.SplitPackage)?.BeginCollectPacket();
        }
        string platform = Quillon.Utility.GetPlatformName() ?? "";
        string dataPath = Path.Combine(Path.Combine(Util.DataPath, "AssetBundles"), platform);
        string contentPath = Path.Combine(Path.Combine(Util.AppContentPath(), "AssetBundles"), platform);
        Quillon.Assets.Initialize(dataPath, contentPath, OnQuillonInitOk, error => VT_Debug.LogError("Quillon Initialize fail -- " + error));
    }

    /// <summary>The asset loader is ready: bar ceiling 0.7, then the shader preload.</summary>
    public void OnQuillonInitOk()
    {
        _hotUpdateView?.SetMaxRate(0.7f);
        ResourceManager? resources = facade.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
        {
            VT_Debug.LogError("GameManager: no ResourceManager registered; the boot stops before the shader preload.");
            return;
        }
        StartRoutine(resources.PreLoadShaders(OnShaderPreloadOK));
    }

    public void OnResourceReallyInited() { }

    public void HideHotUpdateViewElement() => _hotUpdateView?.HideAllElement();

    public void CloseHotUpdateView() => _hotUpdateView?.CloseHotUpdateView();

    /// <summary>The text through UTF-8 and back: unpaired surrogates become U+FFFD.</summary>
    public string Get_UTF8(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text ?? ""));

    public void QuitGame() => Application.Quit();

    // ---- the boot ------------------------------------------------------------------------------

    private IBootScriptHost? ScriptHost => BootScriptHost.Locate(facade.GetManager<Component>(ManagerName.Lua));

    private void BindHotUpdateView()
    {
        _hotUpdateView = SceneObject.Find(HotUpdateViewPath)?.GetComponent<HotUpdateView>();
        if (_hotUpdateView is null)
        {
            VT_Debug.LogError("GameManager: no HotUpdateView at " + HotUpdateViewPath);
            return;
        }
        _hotUpdateView.gameManager = this;
        _hotUpdater?.Rebind(_hotUpdateView);
    }

    private HotUpdater? CreateUpdater()
    {
        ThreadManager? threads = facade.GetManager<ThreadManager>(ManagerName.Thread);
        if (threads is null || _hotUpdateView is null) return null;
        return new HotUpdater(this, threads, _hotUpdateView, this);
    }

    private IEnumerator FirstInit()
    {
        yield return new WaitForSeconds(0.1f);
        bool editorOrPhone = Application.IsMobilePlatform
            || Application.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
        if (editorOrPhone && _hotUpdateView is not null) yield return _hotUpdateView.PlayCG();
        yield return Init();
    }

    /// <summary>The boot routine, also the restart entry.</summary>
    internal IEnumerator Init()
    {
        _handedOver = false;
        SetPaths();
        DontDestroyOnLoad(SceneObject);
        if (AppConst.ChannelPlatformId == InitSdkChannel)
        {
            try { PhoneBridge.Current.Call(PhoneBridge.Current.GetCurrentActivity(), "doInit", "SDKMain"); }
            catch (PhoneBridgeException) { }
        }
        Screen.SleepTimeout = (int)SleepTimeout.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        _hotUpdater?.ResetPassCount();
        HotState.DeviceId = TalkingDataUtil.GetDeviceId();
        HotState.HotVersions = new Dictionary<int, byte[]>();
        yield return CheckExtractResource();
        if (AppConst.DisabledLog) DisabledLog();
    }

    private static void DisabledLog()
    {
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.ERROR);
        Quillon.Logger.SetLogModel(Quillon.LogMode.JustErrors);
    }

    internal static void SetPaths()
    {
        string content = Util.AppContentPath(), data = Util.DataPath;
        _inVerPath = content + VersionFileName;
        _outVerPath = data + VersionFileName;
        _inFilesPath = content + FilesFileName;
        _outFilesPath = data + FilesFileName;
        _inAddrPath = content + AddressFileName;
        _outAddrPath = data + AddressFileName;
        _inConfigPath = content + GameConfigFileName;
        _outConfigPath = data + GameConfigFileName;
        _outSusPath = data + SuspensionFileName;
        _outCloudFilesPath = data + CloudFilesFileName;
        _outOtherPacket = data + OtherPacketFileName;
    }

    internal IEnumerator CheckExtractResource()
    {
        HotUpdateState state = HotState;
        if (state.PackageVersion is null)
        {
            if (Application.Platform == RuntimePlatform.Android)
            {
                using WebRequest request = WebRequest.Get(_inVerPath);
                yield return request;
                if (request.IsDone && request.Error is null) state.PackageVersion = FirstLine(request.Text.Split('\n'));
                else VT_Debug.LogError("read clientVersion.txt error");
            }
            else
            {
                string[]? lines = ReadLines(_inVerPath);
                if (lines is not null) state.PackageVersion = FirstLine(lines);
                else VT_Debug.LogError("read clientVersion.txt error");
            }
        }
        AppConst.curVersion = state.PackageVersion;

        string dataFolder = Util.DataPath;
        if (Directory.Exists(dataFolder) && Directory.Exists(dataFolder + LuaFolder) && File.Exists(_outVerPath))
        {
            string[]? lines = ReadLines(_outVerPath);
            if (lines is not null)
            {
                AppConst.curVersion = FirstLine(lines);
                if (CheckVersion(state, lines))
                {
                    DetectNetwork();
                    yield break;
                }
            }
        }
        facade.GetManager<SplitPacketManager>(ManagerName.SplitPackage)?.InitPacket();
        yield return OnExtractResource();
    }

    /// <summary>
    /// The first-run extraction: the data folder is cleared (language packs kept) and the four packaged files
    /// are copied into it. A start takes the extraction as complete when "lua/" and "clientVersion.txt" are
    /// both there, so the data "clientVersion.txt" goes first and comes back last: it is copied under a
    /// temporary name and moved into place only once every copy succeeded. An extraction that failed or was
    /// cut off is therefore done again on the next start.
    /// </summary>
    internal IEnumerator OnExtractResource()
    {
        GameTrack.OnEvent(GameTrackKey.before_guide_1_1);
        string dataFolder = Util.DataPath;
        var copied = new CopyResult();
        RemoveCompletionMark(copied);
        if (Directory.Exists(dataFolder)) DeleteLocalData(dataFolder);
        Directory.CreateDirectory(dataFolder);
        RemoveEmptyFolder(dataFolder + LuaFolder);

        const string message = "正在解包文件:>files.txt";
        VT_Debug.Log(message);
        facade.SendMessageCommand(HotUpdater.UpdateMessage, message);

        string stagedVersion = _outVerPath + DataFiles.TemporarySuffix;
        yield return CopyFile(_inFilesPath, _outFilesPath, copied);
        yield return CopyFile(_inVerPath, stagedVersion, copied);
        yield return CopyFile(_inAddrPath, _outAddrPath, copied);
        yield return CopyFile(_inConfigPath, _outConfigPath, copied);
        if (copied.Failures == 0) CompleteExtraction(dataFolder, stagedVersion, copied);
        if (copied.Failures > 0) VT_Debug.LogError("Extraction unfinished: " + copied.Failures + " packaged file(s) could not be copied; the next start extracts again.");

        yield return new WaitForEndOfFrame();
        GameTrack.OnEvent(GameTrackKey.before_guide_1_2);
        DetectNetwork();
    }

    internal sealed class CopyResult
    {
        public int Failures;
    }

    private static void RemoveCompletionMark(CopyResult result)
    {
        try
        {
            if (File.Exists(_outVerPath)) File.Delete(_outVerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Extraction: cannot remove " + _outVerPath + ": " + e.Message);
            result.Failures++;
        }
    }

    private static void CompleteExtraction(string dataFolder, string stagedVersion, CopyResult result)
    {
        try
        {
            Directory.CreateDirectory(dataFolder + LuaFolder);
            File.Move(stagedVersion, _outVerPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Extraction: cannot complete " + _outVerPath + ": " + e.Message);
            result.Failures++;
        }
    }

    /// <summary>Copies one packaged file into the data folder; a failure is logged with both paths and counted.</summary>
    internal static IEnumerator CopyFile(string inFile, string outFile, CopyResult result)
    {
        try
        {
            if (File.Exists(outFile)) File.Delete(outFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("CopyFile: cannot replace " + outFile + ": " + e.Message);
            result.Failures++;
            yield break;
        }
        if (Application.Platform == RuntimePlatform.Android)
        {
            using WebRequest request = WebRequest.Get(inFile);
            yield return request;
            if (request.IsDone && request.Error is null) WriteCopy(inFile, outFile, request.Bytes, result);
            else
            {
                VT_Debug.LogError("CopyFile: cannot read " + inFile + ": " + request.Error);
                result.Failures++;
            }
        }
        else
        {
            try { File.Copy(inFile, outFile, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                VT_Debug.LogError("CopyFile: cannot copy " + inFile + " to " + outFile + ": " + e.Message);
                result.Failures++;
            }
        }
        yield return new WaitForEndOfFrame();
    }

    private static void WriteCopy(string inFile, string outFile, byte[] bytes, CopyResult result)
    {
        try { File.WriteAllBytes(outFile, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("CopyFile: cannot write " + outFile + " from " + inFile + ": " + e.Message);
            result.Failures++;
        }
    }

    /// <summary>
    /// Clears the data folder for an extraction. Paths are tested relative to the data folder (with a
    /// leading "/", backslashes as "/", case-sensitive): files whose path holds "packetbundles" stay; folders
    /// holding "/assets" or "/shared" go with all they hold; other folders outside "packetbundles" are
    /// cleared by the same rules and kept.
    /// </summary>
    public static void DeleteLocalData(string path)
    {
        if (!Directory.Exists(path)) return;
        ClearFolder(path, Path.GetFullPath(path));
    }

    private static void ClearFolder(string folder, string root)
    {
        foreach (string file in Directory.GetFiles(folder))
        {
            if (Relative(root, file).Contains("packetbundles", StringComparison.Ordinal)) continue;
            TryDelete(() => File.Delete(file), file);
        }
        foreach (string sub in Directory.GetDirectories(folder))
        {
            string relative = Relative(root, sub);
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                // A linked folder goes as a link; what it points to lies outside the data folder's rules.
                if (!relative.Contains("packetbundles", StringComparison.Ordinal)) TryDelete(() => RemoveLink(sub), sub);
                continue;
            }
            if (relative.Contains("/assets", StringComparison.Ordinal) || relative.Contains("/shared", StringComparison.Ordinal))
            {
                VT_Debug.Log("DeleteLocalData: " + sub);
                TryDelete(() => Directory.Delete(sub, recursive: true), sub);
            }
            else if (!relative.Contains("packetbundles", StringComparison.Ordinal))
            {
                ClearFolder(sub, root);
            }
        }
    }

    private static void RemoveLink(string link)
    {
        if (OperatingSystem.IsWindows()) Directory.Delete(link);
        else File.Delete(link);
    }

    private static string Relative(string root, string path) => "/" + Path.GetRelativePath(root, Path.GetFullPath(path)).Replace('\\', '/');

    private static void TryDelete(Action delete, string path)
    {
        try { delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("DeleteLocalData: cannot delete " + path + ": " + e.Message);
        }
    }

    private static void RemoveEmptyFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot remove " + folder + ": " + e.Message);
        }
    }

    // ---- after the update ----------------------------------------------------------------------

    void IHotUpdateHost.TrackFunnelStep(int step) => GameTrack.OnEvent((GameTrackKey)step);

    /// <summary>"10001" on the network-check label, then the resource initialisation.</summary>
    public void InitializeResources()
    {
        _hotUpdateView?.ShowNetCheck(true, LocalizeLanguage.GetLocalizedText("10001"));
        ResourceManager? resources = facade.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
        {
            VT_Debug.LogError("GameManager: no ResourceManager registered; the boot stops before the resource initialisation.");
            return;
        }
        resources.initialize(OnResourceInitOver);
    }

    /// <summary>Applies "gameconfig.txt": with two lines or more the second becomes the login gateway base.</summary>
    public static void SetGameConfig(string[]? lines)
    {
        if (lines is null || lines.Length == 0)
        {
            VT_Debug.LogError(" there is no gameConfig.txt ! ");
            return;
        }
        if (lines[0] == "0") return;
        if (lines.Length >= 2)
        {
            if (lines[0] != "1") VT_Debug.LogError(" gameConfig[0] != 1 ---- " + lines[0]);
            AppConst.RELEASE_SERVER_NAME = lines[1];
            return;
        }
        VT_Debug.LogError(" gameConfig length is not enough, length = " + lines.Length);
    }

    private IEnumerator? OnShaderPreloadOK() => ShaderPreloadDone();

    private IEnumerator ShaderPreloadDone()
    {
        yield return ConfigServerLocation();
        CloseCheckNet();
        IBootScriptHost? scripts = ScriptHost;
        if (scripts is null)
        {
            VT_Debug.LogError("GameManager: no script host registered as " + ManagerName.Lua + "; the boot stops before the scripts.");
            yield break;
        }
        yield return scripts.InitStart();
        scripts.DoFile("Game/Game");
        scripts.DoFile("Game/Network");
        AddressFilter.Init();
        _hotUpdateView?.SetMaxRate(1f);
        _hotUpdateView?.SetCallBack(HandOver);
    }

    /// <summary>The update screen's bar is full: the last funnel step and <c>Game.OnInitOK</c> with this manager, once per boot.</summary>
    private void HandOver()
    {
        if (_handedOver) return;
        _handedOver = true;
        GameTrack.OnEvent(GameTrackKey.before_guide_3, new Dictionary<string, object>
        {
            ["step_3"] = HotState.DeviceId,
            ["time_3"] = Util.GetDateTime(),
        });
        ScriptHost?.CallMethod("Game", "OnInitOK", this);
    }

    internal IEnumerator ConfigServerLocation() => QueryServerLocation(() => _hotUpdateView?.ServerLocationChanged());

    /// <summary>
    /// Asks the login gateway where the device is: "country" 1 is the Chinese mainland. A failed request or a
    /// reply without an integer "country" is logged and changes nothing; the boot goes on in every case.
    /// </summary>
    internal static IEnumerator QueryServerLocation(Action? changed)
    {
        string url = AppConst.RELEASE_SERVER_NAME + QueryIpRequest;
        using WebRequest request = WebRequest.Get(url);
        yield return request;
        string text = request.Text;
        if (request.Error is null && text.Length > 0 && TryReadCountry(text, out int country))
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "config server location url:{0} text:{1}", url, text));
            RunningManager.IsChineseMainland = country == 1;
            changed?.Invoke();
        }
        else
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "config server location error, url:{0} error:{1} text:{2}", url, request.Error ?? "", text));
        }
    }

    internal static bool TryReadCountry(string json, out int country)
    {
        country = 0;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("country", out JsonElement value)
                && value.ValueKind == JsonValueKind.Number
                && value.TryGetInt32(out country);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string[]? ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot read " + path + ": " + e.Message);
            return null;
        }
    }
}
