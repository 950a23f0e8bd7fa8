using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Event subscriptions: the same script function always maps to the same delegate, so removing a
// function removes exactly what adding it added.
public sealed partial class ScriptContext
{
    private readonly Dictionary<(object Target, string Event, nint Function), Subscription> _subscriptions = new(new SubscriptionKeyComparer());

    private sealed class Subscription(Delegate handler, LuaFunction function)
    {
        public Delegate Handler { get; } = handler;
        public LuaFunction Function { get; } = function;
        public int Count { get; set; }
    }

    /// <summary>Adds the script function at idx to an event; target is the object, or the declaring type for a static event.</summary>
    public void AddEventHandler<T>(nint L, int idx, object target, string eventName, string member, Func<LuaFunction, T> factory, Action<T> add)
        where T : Delegate
    {
        if (lua_type(L, idx) != TypeFunction) throw ArgError(L, idx, member, "function");
        var key = (target, eventName, lua_topointer(L, idx));
        if (!_subscriptions.TryGetValue(key, out Subscription? sub))
        {
            var function = new LuaFunction(this, NewRef(L, idx));
            sub = new Subscription(factory(function), function);
            _subscriptions.Add(key, sub);
        }
        add((T)sub.Handler);
        sub.Count++;
    }

    /// <summary>Removes a script function added with <see cref="AddEventHandler{T}"/>; unknown functions are ignored.</summary>
    public void RemoveEventHandler<T>(nint L, int idx, object target, string eventName, string member, Action<T> remove)
        where T : Delegate
    {
        if (lua_type(L, idx) != TypeFunction) throw ArgError(L, idx, member, "function");
        var key = (target, eventName, lua_topointer(L, idx));
        if (!_subscriptions.TryGetValue(key, out Subscription? sub)) return;
        remove((T)sub.Handler);
        if (--sub.Count > 0) return;
        _subscriptions.Remove(key);
        sub.Function.Dispose();
    }

    internal int SubscriptionCount => _subscriptions.Count;

    private void ClearEvents() => _subscriptions.Clear();

    private sealed class SubscriptionKeyComparer : IEqualityComparer<(object Target, string Event, nint Function)>
    {
        public bool Equals((object Target, string Event, nint Function) a, (object Target, string Event, nint Function) b)
            => ReferenceEquals(a.Target, b.Target) && a.Function == b.Function && a.Event == b.Event;

        public int GetHashCode((object Target, string Event, nint Function) k)
            => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Target), k.Event, k.Function);
    }
}
