/*
 * Supplies the protobuf schema and the Lua script for the "pb" cases. DescriptorSet builds the
 * schema in code and serializes it; the caller stores those bytes in the Lua global descriptor_set
 * and then runs Script, which loads them and defines the three timed functions. Field names and
 * types here must agree with the player table in Script, and the field numbers with those
 * WireBench writes by hand.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using ProtoType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Nimbo.Bench.Lua;

/// <summary>The message the "pb" cases encode and decode: scalars of every width, a nested message, repeated fields.</summary>
internal static class ProtoBench
{
    /// <summary>
    /// The message is encoded once at load, so the decode case times decoding alone; it adds
    /// best.id, 7, per pass. The load case clears first so that each load starts from an empty
    /// registry, and it ends on a load, which leaves the types usable afterwards.
    /// </summary>
    public const string Script = """
        local pb = require("pb")
        assert(pb.load(descriptor_set))
        local player = {
          id = 123456789, name = "Åsa", gold = 5000, score = -42, ratio = 0.25, alive = true, rank = "GOLD",
          best = { id = 7, name = "sword" }, items = { { id = 1, name = "a" }, { id = 2, name = "b" } },
          levels = { 1, 300, 70000, 2 }, tags = { "x", "yy" },
        }
        local bytes = pb.encode("game.Player", player)
        function bench_pb_encode(n)
          local size = 0
          for i = 1, n do size = size + #pb.encode("game.Player", player) end
          return size
        end
        function bench_pb_decode(n)
          local s = 0
          for i = 1, n do s = s + pb.decode("game.Player", bytes).best.id end
          return s
        end
        function bench_pb_load(n)
          for i = 1, n do pb.clear() pb.load(descriptor_set) end
          return n
        end
        """;

    public static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        // Proto3 requires the first enum value to be zero. The script gives rank by the name
        // "GOLD", which goes on the wire as 2.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Rank",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "GOLD", Number = 2 } },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Item", Field = { Field("id", 1, ProtoType.Int32), Field("name", 2, ProtoType.String) } });
        // A type name with a leading dot is fully qualified: package "game" plus "Item" gives
        // ".game.Item". The repeated Int32 is packed by proto3's default, while repeated strings
        // and messages get a tag per element.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                Field("id", 1, ProtoType.Int64), Field("name", 2, ProtoType.String), Field("gold", 3, ProtoType.Uint64),
                Field("score", 4, ProtoType.Sint64), Field("ratio", 5, ProtoType.Double), Field("alive", 6, ProtoType.Bool),
                Field("rank", 7, ProtoType.Enum, ".game.Rank"), Field("best", 8, ProtoType.Message, ".game.Item"),
                Field("items", 9, ProtoType.Message, ".game.Item", Label.Repeated), Field("levels", 10, ProtoType.Int32, null, Label.Repeated),
                Field("tags", 14, ProtoType.String, null, Label.Repeated),
            },
        });
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// The type name is set only when given, since the generated property rejects null.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, ProtoType type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }
}
