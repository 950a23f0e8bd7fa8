/*
 * Keeps a list of named method calls with due times and runs them by reflection when RunDue finds
 * their time has come. Add resolves the method and appends an entry; Cancel only marks entries,
 * and RunDue removes the marked ones after its pass, so invoked methods may add or cancel calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>Delayed and repeating calls of parameterless methods by name, on scaled time.</summary>
internal sealed class TimedCallScheduler
{
    private sealed class Call
    {
        public required Behaviour Target;
        public required string MethodName;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly WorldClock _clock;
    private readonly List<Call> _calls = new();

    public TimedCallScheduler(WorldClock clock) { _clock = clock; }

    public void Add(Behaviour target, string methodName, float delay, float rate)
    {
        MethodInfo? m = s_methods.GetOrAdd((target.GetType(), methodName), static key =>
        {
            // Searches from the target's own type upwards, one type at a time, so the most derived
            // match wins and private methods of base classes are found.
            for (Type? t = key.Item1; t is not null; t = t.BaseType)
            {
                MethodInfo? found = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (found is not null) return found;
            }
            return null;
        });
        if (m is null)
        {
            Log.Error($"Trying to invoke method {target.GetType().Name}.{methodName} that does not exist.");
            return;
        }
        // A negative delay counts as zero; even then the call waits for RunDue.
        _calls.Add(new Call { Target = target, MethodName = methodName, Method = m, Due = _clock.Time + Math.Max(0f, delay), Rate = rate });
    }

    /// <summary>
    /// A null name matches all calls of the target.
    /// </summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (Call c in _calls)
            if (c.Target == target && (methodName is null || c.MethodName == methodName)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour target, string? methodName)
    {
        foreach (Call c in _calls)
            if (!c.Cancelled && c.Target == target && (methodName is null || c.MethodName == methodName)) return true;
        return false;
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled.</summary>
    public void RunDue()
    {
        if (_calls.Count == 0) return;
        // Calls added by the methods run below wait for the next pass.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            Call c = _calls[i];
            if (c.Cancelled) continue;
            if (c.Target.destroyed) { c.Cancelled = true; continue; }
            if (_clock.Time < c.Due - 1e-5) continue;
            // Rescheduled before the invoke, so the method can cancel its own repeats. Counting
            // from Due avoids drift: due at 2 with rate 0.5 but run at 2.1, it is next due at 2.5.
            if (c.Rate > 0f) c.Due += c.Rate;
            else c.Cancelled = true;
            try { c.Method.Invoke(c.Target, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
