/*
 * Times protobuf wire reading and writing without Lua, with ProtoReader and ProtoWriter on one
 * side and Google's coded streams on the other. The public methods repeat a private pass n times
 * and return a sum of values or lengths, so the work has a result that is used. Both readers take
 * the bytes that Message builds through the own writer. The two WriteOwn and WriteGoogle passes
 * must stay field for field alike, and match the player in ProtoBench, or the cases compare
 * different work.
 */
using Google.Protobuf;
using Nimbo.Lua;

namespace Nimbo.Bench.Lua;

/// <summary>
/// The wire reading and writing under "pb", once with the module's own reader and writer and once
/// with Google.Protobuf's coded streams, over the bytes of the "pb" cases' message: every field read
/// (strings and bytes as the module needs them, as bytes to hand to Lua) or written as the encoder does
/// (nested messages written apart, then length-prefixed).
/// </summary>
internal static class WireBench
{
    /// <summary>The message's bytes as the module's encoder writes them.</summary>
    public static byte[] Message()
    {
        var w = new ProtoWriter();
        WriteOwn(w);
        return w.Written.ToArray();
    }

    public static double ReadOwn(byte[] data, int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += ReadOwn(data);
        return sum;
    }

    public static double ReadGoogle(byte[] data, int n)
    {
        long sum = 0;
        // A coded stream only moves forward, so each pass needs a new one over the same array.
        for (int i = 0; i < n; i++) sum += ReadGoogle(new CodedInputStream(data));
        return sum;
    }

    public static double WriteOwn(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            // A new writer per pass, so its allocation is part of the figure, as the streams are
            // in WriteGoogle.
            var w = new ProtoWriter();
            WriteOwn(w);
            sum += w.Written.Length;
        }
        return sum;
    }

    public static double WriteGoogle(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            WriteGoogle(o);
            // The coded stream buffers its output; without the flush the length below would miss
            // bytes.
            o.Flush();
            sum += ms.Length;
        }
        return sum;
    }

    /// <summary>
    /// Adds up numbers as they stand on the wire and the lengths of strings. The nested "best" item
    /// gives 7 for its id plus 5 for "sword", so 12.
    /// </summary>
    private static long ReadOwn(ReadOnlySpan<byte> data)
    {
        var r = new ProtoReader(data);
        long sum = 0;
        while (!r.End)
        {
            (int field, int wire) = r.ReadTag();
            switch (wire)
            {
                // No zigzag decoding here: score counts as 83, not -42. The Google reader does the
                // same through ReadUInt64, which keeps the two sums equal.
                case 0: sum += (long)r.ReadVarint(); break;
                case 1: sum += (long)r.ReadFixed64(); break;
                case 5: sum += r.ReadFixed32(); break;
                case 2:
                    ReadOnlySpan<byte> bytes = r.ReadBytes();
                    // Fields 8 and 9 hold items and are read by recursion; an item has only fields
                    // 1 and 2, so it goes no deeper. Field 10 is a packed run of varints without
                    // tags.
                    if (field is 8 or 9) sum += ReadOwn(bytes);
                    else if (field == 10) { var p = new ProtoReader(bytes); while (!p.End) sum += (long)p.ReadVarint(); }
                    else sum += bytes.Length;
                    break;
                default: r.Skip(wire); break;
            }
        }
        return sum;
    }

    private static long ReadGoogle(CodedInputStream r)
    {
        long sum = 0;
        uint tag;
        // ReadTag returns 0 at the end of the input, which is never a valid tag.
        while ((tag = r.ReadTag()) != 0)
        {
            int field = WireFormat.GetTagFieldNumber(tag);
            switch (WireFormat.GetTagWireType(tag))
            {
                case WireFormat.WireType.Varint: sum += (long)r.ReadUInt64(); break;
                case WireFormat.WireType.Fixed64: sum += (long)r.ReadFixed64(); break;
                case WireFormat.WireType.Fixed32: sum += r.ReadFixed32(); break;
                case WireFormat.WireType.LengthDelimited:
                    // The public reader has no limits: a nested message or packed field is read as bytes and read again.
                    ByteString bytes = r.ReadBytes();
                    if (field is 8 or 9) sum += ReadGoogle(bytes.CreateCodedInput());
                    else if (field == 10) { CodedInputStream p = bytes.CreateCodedInput(); while (!p.IsAtEnd) sum += (long)p.ReadUInt64(); }
                    else sum += bytes.Length;
                    break;
                default: r.SkipLastField(); break;
            }
        }
        return sum;
    }

    /// <summary>
    /// Encoded to UTF-8 ahead of time, so text conversion is not timed. "Åsa" takes 4 bytes, as Å
    /// needs two.
    /// </summary>
    private static readonly byte[] s_name = "Åsa"u8.ToArray(), s_sword = "sword"u8.ToArray(), s_a = "a"u8.ToArray(), s_b = "b"u8.ToArray(),
        s_x = "x"u8.ToArray(), s_yy = "yy"u8.ToArray();

    private static void WriteOwn(ProtoWriter w)
    {
        w.WriteTag(1, 0); w.WriteVarint(123456789);
        w.WriteTag(2, 2); w.WriteLengthDelimited(s_name);
        w.WriteTag(3, 0); w.WriteVarint(5000);
        // The zigzag form of -42: a negative n becomes 2 * |n| - 1, so 83.
        w.WriteTag(4, 0); w.WriteVarint(83);
        w.WriteTag(5, 1); w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(0.25));
        w.WriteTag(6, 0); w.WriteVarint(1);
        w.WriteTag(7, 0); w.WriteVarint(2);
        WriteItemOwn(w, 8, 7, s_sword);
        WriteItemOwn(w, 9, 1, s_a);
        WriteItemOwn(w, 9, 2, s_b);
        // Packed values go to their own writer because the length prefix comes before them: 1,
        // 300, 70000 and 2 take 1 + 2 + 3 + 1 = 7 bytes.
        var packed = new ProtoWriter();
        foreach (int level in new[] { 1, 300, 70000, 2 }) packed.WriteVarint((ulong)level);
        w.WriteTag(10, 2); w.WriteLengthDelimited(packed.Written);
        w.WriteTag(14, 2); w.WriteLengthDelimited(s_x);
        w.WriteTag(14, 2); w.WriteLengthDelimited(s_yy);
    }

    /// <summary>
    /// The item is written apart to learn its length first. Id 7 with "sword" is 2 bytes for the id
    /// and 7 for the name, 9 in all.
    /// </summary>
    private static void WriteItemOwn(ProtoWriter w, int field, int id, byte[] name)
    {
        var inner = new ProtoWriter();
        inner.WriteTag(1, 0); inner.WriteVarint((ulong)id);
        inner.WriteTag(2, 2); inner.WriteLengthDelimited(name);
        w.WriteTag(field, 2); w.WriteLengthDelimited(inner.Written);
    }

    private static void WriteGoogle(CodedOutputStream o)
    {
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt64(123456789);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(s_name));
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt64(5000);
        // WriteSInt64 applies the zigzag step itself, so the plain value goes in and 83 comes out.
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteSInt64(-42);
        o.WriteTag(5, WireFormat.WireType.Fixed64); o.WriteDouble(0.25);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(7, WireFormat.WireType.Varint); o.WriteEnum(2);
        WriteItemGoogle(o, 8, 7, s_sword);
        WriteItemGoogle(o, 9, 1, s_a);
        WriteItemGoogle(o, 9, 2, s_b);
        var packed = new MemoryStream();
        var p = new CodedOutputStream(packed);
        foreach (int level in new[] { 1, 300, 70000, 2 }) p.WriteInt32(level);
        p.Flush();
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the count is passed explicitly.
        o.WriteTag(10, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(s_x));
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(s_yy));
    }

    private static void WriteItemGoogle(CodedOutputStream o, int field, int id, byte[] name)
    {
        var ms = new MemoryStream();
        var inner = new CodedOutputStream(ms);
        inner.WriteTag(1, WireFormat.WireType.Varint); inner.WriteInt32(id);
        inner.WriteTag(2, WireFormat.WireType.LengthDelimited); inner.WriteBytes(ByteString.CopyFrom(name));
        // Must come before ms.Length is read, or the item would be copied without its buffered
        // bytes.
        inner.Flush();
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
    }
}
