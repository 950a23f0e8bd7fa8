using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The desktop's phone side: static calls go to the registered class stand-ins; the activity records
/// the calls made to it (the analytics and SDK sinks) and logs their method names, never their
/// arguments; a few plain Java value classes can be created as inert handles. Everything else
/// (unknown classes and objects, typed activity calls) fails with <see cref="PhoneBridgeException"/>,
/// so callers take their fallbacks.
/// </summary>
internal sealed class DesktopPhoneBridge : IPhoneBridge
{
    private readonly object _sync = new();
    private readonly Dictionary<string, IPhoneClassStandIn> _classes = new(StringComparer.Ordinal);
    private readonly List<PhoneCall> _recorded = new();
    private readonly HashSet<PhoneObject> _valueObjects = new();
    private long _nextHandle = 1;

    /// <summary>Class name of the desktop's activity handle.</summary>
    public const string ActivityClassName = "com.kestrune.nimbo.GameActivity";

    /// <summary>Java classes whose objects the desktop makes as inert handles (parameter maps and values).</summary>
    public static readonly IReadOnlySet<string> ValueClasses = new HashSet<string>(StringComparer.Ordinal)
    {
        "java.util.HashMap", "java.lang.String", "java.lang.Double", "android.graphics.Rect",
    };

    public PhoneObject Activity { get; } = new(ActivityClassName, 0);

    /// <summary>The calls made to the activity and the analytics stand-in, in order.</summary>
    public IReadOnlyList<PhoneCall> RecordedCalls
    {
        get { lock (_sync) return _recorded.ToArray(); }
    }

    internal void Record(PhoneCall call)
    {
        lock (_sync) _recorded.Add(call);
        Log.Info($"Phone (desktop): {call.ClassName}.{call.MethodName}");
    }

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
        bridge.Register(new AnalyticsStandIn(bridge));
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

    public void Call(PhoneObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(methodName);
        if (ReferenceEquals(target, Activity))
        {
            Record(new PhoneCall(PhoneCallKind.Instance, ActivityClassName, methodName, (object?[])(args ?? []).Clone(), target, null));
            return;
        }
        lock (_sync)
        {
            if (_valueObjects.Contains(target)) return;
        }
        throw new PhoneBridgeException($"no phone object {target} on the desktop");
    }

    public T Call<T>(PhoneObject target, string methodName, params object?[] args) =>
        throw new PhoneBridgeException($"{target}.{methodName} has no answer on the desktop");

    public PhoneObject NewObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!ValueClasses.Contains(className)) throw new PhoneBridgeException($"no phone class {className} on the desktop");
        lock (_sync)
        {
            var handle = new PhoneObject(className, _nextHandle++);
            _valueObjects.Add(handle);
            return handle;
        }
    }

    public PhoneObject GetCurrentActivity() => Activity;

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
