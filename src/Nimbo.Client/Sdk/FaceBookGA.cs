/*
 * Converts event parameters into Java objects and hands them to the phone's activity, which
 * CurrentActivity caches between calls. Events are dropped in development login mode, on other
 * channels and in the editor. Bridge and conversion failures are swallowed, so callers cannot tell
 * whether an event was sent.
 */
using System.Globalization;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>The social network's app-event logger on the phone (overseas channel 900 only): the activity's "addAppEvents".</summary>
public static class FaceBookGA
{
    public const int OverseasChannel = 900;

    private static readonly CurrentActivity activity = new();

    public static void OnEvent(string actionId, Dictionary<string, object>? parameters)
    {
        if (AppConst.DevelopmentLoginMode || AppConst.ChannelPlatformId != OverseasChannel || SdkPlatform.IsEditor) return;
        try
        {
            Log.Info("FaceBookGA.OnEvent " + actionId);
            PhoneObject? target = activity.Get();
            IPhoneBridge bridge = PhoneBridge.Current;
            if (parameters is { Count: > 0 })
            {
                Log.Info("FaceBookGA.OnEvent: creating the parameter map");
                PhoneObject map = bridge.NewObject("java.util.HashMap", parameters.Count);
                Log.Info("FaceBookGA.OnEvent: filling the parameter map");
                foreach (KeyValuePair<string, object> entry in parameters)
                {
                    PhoneObject key = bridge.NewObject("java.lang.String", entry.Key);
                    // Texts stay texts and other values become doubles, so 3 arrives as 3.0 and
                    // true as 1.0. A value that cannot be converted throws, which drops the whole
                    // event rather than sending a partly filled map.
                    PhoneObject value = entry.Value is string text
                        ? bridge.NewObject("java.lang.String", text)
                        : bridge.NewObject("java.lang.Double", Convert.ToDouble(entry.Value, CultureInfo.InvariantCulture));
                    bridge.Call(map, "put", key, value);
                }
                if (target is not null)
                {
                    Log.Info("FaceBookGA.OnEvent: calling addAppEvents");
                    bridge.Call(target, "addAppEvents", actionId, map);
                }
            }
            else if (target is not null)
            {
                // Null and empty parameters both end up here, and the activity receives null
                // instead of an empty map.
                bridge.Call(target, "addAppEvents", actionId, null);
            }
        }
        catch (Exception e) when (e is PhoneBridgeException or InvalidCastException or FormatException or OverflowException)
        {
        }
    }

    internal static void Reset() => activity.Forget();
}
