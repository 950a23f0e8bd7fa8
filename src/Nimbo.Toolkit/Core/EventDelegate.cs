using System.Reflection;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// One entry of a callback list: a delegate, or (as template data) a behaviour and the name of one of
/// its parameterless methods. Lists of entries are what controls expose as their notifications
/// ("on click", "on change", "on finished").
/// </summary>
[Serializable]
[ScriptExport]
public sealed class EventDelegate
{
    /// <summary>A parameterless callback; script functions arrive wrapped as one.</summary>
    [ScriptExport]
    public delegate void Callback();

    /// <summary>Template data: the behaviour whose method is called.</summary>
    public Behaviour? target;

    /// <summary>Template data: the name of the parameterless method on <see cref="target"/>.</summary>
    public string methodName = "";

    /// <summary>Removed from its list after it ran once.</summary>
    public bool oneShot;

    [NonSerialized] private Callback? _callback;
    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Behaviour? _methodTarget;

    public EventDelegate() { }

    public EventDelegate(Callback callback) => _callback = callback;

    public EventDelegate(Behaviour target, string methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    /// <summary>The delegate this entry calls, when it was made from one.</summary>
    public Callback? Delegate => _callback;

    /// <summary>True when there is something to call.</summary>
    public bool IsValid
        => _callback is not null || (!EngineObject.IsNullOrDestroyed(target) && !string.IsNullOrEmpty(methodName));

    /// <summary>Calls the entry; false when it has nothing to call. Exceptions are logged, not thrown.</summary>
    public bool Execute()
    {
        try
        {
            if (_callback is not null)
            {
                _callback();
                return true;
            }
            if (EngineObject.IsNullOrDestroyed(target) || string.IsNullOrEmpty(methodName)) return false;
            MethodInfo? method = ResolveMethod();
            if (method is null) return false;
            method.Invoke(target, null);
            return true;
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return false;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private MethodInfo? ResolveMethod()
    {
        if (_method is not null && ReferenceEquals(_methodTarget, target) && _method.Name == methodName) return _method;
        _methodTarget = target;
        _method = null;
        for (Type? t = target!.GetType(); t is not null && _method is null; t = t.BaseType)
            _method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
        if (_method is null) UIToolkit.LogWarning($"{target.GetType().Name} has no parameterless method '{methodName}'.");
        return _method;
    }

    public bool Equals(Callback? callback) => _callback is not null && callback is not null && _callback.Equals(callback);

    public override bool Equals(object? obj) => obj switch
    {
        null => !IsValid,
        Callback c => Equals(c),
        EventDelegate other => _callback is not null
            ? other._callback is not null && _callback.Equals(other._callback)
            : other._callback is null && ReferenceEquals(target, other.target) && methodName == other.methodName,
        _ => false,
    };

    public override int GetHashCode() => _callback?.GetHashCode() ?? HashCode.Combine(target, methodName);

    public override string ToString()
        => _callback is not null ? $"{_callback.Method.DeclaringType?.Name}.{_callback.Method.Name}"
            : target is null ? "(none)" : $"{target.GetType().Name}.{methodName}";

    // Lists

    /// <summary>
    /// Runs every entry in order. One-shot entries are taken out after running; entries added while the
    /// list runs wait for the next run; entries removed while it runs are skipped.
    /// </summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null || list.Count == 0) return;
        EventDelegate[] snapshot = list.ToArray();
        foreach (EventDelegate entry in snapshot)
        {
            if (!list.Contains(entry)) continue;
            entry.Execute();
            if (entry.oneShot) list.Remove(entry);
        }
    }

    /// <summary>True when the list has an entry that can be called.</summary>
    public static bool HasValid(List<EventDelegate>? list)
    {
        if (list is null) return false;
        foreach (EventDelegate e in list)
            if (e is not null && e.IsValid) return true;
        return false;
    }

    /// <summary>Clears the list and adds one entry calling <paramref name="callback"/>; null when the list is missing.</summary>
    public static EventDelegate? Set(List<EventDelegate>? list, Callback callback)
    {
        if (list is null) return null;
        list.Clear();
        var entry = new EventDelegate(callback);
        list.Add(entry);
        return entry;
    }

    /// <summary>Clears the list and adds the entry.</summary>
    public static void Set(List<EventDelegate>? list, EventDelegate entry)
    {
        if (list is null) return;
        list.Clear();
        list.Add(entry);
    }

    /// <summary>
    /// The entry of the list that calls <paramref name="callback"/> already, else a new one appended to
    /// it. A missing list logs a warning and gives null.
    /// </summary>
    public static EventDelegate? Add(List<EventDelegate>? list, Callback callback, bool oneShot = false)
    {
        if (list is null)
        {
            UIToolkit.LogWarning("Attempting to add a callback to a list that's null");
            return null;
        }
        foreach (EventDelegate existing in list)
            if (existing is not null && existing.Equals(callback)) return existing;
        var entry = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(entry);
        return entry;
    }

    /// <summary>Appends a copy of the entry unless an equal one is listed.</summary>
    public static void Add(List<EventDelegate>? list, EventDelegate entry, bool oneShot = false)
    {
        if (list is null)
        {
            UIToolkit.LogWarning("Attempting to add a callback to a list that's null");
            return;
        }
        foreach (EventDelegate existing in list)
            if (existing is not null && existing.Equals(entry)) return;
        var copy = entry._callback is not null
            ? new EventDelegate(entry._callback)
            : new EventDelegate { target = entry.target, methodName = entry.methodName };
        copy.oneShot = oneShot;
        list.Add(copy);
    }

    public static bool Remove(List<EventDelegate>? list, Callback callback)
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not null && list[i].Equals(callback))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public static bool Remove(List<EventDelegate>? list, EventDelegate entry)
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not null && list[i].Equals(entry))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}
