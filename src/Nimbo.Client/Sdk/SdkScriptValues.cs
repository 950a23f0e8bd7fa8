namespace Nimbo.Client.Sdk;

/// <summary>
/// Values the scripts supply to the purchase check: the game server id and the payment notification
/// URL. The script host points these at its global callbacks (<c>GlobalCallbackForLua.GetGameServerIdFromLua</c>
/// and <c>GlobalCallbackForLua.GetPayNotifyUrlFromLua</c>). Unset, the server id is 0 and the URL empty,
/// so a check fails at its request. Main thread only.
/// </summary>
internal static class SdkScriptValues
{
    public static Func<int>? GameServerId { get; set; }

    public static Func<string?>? PayNotifyUrl { get; set; }

    public static int GetGameServerId() => GameServerId?.Invoke() ?? 0;

    public static string GetPayNotifyUrl() => PayNotifyUrl?.Invoke() ?? "";

    /// <summary>Back to unset (tests).</summary>
    internal static void Reset()
    {
        GameServerId = null;
        PayNotifyUrl = null;
    }
}
