/*
 * Passes a custom event's name and data to the activity cached in CurrentActivity. Events are
 * dropped in development login mode or without an activity, and bridge failures are swallowed.
 * Init does nothing, so no call order is needed.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>The publisher's user-centre SDK: custom events through the activity's "doLumhallCustomEvent".</summary>
[ScriptExport]
public static class LumhallHelper
{
    private static readonly CurrentActivity activity = new();

    public static void Init(string appId, string channelName) { }

    public static void CustomEvent(string eventName, string eventData)
    {
        if (AppConst.DevelopmentLoginMode) return;
        try
        {
            if (activity.Get() is { } target) PhoneBridge.Current.Call(target, "doLumhallCustomEvent", eventName, eventData);
        }
        catch (PhoneBridgeException) { }
    }

    internal static void Reset() => activity.Forget();
}
