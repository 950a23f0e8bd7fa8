/*
 * Checks the Lua pb module against bytes written by Google.Protobuf. DescriptorSet builds the
 * schema in code, and scripts receive it as a chunk argument and pass it to pb.load, which must
 * come before encoding or decoding. One sample Player is written twice, as Lua source in
 * PlayerTable and as wire bytes in ExpectedPlayer; both must agree with the schema and with each
 * other, so change them together. One test encodes the table, another decodes the bytes and
 * encodes them again, and both compare hex strings. The remaining tests feed in wrong names, wrong
 * types and cut-off bytes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Nimbo.Lua.Tests.Modules;

/// <summary>pb against Google.Protobuf as the independent encoder.</summary>
public sealed class ProtobufTests
{
    private static byte[] DescriptorSet()
    {
        // Under proto3 a repeated number field is packed by default, which is why ExpectedPlayer
        // writes levels as one block.
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        // GOLD is 2 and not 1, so encoding the name must look up the number and not count
        // positions.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Rank",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "GOLD", Number = 2 } },
        });
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Item",
            Field =
            {
                Field("id", 1, Type.Int32),
                Field("name", 2, Type.String),
            },
        });
        // The leading dot in the type names marks them as fully qualified: package game, then the
        // type.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                Field("id", 1, Type.Int64),
                Field("name", 2, Type.String),
                Field("gold", 3, Type.Uint64),
                Field("score", 4, Type.Sint64),
                Field("ratio", 5, Type.Double),
                Field("alive", 6, Type.Bool),
                Field("rank", 7, Type.Enum, ".game.Rank"),
                Field("best", 8, Type.Message, ".game.Item"),
                Field("items", 9, Type.Message, ".game.Item", Label.Repeated),
                Field("levels", 10, Type.Int32, null, Label.Repeated),
                Field("avatar", 11, Type.Bytes),
                Field("stamp", 12, Type.Fixed64),
                Field("delta", 13, Type.Sint32),
                Field("tags", 14, Type.String, null, Label.Repeated),
            },
        });
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Only enum and message fields have a type name; the generated setter throws on null, so
        // it is left unset for the others.
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }

    /// <summary>The Player of the script below, written field by field with Google's coded stream.</summary>
    private static byte[] ExpectedPlayer()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // This is -(2^53 + 1), the first negative integer that a double cannot hold, so a detour
        // through a Lua number would change it.
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt64(-9007199254740993);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString("Åsa ✓");
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt64(18446744073709551615UL);
        // Sint fields use zigzag encoding, which keeps small negative numbers short: the -5 of
        // field 13 becomes 9, a single byte.
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteSInt64(-123456789012345);
        o.WriteTag(5, WireFormat.WireType.Fixed64); o.WriteDouble(0.25);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(7, WireFormat.WireType.Varint); o.WriteEnum(2);
        WriteItem(o, 8, 7, "sword");
        WriteItem(o, 9, 1, "a");
        WriteItem(o, 9, 2, "b");
        // Packed form has one tag and one length for the whole list. The values take 1 byte for 1,
        // 2 bytes for 300 and 10 bytes for -2, which is sign-extended to 64 bits, so the length is
        // 13.
        o.WriteTag(10, WireFormat.WireType.LengthDelimited);
        var packed = new MemoryStream();
        var p = new CodedOutputStream(packed);
        foreach (int level in new[] { 1, 300, -2 }) p.WriteInt32(level);
        // The coded stream buffers its output, so without the flush ToArray would miss bytes.
        p.Flush();
        o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
        o.WriteTag(11, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 10, 13, 128));
        o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteFixed64(0x8000000000000001UL);
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteSInt32(-5);
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("x");
        // An empty string in a repeated field is still written, as a tag and a zero length;
        // leaving it out would shorten the list.
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("");
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the item to a buffer of its own first, because its length must precede its content;
    /// WriteBytes puts that length in front. Item 7, "sword" takes 2 bytes for the id and 7 for the
    /// name, so 9.
    /// </summary>
    private static void WriteItem(CodedOutputStream o, int field, int id, string name)
    {
        var ms = new MemoryStream();
        var inner = new CodedOutputStream(ms);
        inner.WriteTag(1, WireFormat.WireType.Varint); inner.WriteInt32(id);
        inner.WriteTag(2, WireFormat.WireType.LengthDelimited); inner.WriteString(name);
        inner.Flush();
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
    }

    /// <summary>
    /// Lua source, not data: the LL and ULL suffixes are LuaJIT's 64-bit integer literals, and the
    /// raw string leaves the decimal escapes in avatar for Lua to read, giving the bytes 0, 255,
    /// 10, 13 and 128.
    /// </summary>
    private const string PlayerTable = """
        {
          id = -9007199254740993LL, name = "Åsa ✓", gold = 18446744073709551615ULL, score = -123456789012345LL,
          ratio = 0.25, alive = true, rank = "GOLD", best = { id = 7, name = "sword" },
          items = { { id = 1, name = "a" }, { id = 2, name = "b" } }, levels = { 1, 300, -2 },
          avatar = "\0\255\10\13\128", stamp = 0x8000000000000001ULL, delta = -5, tags = { "x", "" },
        }
        """;

    [Fact]
    public void EncodeMatchesGoogleByteForByte()
    {
        using var lua = new LuaState();
        // The arguments after the chunk name arrive in the script as "...", here the descriptor
        // set as a byte string.
        object?[] r = lua.DoString(Hex + "local pb, set = require('pb'), ... assert(pb.load(set)) return hex(pb.encode('game.Player', " + PlayerTable + "))",
            "=encode", DescriptorSet());
        Assert.Equal(Convert.ToHexString(ExpectedPlayer()), r[0]);
    }

    [Fact]
    public void GoogleBytesDecodeAndReencodeIdentically()
    {
        using var lua = new LuaState();
        // Decoding uses the type name with a leading dot and encoding uses it without, so both
        // spellings must be accepted. The asserts check the decoded table itself, since matching
        // errors in decoding and encoding could cancel out in the final bytes.
        object?[] r = lua.DoString(Hex + """
            local pb, set, bytes = require('pb'), ...
            assert(pb.load(set))
            local t = pb.decode('.game.Player', bytes)
            assert(t.id == -9007199254740993LL, "int64 keeps every bit")
            assert(t.gold == 18446744073709551615ULL, "uint64 keeps every bit")
            assert(t.rank == "GOLD" and t.best.name == "sword" and #t.items == 2 and t.levels[2] == 300)
            assert(t.avatar == "\0\255\10\13\128" and t.delta == -5 and t.tags[2] == "")
            return hex(pb.encode('game.Player', t))
            """, "=roundtrip", DescriptorSet(), ExpectedPlayer());
        Assert.Equal(Convert.ToHexString(ExpectedPlayer()), r[0]);
    }

    /// <summary>
    /// In the first malformed input, byte 200 has its continuation bit set but nothing follows. In
    /// the second, 74 is the tag of field 9 as length-delimited (9 * 8 + 2), and the length 5 is
    /// followed by only one byte.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Player', { rank = 'SILVER' })", "'SILVER' is not a value of game.Rank")]
    [InlineData("pb.encode('game.Player', { levels = 5 })", "field 'levels' expects a table")]
    [InlineData("pb.decode('game.Player', '\\10\\200')", "malformed game.Player")]
    [InlineData("pb.decode('game.Player', '\\74\\5\\1')", "malformed game.Player")]
    public void BadInputIsAScriptError(string call, string message)
    {
        using var lua = new LuaState();
        // Keeps pb as a global, so that the call under test can run as a chunk of its own.
        lua.DoString("pb = require('pb') assert(pb.load(...))", "=load", DescriptorSet());
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void MalformedDescriptorSetIsRefused()
    {
        using var lua = new LuaState();
        // Byte 10 opens a length-delimited field 1 and 99 claims that many bytes, but only the
        // seven of "garbage" follow. The load reports this by returning false, not by raising an
        // error.
        object?[] r = lua.DoString("return require('pb').load('\\10\\99garbage')");
        Assert.Equal(false, r[0]);
    }

    /// <summary>
    /// Put in front of scripts to give them hex. The parentheses around gsub drop its second
    /// result, the match count, and %02X gives the same upper-case digits as Convert.ToHexString.
    /// </summary>
    private const string Hex = "local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end\n";
}
