/*
 * Converts values between the Lua stack and .NET for bound members. The Is methods test a slot's
 * type, the typed To methods read it or throw an ArgError that names the member, and the Push
 * methods add one value to the stack. ToAny and PushAny serve values whose type is known only at
 * run time and hand over to the typed methods. The registry references declared here must be
 * filled during setup first, since 64-bit integers, vectors, quaternions and colors depend on
 * them.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Nimbo.Engine;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua.Binding;

// Reading arguments and pushing results of the basic kinds.
public sealed unsafe partial class ScriptContext
{
    /// <summary>
    /// References to the metatables that mark a table as one of these value types, used both to
    /// recognise such a table and to push one.
    /// </summary>
    internal int Vector2Ref, Vector3Ref, Vector4Ref, QuaternionRef, ColorRef;
    /// <summary>
    /// The first two refer to script functions that create a 64-bit box, the third to one that
    /// tells the box kinds apart.
    /// </summary>
    internal int NewInt64Ref, NewUInt64Ref, Int64KindRef;
    /// <summary>
    /// Limits nesting in PushAny, so a list that contains itself ends in an exception and not in a
    /// stack overflow.
    /// </summary>
    private const int MaxDepth = 64;

    // Numbers

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsNumber(nint L, int idx) => lua_type(L, idx) == TypeNumber;

    /// <summary>A number argument; integer parameters truncate it toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToNumber(nint L, int idx, string member)
    {
        // The type test stays small enough to inline; all else goes to the slow path. Strings are
        // not converted: "5" ends in an ArgError.
        if (lua_type(L, idx) == TypeNumber) return lua_tonumber(L, idx);
        return ToNumberSlow(L, idx, member);
    }

    private double ToNumberSlow(nint L, int idx, string member)
    {
        // A boxed 64-bit integer is accepted too, but beyond 2^53 a double cannot hold each
        // integer exactly.
        if (lua_type(L, idx) == TypeCData && Int64Kind(L, idx) != 0) return (double)*(long*)nimbo_cdataptr(L, idx);
        throw ArgError(L, idx, member, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(nint L, double value) => lua_pushnumber(L, value);

    // 64-bit integers: LuaJIT boxed int64_t / uint64_t, or plain numbers.

    public bool IsInt64(nint L, int idx)
    {
        int t = lua_type(L, idx);
        return t == TypeNumber || (t == TypeCData && Int64Kind(L, idx) != 0);
    }

    /// <summary>
    /// A plain number gives false here, though IsInt64 accepts it, so this singles out real
    /// uint64_t boxes.
    /// </summary>
    public bool IsUInt64Object(nint L, int idx) => lua_type(L, idx) == TypeCData && Int64Kind(L, idx) == 2;

    /// <summary>
    /// Reads three forms: a number is cut toward zero (2.9 gives 2), a box is copied bit for bit,
    /// and a string is parsed as invariant integer text. The string form keeps large values exact:
    /// "9007199254740993" arrives intact, while as a Lua number it would already be rounded to
    /// 9007199254740992. A string that does not parse or is out of range falls to the error case.
    /// </summary>
    public long ToInt64(nint L, int idx, string member)
    {
        switch (lua_type(L, idx))
        {
            case TypeNumber: return (long)lua_tonumber(L, idx);
            case TypeCData when Int64Kind(L, idx) != 0: return *(long*)nimbo_cdataptr(L, idx);
            case TypeString when long.TryParse(ReadStringValue(L, idx), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out long parsed): return parsed;
            default: throw ArgError(L, idx, member, "64-bit integer");
        }
    }

    /// <summary>
    /// Takes the same three forms as ToInt64. A box gives its raw bits, so an int64_t of -1 reads
    /// as 18446744073709551615, whereas the string "-1" does not parse and throws.
    /// </summary>
    public ulong ToUInt64(nint L, int idx, string member)
    {
        switch (lua_type(L, idx))
        {
            case TypeNumber: return (ulong)lua_tonumber(L, idx);
            case TypeCData when Int64Kind(L, idx) != 0: return *(ulong*)nimbo_cdataptr(L, idx);
            case TypeString when ulong.TryParse(ReadStringValue(L, idx), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out ulong parsed): return parsed;
            default: throw ArgError(L, idx, member, "64-bit unsigned integer");
        }
    }

    public void PushInt64(nint L, long value) => PushBoxed64(L, NewInt64Ref, (ulong)value);
    public void PushUInt64(nint L, ulong value) => PushBoxed64(L, NewUInt64Ref, value);

    /// <summary>
    /// Calls the constructor without arguments to get a new box on the stack, then overwrites its 8
    /// bytes in place. The value thus never passes through a double, which would lose precision
    /// above 2^53. Signed values come as the same bit pattern: -1 is written as eight 0xFF bytes
    /// and reads as -1 through int64_t.
    /// </summary>
    private void PushBoxed64(nint L, int ctorRef, ulong bits)
    {
        lua_rawgeti(L, RegistryIndex, ctorRef);
        string? error = PCall(L, 0, 1);
        if (error is not null) throw new LuaRuntimeException("Could not create a 64-bit integer: " + error);
        *(ulong*)nimbo_cdataptr(L, -1) = bits;
    }

    /// <summary>1 for int64_t, 2 for uint64_t, 0 for any other value.</summary>
    private int Int64Kind(nint L, int idx)
    {
        // Made absolute because the function pushed next would shift a relative index: with 5
        // values on the stack, -1 becomes 5. Pseudo-indices such as the registry's must not be
        // passed, as this sum would change them.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        lua_rawgeti(L, RegistryIndex, Int64KindRef);
        lua_pushvalue(L, idx);
        // A failing call counts as "not a 64-bit integer", so the type tests report false and
        // raise nothing.
        if (PCall(L, 1, 1) is not null) return 0;
        int kind = (int)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return kind;
    }

    // Booleans

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsBoolean(nint L, int idx) => lua_type(L, idx) is TypeBoolean;

    /// <summary>
    /// Stricter than Lua's own truth test: nil or a missing argument is false, but a number or
    /// string throws and does not count as true.
    /// </summary>
    public bool ToBoolean(nint L, int idx, string member)
    {
        int t = lua_type(L, idx);
        if (t == TypeBoolean) return lua_toboolean(L, idx) != 0;
        if (t == TypeNil || t == TypeNone) return false;
        throw ArgError(L, idx, member, "boolean");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushBoolean(nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil(nint L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsNil(nint L, int idx) => lua_type(L, idx) is TypeNil or TypeNone;

    // Text (UTF-8) and byte strings (8-bit clean)

    public bool IsString(nint L, int idx) => lua_type(L, idx) is TypeString or TypeNil or TypeNone;

    /// <summary>
    /// Numbers are accepted and turned into text, though IsString rejects them.
    /// </summary>
    public string? ToString(nint L, int idx, string member)
    {
        int t = lua_type(L, idx);
        if (t == TypeString || t == TypeNumber) return ReadStringValue(L, idx);
        if (t == TypeNil || t == TypeNone) return null;
        throw ArgError(L, idx, member, "string");
    }

    internal string ReadStringValue(nint L, int idx)
    {
        nuint len;
        // lua_tolstring changes a number in its stack slot into a string, so the slot's type
        // differs afterwards.
        byte* p = lua_type(L, idx) == TypeString ? lua_tolstring_str(L, idx, out len) : lua_tolstring(L, idx, out len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public void PushString(nint L, string? value)
    {
        if (value is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        // GetMaxByteCount gives (length + 1) * 3, so up to 169 characters (510 bytes) use the
        // stack and 170 (513 bytes) go to the pool. Lua copies the bytes, so either buffer may be
        // released after the push.
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public bool IsBytes(nint L, int idx)
        => lua_type(L, idx) is TypeString or TypeNil or TypeNone || ObjectAt(L, idx) is byte[];

    /// <summary>
    /// Ownership depends on the source: a Lua string is copied into a new array, while a wrapped
    /// byte[] is returned as is, so writes to it are seen by its other holders.
    /// </summary>
    public byte[]? ToBytes(nint L, int idx, string member)
    {
        int t = lua_type(L, idx);
        if (t == TypeString)
        {
            byte* p = lua_tolstring_str(L, idx, out nuint len);
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t == TypeNil || t == TypeNone) return null;
        if (ObjectAt(L, idx) is byte[] bytes) return bytes;
        throw ArgError(L, idx, member, "byte string");
    }

    public void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        // Pinning an empty span gives a null pointer. The address of the local is then passed as a
        // non-null pointer, and with length 0 nothing is read from it, so the script gets an empty
        // string.
        fixed (byte* p = value) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)value.Length);
    }

    public void PushBytes(nint L, byte[]? value)
    {
        // Null becomes nil while an empty array becomes an empty string, so scripts can tell them
        // apart.
        if (value is null) lua_pushnil(L);
        else PushBytes(L, value.AsSpan());
    }

    // Value tables

    public bool IsVector(nint L, int idx)
        => lua_type(L, idx) == TypeTable &&
           (nimbo_hasmeta(L, idx, Vector3Ref) != 0 || nimbo_hasmeta(L, idx, Vector2Ref) != 0 || nimbo_hasmeta(L, idx, Vector4Ref) != 0);

    public bool IsQuaternion(nint L, int idx) => lua_type(L, idx) == TypeTable && nimbo_hasmeta(L, idx, QuaternionRef) != 0;
    public bool IsColor(nint L, int idx) => lua_type(L, idx) == TypeTable && nimbo_hasmeta(L, idx, ColorRef) != 0;

    /// <summary>
    /// Nil has no case of its own in the value readers: nimbo_tovalue fills the float buffer, and a
    /// result of 0 becomes the ArgError.
    /// </summary>
    public Vector2 ToVector2(nint L, int idx, string member)
    {
        float* v = stackalloc float[2];
        if (nimbo_tovalue(L, idx, v, 2, 2, 0, 0f) == 0) throw ArgError(L, idx, member, "Vector2");
        return new Vector2(v[0], v[1]);
    }

    public Vector3 ToVector3(nint L, int idx, string member)
    {
        float* v = stackalloc float[3];
        if (nimbo_tovalue(L, idx, v, 3, 2, 0, 0f) == 0) throw ArgError(L, idx, member, "Vector3");
        return new Vector3(v[0], v[1], v[2]);
    }

    public Vector4 ToVector4(nint L, int idx, string member)
    {
        float* v = stackalloc float[4];
        if (nimbo_tovalue(L, idx, v, 4, 2, 0, 0f) == 0) throw ArgError(L, idx, member, "Vector4");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public Quaternion ToQuaternion(nint L, int idx, string member)
    {
        float* v = stackalloc float[4];
        if (nimbo_tovalue(L, idx, v, 4, 4, 0, 0f) == 0) throw ArgError(L, idx, member, "Quaternion");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public Color ToColor(nint L, int idx, string member)
    {
        float* v = stackalloc float[4];
        if (nimbo_tovalue(L, idx, v, 4, 3, 1, 1f) == 0) throw ArgError(L, idx, member, "Color");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The struct is passed as a pointer to its first float, so these pushes rely on the fields
    /// lying in memory as consecutive floats in the order the script table expects.
    /// </summary>
    public void PushVector2(nint L, Vector2 value) => nimbo_pushvalue(L, (float*)&value, 2, 0, Vector2Ref);
    public void PushVector3(nint L, Vector3 value) => nimbo_pushvalue(L, (float*)&value, 3, 0, Vector3Ref);
    public void PushVector4(nint L, Vector4 value) => nimbo_pushvalue(L, (float*)&value, 4, 0, Vector4Ref);
    public void PushQuaternion(nint L, Quaternion value) => nimbo_pushvalue(L, (float*)&value, 4, 0, QuaternionRef);
    public void PushColor(nint L, Color value) => nimbo_pushvalue(L, (float*)&value, 4, 1, ColorRef);

    // Functions and tables

    public bool IsFunction(nint L, int idx) => lua_type(L, idx) is TypeFunction or TypeNil or TypeNone;
    public bool IsTable(nint L, int idx) => lua_type(L, idx) is TypeTable or TypeNil or TypeNone;

    public LuaFunction? ToFunction(nint L, int idx, string member)
    {
        int t = lua_type(L, idx);
        if (t == TypeNil || t == TypeNone) return null;
        if (t != TypeFunction) throw ArgError(L, idx, member, "function");
        return new LuaFunction(this, NewRef(L, idx));
    }

    public LuaTable? ToTable(nint L, int idx, string member)
    {
        int t = lua_type(L, idx);
        if (t == TypeNil || t == TypeNone) return null;
        if (t != TypeTable) throw ArgError(L, idx, member, "table");
        return new LuaTable(this, NewRef(L, idx));
    }

    /// <summary>
    /// Stores the value in the registry, which keeps it alive until the reference is released.
    /// luaL_ref pops the copy, so the stack ends as it began.
    /// </summary>
    internal int NewRef(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Whether the value at idx is nil, a function, or a delegate of type T.</summary>
    public bool IsDelegate<T>(nint L, int idx) where T : Delegate
        => lua_type(L, idx) is TypeFunction or TypeNil or TypeNone || ObjectAt(L, idx) is T;

    /// <summary>A delegate argument: a script function is wrapped by the generated factory.</summary>
    public T? ToDelegate<T>(nint L, int idx, string member, Func<LuaFunction, T> factory) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == TypeNil || t == TypeNone) return null;
        // The function needs a reference of its own, since its stack slot is gone once the call
        // returns.
        if (t == TypeFunction) return ScriptDelegates.Remember(factory, new LuaFunction(this, NewRef(L, idx)));
        // A wrapped delegate passes through only if it already is a T; another delegate type falls
        // to the error.
        if (ObjectAt(L, idx) is T d) return d;
        throw ArgError(L, idx, member, typeof(T).Name);
    }

    // Any value

    public bool IsAny(nint L, int idx) => true;

    /// <summary>The natural native value of a script value (numbers are doubles, tables are handles).</summary>
    public object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TypeBoolean: return lua_toboolean(L, idx) != 0;
            case TypeNumber: return lua_tonumber(L, idx);
            case TypeString: return ReadStringValue(L, idx);
            // A destroyed engine object reads as null, like a userdata with no object behind it.
            case TypeUserdata: return ObjectAt(L, idx) is { } o && !(o is EngineObject { IsDestroyed: true }) ? o : null;
            case TypeFunction: return new LuaFunction(this, NewRef(L, idx));
            case TypeTable:
                // Value tables are recognised before the general case, or they would be handed out
                // as LuaTable references. The structs are copies, while a LuaTable still refers to
                // the script's own table.
                if (nimbo_hasmeta(L, idx, Vector3Ref) != 0) return ToVector3(L, idx, "value");
                if (nimbo_hasmeta(L, idx, Vector2Ref) != 0) return ToVector2(L, idx, "value");
                if (nimbo_hasmeta(L, idx, QuaternionRef) != 0) return ToQuaternion(L, idx, "value");
                if (nimbo_hasmeta(L, idx, ColorRef) != 0) return ToColor(L, idx, "value");
                if (nimbo_hasmeta(L, idx, Vector4Ref) != 0) return ToVector4(L, idx, "value");
                return new LuaTable(this, NewRef(L, idx));
            case TypeCData:
                // Signedness is kept: kind 1 gives a boxed long and kind 2 a boxed ulong. Other
                // cdata gives null.
                return Int64Kind(L, idx) switch
                {
                    1 => *(long*)nimbo_cdataptr(L, idx),
                    2 => *(ulong*)nimbo_cdataptr(L, idx),
                    _ => null,
                };
            default: return null;
        }
    }

    /// <summary>Pushes any native value: arrays, lists and dictionaries become tables.</summary>
    public void PushAny(nint L, object? value) => PushAny(L, value, 0);

    private void PushAny(nint L, object? value, int depth)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case string s: PushString(L, s); return;
            // Handled here, a byte array becomes a string and does not reach the array case below,
            // which would build a table of numbers.
            case byte[] bytes: PushBytes(L, bytes); return;
            case long l: PushInt64(L, l); return;
            case ulong ul: PushUInt64(L, ul); return;
            case uint ui: lua_pushnumber(L, ui); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            // A char goes over as its code, so 'A' becomes 65 and not a string.
            case char ch: lua_pushnumber(L, ch); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushnumber(L, EnumToNumber(e)); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case LuaHandle h: h.PushTo(L, this); return;
        }
        // Checked after the simple kinds, so scalars pass at any depth. A list holding itself is
        // entered at depths 0 to 63 and throws at 64.
        if (depth >= MaxDepth) throw new InvalidOperationException("The value nests too deeply (a cycle?) to become a table.");
        Type type = value.GetType();
        if (value is Array array && array.Rank == 1)
        {
            PushList(L, array, depth);
            return;
        }
        // Matches List<T> itself; a class derived from it goes on to the tests below, as does an
        // array of higher rank.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            PushList(L, (IList)value, depth);
            return;
        }
        if (value is IDictionary dict)
        {
            lua_checkstack(L, 3);
            lua_createtable(L, 0, dict.Count);
            foreach (DictionaryEntry entry in dict)
            {
                // Keys that differ only in .NET type can meet: int 1 and double 1.0 become the
                // same Lua number, and the later entry wins.
                PushAny(L, entry.Key, depth + 1);
                PushAny(L, entry.Value, depth + 1);
                // nil and NaN cannot be table keys (rawset would raise): such entries are left out.
                if (lua_type(L, -2) == TypeNil || (lua_type(L, -2) == TypeNumber && double.IsNaN(lua_tonumber(L, -2))))
                {
                    lua_pop(L, 2);
                    continue;
                }
                lua_rawset(L, -3);
            }
            return;
        }
        PushObject(L, value);
    }

    private void PushList(nint L, IList list, int depth)
    {
        lua_checkstack(L, 2);
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i], depth + 1);
            // Lua sequences start at 1, so element 0 goes to index 1. A null element stores nil
            // and leaves a hole, which makes the script's length operator unreliable.
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// An enum based on ulong needs its own branch because Convert.ToInt64 throws above
    /// long.MaxValue. Either result is then widened to double, which is exact up to 2^53.
    /// </summary>
    private static double EnumToNumber(Enum e)
        => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) is TypeCode.UInt64
            ? Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture)
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
}
