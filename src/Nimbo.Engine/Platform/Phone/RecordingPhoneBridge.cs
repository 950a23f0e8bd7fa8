namespace Nimbo.Engine;

/// <summary>
/// A phone bridge for tests. Records every call (failed ones included), answers typed calls from a
/// table keyed by class and method name, and fails the calls it was told to fail. A typed call without
/// an answer fails, so the caller's fallback applies; a call whose result is ignored succeeds. Instance
/// calls are answered by the class of their target. Thread-safe.
/// </summary>
public sealed class RecordingPhoneBridge : IPhoneBridge
{
    /// <summary>Class name of the activity handle.</summary>
    public const string ActivityClassName = "com.kestrune.nimbo.GameActivity";

    private readonly object _sync = new();
    private readonly List<PhoneCall> _calls = new();
    private readonly Dictionary<(string Class, string Method), object?> _answers = new();
    private readonly Dictionary<(string Class, string Method), string> _failures = new();
    private long _nextHandle = 1;

    public RecordingPhoneBridge()
    {
        Activity = new PhoneObject(ActivityClassName, 0);
    }

    /// <summary>The handle <see cref="GetCurrentActivity"/> returns.</summary>
    public PhoneObject Activity { get; }

    /// <summary>When false, <see cref="GetCurrentActivity"/> fails. Default true.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>A snapshot of the calls so far, in order.</summary>
    public IReadOnlyList<PhoneCall> Calls
    {
        get { lock (_sync) return _calls.ToArray(); }
    }

    /// <summary>The calls of one method name, in order.</summary>
    public IReadOnlyList<PhoneCall> CallsTo(string methodName)
    {
        lock (_sync) return _calls.Where(c => c.MethodName == methodName).ToArray();
    }

    /// <summary>Typed calls of <paramref name="methodName"/> on <paramref name="className"/> return <paramref name="value"/>.</summary>
    public void Answer(string className, string methodName, object? value)
    {
        lock (_sync)
        {
            _answers[(className, methodName)] = value;
            _failures.Remove((className, methodName));
        }
    }

    /// <summary>Every later call of <paramref name="methodName"/> on <paramref name="className"/> fails with <paramref name="message"/>.</summary>
    public void Fail(string className, string methodName, string message = "simulated phone-side error")
    {
        lock (_sync) _failures[(className, methodName)] = message;
    }

    public void ClearCalls()
    {
        lock (_sync) _calls.Clear();
    }

    public void CallStatic(string className, string methodName, params object?[] args) =>
        Run(PhoneCallKind.Static, className, methodName, args, null, null);

    public T CallStatic<T>(string className, string methodName, params object?[] args) =>
        PhoneValues.ConvertResult<T>(Run(PhoneCallKind.Static, className, methodName, args, null, typeof(T)), className + "." + methodName);

    public void Call(PhoneObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        Run(PhoneCallKind.Instance, target.ClassName, methodName, args, target, null);
    }

    public T Call<T>(PhoneObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return PhoneValues.ConvertResult<T>(Run(PhoneCallKind.Instance, target.ClassName, methodName, args, target, typeof(T)), target.ClassName + "." + methodName);
    }

    public PhoneObject NewObject(string className, params object?[] args)
    {
        Run(PhoneCallKind.NewObject, className, "<init>", args, null, null);
        lock (_sync) return new PhoneObject(className, _nextHandle++);
    }

    public PhoneObject GetCurrentActivity()
    {
        lock (_sync)
        {
            _calls.Add(new PhoneCall(PhoneCallKind.CurrentActivity, ActivityClassName, "currentActivity", Array.Empty<object?>(), null, typeof(PhoneObject)));
            if (!HasActivity) throw new PhoneBridgeException("no current activity");
            return Activity;
        }
    }

    private object? Run(PhoneCallKind kind, string className, string methodName, object?[]? args, PhoneObject? target, Type? resultType)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (_sync)
        {
            _calls.Add(new PhoneCall(kind, className, methodName, (object?[])(args ?? []).Clone(), target, resultType));
            if (_failures.TryGetValue((className, methodName), out string? message))
                throw new PhoneBridgeException($"{className}.{methodName}: {message}");
            if (resultType is null) return null;
            if (_answers.TryGetValue((className, methodName), out object? answer)) return answer;
            throw new PhoneBridgeException($"{className}.{methodName}: no answer");
        }
    }
}
