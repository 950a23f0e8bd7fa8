/*
 * Turns a script value into a native object when the wanted type is a run-time Type. The public
 * readers start ToClr at depth 0, and it tries the target type first for simple values, then the
 * kind of script value for objects, functions and tables. Arrays, lists and dictionaries call back
 * into ToClr for their elements with depth one higher. A combination that no branch accepts ends
 * in an argument error naming the member.
 */
using System.Collections;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Conversion of script values to a native type known only at run time: object[], arrays, lists,
// dictionaries and their elements.
public sealed unsafe partial class ScriptContext
{
    /// <summary>
    /// Looked up by the exact delegate type, so a factory for one type does not serve another with
    /// the same signature. Registering a type again replaces its factory.
    /// </summary>
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateFactories = new();

    /// <summary>Registers the factory that wraps a script function as a delegate of the given type.</summary>
    public void AddDelegateFactory(Type delegateType, Func<LuaFunction, Delegate> factory)
        => _delegateFactories[delegateType] = factory;

    internal bool TryGetDelegateFactory(Type delegateType, out Func<LuaFunction, Delegate> factory)
        => _delegateFactories.TryGetValue(delegateType, out factory!);

    /// <summary>Whether the value at idx is nil or a table (or a native object of type T).</summary>
    public bool IsTableOf<T>(nint L, int idx) => lua_type(L, idx) is TypeTable or TypeNil or TypeNone || ObjectAt(L, idx) is T;

    /// <summary>Reads an argument of a container or other run-time converted type (arrays, lists, dictionaries, object).</summary>
    public T? ToConverted<T>(nint L, int idx, string member) => (T?)ToClr(L, idx, typeof(T), member, 0);

    /// <summary>
    /// A nil argument gives null, an empty table a zero-length array, and a native object[] held by
    /// the script comes back as the same instance.
    /// </summary>
    public object?[]? ToObjectArray(nint L, int idx, string member) => (object?[]?)ToClr(L, idx, typeof(object[]), member, 0);

    internal object? ToClr(nint L, int idx, Type target, string member, int depth)
    {
        // The container branches push values, which would shift a relative index, so it is made
        // absolute first: with five values on the stack, -1 becomes 5 - 1 + 1 = 5. Pseudo-indexes
        // such as the registry must not be passed.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        int t = lua_type(L, idx);
        Type? nullable = Nullable.GetUnderlyingType(target);
        if (nullable is not null)
        {
            // For int?, nil ends here as null; other values go on as plain int, and the boxed int
            // unboxes to int? in the caller.
            if (t is TypeNil or TypeNone) return null;
            target = nullable;
        }
        if (target == typeof(object)) return ToAny(L, idx);
        if (target == typeof(string)) return ToString(L, idx, member);
        if (target == typeof(bool)) return ToBoolean(L, idx, member);
        if (target == typeof(byte[])) return ToBytes(L, idx, member);
        // Must precede the switch below, since Type.GetTypeCode reports an enum's underlying type
        // and a bare number would be returned. Values need not be defined members, and fractions
        // are cut: 2.9 becomes 2.
        if (target.IsEnum)
        {
            double d = ToNumber(L, idx, member);
            return Enum.ToObject(target, Type.GetTypeCode(Enum.GetUnderlyingType(target)) == TypeCode.UInt64 ? (object)(ulong)d : (long)d);
        }
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Double: return ToNumber(L, idx, member);
            case TypeCode.Single: return (float)ToNumber(L, idx, member);
            // The integer casts here cut toward zero, so 3.9 gives 3 and -3.9 gives -3.
            case TypeCode.Int32: return (int)ToNumber(L, idx, member);
            case TypeCode.UInt32: return (uint)ToNumber(L, idx, member);
            case TypeCode.Int16: return (short)ToNumber(L, idx, member);
            case TypeCode.UInt16: return (ushort)ToNumber(L, idx, member);
            case TypeCode.Byte: return (byte)ToNumber(L, idx, member);
            case TypeCode.SByte: return (sbyte)ToNumber(L, idx, member);
            case TypeCode.Char: return (char)ToNumber(L, idx, member);
            case TypeCode.Decimal: return (decimal)ToNumber(L, idx, member);
            // The 64-bit types have their own readers because a double holds whole numbers exactly
            // just up to 2^53.
            case TypeCode.Int64: return ToInt64(L, idx, member);
            case TypeCode.UInt64: return ToUInt64(L, idx, member);
        }
        if (target == typeof(Vector3)) return ToVector3(L, idx, member);
        if (target == typeof(Vector2)) return ToVector2(L, idx, member);
        if (target == typeof(Vector4)) return ToVector4(L, idx, member);
        if (target == typeof(Quaternion)) return ToQuaternion(L, idx, member);
        if (target == typeof(Color)) return ToColor(L, idx, member);
        if (target == typeof(LuaFunction)) return ToFunction(L, idx, member);
        if (target == typeof(LuaTable)) return ToTable(L, idx, member);

        // Reached by types not handled above: nil becomes null for reference types, while a struct
        // has no null and is refused.
        if (t is TypeNil or TypeNone)
        {
            if (target.IsValueType) throw ArgError(L, idx, member, target.Name);
            return null;
        }
        if (t == TypeUserdata)
        {
            object? o = ObjectAt(L, idx);
            // A destroyed engine object reads as null instead of raising an error, as in ToObject.
            if (o is not null && target.IsInstanceOfType(o)) return o is EngineObject { IsDestroyed: true } ? null : o;
            throw ArgError(L, idx, member, target.Name);
        }
        if (t == TypeTable && target == typeof(Type) && ClassTableType(L, idx) is { } bound) return bound;
        if (t == TypeFunction && typeof(Delegate).IsAssignableFrom(target))
        {
            if (!_delegateFactories.TryGetValue(target, out var factory))
                throw new ScriptArgumentException($"{member}: no script function can become a {target.Name}");
            return ScriptDelegates.Remember(factory, new LuaFunction(this, NewRef(L, idx)));
        }
        if (t == TypeTable)
        {
            // Stops a table that contains itself from recursing without end.
            if (depth >= MaxDepth) throw new ScriptArgumentException($"{member}: the table nests too deeply");
            if (target.IsArray && target.GetArrayRank() == 1) return TableToArray(L, idx, target.GetElementType()!, member, depth);
            if (target.IsGenericType)
            {
                Type def = target.GetGenericTypeDefinition();
                Type[] args = target.GetGenericArguments();
                // List<T> implements all of these interfaces. The match is on the exact generic
                // definition, so other collection classes fall through to the error at the end.
                if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) ||
                    def == typeof(ICollection<>) || def == typeof(IEnumerable<>))
                {
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args))!;
                    // Covers the sequence part 1 to n; string keys are ignored, and with nil gaps
                    // the length may stop at any border.
                    int n = (int)lua_objlen(L, idx);
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, idx, i);
                        try { list.Add(ToClr(L, -1, args[0], member, depth + 1)); }
                        finally { lua_pop(L, 1); }
                    }
                    return list;
                }
                if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                {
                    var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                    FillDictionary(L, idx, dict, args[0], args[1], member, depth);
                    return dict;
                }
            }
            if (target == typeof(Hashtable) || target == typeof(IDictionary))
            {
                var dict = new Hashtable();
                FillDictionary(L, idx, dict, typeof(object), typeof(object), member, depth);
                return dict;
            }
        }
        throw ArgError(L, idx, member, target.Name);
    }

    /// <summary>
    /// Script positions start at 1 and array positions at 0, so {10, 20, 30} fills 0 to 2.
    /// </summary>
    private Array TableToArray(nint L, int idx, Type element, string member, int depth)
    {
        int n = (int)lua_objlen(L, idx);
        Array array = Array.CreateInstance(element, n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            try { array.SetValue(ToClr(L, -1, element, member, depth + 1), i - 1); }
            finally { lua_pop(L, 1); }
        }
        return array;
    }

    private void FillDictionary(nint L, int idx, IDictionary dict, Type keyType, Type valueType, string member, int depth)
    {
        // nil asks lua_next for the first entry. Later rounds find the next one from the key left
        // on the stack, which is why just the value is popped.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            try
            {
                object? key = ToClr(L, -2, keyType, member, depth + 1);
                // Entries whose key converts to null are skipped. Keys may merge: 1.2 and 1.7 both
                // become 1 for an int key, and the one visited later wins.
                if (key is not null) dict[key] = ToClr(L, -1, valueType, member, depth + 1);
            }
            finally { lua_pop(L, 1); }
        }
    }
}
