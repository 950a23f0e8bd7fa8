/*
 * Times writing and reading the same 100,000 records through the stream codec and through a
 * hand-written loop. Run warms up all four paths, times each with Best, prints it with Report, and
 * finally checks that both encodings are byte for byte equal. The write and read methods therefore
 * form one contract: the same fields, order, widths and values. Changing a field means changing
 * all four, as well as RecordBytes and the field count in Report.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Tessarin;

namespace Nimbo.Bench.Net;

/// <summary>
/// Field codec throughput: records of int, short, long, double, bool and a compact length written and
/// read with <see cref="OctetsStream"/>, against the same bytes written and read by a plain
/// <see cref="BinaryPrimitives"/> loop over one array.
/// </summary>
internal static class CodecBench
{
    private const int Records = 100_000;
    private const int RecordBytes = 4 + 2 + 8 + 8 + 1 + 2; // compact length of 300 is two bytes
    private const int Rounds = 30;

    public static void Run()
    {
        Console.WriteLine($"codec: {Records} records of {RecordBytes} bytes (6 fields), best of {Rounds} rounds");
        // Every result feeds this sum, which is printed at the end, so the JIT cannot discard the
        // measured work as unused.
        long checksum = 0;
        // Runs every path five times untimed, so that compilation weighs less on the measured
        // rounds.
        for (int i = 0; i < 5; i++) checksum += CodecWriteStream().getSize() + CodecRead(CodecWriteStream()) + PlainWrite(new byte[Records * RecordBytes]) + PlainRead(PlainBytes());

        var reused = new OctetsStream(Records * RecordBytes);
        // Emptying the stream is part of the timed action, which lets one stream serve all rounds
        // without piling up records.
        Report("OctetsStream write", Best(() => { reused.Data.Clear(); checksum += CodecWrite(reused); }));
        OctetsStream written = CodecWriteStream();
        // Reading leaves the position at the end, so each round has to rewind first.
        Report("OctetsStream read", Best(() => { written.Position = 0; checksum += CodecRead(written); }));
        byte[] buffer = new byte[Records * RecordBytes];
        Report("BinaryPrimitives write", Best(() => checksum += PlainWrite(buffer)));
        byte[] plain = PlainBytes();
        Report("BinaryPrimitives read", Best(() => checksum += PlainRead(plain)));
        // Guards the comparison itself: the timings mean little unless both sides handle identical
        // bytes. It runs after the timings, so a mismatch throws when the figures are already
        // printed.
        if (!written.Data.GetBytes().AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("the two encodings differ");
        Console.WriteLine("  (checksum " + checksum.ToString(CultureInfo.InvariantCulture) + ")");
    }

    /// <summary>
    /// Keeps the minimum over the rounds, since interruptions can only lengthen a round.
    /// </summary>
    private static double Best(Action action)
    {
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best;
    }

    private static void Report(string label, double seconds)
    {
        // One pass covers 2,500,000 bytes, about 2.38 MiB. A best time of 0.005 s gives 477 MiB/s,
        // 8.33 ns per field over 600,000 fields, and 20.0 M records/s.
        double megabytes = Records * (double)RecordBytes / (1024 * 1024);
        double nsPerField = seconds * 1e9 / (Records * 6.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-24} {megabytes / seconds,8:F0} MiB/s  {nsPerField,6:F2} ns/field  {Records / seconds / 1e6,6:F1} M records/s"));
    }

    private static OctetsStream CodecWriteStream()
    {
        var stream = new OctetsStream(Records * RecordBytes);
        CodecWrite(stream);
        return stream;
    }

    private static long CodecWrite(OctetsStream stream)
    {
        // The index exceeds the range of a short from 32,768 on, where the unchecked cast wraps:
        // 40,000 is stored as -25,536. PlainWrite casts the same way, so the bytes still agree.
        for (int i = 0; i < Records; i++)
            stream.marshal_int(i).marshal_short((short)i).marshal_long(i * 3L).Marshal(i * 0.5).marshal_bool((i & 1) == 0).compact_uint32(300);
        return stream.getSize();
    }

    private static long CodecRead(OctetsStream stream)
    {
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            // Must read in the order the fields were written. The double is truncated, so record 3
            // contributes 1 from its 1.5.
            sum += stream.unmarshal_int() + stream.unmarshal_short() + stream.unmarshal_long() + (long)stream.UnmarshalDouble();
            sum += (stream.unmarshal_bool() ? 1 : 0) + stream.uncompact_uint32();
        }
        return sum;
    }

    private static byte[] PlainBytes()
    {
        byte[] bytes = new byte[Records * RecordBytes];
        PlainWrite(bytes);
        return bytes;
    }

    /// <summary>
    /// The buffer must hold at least Records * RecordBytes bytes, or a slice or write throws.
    /// Returns the number of bytes written, 2,500,000.
    /// </summary>
    private static long PlainWrite(byte[] buffer)
    {
        Span<byte> span = buffer;
        int p = 0;
        for (int i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(span[p..], i); p += 4;
            BinaryPrimitives.WriteInt16BigEndian(span[p..], (short)i); p += 2;
            BinaryPrimitives.WriteInt64BigEndian(span[p..], i * 3L); p += 8;
            BinaryPrimitives.WriteDoubleBigEndian(span[p..], i * 0.5); p += 8;
            span[p++] = (i & 1) == 0 ? (byte)1 : (byte)0;
            // 300 | 0x8000 is 0x812C, stored as the bytes 81 2C, which must equal what
            // compact_uint32(300) writes.
            BinaryPrimitives.WriteUInt16BigEndian(span[p..], 300 | 0x8000); p += 2;
        }
        return p;
    }

    private static long PlainRead(byte[] buffer)
    {
        ReadOnlySpan<byte> span = buffer;
        int p = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += BinaryPrimitives.ReadInt32BigEndian(span[p..]); p += 4;
            sum += BinaryPrimitives.ReadInt16BigEndian(span[p..]); p += 2;
            sum += BinaryPrimitives.ReadInt64BigEndian(span[p..]); p += 8;
            sum += (long)BinaryPrimitives.ReadDoubleBigEndian(span[p..]); p += 8;
            sum += span[p++] == 1 ? 1 : 0;
            // Masking off the top bit turns 0x812C back into 300, so the sum gains the same amount
            // as in CodecRead.
            sum += BinaryPrimitives.ReadUInt16BigEndian(span[p..]) & 0x7FFF; p += 2;
        }
        return sum;
    }
}
