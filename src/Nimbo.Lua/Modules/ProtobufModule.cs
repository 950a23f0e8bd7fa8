/*
 * Lets scripts convert between Lua tables and protobuf bytes, guided by types loaded at run time.
 * Open builds the module table and registers it; the static callbacks then find their context by
 * cookie, take that context's schema and hand the work to Encoder or Decoder. Both walk the Lua
 * stack recursively, one level per nested message, and read or write bytes through ProtoReader and
 * ProtoWriter. Types must be loaded before messages are encoded or decoded. Exceptions are caught
 * in the callbacks that convert data and turned into script errors by ScriptContext.Fail.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Lua.Binding;
using static Nimbo.Lua.LuaNative;

namespace Nimbo.Lua;

/// <summary>
/// The script module "pb": pb.load(descriptorSetBytes), pb.encode(typeName, table) -> bytes,
/// pb.decode(typeName, bytes) -> table, pb.type(typeName), pb.clear(). 64-bit fields decode to
/// int64_t/uint64_t boxed values and accept those or numbers when encoding.
/// </summary>
internal static unsafe class ProtobufModule
{
    /// <summary>
    /// Bounds the recursion, and with it the native and Lua stacks. The outermost message has depth
    /// 0, and a map entry counts as a level of its own, so a message inside a map is two levels
    /// deeper.
    /// </summary>
    private const int MaxNesting = 100;
    /// <summary>
    /// Gives every script state its own set of types. Keys are held weakly, so a schema does not
    /// keep its context alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ScriptContext, ProtoSchema> s_schemas = new();

    /// <summary>
    /// Must leave the Lua stack as it found it; the module stays reachable through package.loaded,
    /// where require looks first.
    /// </summary>
    public static void Open(ScriptContext ctx)
    {
        nint L = ctx.L;
        lua_createtable(L, 0, 5);
        Set(ctx, "load", &Load);
        Set(ctx, "encode", &Encode);
        Set(ctx, "decode", &Decode);
        Set(ctx, "type", &TypeOf);
        Set(ctx, "clear", &Clear);
        // package.loaded.pb = the table
        ctx.PushPath(L, "package.loaded");
        ctx.PushString(L, "pb");
        // The stack now holds the module table, package.loaded and "pb", so -3 is the module.
        // After this push -3 is package.loaded, the target of the rawset.
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    /// <summary>
    /// Expects the module table on top of the stack; once key and function are pushed it sits at
    /// -3.
    /// </summary>
    private static void Set(ScriptContext ctx, string name, delegate* unmanaged[Cdecl]<nint, nint, int> fn)
    {
        ctx.PushString(ctx.L, name);
        ctx.PushFunction(ctx.L, fn);
        lua_rawset(ctx.L, -3);
    }

    private static ProtoSchema SchemaOf(ScriptContext ctx) => s_schemas.GetValue(ctx, _ => new ProtoSchema());

    /// <summary>
    /// Malformed descriptors are an expected outcome and return false plus a message. Other
    /// failures, such as a wrong argument, go through Fail and become script errors.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            byte[] data = ctx.ToBytes(L, 1, "pb.load") ?? throw new ScriptArgumentException("pb.load: argument #1 expects a byte string");
            try
            {
                SchemaOf(ctx).Load(data);
            }
            catch (FormatException e)
            {
                lua_pushboolean(L, 0);
                ctx.PushString(L, "pb.load: " + e.Message);
                return 2;
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "pb.load"); }
    }

    /// <summary>
    /// Finds message types only, so an enum name gives nil. The returned name carries the leading
    /// dot.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            ProtoMessage? m = SchemaOf(ctx).FindMessage(ctx.ToString(L, 1, "pb.type") ?? "");
            if (m is null) lua_pushnil(L);
            else ctx.PushString(L, m.FullName);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "pb.type"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(nint L, nint cookie)
    {
        SchemaOf(Of(cookie)).Clear();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            ProtoSchema schema = SchemaOf(ctx);
            string typeName = ctx.ToString(L, 1, "pb.encode") ?? "";
            ProtoMessage message = schema.FindMessage(typeName) ?? throw new ScriptArgumentException($"pb.encode: unknown message type '{typeName}'");
            // Checked here because EncodeMessage reads index 2 with raw table access, which
            // requires a table.
            if (lua_type(L, 2) != TypeTable) throw ctx.ArgError(L, 2, "pb.encode", "table");
            var writer = new ProtoWriter();
            new Encoder(ctx, schema, L).EncodeMessage(writer, message, 2, 0);
            // Bytes are pushed only after the whole message has been encoded, so a failure never
            // hands the script a partial result.
            ctx.PushBytes(L, writer.Written);
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "pb.encode"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L, nint cookie)
    {
        ScriptContext ctx = Of(cookie);
        try
        {
            ProtoSchema schema = SchemaOf(ctx);
            string typeName = ctx.ToString(L, 1, "pb.decode") ?? "";
            ProtoMessage message = schema.FindMessage(typeName) ?? throw new ScriptArgumentException($"pb.decode: unknown message type '{typeName}'");
            byte[] data = ctx.ToBytes(L, 2, "pb.decode") ?? [];
            // Remembered so that half-built tables can be dropped when decoding stops in the
            // middle.
            int top = lua_gettop(L);
            try
            {
                new Decoder(ctx, schema, L).DecodeMessage(data, message, 0);
            }
            catch (FormatException e)
            {
                lua_settop(L, top);
                throw new ScriptArgumentException($"pb.decode: malformed {message.FullName.TrimStart('.')}: {e.Message}");
            }
            // DecodeMessage left the finished table on top of the stack, which makes it the single
            // result.
            return 1;
        }
        catch (Exception e) { return ctx.Fail(L, e, "pb.decode"); }
    }

    private static ScriptContext Of(nint cookie) => ScriptContext.Of(cookie);

    /// <summary>
    /// Stack positions passed between these methods must be absolute: each push would shift the
    /// meaning of a negative index.
    /// </summary>
    private readonly struct Encoder(ScriptContext ctx, ProtoSchema schema, nint L)
    {
        /// <summary>
        /// The schema drives the walk, not the table: keys that match no field are ignored, and raw
        /// access bypasses metamethods.
        /// </summary>
        public void EncodeMessage(ProtoWriter w, ProtoMessage message, int table, int depth)
        {
            if (depth > MaxNesting) throw new ScriptArgumentException("pb.encode: the message nests too deeply");
            // Every recursion level keeps values on the Lua stack, so each one asks for room
            // again.
            lua_checkstack(L, 8);
            foreach (ProtoField f in message.Fields)
            {
                PushName(f);
                lua_rawget(L, table);
                // Index of the field's value. Resetting the top to v - 1 afterwards removes it and
                // whatever was pushed above it, also when encoding throws.
                int v = lua_gettop(L);
                try
                {
                    if (lua_type(L, v) != TypeNil) EncodeField(w, f, v, depth);
                }
                finally { lua_settop(L, v - 1); }
            }
        }

        private void PushName(ProtoField f)
        {
            // An empty array would make p null, but ReadField rejects fields without a name.
            fixed (byte* p = f.NameBytes) lua_pushlstring(L, p, (nuint)f.NameBytes.Length);
        }

        private void EncodeField(ProtoWriter w, ProtoField f, int v, int depth)
        {
            if (!f.Repeated)
            {
                EncodeSingle(w, f, v, depth, skipDefault: f.ImplicitPresence);
                return;
            }
            if (lua_type(L, v) != TypeTable) throw new ScriptArgumentException($"pb.encode: field '{f.Name}' expects a table");
            // Descriptors describe a map as a repeated message whose type is flagged as a map
            // entry. A type that is not loaded gives null here and is reported by EncodeSingle
            // once there is an element.
            ProtoMessage? entry = f.Type == ProtoField.Message ? schema.FindMessage(f.TypeName) : null;
            if (entry is { IsMapEntry: true })
            {
                EncodeMap(w, f, entry, v, depth);
                return;
            }
            int n = (int)lua_objlen(L, v);
            if (f.Packed)
            {
                if (n == 0) return;
                // The length precedes the payload but is known only after writing it, hence the
                // separate buffer. Field 1 with {1, 300} becomes 0A 03 01 AC 02: tag, three bytes,
                // then the two varints.
                var inner = new ProtoWriter();
                for (int i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    WriteScalar(inner, f, lua_gettop(L));
                    lua_pop(L, 1);
                }
                w.WriteTag(f.Number, 2);
                w.WriteLengthDelimited(inner.Written);
                return;
            }
            // Default values are written here too; leaving out the 0 of {0, 5} would shorten the
            // list and shift the 5.
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                try { EncodeSingle(w, f, lua_gettop(L), depth, skipDefault: false); }
                finally { lua_pop(L, 1); }
            }
        }

        /// <summary>
        /// Writes one entry message per table pair, key as field 1 and value as field 2. The order
        /// is that of lua_next, so equal maps may give different bytes.
        /// </summary>
        private void EncodeMap(ProtoWriter w, ProtoField f, ProtoMessage entry, int v, int depth)
        {
            ProtoField key = entry.ByNumber[1], value = entry.ByNumber[2];
            lua_pushnil(L);
            while (lua_next(L, v) != 0)
            {
                int top = lua_gettop(L);
                var inner = new ProtoWriter();
                EncodeSingle(inner, key, top - 1, depth + 1, skipDefault: false);
                EncodeSingle(inner, value, top, depth + 1, skipDefault: false);
                w.WriteTag(f.Number, 2);
                w.WriteLengthDelimited(inner.Written);
                // Drops the value but keeps the key, which lua_next needs to find the following
                // pair.
                lua_settop(L, top - 1);
            }
        }

        private void EncodeSingle(ProtoWriter w, ProtoField f, int v, int depth, bool skipDefault)
        {
            if (f.Type == ProtoField.Message)
            {
                ProtoMessage sub = schema.FindMessage(f.TypeName) ?? throw new ScriptArgumentException($"pb.encode: unknown message type '{f.TypeName}'");
                if (lua_type(L, v) != TypeTable) throw new ScriptArgumentException($"pb.encode: field '{f.Name}' expects a table");
                // An empty table still produces a tag and length 0, so a message that is set but
                // empty stays distinct from an absent one.
                var inner = new ProtoWriter();
                EncodeMessage(inner, sub, v, depth + 1);
                w.WriteTag(f.Number, 2);
                w.WriteLengthDelimited(inner.Written);
                return;
            }
            if (f.Type == ProtoField.Group) throw new ScriptArgumentException($"pb.encode: groups are not supported ('{f.Name}')");
            // Must come before the tag is written, since a tag without its value would corrupt the
            // output.
            if (skipDefault && IsDefault(f, v)) return;
            w.WriteTag(f.Number, f.WireType);
            WriteScalar(w, f, v);
        }

        /// <summary>
        /// Negative zero does not count as default, because its bits differ from zero and would be
        /// lost. An enum given by name is default when that name maps to 0.
        /// </summary>
        private bool IsDefault(ProtoField f, int v) => lua_type(L, v) switch
        {
            TypeNumber => lua_tonumber(L, v) == 0 && !double.IsNegative(lua_tonumber(L, v)),
            TypeBoolean => lua_toboolean(L, v) == 0,
            TypeString => lua_objlen(L, v) == 0 || (f.Type == ProtoField.Enum && EnumNumber(f, v) == 0),
            TypeCData => ctx.ToUInt64(L, v, f.Name) == 0,
            _ => false,
        };

        private void WriteScalar(ProtoWriter w, ProtoField f, int v)
        {
            string member = "pb.encode field '" + f.Name + "'";
            switch (f.Type)
            {
                case ProtoField.Double: w.WriteFixed64(BitConverter.DoubleToUInt64Bits(ctx.ToNumber(L, v, member))); break;
                case ProtoField.Float: w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)ctx.ToNumber(L, v, member))); break;
                case ProtoField.Int64: w.WriteVarint((ulong)ctx.ToInt64(L, v, member)); break;
                case ProtoField.UInt64: w.WriteVarint(ctx.ToUInt64(L, v, member)); break;
                // Sign-extended to 64 bits, as the wire format requires, so -1 takes ten bytes.
                case ProtoField.Int32: w.WriteVarint((ulong)(long)(int)ctx.ToNumber(L, v, member)); break;
                case ProtoField.Fixed64: w.WriteFixed64(ctx.ToUInt64(L, v, member)); break;
                case ProtoField.Fixed32: w.WriteFixed32((uint)ctx.ToNumber(L, v, member)); break;
                case ProtoField.Bool: w.WriteVarint(ctx.ToBoolean(L, v, member) ? 1UL : 0UL); break;
                case ProtoField.String:
                case ProtoField.Bytes:
                    // Numbers are not converted to strings, so a string-keyed map with the key 1
                    // is rejected.
                    if (lua_type(L, v) != TypeString) throw ctx.ArgError(L, v, member, "string");
                    byte* p = lua_tolstring_str(L, v, out nuint len);
                    w.WriteLengthDelimited(new ReadOnlySpan<byte>(p, checked((int)len)));
                    break;
                case ProtoField.UInt32: w.WriteVarint((uint)ctx.ToNumber(L, v, member)); break;
                case ProtoField.Enum: w.WriteVarint((ulong)(long)EnumNumber(f, v)); break;
                case ProtoField.SFixed32: w.WriteFixed32((uint)(int)ctx.ToNumber(L, v, member)); break;
                case ProtoField.SFixed64: w.WriteFixed64((ulong)ctx.ToInt64(L, v, member)); break;
                // Zigzag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. The
                // arithmetic shift gives all ones for a negative x, which flips the bits.
                case ProtoField.SInt32: { int x = (int)ctx.ToNumber(L, v, member); w.WriteVarint((uint)((x << 1) ^ (x >> 31))); break; }
                case ProtoField.SInt64: { long x = ctx.ToInt64(L, v, member); w.WriteVarint((ulong)((x << 1) ^ (x >> 63))); break; }
                default: throw new ScriptArgumentException($"pb.encode: field '{f.Name}' has an unsupported type");
            }
        }

        /// <summary>
        /// A number is taken without checking that the enum declares it, which lets unknown values
        /// from the decoder be encoded again. A name must be declared.
        /// </summary>
        private int EnumNumber(ProtoField f, int v)
        {
            if (lua_type(L, v) == TypeNumber) return (int)lua_tonumber(L, v);
            string name = ctx.ToString(L, v, "pb.encode") ?? "";
            ProtoEnum? e = schema.FindEnum(f.TypeName);
            if (e is not null && e.ByName.TryGetValue(name, out int n)) return n;
            throw new ScriptArgumentException($"pb.encode: '{name}' is not a value of {f.TypeName.TrimStart('.')} (field '{f.Name}')");
        }
    }

    /// <summary>
    /// DecodeMessage and PushValue leave one new value on the Lua stack, which their callers store
    /// or return.
    /// </summary>
    private readonly struct Decoder(ScriptContext ctx, ProtoSchema schema, nint L)
    {
        /// <summary>Pushes a table with the fields of one message.</summary>
        public void DecodeMessage(ReadOnlySpan<byte> data, ProtoMessage message, int depth)
        {
            // A FormatException, unlike in the encoder, so that Decode clears the stack and
            // reports the data as malformed.
            if (depth > MaxNesting) throw new FormatException("the message nests too deeply");
            lua_checkstack(L, 8);
            // The count is only a size hint. Fields absent from the data stay nil; no defaults are
            // filled in.
            lua_createtable(L, 0, message.Fields.Count);
            int t = lua_gettop(L);
            var r = new ProtoReader(data);
            while (!r.End)
            {
                (int number, int wire) = r.ReadTag();
                // Fields the schema does not know are skipped, so they are gone if the table is
                // encoded again.
                if (!message.ByNumber.TryGetValue(number, out ProtoField? f))
                {
                    r.Skip(wire);
                    continue;
                }
                ProtoMessage? entry = f.Type == ProtoField.Message ? schema.FindMessage(f.TypeName) : null;
                if (f.Repeated && entry is { IsMapEntry: true })
                {
                    if (wire != 2) throw new FormatException($"field '{f.Name}' has wire type {wire}");
                    DecodeMapEntry(r.ReadBytes(), f, entry, t, depth);
                    continue;
                }
                if (f.Repeated)
                {
                    // Elements of one field may be spread over the message, so the list already
                    // stored in the table is extended rather than replaced.
                    GetOrCreateList(f, t);
                    int list = lua_gettop(L);
                    // Both layouts are accepted, whatever the schema declares. Packed elements
                    // carry no tags, so the field's own wire type is passed on for them.
                    if (wire == 2 && ProtoField.IsPackable(f.Type))
                    {
                        var packed = new ProtoReader(r.ReadBytes());
                        while (!packed.End) Append(list, ref packed, f, f.WireType, depth);
                    }
                    else Append(list, ref r, f, wire, depth);
                    lua_settop(L, t);
                    continue;
                }
                // The key goes below the value, as rawset expects. A field that occurs twice keeps
                // its last value.
                PushName(f);
                PushValue(ref r, f, wire, depth);
                lua_rawset(L, t);
            }
        }

        private void Append(int list, ref ProtoReader r, ProtoField f, int wire, int depth)
        {
            // Measured before the value is pushed; the new element goes to n + 1, so {7, 8} grows
            // at index 3.
            int n = (int)lua_objlen(L, list);
            PushValue(ref r, f, wire, depth);
            lua_rawseti(L, list, n + 1);
        }

        /// <summary>
        /// Leaves the field's table on top of the stack, whether found or new. Map fields use it as
        /// well.
        /// </summary>
        private void GetOrCreateList(ProtoField f, int t)
        {
            PushName(f);
            lua_rawget(L, t);
            if (lua_type(L, -1) == TypeTable) return;
            lua_pop(L, 1);
            lua_createtable(L, 4, 0);
            PushName(f);
            // Pushes a second reference to the new table: rawset consumes the name and this copy,
            // and the first stays on top for the caller.
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }

        /// <summary>
        /// Reads the entry as an ordinary message into a temporary table, then moves its key and
        /// value into the map. When a key occurs twice, the later entry wins.
        /// </summary>
        private void DecodeMapEntry(ReadOnlySpan<byte> data, ProtoField f, ProtoMessage entry, int t, int depth)
        {
            GetOrCreateList(f, t);
            int map = lua_gettop(L);
            DecodeMessage(data, entry, depth + 1);
            int e = lua_gettop(L);
            ctx.PushString(L, "key");
            lua_rawget(L, e);
            // An encoder may omit a default key or value, and a nil key would make rawset fail, so
            // the default is put in its place.
            if (lua_type(L, -1) == TypeNil)
            {
                lua_pop(L, 1);
                PushDefault(entry.ByNumber[1]);
            }
            ctx.PushString(L, "value");
            lua_rawget(L, e);
            if (lua_type(L, -1) == TypeNil)
            {
                lua_pop(L, 1);
                PushDefault(entry.ByNumber[2]);
            }
            // The stack holds map, entry, key and value; this takes the top two, and settop then
            // drops the rest.
            lua_rawset(L, map);
            lua_settop(L, t);
        }

        private void PushDefault(ProtoField f)
        {
            switch (f.Type)
            {
                case ProtoField.String or ProtoField.Bytes: ctx.PushString(L, ""); break;
                case ProtoField.Bool: lua_pushboolean(L, 0); break;
                case ProtoField.Message: lua_createtable(L, 0, 0); break;
                default: lua_pushnumber(L, 0); break;
            }
        }

        private void PushName(ProtoField f)
        {
            fixed (byte* p = f.NameBytes) lua_pushlstring(L, p, (nuint)f.NameBytes.Length);
        }

        private void PushValue(ref ProtoReader r, ProtoField f, int wire, int depth)
        {
            // Checked before reading, because a different wire type has a different length and
            // would misplace everything after it.
            if (wire != f.WireType) throw new FormatException($"field '{f.Name}' has wire type {wire}, expected {f.WireType}");
            switch (f.Type)
            {
                case ProtoField.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                case ProtoField.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                // 64-bit integers bypass lua_pushnumber because a double is exact only up to 2^53.
                case ProtoField.Int64: ctx.PushInt64(L, (long)r.ReadVarint()); break;
                case ProtoField.UInt64: ctx.PushUInt64(L, r.ReadVarint()); break;
                // The cast keeps the low 32 bits, which undoes the sign extension of negative
                // values.
                case ProtoField.Int32: lua_pushnumber(L, (int)r.ReadVarint()); break;
                case ProtoField.Fixed64: ctx.PushUInt64(L, r.ReadFixed64()); break;
                case ProtoField.Fixed32: lua_pushnumber(L, r.ReadFixed32()); break;
                case ProtoField.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                case ProtoField.String:
                case ProtoField.Bytes: ctx.PushBytes(L, r.ReadBytes()); break;
                case ProtoField.Message:
                    ProtoMessage sub = schema.FindMessage(f.TypeName) ?? throw new FormatException($"unknown message type '{f.TypeName}'");
                    DecodeMessage(r.ReadBytes(), sub, depth + 1);
                    break;
                case ProtoField.UInt32: lua_pushnumber(L, (uint)r.ReadVarint()); break;
                case ProtoField.Enum:
                    int n = (int)r.ReadVarint();
                    // Declared values become their name. Others stay numbers, so data from a newer
                    // schema still decodes.
                    if (schema.FindEnum(f.TypeName) is { } e && e.ByNumber.TryGetValue(n, out string? name)) ctx.PushString(L, name);
                    else lua_pushnumber(L, n);
                    break;
                case ProtoField.SFixed32: lua_pushnumber(L, (int)r.ReadFixed32()); break;
                case ProtoField.SFixed64: ctx.PushInt64(L, (long)r.ReadFixed64()); break;
                // Reverses zigzag: for z = 3 the halves are 1 and -1, and 1 ^ -1 gives -2.
                case ProtoField.SInt32: { uint z = (uint)r.ReadVarint(); lua_pushnumber(L, (int)(z >> 1) ^ -(int)(z & 1)); break; }
                case ProtoField.SInt64: { ulong z = r.ReadVarint(); ctx.PushInt64(L, (long)(z >> 1) ^ -(long)(z & 1)); break; }
                default: throw new FormatException($"field '{f.Name}' has an unsupported type");
            }
        }
    }
}

/// <summary>A growable buffer writing the protobuf wire format.</summary>
internal sealed class ProtoWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    /// <summary>
    /// A view of the live buffer; take it after the last write, since growing replaces the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    private Span<byte> Reserve(int n)
    {
        // At least doubles, so many small writes stay cheap, or grows to the exact need: 60 bytes
        // used plus 200 in a 64-byte buffer gives 260.
        if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        Span<byte> s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set while more follow. Zero
    /// still takes one byte.
    /// </summary>
    public void WriteVarint(ulong v)
    {
        while (v >= 0x80)
        {
            Reserve(1)[0] = (byte)(v | 0x80);
            v >>= 7;
        }
        Reserve(1)[0] = (byte)v;
    }

    /// <summary>
    /// Shifted as uint, because field numbers from 2^28 up would set the sign bit of an int and be
    /// widened wrongly. Field 3 with wire type 2 gives 0x1A.
    /// </summary>
    public void WriteTag(int field, int wire) => WriteVarint((ulong)(((uint)field << 3) | (uint)wire));
    public void WriteFixed32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
    public void WriteFixed64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);

    /// <summary>
    /// Writes no tag. The callers write it first, or, for strings, EncodeSingle has already done
    /// so.
    /// </summary>
    public void WriteLengthDelimited(ReadOnlySpan<byte> data)
    {
        WriteVarint((ulong)data.Length);
        data.CopyTo(Reserve(data.Length));
    }
}
