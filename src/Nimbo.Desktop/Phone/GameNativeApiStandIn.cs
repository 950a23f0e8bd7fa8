using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// "com.kestrune.nimbo.GameNativeApi" on the desktop: the nine configuration methods answer the values
/// of the settings; a value the settings do not give fails the call, so the caller's fallback applies.
/// </summary>
internal sealed class GameNativeApiStandIn(NativeConfigSettings settings) : IPhoneClassStandIn
{
    public const string NativeClassName = "com.kestrune.nimbo.GameNativeApi";

    public string ClassName => NativeClassName;

    public object? CallStatic(string methodName, IReadOnlyList<object?> args)
    {
        if (!NativeConfigSettings.IsKey(methodName))
            throw new PhoneBridgeException($"{NativeClassName} has no method {methodName}");
        if (args.Count != 0)
            throw new PhoneBridgeException($"{NativeClassName}.{methodName} takes no arguments");
        if (!settings.TryGet(methodName, out object? value))
            throw new PhoneBridgeException($"{NativeClassName}.{methodName}: not configured");
        return value is string[] texts ? texts.Clone() : value;
    }
}
