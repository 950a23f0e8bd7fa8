using System.Runtime.CompilerServices;

namespace Nimbo.Lua;

/// <summary>
/// Delegates the binding made from script functions, with the function each one calls. Native holders
/// of such a delegate can tell whether it still reaches a live script function (its state may have
/// closed since).
/// </summary>
public static class ScriptDelegates
{
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functions = new();

    /// <summary>The script function behind a delegate made by the binding, or null for any other delegate.</summary>
    public static LuaFunction? FunctionOf(Delegate? callback)
        => callback is not null && s_functions.TryGetValue(callback, out LuaFunction? function) ? function : null;

    /// <summary>
    /// Whether the delegate can do its work: false for null and for a delegate made from a script
    /// function whose handle was released or whose state has closed.
    /// </summary>
    public static bool IsCallable(Delegate? callback)
        => callback is not null && (FunctionOf(callback) is not { } function || function.IsAlive);

    internal static T Remember<T>(Func<LuaFunction, T> factory, LuaFunction function) where T : Delegate
    {
        T callback = factory(function);
        s_functions.AddOrUpdate(callback, function);
        return callback;
    }
}
