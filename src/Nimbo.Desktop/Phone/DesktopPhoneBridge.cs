using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The desktop's phone side: static calls go to the registered class stand-ins, and the activity's
/// methods to the stand-in registered for <see cref="PublisherSdkStandIn.ActivityClassName"/>, except the
/// analytics sinks' activity methods (<see cref="SinkMethods"/>), which are recorded with the calls of the
/// analytics stand-in and logged by method name, never with their arguments. A few plain Java value
/// classes can be created as inert handles (parameter maps). Everything else (unknown classes, other
/// objects) fails with <see cref="PhoneBridgeException"/>, so callers take their fallbacks.
/// </summary>
internal sealed class DesktopPhoneBridge : IPhoneBridge
{
    /// <summary>Activity methods of the analytics sinks: recorded, answered by nothing.</summary>
    public static readonly IReadOnlySet<string> SinkMethods = new HashSet<string>(StringComparer.Ordinal)
    {
        "adjustTrackEvent", "addAppEvents", "doLumhallCustomEvent",
    };

    /// <summary>Java classes whose objects the desktop makes as inert handles (parameter maps and values).</summary>
    public static readonly IReadOnlySet<string> ValueClasses = new HashSet<string>(StringComparer.Ordinal)
    {
        "java.util.HashMap", "java.lang.String", "java.lang.Double", "android.graphics.Rect",
    };

    private readonly object _sync = new();
    private readonly Dictionary<string, IPhoneClassStandIn> _classes = new(StringComparer.Ordinal);
    private readonly PhoneObject _activity = new(PublisherSdkStandIn.ActivityClassName, 0);
    private readonly List<PhoneCall> _recorded = new();
    private readonly HashSet<PhoneObject> _valueObjects = new();
    private long _nextHandle = 1;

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
        bridge.Register(new AnalyticsStandIn(bridge));
        PhoneBridge.Current = bridge;
        return bridge;
    }

    /// <summary>The analytics sinks' calls (activity methods and the analytics class), in order.</summary>
    public IReadOnlyList<PhoneCall> RecordedCalls
    {
        get { lock (_sync) return _recorded.ToArray(); }
    }

    internal void Record(PhoneCall call)
    {
        lock (_sync) _recorded.Add(call);
        Log.Info($"Phone (desktop): {call.ClassName}.{call.MethodName}");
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
        if (ReferenceEquals(target, _activity) && SinkMethods.Contains(methodName))
        {
            Record(new PhoneCall(PhoneCallKind.Instance, target.ClassName, methodName, (object?[])(args ?? []).Clone(), target, null));
            return;
        }
        lock (_sync)
        {
            if (_valueObjects.Contains(target)) return;
        }
        FindObject(target).CallStatic(methodName, args ?? []);
    }

    public T Call<T>(PhoneObject target, string methodName, params object?[] args) =>
        PhoneValues.ConvertResult<T>(FindObject(target).CallStatic(methodName, args ?? []), target.ClassName + "." + methodName);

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
