/*
 * Forwards an event id to the phone activity cached in CurrentActivity; development login mode,
 * the editor, a missing activity and a bridge failure each drop the event without telling the
 * caller.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>The attribution SDK on the phone: the activity's "adjustTrackEvent".</summary>
public static class AdjustGA
{
    private static readonly CurrentActivity activity = new();

    public static void OnEvent(string actionId)
    {
        if (AppConst.DevelopmentLoginMode || SdkPlatform.IsEditor) return;
        try
        {
            if (activity.Get() is { } target) PhoneBridge.Current.Call(target, "adjustTrackEvent", actionId);
        }
        catch (PhoneBridgeException) { }
    }

    internal static void Reset() => activity.Forget();
}
