/*
 * Turns the calls made on the update screen into text such as "VersionWarning(True)", which tests
 * then count or compare. Recording goes through Add, and readers copy the list under the same
 * lock, so a call from another thread cannot disturb an enumeration. The download-size dialog also
 * runs a test-supplied action, which lets a check go on without a player.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>Records what the hot update shows; can press the confirmation button by itself (on the next frame).</summary>
internal sealed class RecordingUpdateScreen : IHotUpdateScreen
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();

    /// <summary>Runs when the download-size dialog is shown (the player's confirmation).</summary>
    public Action? OnConfirmDialog { get; set; }

    public MaintenanceNotice? LastNotice { get; private set; }

    public List<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    /// <summary>
    /// Matches the whole text, arguments included, so "VersionWarning(True)" does not count the
    /// call that hides the dialog.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public bool Shown(string call) => Count(call) > 0;

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    public void ShowNetCheck(bool isActive, string outString) => Add($"ShowNetCheck({isActive}, {outString})");
    public void ShowNetCheck(bool isActive) => Add($"ShowNetCheck({isActive})");
    public void StartCheckResourceSlider(int allSize) => Add($"StartCheckResourceSlider({allSize})");
    public void StopCheckResourceSlider(bool sliderActiveState) => Add($"StopCheckResourceSlider({sliderActiveState})");
    /// <summary>
    /// The size is left out of the text: (3, 1.5f) is recorded as "StartHotUpdateSlider(3)".
    /// </summary>
    public void StartHotUpdateSlider(int count, float size) => Add($"StartHotUpdateSlider({count})");
    public void StopHotUpdateSlider(bool sliderActiveState) => Add($"StopHotUpdateSlider({sliderActiveState})");
    public void ShowCopyRightInfo(bool isActive) => Add($"ShowCopyRightInfo({isActive})");
    public void VersionWarning(bool isActive) => Add($"VersionWarning({isActive})");
    public void NetConnectWarning(bool isActive) => Add($"NetConnectWarning({isActive})");

    public void CheckUpdateWarning(bool isActive, string warningText)
    {
        // Recorded before the action runs, so the action already finds the dialog in Calls.
        Add($"CheckUpdateWarning({isActive})");
        if (isActive) OnConfirmDialog?.Invoke();
    }

    public void NetEnvironmentWarning(bool isActive) => Add($"NetEnvironmentWarning({isActive})");
    public void ServerStateWarning(bool isActive) => Add($"ServerStateWarning({isActive})");

    public void ServerStateWarning(bool isActive, MaintenanceNotice notice)
    {
        LastNotice = notice;
        // A name of its own keeps this overload apart from the plain ServerStateWarning in the
        // record.
        Add($"Maintenance({isActive})");
    }

    public void NetConnectFailWarning(bool isActive) => Add($"NetConnectFailWarning({isActive})");
    public void HotUpdataToManyTimesTips() => Add("HotUpdataToManyTimesTips()");
    public void HotServerConnectFailWarning(bool isActive) => Add($"HotServerConnectFailWarning({isActive})");

    private void Add(string call)
    {
        lock (_gate) _calls.Add(call);
    }
}
