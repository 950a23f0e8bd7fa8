using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>
/// Values the scripts supply to the purchase check: the game server id and the payment notification
/// URL, read from the scripts' global callbacks unless a test replaces them. Main thread only.
/// </summary>
internal static class SdkScriptValues
{
    public static Func<int>? GameServerId { get; set; }

    public static Func<string?>? PayNotifyUrl { get; set; }

    public static int GetGameServerId() => GameServerId is { } f ? f() : GlobalCallbackForLua.GetGameServerIdFromLua();

    public static string GetPayNotifyUrl() => (PayNotifyUrl is { } f ? f() : GlobalCallbackForLua.GetPayNotifyUrlFromLua()) ?? "";

    /// <summary>Back to unset (tests).</summary>
    internal static void Reset()
    {
        GameServerId = null;
        PayNotifyUrl = null;
    }
}
