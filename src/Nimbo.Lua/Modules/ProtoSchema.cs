/*
 * Turns serialized descriptor sets into lookup tables of message and enum types, and supplies the
 * wire reader used here and when script messages are decoded. Load descends from file to message
 * to field, opening a new ProtoReader on the bytes of each level, and stores finished types in two
 * dictionaries. A field refers to its message or enum type by name only; the name is looked up
 * when a value is encoded or decoded, so types may be loaded in any order. Malformed bytes surface
 * as FormatException, and types stored before the error stay registered.
 */
using System.Text;

namespace Nimbo.Lua;

/// <summary>Message and enum types read from protobuf descriptor sets (google.protobuf.FileDescriptorSet).</summary>
internal sealed class ProtoSchema
{
    /// <summary>
    /// Keys are full names with a leading dot, such as ".game.Player.Item" for a type nested in
    /// Player of package game.
    /// </summary>
    private readonly Dictionary<string, ProtoMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnum> _enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Accepts "game.Player" as well as ".game.Player", because scripts usually leave out the dot
    /// while descriptors normally include it. An unknown name gives null.
    /// </summary>
    public ProtoMessage? FindMessage(string name) => _messages.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);
    public ProtoEnum? FindEnum(string name) => _enums.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
    }

    /// <summary>Adds the types of a serialized FileDescriptorSet; throws <see cref="FormatException"/> on malformed data.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        // Splits the set into files before any type is registered, so a set truncated at this
        // outer level changes nothing.
        var reader = new ProtoReader(descriptorSet);
        var files = new List<(string Package, bool Proto3, byte[] Body)>();
        while (!reader.End)
        {
            (int field, int wire) = reader.ReadTag();
            if (field == 1 && wire == 2) files.Add(ReadFileHeader(reader.ReadBytes()));
            else reader.Skip(wire);
        }
        foreach (var file in files) ReadFile(file.Body, file.Package, file.Proto3);
    }

    /// <summary>
    /// Package and syntax need a pass of their own: syntax is field 12 and usually follows the
    /// messages in field 4, yet it decides how their fields are packed and omitted. The body is
    /// copied because a list element cannot hold a span.
    /// </summary>
    private static (string, bool, byte[]) ReadFileHeader(ReadOnlySpan<byte> body)
    {
        var r = new ProtoReader(body);
        string package = "";
        // A file without a syntax entry is proto2, so false is the right start value.
        bool proto3 = false;
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            if (field == 2 && wire == 2) package = r.ReadString();
            else if (field == 12 && wire == 2) proto3 = r.ReadString() == "proto3";
            else r.Skip(wire);
        }
        return (package, proto3, body.ToArray());
    }

    private void ReadFile(byte[] body, string package, bool proto3)
    {
        // Package "game" gives scope ".game" and type ".game.Player"; without a package the scope
        // is empty and the type becomes ".Player".
        string scope = package.Length > 0 ? "." + package : "";
        var r = new ProtoReader(body);
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            if (field == 4 && wire == 2) ReadMessage(r.ReadBytes(), scope, proto3);
            else if (field == 5 && wire == 2) ReadEnum(r.ReadBytes(), scope);
            else r.Skip(wire);
        }
    }

    /// <summary>
    /// Nested types are only collected during the loop, since their full names need this message's
    /// name, which may come later in the bytes. They are read once the name is known.
    /// </summary>
    private void ReadMessage(ReadOnlySpan<byte> body, string scope, bool proto3)
    {
        var r = new ProtoReader(body);
        string name = "";
        var fields = new List<ProtoField>();
        var nested = new List<byte[]>();
        var enums = new List<byte[]>();
        bool mapEntry = false;
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            switch (field)
            {
                case 1 when wire == 2: name = r.ReadString(); break;
                case 2 when wire == 2: fields.Add(ReadField(r.ReadBytes(), proto3)); break;
                case 3 when wire == 2: nested.Add(r.ReadBytes().ToArray()); break;
                case 4 when wire == 2: enums.Add(r.ReadBytes().ToArray()); break;
                case 7 when wire == 2: mapEntry = ReadMapEntryOption(r.ReadBytes()); break;
                default: r.Skip(wire); break;
            }
        }
        if (name.Length == 0) throw new FormatException("A message type has no name.");
        string fullName = scope + "." + name;
        // The encoder walks this list in order, so sorting here makes it write fields by ascending
        // number.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        // Assigning through the indexer lets a later load replace a type of the same name instead
        // of failing.
        _messages[fullName] = new ProtoMessage(fullName, fields, mapEntry, proto3);
        foreach (byte[] n in nested) ReadMessage(n, fullName, proto3);
        foreach (byte[] e in enums) ReadEnum(e, fullName);
    }

    /// <summary>
    /// Field 7 of the message options is map_entry, which marks the synthetic key/value message
    /// behind a map field.
    /// </summary>
    private static bool ReadMapEntryOption(ReadOnlySpan<byte> body)
    {
        var r = new ProtoReader(body);
        bool map = false;
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            if (field == 7 && wire == 0) map = r.ReadVarint() != 0;
            else r.Skip(wire);
        }
        return map;
    }

    private static ProtoField ReadField(ReadOnlySpan<byte> body, bool proto3)
    {
        var r = new ProtoReader(body);
        string name = "", typeName = "";
        int number = 0, label = 1, type = 0;
        // Null means the descriptor does not mention packing, which must stay distinct from an
        // explicit false: only null falls back to the syntax default.
        bool? packed = null;
        bool proto3Optional = false;
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            switch (field)
            {
                case 1 when wire == 2: name = r.ReadString(); break;
                case 3 when wire == 0: number = (int)r.ReadVarint(); break;
                case 4 when wire == 0: label = (int)r.ReadVarint(); break;
                case 5 when wire == 0: type = (int)r.ReadVarint(); break;
                case 6 when wire == 2: typeName = r.ReadString(); break;
                case 8 when wire == 2:
                    var o = new ProtoReader(r.ReadBytes());
                    while (!o.End)
                    {
                        (int of, int ow) = o.ReadTag();
                        if (of == 2 && ow == 0) packed = o.ReadVarint() != 0;
                        else o.Skip(ow);
                    }
                    break;
                case 17 when wire == 0: proto3Optional = r.ReadVarint() != 0; break;
                default: r.Skip(wire); break;
            }
        }
        // Number and type start at 0, so this check also catches a descriptor that omits them.
        if (name.Length == 0 || number <= 0 || type is < 1 or > 18)
            throw new FormatException($"Field '{name}' has no valid number or type.");
        // Label 3 is LABEL_REPEATED; optional is 1 and required is 2.
        bool repeated = label == 3;
        bool packable = repeated && ProtoField.IsPackable(type);
        // A proto3 repeated int32 is packed unless its option says false, while a repeated string
        // is never packed. Implicit presence means a default value is left off the wire; messages
        // (type 11) and proto3 optional fields are excluded because for them "set" and "absent"
        // differ.
        return new ProtoField(name, number, type, typeName, repeated,
            Packed: packable && (packed ?? proto3),
            ImplicitPresence: proto3 && !repeated && !proto3Optional && type != 11);
    }

    private void ReadEnum(ReadOnlySpan<byte> body, string scope)
    {
        var r = new ProtoReader(body);
        string name = "";
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, string>();
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            if (field == 1 && wire == 2) name = r.ReadString();
            else if (field == 2 && wire == 2)
            {
                var v = new ProtoReader(r.ReadBytes());
                string valueName = "";
                // Stays 0 if the entry has no number. Negative numbers arrive as 64-bit varints,
                // and the cast to int keeps the low 32 bits, which restores the sign.
                int number = 0;
                while (!v.End)
                {
                    (int vf, int vw) = v.ReadTag();
                    if (vf == 1 && vw == 2) valueName = v.ReadString();
                    else if (vf == 2 && vw == 0) number = (int)v.ReadVarint();
                    else v.Skip(vw);
                }
                byName[valueName] = number;
                // With aliases A = 1 and B = 1, both names encode to 1, but TryAdd keeps the
                // first, so 1 decodes to "A".
                byNumber.TryAdd(number, valueName);
            }
            else r.Skip(wire);
        }
        _enums[scope + "." + name] = new ProtoEnum(scope + "." + name, byName, byNumber);
    }
}

internal sealed record ProtoMessage(string FullName, List<ProtoField> Fields, bool IsMapEntry, bool Proto3)
{
    /// <summary>
    /// Decoding looks fields up by number, encoding walks Fields. Numbers must be unique within a
    /// message, or ToDictionary throws ArgumentException.
    /// </summary>
    public Dictionary<int, ProtoField> ByNumber { get; } = Fields.ToDictionary(f => f.Number);
}

internal sealed record ProtoEnum(string FullName, Dictionary<string, int> ByName, Dictionary<int, string> ByNumber);

internal sealed record ProtoField(string Name, int Number, int Type, string TypeName, bool Repeated, bool Packed, bool ImplicitPresence)
{
    /// <summary>
    /// These are the numbers of FieldDescriptorProto.Type, so the type read from a descriptor is
    /// compared with them directly.
    /// </summary>
    public const int Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
        String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
        SInt32 = 17, SInt64 = 18;

    /// <summary>
    /// Encoded once here, because the name is pushed as a table key whenever the field is encoded
    /// or decoded.
    /// </summary>
    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(Name);

    public static bool IsPackable(int type) => type is not (String or Group or Message or Bytes);

    /// <summary>
    /// Wire type of a single element. A packed list as a whole travels as wire type 2 instead.
    /// </summary>
    public int WireType => Type switch
    {
        Double or Fixed64 or SFixed64 => 1,
        Float or Fixed32 or SFixed32 => 5,
        String or Bytes or Message => 2,
        Group => 3,
        _ => 0,
    };
}

/// <summary>Reads the protobuf wire format; throws <see cref="FormatException"/> on truncated or malformed data.</summary>
internal ref struct ProtoReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Reading moves this position, so the struct must be passed by ref where the caller goes on
    /// reading; a copy would advance alone.
    /// </summary>
    private int _pos;

    public ProtoReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public readonly bool End => _pos >= _data.Length;

    /// <summary>
    /// Seven bits per byte, lowest group first: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. A varint
    /// that has not ended after ten bytes is rejected.
    /// </summary>
    public ulong ReadVarint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_pos >= _data.Length) throw new FormatException("Truncated varint.");
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new FormatException("Malformed varint.");
    }

    public (int Field, int Wire) ReadTag()
    {
        ulong tag = ReadVarint();
        int field = (int)(tag >> 3);
        // The second test catches numbers that wrap in the cast: 2^32 + 1 would otherwise pass as
        // field 1.
        if (field <= 0 || tag >> 3 > int.MaxValue) throw new FormatException("Invalid field number.");
        // Tag 0x1A (26) splits into field 3 and wire type 2.
        return (field, (int)(tag & 7));
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4) throw new FormatException("Truncated fixed32.");
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8) throw new FormatException("Truncated fixed64.");
        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>
    /// Returns a view into the input, not a copy, so callers that keep the bytes must copy them.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        ulong len = ReadVarint();
        // Compared as ulong before the cast, so a huge length cannot turn into a negative int.
        if (len > (ulong)(_data.Length - _pos)) throw new FormatException("Truncated length-delimited field.");
        ReadOnlySpan<byte> s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>
    /// The value must be consumed even if unwanted, or the next tag would be read from its middle.
    /// Group markers (wire types 3 and 4) throw, also for unknown fields.
    /// </summary>
    public void Skip(int wire)
    {
        switch (wire)
        {
            case 0: ReadVarint(); break;
            case 1: ReadFixed64(); break;
            case 2: ReadBytes(); break;
            case 5: ReadFixed32(); break;
            default: throw new FormatException($"Unsupported wire type {wire}.");
        }
    }
}
