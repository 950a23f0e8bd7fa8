using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The desktop's phone side: static calls go to the registered class stand-ins, and the activity's
/// methods to the stand-in registered for <see cref="PublisherSdkStandIn.ActivityClassName"/>; everything
/// else (unknown classes, other objects, object creation) fails with <see cref="PhoneBridgeException"/>,
/// so callers take their fallbacks.
/// </summary>
internal sealed class DesktopPhoneBridge : IPhoneBridge
{
    private readonly object _sync = new();
    private readonly Dictionary<string, IPhoneClassStandIn> _classes = new(StringComparer.Ordinal);
    private readonly PhoneObject _activity = new(PublisherSdkStandIn.ActivityClassName, 0);

    /// <summary>
    /// Builds the bridge with the native-configuration stand-in and makes it the process's
    /// <see cref="PhoneBridge.Current"/>. Configuration sources, later winning: <paramref name="defaults"/>
    /// (key=value pairs the program supplies, e.g. the addresses of in-process servers), the settings file
    /// <c>&lt;programFolder&gt;/Nimbo_Data/nimbo-settings.json</c>, and the key=value arguments of
    /// <paramref name="args"/>.
    /// </summary>
    public static DesktopPhoneBridge Install(string[] args, string programFolder, IEnumerable<string>? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(programFolder);
        var bridge = new DesktopPhoneBridge();
        string settingsFile = Path.Combine(programFolder, NativeConfigSettings.DefaultRelativePath);
        bridge.Register(new GameNativeApiStandIn(NativeConfigSettings.Load(settingsFile, args, defaults)));
        bridge.Register(new PublisherSdkStandIn());
        PhoneBridge.Current = bridge;
        return bridge;
    }

    /// <summary>Adds or replaces the stand-in of a class.</summary>
    public void Register(IPhoneClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        lock (_sync) _classes[standIn.ClassName] = standIn;
    }

    public void CallStatic(string className, string methodName, params object?[] args) =>
        Find(className).CallStatic(methodName, args ?? []);

    public T CallStatic<T>(string className, string methodName, params object?[] args) =>
        PhoneValues.ConvertResult<T>(Find(className).CallStatic(methodName, args ?? []), className + "." + methodName);

    public void Call(PhoneObject target, string methodName, params object?[] args) =>
        FindObject(target).CallStatic(methodName, args ?? []);

    public T Call<T>(PhoneObject target, string methodName, params object?[] args) =>
        PhoneValues.ConvertResult<T>(FindObject(target).CallStatic(methodName, args ?? []), target.ClassName + "." + methodName);

    public PhoneObject NewObject(string className, params object?[] args) =>
        throw new PhoneBridgeException($"no phone class {className} on the desktop");

    public PhoneObject GetCurrentActivity()
    {
        lock (_sync)
        {
            if (_classes.ContainsKey(_activity.ClassName)) return _activity;
        }
        throw new PhoneBridgeException("no activity on the desktop");
    }

    private IPhoneClassStandIn FindObject(PhoneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!ReferenceEquals(target, _activity)) throw new PhoneBridgeException($"no phone object {target} on the desktop");
        return Find(target.ClassName);
    }

    private IPhoneClassStandIn Find(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_sync)
        {
            if (_classes.TryGetValue(className, out IPhoneClassStandIn? standIn)) return standIn;
        }
        throw new PhoneBridgeException($"no phone class {className} on the desktop");
    }
}
