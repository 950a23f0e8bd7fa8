using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Named events whose handlers are script functions. Process-wide: it outlives a restart of the script
/// state, whose handlers then stay registered but are never called (they are dropped when the event
/// fires). A firing calls every handler registered when it began once, the last registered first,
/// whatever the handlers add or remove meanwhile. Main thread only.
/// </summary>
[ScriptExport]
public static class EventManager
{
    internal static readonly Dictionary<string, List<LuaFunction>> events = new(StringComparer.Ordinal);

    public static bool isClosed { get; private set; }

    /// <summary>Forgets every event and opens the manager again.</summary>
    public static void Init()
    {
        events.Clear();
        isClosed = false;
    }

    /// <summary>From now on <see cref="OnEvent(string, LuaTable)"/> does nothing.</summary>
    public static void Close() => isClosed = true;

    public static void RegisterEvent(string eventName, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (callback is null) return;
        if (!events.TryGetValue(eventName, out List<LuaFunction>? handlers))
        {
            events[eventName] = [callback];
            return;
        }
        if (handlers.Any(h => h.SameValue(callback)))
        {
            VT_Debug.LogError("事件重复加载函数，事件：" + eventName + ", 函数：" + callback);
            callback.Release();
            return;
        }
        handlers.Add(callback);
    }

    /// <summary>Forgets the event and its handlers.</summary>
    public static void RemoveEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        events.Remove(eventName);
    }

    /// <summary>Removes the function from the event's handlers; an event left without handlers is forgotten.</summary>
    public static void RemoveCallback(string eventName, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (callback is null || !events.TryGetValue(eventName, out List<LuaFunction>? handlers)) return;
        int index = handlers.FindIndex(h => h.SameValue(callback));
        if (index >= 0) handlers.RemoveAt(index);
        if (handlers.Count == 0) events.Remove(eventName);
    }

    /// <summary>Calls the event's handlers with <paramref name="eventData"/> (none: as <see cref="OnEvent(string)"/>).</summary>
    public static void OnEvent(string eventName, LuaTable? eventData)
    {
        if (isClosed) return;
        if (eventData is null)
        {
            OnEvent(eventName);
            return;
        }
        Fire(eventName, eventData);
    }

    /// <summary>Calls the event's handlers with no arguments.</summary>
    public static void OnEvent(string eventName)
    {
        if (isClosed) return;
        Fire(eventName, null);
    }

    private static void Fire(string eventName, LuaTable? eventData)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!events.TryGetValue(eventName, out List<LuaFunction>? handlers))
        {
            VT_Debug.LogWarning(eventName + "没有注册，该事件触发失败");
            return;
        }
        LuaFunction[] firing = handlers.ToArray();
        for (int i = firing.Length - 1; i >= 0; i--)
        {
            LuaFunction handler = firing[i];
            if (!handler.IsAlive)
            {
                handlers.Remove(handler);
                continue;
            }
            try
            {
                if (eventData is null) handler.Invoke();
                else handler.Call(eventData);
            }
            catch (LuaScriptException e)
            {
                VT_Debug.LogError("Event " + eventName + " handler failed: " + e.Message);
            }
        }
        if (handlers.Count == 0 && events.TryGetValue(eventName, out List<LuaFunction>? current) && ReferenceEquals(current, handlers))
            events.Remove(eventName);
    }
}
