using System.Globalization;
using Nimbo.Client.Sdk;
using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// The SDK start of the intro: crash reports and support on the phones that have their ids, analytics
/// everywhere, then the intro's funnel step. Runs once per process.
/// </summary>
public static class IntroSdk
{
    public const string CrashReportClassName = "com.kestrune.nimbo.CrashReportApi";
    public const string SupportClassName = "com.qzservice.CSSDK";

    internal const string AnalyticsAppId = "6F2A9C41D0B84E7395A1C2D3E4F50617";
    internal const string SupportAppKey = "KESTRUNE_app_4e1d7c2a9b3f4a6c8d0e1f2a3b4c5d6e";
    internal const string SupportDomain = "support.kestrune.example";

    private static int started;

    /// <summary>The crash-report app id of the running platform (10 lower-case hex digits), or null.</summary>
    internal static string? CrashReportAppId => Application.Platform switch
    {
        RuntimePlatform.Android => "3fa1c9e0b2",
        RuntimePlatform.IPhonePlayer => "8d04e7a15c",
        _ => null,
    };

    /// <summary>The support SDK's platform id of the running platform, or null.</summary>
    internal static string? SupportPlatformId => Application.Platform switch
    {
        RuntimePlatform.Android => "KESTRUNE_platform_5b0e2f6c-3d41-4a8e-9c17-2e6f0a9b4d38",
        RuntimePlatform.IPhonePlayer => "KESTRUNE_platform_a7c3d9e1-6b25-4f0a-8e34-91d2c5b7f06a",
        _ => null,
    };

    /// <summary>True once <see cref="InitSDK"/> has run in this process.</summary>
    public static bool HasStarted => Volatile.Read(ref started) == 1;

    /// <summary>Starts the SDKs and reports "before_guide_1"; later calls do nothing.</summary>
    public static void InitSDK()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        if (CrashReportAppId is { } crashId)
        {
            TryStatic(CrashReportClassName, "init", crashId);
            TryStatic(CrashReportClassName, "enableCrashCapture", true);
        }
        TalkingDataUtil.Init(AnalyticsAppId, AppConst.ChannelPlatformId.ToString(CultureInfo.InvariantCulture));
        string deviceId = TalkingDataUtil.GetDeviceId();
        TalkingDataUtil.SetAccount(deviceId);
        if (SupportPlatformId is { } platformId) TryStatic(SupportClassName, "init", SupportAppKey, SupportDomain, platformId);
        GameTrack.OnEvent(GameTrackKey.before_guide_1, new Dictionary<string, object>
        {
            ["step_1"] = deviceId,
            ["time_1"] = Util.GetDateTime(),
        });
    }

    internal static void Reset() => Interlocked.Exchange(ref started, 0);

    private static void TryStatic(string className, string method, params object?[] args)
    {
        try { PhoneBridge.Current.CallStatic(className, method, args); }
        catch (PhoneBridgeException) { }
    }
}
