/*
 * Draws the boot-time update for the player and returns the player's choices to the bound
 * GameManager. Awake collects the scene nodes, so it has to run before the other calls can show
 * anything. HotUpdater then calls the Start and Stop methods, which only set mode flags and
 * totals; Update reads the shared HotUpdateState each frame and turns it into a ratio and a text.
 * The resource bar is separate, with its own flag, ceiling and callback. The warnings share one
 * dialog node through ShowDialog, and their buttons lead back to GameManager, the store or a web
 * link.
 */
using System.Collections;
using System.Globalization;
using Nimbo.Client;
using Nimbo.Client.Sdk;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The update screen on "UI Root/BaseRoot/HotUpdate": the intro video under its black cover, the progress
/// bar of the file check and the download, the resource bar that climbs 0.02 a frame to the boot stage's
/// ceiling and hands over at 100 %, the network-check label, the notes and the one dialog of every warning.
/// </summary>
public sealed class HotUpdateView : Behaviour, IHotUpdateScreen, IResourceProgressBar
{
    public const string BlackOcclusionPath = "UI Root/SuperTopRoot/BlackOcclusion";
    public const string CameraPath = "UI Root/TopRoot/CameraParent/Camera";
    /// <summary>
    /// A camera at h × 0.866 with a 60° vertical view sees exactly h units there, because tan 30° =
    /// 0.5 / 0.866.
    /// </summary>
    public const float CONST_SQUR3_2 = 0.8660254f;
    public const int NoDetailChannel = 900;
    public const float BytesPerMegabyte = 1048576f;

    /// <summary>
    /// Several flags may be set at once. UpdateProgressBar tests them in this order, so a download
    /// hides extraction, and extraction hides the file check, until the earlier flag is cleared.
    /// </summary>
    private bool _updateStart, _extractStart, _checkResourceStart;
    /// <summary>
    /// The total in megabytes, for the text alone; the bar's ratio uses _downloadAllBytes so that
    /// rounding does not distort it.
    /// </summary>
    private float _downloadAllSize;
    private float _downloadAllBytes;
    private float _extractFileAllSize;
    private float _checkResourceAllSize;

    /// <summary>
    /// While this is null, Progress falls back to GameManager.CurrentState and the buttons that
    /// call the manager do nothing.
    /// </summary>
    [NotTemplateField] public GameManager? gameManager;
    public VideoOperator? vOp;
    [NotTemplateField] public SceneObject? bg;
    [NotTemplateField] public SceneObject? m_maskForCG;
    [NotTemplateField] public SceneObject? m_blackOcclusion;

    private SceneObject? _sliderObj, _checkNetConnect;
    private UILabel? _checkNetConnectLabel;
    private HotUpdateSliderCtrl? _hotSliderCtr;
    private UILabel? _updateTextLabel, _infoTextLabel;
    private SceneObject? _detailObj, _healthInfoObj, _copyRightInfoObj;
    private SceneObject? _versionWarningObj;
    private SceneObject? _leftBtnObj, _centerBtnObj, _rightBtnObj;
    private UILabel? _leftBtnObjLabel, _centerBtnObjLabel, _rightBtnObjLabel;
    private UILabel? _warningLabel;
    private UIEventListener? _leftListener, _centerListener, _rightListener;

    public VirtualEffectScr? scr;

    private SceneObject? m_sliderObj;
    private UIProgressBar? m_slider;
    private UILabel? m_processValue;
    private SceneObject? m_whiteMaskObj;
    private bool m_isStart;
    private float m_MaxRate;
    /// <summary>
    /// Added once per Update, so a climb from 0 to 1 takes about 50 frames whatever their length.
    /// </summary>
    private readonly float m_unitProgress = 0.02f;
    private Action? m_callBack;

    /// <summary>Opens the store page; on Android the publisher SDK's market call, on iOS the App Store, elsewhere nothing.</summary>
    /// <summary>Opens the store page (the version dialog's second button).</summary>
    internal Action OpenStorePage { get; set; } = DefaultOpenStorePage;

    /// <summary>The progress of the bound boot manager's hot update.</summary>
    private HotUpdateState Progress => gameManager?.Updater?.State ?? GameManager.CurrentState;

    /// <summary>The resource bar's value and ceiling (tests and the screen's own drawing).</summary>
    internal float ResourceValue => m_slider?.value ?? 0f;
    internal float MaxRate => m_MaxRate;
    internal bool IsClimbing => m_isStart;

    /// <summary>The dialog on screen, or null; every showing is a new instance.</summary>
    public UpdateDialog? ShownDialog { get; private set; }

    /// <summary>The dialog's state: text and the visible buttons' labels.</summary>
    internal string? WarningText => _versionWarningObj is { ActiveSelf: true } ? _warningLabel?.Text : null;

    /// <summary>
    /// Lists the active buttons from left to right, each as its position, a colon and the label on
    /// screen.
    /// </summary>
    internal IReadOnlyList<string> VisibleButtonLabels
    {
        get
        {
            var labels = new List<string>();
            if (_leftBtnObj is { ActiveSelf: true }) labels.Add("left:" + _leftBtnObjLabel?.Text);
            if (_centerBtnObj is { ActiveSelf: true }) labels.Add("center:" + _centerBtnObjLabel?.Text);
            if (_rightBtnObj is { ActiveSelf: true }) labels.Add("right:" + _rightBtnObjLabel?.Text);
            return labels;
        }
    }

    internal string? InfoText => _infoTextLabel?.Text;
    internal float ProgressValue => _hotSliderCtr?.PersentValue ?? 0f;
    internal bool ProgressShown => _sliderObj is { ActiveSelf: true };
    internal string? NetCheckText => _checkNetConnect is { ActiveSelf: true } ? _checkNetConnectLabel?.Text : null;
    internal bool DetailShown => _detailObj is { ActiveSelf: true };
    internal string? ResourceLabel => m_processValue?.Text;

    /// <summary>Presses a visible dialog button ("left", "center", "right").</summary>
    internal void Press(string button)
    {
        // Any string other than "left" and "center" selects the right button.
        SceneObject? target = button switch { "left" => _leftBtnObj, "center" => _centerBtnObj, _ => _rightBtnObj };
        UIEventListener? listener = button switch { "left" => _leftListener, "center" => _centerListener, _ => _rightListener };
        if (target is { ActiveSelf: true } && listener?.onClick is { } click) click(target);
    }

    protected override void Awake()
    {
        SceneObject self = SceneObject;
        bg = Util.Child(self, "Bg");
        m_maskForCG = Util.Child(self, "maskForCG");
        // The cover lies outside this view's own node, so it is found by its full scene path and
        // stays visible when the view is deactivated.
        m_blackOcclusion = SceneObject.Find(BlackOcclusionPath);
        _sliderObj = Util.Child(self, "ButtomAnchor/Slider");
        _hotSliderCtr = _sliderObj?.GetComponent<HotUpdateSliderCtrl>();
        _updateTextLabel = Util.Child(_sliderObj, "UpdateText")?.GetComponent<UILabel>();
        _infoTextLabel = Util.Child(_sliderObj, "InfoText")?.GetComponent<UILabel>();
        _checkNetConnect = Util.Child(self, "ButtomAnchor/CheckNetConnect");
        _checkNetConnectLabel = _checkNetConnect?.GetComponent<UILabel>() ?? _checkNetConnect?.GetComponentInChildren<UILabel>(true);
        _detailObj = Util.Child(self, "ButtomAnchor/Detail");
        _healthInfoObj = Util.Child(_detailObj, "HealthInfo");
        _copyRightInfoObj = Util.Child(_detailObj, "CopyRightInfo");
        _versionWarningObj = Util.Child(self, "VersionWarning");
        _leftBtnObj = Util.Child(_versionWarningObj, "panel/Btn_OutGame_NW");
        _centerBtnObj = Util.Child(_versionWarningObj, "panel/Btn_OutGame_VW");
        _rightBtnObj = Util.Child(_versionWarningObj, "panel/Btn_Reconnect_NW");
        _leftBtnObjLabel = Util.Child(_leftBtnObj, "ButtonAni/Label")?.GetComponent<UILabel>();
        _centerBtnObjLabel = Util.Child(_centerBtnObj, "ButtonAni/Label")?.GetComponent<UILabel>();
        _rightBtnObjLabel = Util.Child(_rightBtnObj, "ButtonAni/Label")?.GetComponent<UILabel>();
        _warningLabel = Util.Child(_versionWarningObj, "panel/Content")?.GetComponent<UILabel>();
        if (_leftBtnObj is not null) _leftListener = UIEventListener.Get(_leftBtnObj);
        if (_centerBtnObj is not null) _centerListener = UIEventListener.Get(_centerBtnObj);
        if (_rightBtnObj is not null) _rightListener = UIEventListener.Get(_rightBtnObj);
        m_sliderObj = Util.Child(self, "ButtomAnchor/ResourcesSlider");
        m_slider = m_sliderObj?.GetComponent<UIProgressBar>();
        m_processValue = Util.Child(m_sliderObj, "processLabel")?.GetComponent<UILabel>();
        m_whiteMaskObj = Util.Child(m_sliderObj, "WhiteMask");
        m_whiteMaskObj?.SetActive(false);
        // Resets the resource bar to idle. A ceiling, callback or start given before Awake is lost
        // here, so SetMaxRate, SetCallBack and OpenResourceSlider must come later.
        m_isStart = false;
        m_MaxRate = 0f;
        m_callBack = null;
        if (m_slider is not null) m_slider.value = 0f;
        _detailObj?.SetActive(AppConst.ChannelPlatformId != NoDetailChannel);
    }

    /// <summary>First frame: the perspective UI camera stands back by the UI height × cos 30°.</summary>
    protected override void Start()
    {
        Transform? camera = SceneObject.Find(CameraPath)?.Transform;
        if (camera is null) return;
        UIRoot? root = UIRoot.Find(Transform);
        // The visible UI height. When the width is fitted it follows from the screen's shape: a
        // manualWidth of 1280 on a 1920 × 1080 screen gives 1280 / 1920 × 1080 = 720. Math.Max
        // keeps a zero screen width from dividing by zero.
        float h;
        if (root is not null && root.fitHeight && !root.fitWidth) h = root.manualHeight;
        else if (root is not null && root.fitWidth && !root.fitHeight) h = root.manualWidth / (float)Math.Max(1, Screen.Width) * Screen.Height;
        else
        {
            // Reached when there is no root, or when it fits both sides or neither; the height is
            // then undefined and the camera stays where it is.
            VT_Debug.LogError("uiRoot error, be not fit H or W");
            return;
        }
        // For a height of 720 the camera goes to z = -623.5.
        camera.LocalPosition = new Vector3(0f, 0f, -h * CONST_SQUR3_2);
    }

    protected override void Update()
    {
        UpdateProgressBar();
        UpdateResourceBar();
    }

    private void UpdateProgressBar()
    {
        if (_updateStart)
        {
            float done;
            // Progress is polled because HotUpdater passes transfer reports, which arrive on
            // another thread, to the state and not to this view.
            done = Progress.ArrivedBytes;
            string mbText = (done / BytesPerMegabyte).ToString("f2", CultureInfo.InvariantCulture);
            // A total of 0 counts as finished, which avoids the division and shows a full bar.
            float ratio = _downloadAllBytes > 0f ? done / _downloadAllBytes : 1f;
            // HotUpdater sums the total from the list's size fields and counts an unreadable one
            // as 0, so the arrived bytes may exceed it; the cap keeps the bar within its range.
            SetProgress(Math.Min(ratio, 1f));
            // The localized text can use {0} for arrived megabytes, {1} for the total and {2} for
            // the speed. A higher index in a translation would make string.Format throw.
            SetInfo(string.Format(CultureInfo.InvariantCulture, LocalizeLanguage.GetLocalizedText("10004"), mbText, _downloadAllSize, Progress.SpeedText));
        }
        else if (_extractStart)
        {
            float ratio = _extractFileAllSize > 0f ? Progress.ExtractedSize / _extractFileAllSize : 1f;
            SetProgress(Math.Min(ratio, 1f));
            SetInfo(LocalizeLanguage.GetLocalizedText("10005"));
            // Ends the mode but leaves the slider visible, unlike the file check below, which
            // hides it.
            if (ratio >= 1f) _extractStart = false;
        }
        else if (_checkResourceStart)
        {
            float ratio = _checkResourceAllSize > 0f ? Progress.CheckedLines / _checkResourceAllSize : 1f;
            SetProgress(Math.Min(ratio, 1f));
            SetInfo(LocalizeLanguage.GetLocalizedText("10006"));
            // The check can end here or by HotUpdater's own call after its loop, whichever comes
            // first. HotUpdater does not count blank candidate lines, so the ratio may stay below
            // 1 and its call is then the one that ends the mode.
            if (ratio >= 1f) StopCheckResourceSlider(false);
        }
    }

    private void UpdateResourceBar()
    {
        // Climbing needs both OpenResourceSlider and a positive ceiling, in either order.
        if (!m_isStart || m_MaxRate <= 0f) return;
        // The slider's own value is the stored progress. With a ceiling of 0.6 a bar at 0.5 climbs
        // to 0.6 and waits there until SetMaxRate raises it; a ceiling below the current value
        // pulls the bar back.
        float c = Math.Min(m_MaxRate, ResourceValue + m_unitProgress);
        if (c >= 1f)
        {
            // Cleared before the callback runs, so one start gives one hand-over and the callback
            // may itself call OpenResourceSlider. The value stays at 1, so such a restart under a
            // ceiling of 1 completes again on the next Update.
            m_isStart = false;
            if (m_processValue is not null) m_processValue.Text = "100%";
            if (m_slider is not null) m_slider.value = 1f;
            m_whiteMaskObj?.SetActive(true);
            Action? callBack = m_callBack;
            callBack?.Invoke();
            return;
        }
        // Rounding down keeps "100%" for the finished bar: 0.995 still reads 99%.
        if (m_processValue is not null) m_processValue.Text = ((int)MathF.Floor(c * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (m_slider is not null) m_slider.value = c;
    }

    private void SetProgress(float value)
    {
        if (_hotSliderCtr is not null) _hotSliderCtr.PersentValue = value;
    }

    private void SetInfo(string text)
    {
        if (_infoTextLabel is not null) _infoTextLabel.Text = text;
    }

    // ---- operations of the boot and the hot update --------------------------------------------

    public void ShowNetCheck(bool isActive, string outString)
    {
        // The text is stored even when the label is being hidden; the overload with one argument
        // keeps the last text.
        if (_checkNetConnectLabel is not null) _checkNetConnectLabel.Text = outString;
        ShowNetCheck(isActive);
    }

    public void ShowNetCheck(bool isActive) => _checkNetConnect?.SetActive(isActive);

    public void StartCheckResourceSlider(int allSize)
    {
        // The counter is not reset here. HotUpdater sets CheckedLines to 0 in the same routine
        // step, before a frame can draw an old count. An allSize of 0 makes the next Update treat
        // the check as complete.
        _checkResourceStart = true;
        _checkResourceAllSize = allSize;
        _sliderObj?.SetActive(true);
    }

    public void StopCheckResourceSlider(bool sliderActiveState)
    {
        // A second stop changes nothing, so when Update has already ended the check, the caller's
        // sliderActiveState has no effect.
        if (!_checkResourceStart) return;
        _checkResourceStart = false;
        Progress.CheckedLines = 0;
        _sliderObj?.SetActive(sliderActiveState);
    }

    /// <summary>Download mode for <paramref name="size"/> bytes; the total is shown in MB with two decimals, the bar is the ratio of bytes.</summary>
    public void StartHotUpdateSlider(int count, float size)
    {
        // The file-check flag is left alone, since download mode takes precedence in
        // UpdateProgressBar. A size of 1572864 bytes gives a displayed total of 1.5.
        _updateStart = true;
        _extractStart = false;
        _downloadAllBytes = size;
        _downloadAllSize = (float)Math.Round(size / BytesPerMegabyte, 2);
        _sliderObj?.SetActive(true);
    }

    public void StopHotUpdateSlider(bool sliderActiveState)
    {
        // When no download mode is on, neither the slider nor the byte counters are touched here;
        // HotUpdater's own wrapper resets the bytes in either case.
        if (!_updateStart) return;
        _updateStart = false;
        Progress.ResetBytes();
        _sliderObj?.SetActive(sliderActiveState);
    }

    /// <summary>Extraction mode (the boot does not switch it on).</summary>
    public void StartExtractSlider(float allSize)
    {
        // Does not clear download mode, so extraction is drawn only after StopHotUpdateSlider has
        // run.
        _extractStart = true;
        _extractFileAllSize = allSize;
        _sliderObj?.SetActive(true);
    }

    /// <summary>
    /// Hides the bar without ending its mode: the flags stay set and Update goes on writing to the
    /// hidden bar.
    /// </summary>
    public void CloseSlider() => _sliderObj?.SetActive(false);

    public void ShowCopyRightInfo(bool isActive)
    {
        // Exactly one of the two notes is switched on, so false means "show the health note", not
        // "hide both". Their parent is off on channel 900, where neither appears.
        _copyRightInfoObj?.SetActive(isActive);
        _healthInfoObj?.SetActive(!isActive);
    }

    public void ShowHealthInfo(bool isActive) => ShowCopyRightInfo(!isActive);

    public void OpenResourceSlider()
    {
        m_sliderObj?.SetActive(true);
        m_isStart = true;
    }

    /// <summary>
    /// Values above 1 are cut to 1, and the hand-over needs a ceiling of 1: with 0.9 the bar waits
    /// at 0.9 and the callback does not run.
    /// </summary>
    public void SetMaxRate(float _value) => m_MaxRate = Math.Min(_value, 1f);

    /// <summary>
    /// Replaces the earlier callback instead of adding to it; with null the bar finishes without
    /// calling anything.
    /// </summary>
    public void SetCallBack(Action? _callBack) => m_callBack = _callBack;

    /// <summary>The intro video: 2 s of background fade, then the video starts under its mask; the routine ends 1 s later.</summary>
    public IEnumerator PlayCG()
    {
        UITweener? fade = bg?.GetComponent<UITweener>();
        if (fade is not null) fade.Enabled = true;
        yield return new WaitForSeconds(2f);
        // The mask goes on in the same step that takes the cover off, before the video starts.
        m_maskForCG?.SetActive(true);
        m_blackOcclusion?.SetActive(false);
        if (vOp is not null)
        {
            // Set before Play so that the end of the video cannot be missed, and assigned rather
            // than added so that a replay does not run CGEnd twice.
            vOp.loopPointReached = CGEnd;
            vOp.Play();
        }
        yield return new WaitForSeconds(1f);
    }

    public void CGEnd()
    {
        ShowBlackCover(bars: false);
        UITweener? fade = bg?.GetComponent<UITweener>();
        // This is the tween PlayCG ran earlier. An alpha tween gets new ends so that the
        // background fades in from 0 to 1; another kind of tween replays with its own ends.
        if (fade is TweenAlpha alpha)
        {
            alpha.from = 0f;
            alpha.to = 1f;
        }
        if (fade is not null)
        {
            // PlayCG has already run this tween, so it is set back to its start before it plays
            // again.
            fade.ResetToBeginning();
            fade.PlayForward();
        }
    }

    public void ReadyRestart() => ShowBars(false);

    /// <summary>
    /// Leaves the dialog, background, cover and mode flags as they are; a mode that is running goes
    /// on unseen.
    /// </summary>
    public void HideAllElement()
    {
        _detailObj?.SetActive(false);
        _sliderObj?.SetActive(false);
        m_sliderObj?.SetActive(false);
        _checkNetConnect?.SetActive(false);
    }

    public void CloseHotUpdateView()
    {
        SceneObject.SetActive(false);
        if (bg is not null)
        {
            // The view may close in the middle of a fade, so full opacity is restored for the next
            // showing.
            if (bg.GetComponent<UIWidget>() is { } widget) widget.Alpha = 1f;
            bg.SetActive(false);
        }
        if (vOp is not null)
        {
            vOp.Stop();
            // Switches off the video's parent node, and with it whatever else hangs there.
            vOp.Transform.Parent?.SceneObject.SetActive(false);
        }
        // The cover stays on screen, with its bars, after the view has gone.
        ShowBlackCover(bars: true);
        m_maskForCG?.SetActive(false);
    }

    public void ServerLocationChanged() { }

    private void ShowBlackCover(bool bars)
    {
        m_blackOcclusion?.SetActive(true);
        ShowBars(bars);
    }

    private void ShowBars(bool show)
    {
        Util.Child(m_blackOcclusion, "Top")?.SetActive(show);
        Util.Child(m_blackOcclusion, "Bottom")?.SetActive(show);
    }

    // ---- dialogs -------------------------------------------------------------------------------

    private readonly record struct DialogButton(string LabelKey, Action OnClick);

    /// <summary>
    /// The warnings share this one node, so passing false through any warning method closes
    /// whichever dialog is open. A null button stays hidden.
    /// </summary>
    private void ShowDialog(bool isActive, string text, DialogButton? left, DialogButton? center, DialogButton? right)
    {
        // Clearing comes first so that no button or handler of the previous dialog survives into
        // the next one.
        ClearButtons();
        ShownDialog = null;
        if (!isActive)
        {
            _versionWarningObj?.SetActive(false);
            if (scr is not null) scr.Enabled = false;
            return;
        }
        _versionWarningObj?.SetActive(true);
        if (scr is not null)
        {
            scr.ChangeValue = 2;
            scr.ChangeValue2 = 1.3f;
            scr.ChangeValue3 = 3;
            scr.Enabled = true;
        }
        // Closing the dialog does not bring the bar back; the next StartHotUpdateSlider or
        // StartCheckResourceSlider shows it again.
        _sliderObj?.SetActive(false);
        if (_warningLabel is not null) _warningLabel.Text = text;
        if (left is { } l) ShowButton(_leftBtnObj, _leftBtnObjLabel, _leftListener, l);
        if (center is { } c) ShowButton(_centerBtnObj, _centerBtnObjLabel, _centerListener, c);
        if (right is { } r) ShowButton(_rightBtnObj, _rightBtnObjLabel, _rightListener, r);
        // The public copy holds label keys, not translated texts, with the same actions the
        // listeners call, from left to right.
        var buttons = new List<UpdateDialog.Button>(3);
        foreach (DialogButton? button in new[] { left, center, right })
            if (button is { } b) buttons.Add(new UpdateDialog.Button(b.LabelKey, b.OnClick));
        ShownDialog = new UpdateDialog(text, buttons);
    }

    private void ClearButtons()
    {
        foreach (UIEventListener? listener in new[] { _leftListener, _centerListener, _rightListener })
            if (listener is not null) listener.onClick = null;
        _leftBtnObj?.SetActive(false);
        _centerBtnObj?.SetActive(false);
        _rightBtnObj?.SetActive(false);
    }

    private static void ShowButton(SceneObject? button, UILabel? label, UIEventListener? listener, DialogButton action)
    {
        if (button is null) return;
        button.SetActive(true);
        if (label is not null) label.Text = LocalizeLanguage.GetLocalizedText(action.LabelKey);
        if (listener is not null) listener.onClick = _ => action.OnClick();
    }

    private static string Text(string key) => LocalizeLanguage.GetLocalizedText(key);

    /// <summary>
    /// The manager is read at the click, not when the dialog is built. The dialog stays open after
    /// the press.
    /// </summary>
    private DialogButton Quit(string key = "10008") => new(key, () => gameManager?.QuitGame());

    private DialogButton HideThen(string key, Action next) => new(key, () =>
    {
        // Hiding must come before the action, because the action may open another dialog: starting
        // the update on a carrier network leads to NetEnvironmentWarning(true), which a later hide
        // would close at once.
        ShowDialog(false, "", null, null, null);
        next();
    });

    /// <summary>
    /// The store button does not close the dialog, so a player who returns from the store still
    /// faces it. The extra lambda makes a later change of OpenStorePage count.
    /// </summary>
    public void VersionWarning(bool isActive) =>
        ShowDialog(isActive, Text("10007"), Quit(), null, new DialogButton("10009", () => OpenStorePage()));

    /// <summary>
    /// Retry goes back to network detection, since HotUpdater shows this when the version check
    /// itself fails and there is no pass to restart.
    /// </summary>
    public void NetConnectWarning(bool isActive) =>
        ShowDialog(isActive, Text("10010"), Quit(), null, HideThen("10011", () => gameManager?.DetectNetwork()));

    public void CheckUpdateWarning(bool isActive, string warningText) =>
        ShowDialog(isActive, warningText, Quit(), null, HideThen("10012", () =>
        {
            gameManager?.StartHotUpdate();
            GameTrack.OnEvent(GameTrackKey.before_guide_1_5);
        }));

    public void NetEnvironmentWarning(bool isActive) =>
        ShowDialog(isActive, Text("10013"), Quit(), null, HideThen("10014", () => gameManager?.ContinueHotUpdate()));

    public void ServerStateWarning(bool isActive) =>
        ShowDialog(isActive, Text("10015"), null, Quit(), null);

    public void ServerStateWarning(bool isActive, MaintenanceNotice notice)
    {
        // A null notice throws even when the call is meant to hide the dialog.
        ArgumentNullException.ThrowIfNull(notice);
        // With a link, quitting moves to the left button and the link takes the right one; without
        // it, quitting is the single center button. HotUpdater sets Link only for an address that
        // passed its web-link check.
        if (notice.Link is { } link)
            ShowDialog(isActive, notice.Message, Quit("10016"), null, new DialogButton("10017", () => Application.OpenURL(link)));
        else
            ShowDialog(isActive, notice.Message, null, Quit("10016"), null);
    }

    public void NetConnectFailWarning(bool isActive) =>
        ShowDialog(isActive, Text("10018"), Quit("10016"), null, HideThen("10011", () => gameManager?.ReStartHotUpdate()));

    /// <summary>
    /// Offers no retry because HotUpdater has closed its passes by then, after three with bad
    /// files, and would ignore a restart until the next version check.
    /// </summary>
    public void HotUpdataToManyTimesTips() =>
        ShowDialog(true, Text("10018"), null, Quit("10016"), null);

    public void HotServerConnectFailWarning(bool isActive) =>
        ShowDialog(isActive, Text("10019"), Quit("10016"), null, HideThen("10011", () => gameManager?.ReConnectHotServer()));

    private static void DefaultOpenStorePage()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.Android:
                // A failed market call is swallowed: the press has no effect and the dialog stays
                // open for another try.
                try { PhoneBridge.Current.Call(PhoneBridge.Current.GetCurrentActivity(), "doGoToMarket"); }
                catch (PhoneBridgeException) { }
                break;
            case RuntimePlatform.IPhonePlayer:
                NimboWithAppleUtil.Appstore();
                break;
        }
    }
}
