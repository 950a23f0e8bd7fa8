namespace Tessarin;

/// <summary>
/// What the hot update shows on the update screen: the network-check label, the check and download
/// bars, the notes and the dialogs. The dialogs' buttons call back into the boot (quit, check again,
/// start, continue, retry, reconnect, open the maintenance link).
/// </summary>
public interface IHotUpdateScreen
{
    void ShowNetCheck(bool isActive, string outString);

    void ShowNetCheck(bool isActive);

    void StartCheckResourceSlider(int allSize);

    void StopCheckResourceSlider(bool sliderActiveState);

    void StartHotUpdateSlider(int count, float size);

    /// <summary>Ends the download mode; the byte counters of the pass go back to 0.</summary>
    void StopHotUpdateSlider(bool sliderActiveState);

    void ShowCopyRightInfo(bool isActive);

    /// <summary>"10007": quit, or go to the store.</summary>
    void VersionWarning(bool isActive);

    /// <summary>"10010": quit, or check again.</summary>
    void NetConnectWarning(bool isActive);

    /// <summary>The download size: quit, or start the download.</summary>
    void CheckUpdateWarning(bool isActive, string warningText);

    /// <summary>"10013": quit, or continue on the carrier data network.</summary>
    void NetEnvironmentWarning(bool isActive);

    /// <summary>"10015": quit only.</summary>
    void ServerStateWarning(bool isActive);

    /// <summary>The maintenance notice: quit, and with a link also open it.</summary>
    void ServerStateWarning(bool isActive, MaintenanceNotice notice);

    /// <summary>"10018": quit, or retry the download.</summary>
    void NetConnectFailWarning(bool isActive);

    /// <summary>"10018" with quit only: the download failed too often.</summary>
    void HotUpdataToManyTimesTips();

    /// <summary>"10019": quit, or reconnect to the content server.</summary>
    void HotServerConnectFailWarning(bool isActive);
}
