using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The analytics SDK class on the desktop: "init", "setAccount" and "onEvent" are recorded by the bridge;
/// "getDeviceId" answers <see cref="DeviceId"/>.
/// </summary>
internal sealed class AnalyticsStandIn(DesktopPhoneBridge bridge) : IPhoneClassStandIn
{
    public const string NativeClassName = "com.kestrune.nimbo.TalkingDataApi";
    public const string DeviceId = "desktop-device";

    public string ClassName => NativeClassName;

    public object? CallStatic(string methodName, IReadOnlyList<object?> args)
    {
        switch (methodName)
        {
            case "getDeviceId":
                return DeviceId;
            case "init" or "setAccount" or "onEvent":
                bridge.Record(new PhoneCall(PhoneCallKind.Static, NativeClassName, methodName, args.ToArray(), null, null));
                return null;
            default:
                throw new PhoneBridgeException($"{NativeClassName} has no method {methodName}");
        }
    }
}
