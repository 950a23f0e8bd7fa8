/*
 * Turns serialized protobuf descriptor sets into lookup tables of message and enum types, and
 * reads raw wire data. ProtoSchema.Load parses a set and walks its files, adding nested types
 * recursively under their full names; FindMessage and FindEnum then look them up. The records
 * carry what is worked out once per type, such as packing and wire types. ProtoReader is separate:
 * it moves a position through a byte span, where the caller reads a tag and then reads or skips
 * the value by its wire type.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Nimbo.Lua;

/// <summary>Message and enum types read from protobuf descriptor sets (google.protobuf.FileDescriptorSet).</summary>
internal sealed class ProtoSchema
{
    /// <summary>
    /// Keys are full names with a leading dot, such as ".pkg.Outer.Inner". The finders add the dot
    /// when it is missing, so both spellings work.
    /// </summary>
    private readonly Dictionary<string, ProtoMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnum> _enums = new(StringComparer.Ordinal);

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
        // Parsing ends before the first type is added, so bytes that do not parse leave the schema
        // as it was. Repeated loads add up, and a later type replaces one of the same full name.
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new FormatException(e.Message, e);
        }
        foreach (FileDescriptorProto file in set.File)
        {
            // Package "a.b" gives scope ".a.b"; an empty package gives "", so a top-level type M
            // is still keyed ".M".
            string scope = file.Package.Length > 0 ? "." + file.Package : "";
            bool proto3 = file.Syntax == "proto3";
            foreach (DescriptorProto message in file.MessageType) AddMessage(message, scope, proto3);
            foreach (EnumDescriptorProto e in file.EnumType) AddEnum(e, scope);
        }
    }

    /// <summary>
    /// Adds the message, then its nested types with the message's full name as their scope.
    /// </summary>
    private void AddMessage(DescriptorProto message, string scope, bool proto3)
    {
        if (message.Name.Length == 0) throw new FormatException("A message type has no name.");
        string fullName = scope + "." + message.Name;
        var fields = message.Field.Select(f => ToField(f, proto3)).ToList();
        // Leaves the fields in ascending number order, whatever their order in the descriptor.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        _messages[fullName] = new ProtoMessage(fullName, fields, message.Options?.MapEntry ?? false, proto3);
        foreach (DescriptorProto nested in message.NestedType) AddMessage(nested, fullName, proto3);
        foreach (EnumDescriptorProto e in message.EnumType) AddEnum(e, fullName);
    }

    private static ProtoField ToField(FieldDescriptorProto f, bool proto3)
    {
        int type = (int)f.Type;
        if (f.Name.Length == 0 || f.Number <= 0 || type is < 1 or > 18)
            throw new FormatException($"Field '{f.Name}' has no valid number or type.");
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        bool packable = repeated && ProtoField.IsPackable(type);
        // An explicit packed option wins; without one, proto3 packs and other syntaxes do not. A
        // repeated int32 in proto3 is therefore packed by default, while a repeated string never
        // is, as it is not packable.
        bool packed = f.Options is { HasPacked: true } options ? options.Packed : proto3;
        return new ProtoField(f.Name, f.Number, type, f.TypeName, repeated,
            Packed: packable && packed,
            ImplicitPresence: proto3 && !repeated && !f.Proto3Optional && type != ProtoField.Message);
    }

    /// <summary>
    /// Several names may share a number. With A = 1 and then B = 1, both names map to 1, but 1 maps
    /// back to A because TryAdd keeps the first.
    /// </summary>
    private void AddEnum(EnumDescriptorProto e, string scope)
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, string>();
        foreach (EnumValueDescriptorProto v in e.Value)
        {
            byName[v.Name] = v.Number;
            byNumber.TryAdd(v.Number, v.Name);
        }
        _enums[scope + "." + e.Name] = new ProtoEnum(scope + "." + e.Name, byName, byNumber);
    }
}

internal sealed record ProtoMessage(string FullName, List<ProtoField> Fields, bool IsMapEntry, bool Proto3)
{
    /// <summary>
    /// Field numbers must be unique within a message, since ToDictionary throws on a repeated key.
    /// </summary>
    public Dictionary<int, ProtoField> ByNumber { get; } = Fields.ToDictionary(f => f.Number);
}

internal sealed record ProtoEnum(string FullName, Dictionary<string, int> ByName, Dictionary<int, string> ByNumber);

internal sealed record ProtoField(string Name, int Number, int Type, string TypeName, bool Repeated, bool Packed, bool ImplicitPresence)
{
    public const int Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
        String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
        SInt32 = 17, SInt64 = 18;

    public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(Name);

    /// <summary>
    /// Only numeric, bool and enum types can be packed; the types excluded here carry a length or
    /// group markers.
    /// </summary>
    public static bool IsPackable(int type) => type is not (String or Group or Message or Bytes);

    /// <summary>
    /// The wire type of one unpacked element; Packed is not considered. The default 0 covers the
    /// varint types: plain integers, bool, enum and the zigzag SInt32 and SInt64.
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
    /// Index of the next unread byte. Each read checks the remaining length before advancing, so it
    /// never passes the end of the data.
    /// </summary>
    private int _pos;

    public ProtoReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public readonly bool End => _pos >= _data.Length;

    /// <summary>
    /// Joins groups of seven bits, lowest first, until a byte below 0x80. Bytes AC 02 give 0x2C +
    /// (2 &lt;&lt; 7) = 44 + 256 = 300.
    /// </summary>
    public ulong ReadVarint()
    {
        ulong result = 0;
        // Allows ten bytes, with shifts 0 to 63; if the tenth still has its high bit set, the loop
        // ends and the value is rejected.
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
        // The low three bits are the wire type and the rest is the field number: tag 0x12 is 18,
        // so field 2 with wire type 2.
        ulong tag = ReadVarint();
        int field = (int)(tag >> 3);
        // The wide comparison is needed because the cast drops high bits: a number of 2^32 + 1
        // would otherwise pass as field 1.
        if (field <= 0 || tag >> 3 > int.MaxValue) throw new FormatException("Invalid field number.");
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

    public ReadOnlySpan<byte> ReadBytes()
    {
        ulong len = ReadVarint();
        // Compared as ulong before the cast to int, so a huge length is refused instead of
        // wrapping to a small or negative one.
        if (len > (ulong)(_data.Length - _pos)) throw new FormatException("Truncated length-delimited field.");
        // A view into the input, not a copy, so it is valid only as long as that memory is.
        ReadOnlySpan<byte> s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>
    /// Passes over the value after a tag by reading and dropping it, so truncated data still
    /// throws. Group markers, wire types 3 and 4, are refused.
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
