namespace Tessarin;

/// <summary>The funnel steps the hot update sends (values of <c>GameTrackKey</c>).</summary>
public static class HotUpdateFunnel
{
    /// <summary>before_guide_1_2_1: the update list could not be fetched.</summary>
    public const int ListFailed = 2;

    /// <summary>before_guide_1_3: the lists arrived.</summary>
    public const int ListsReceived = 3;

    /// <summary>before_guide_1_4: the files were checked.</summary>
    public const int FilesChecked = 4;

    /// <summary>before_guide_1_5: the player confirmed the download.</summary>
    public const int DownloadConfirmed = 5;

    /// <summary>before_guide_1_6: a download pass starts.</summary>
    public const int PassStarted = 6;

    /// <summary>before_guide_1_6_2: reachability lost or the content server failed.</summary>
    public const int ConnectionLost = 7;

    /// <summary>before_guide_1_7: a clean pass completed.</summary>
    public const int UpdateCompleted = 9;
}
