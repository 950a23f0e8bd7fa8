/*
 * Moves values between generic callers and the script stack without boxing the common types. Push
 * and To compare T with a few exact types and hand the rest to PushAny and ToClr, while NumberOf
 * and NumberTo convert through double alone. Unsafe.As reinterprets memory without a check, so
 * each use depends on the type test before it.
 */
using System.Runtime.CompilerServices;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Typed push and read for generic callers: the type tests fold away when T is known.
public sealed unsafe partial class ScriptContext
{
    /// <summary>
    /// The test is on T, not on the value's run-time type: a double passed as object goes to
    /// PushAny.
    /// </summary>
    public void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(long)) PushInt64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) PushUInt64(L, Unsafe.As<T, ulong>(ref value));
        else PushAny(L, value);
    }

    /// <summary>
    /// Callers should test this before NumberOf or NumberTo, which throw for other types. long is
    /// left out, as a double cannot hold all its values.
    /// </summary>
    internal static bool IsNumeric<T>() => typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int);

    internal static double NumberOf<T>(T value)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        throw new InvalidOperationException();
    }

    internal static T NumberTo<T>(double d)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref d);
        // The number is converted before it is reinterpreted; viewing the double's own bytes as a
        // float would give an unrelated value.
        if (typeof(T) == typeof(float)) { float f = (float)d; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)d; return Unsafe.As<int, T>(ref i); }
        throw new InvalidOperationException();
    }

    public T To<T>(nint L, int idx, string member)
    {
        if (typeof(T) == typeof(double)) { double d = ToNumber(L, idx, member); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)ToNumber(L, idx, member); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)ToNumber(L, idx, member); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(bool)) { bool b = ToBoolean(L, idx, member); return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(string)) { string? s = ToString(L, idx, member); return Unsafe.As<string?, T>(ref s); }
        // Takes the boxing route for the remaining types, including long and Vector3, which Push
        // handles directly. A null result passes the cast for reference and nullable types.
        return (T)ToClr(L, idx, typeof(T), member, 0)!;
    }
}
