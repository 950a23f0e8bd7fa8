/*
 * Times two field codecs against hand-written span loops that produce the same bytes. Run first
 * writes and reads each layout both ways and throws if the bytes or checksums differ, so timing
 * starts only once the pairs are known to do equal work. It then runs eight prepare/run pairs in
 * turn, first as warm-up and then for the timed rounds, and Report turns each plain/codec pair
 * into nanoseconds per field and a ratio. The write and read methods of one layout must keep the
 * same field order, widths and values, and the record-size constants must match them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Nimbo.Bench.Shared;
using Tessarin;

namespace Nimbo.Bench.Net;

/// <summary>
/// Field codec throughput against a plain <see cref="BinaryPrimitives"/> loop over the same fields into one
/// array, in the same process: records of int, short, long, double, bool and a compact length written and
/// read with <see cref="OctetsStream"/>, and records of byte, short, int, long, float and double with
/// <see cref="ByteBuffer"/> (little-endian integers, big-endian floating point). Every variant is warmed up
/// for 2 s, then the variants run in turns and each reports the median of its rounds; the ratio is the
/// plain loop's time over the codec's (1 = as fast as the plain loop).
/// </summary>
internal static class CodecBench
{
    private const int Records = 10_000;
    private const int StreamRecordBytes = 4 + 2 + 8 + 8 + 1 + 2; // the compact length of 300 is two bytes
    private const int StreamFields = 6;
    /// <summary>
    /// 27 bytes a record, so the plain array holds 270,000 bytes. The plain loops index by this
    /// layout, so a changed field needs this sum and the field count changed with it.
    /// </summary>
    private const int BufferRecordBytes = 1 + 2 + 4 + 8 + 4 + 8;
    private const int BufferFields = 6;
    private const int Rounds = 400;
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Collects the checksums of the timed reads so that their results are used and the reads
    /// cannot be dropped as dead work.
    /// </summary>
    private static long s_sink;

    public static void Run()
    {
        var stream = new OctetsStream(Records * StreamRecordBytes);
        byte[] plainStream = new byte[Records * StreamRecordBytes];
        PlainStreamWrite(plainStream);
        OctetsStreamWrite(stream);
        // Equal bytes prove that both sides agree on byte order, on one byte per bool and on the
        // two-byte compact length.
        if (!stream.Data.GetBytes().AsSpan().SequenceEqual(plainStream)) throw new InvalidOperationException("OctetsStream and the plain loop wrote different bytes");
        var reading = new OctetsStream(plainStream, plainStream.Length);
        // This check leaves the stream at its end, which is why the timed read variant sets
        // Position back to 0 before each run.
        if (OctetsStreamRead(reading) != PlainStreamRead(plainStream)) throw new InvalidOperationException("OctetsStream and the plain loop read different values");

        byte[] plainBuffer = new byte[Records * BufferRecordBytes];
        PlainBufferWrite(plainBuffer);
        if (!ByteBufferWrite().ToBytes().AsSpan().SequenceEqual(plainBuffer)) throw new InvalidOperationException("ByteBuffer and the plain loop wrote different bytes");
        // The lambdas below capture this variable, not its value, so the reader assigned in the
        // prepare step is the one the following run consumes.
        var bufferReader = new ByteBuffer(plainBuffer);
        if (ByteBufferRead(bufferReader) != PlainBufferRead(plainBuffer)) throw new InvalidOperationException("ByteBuffer and the plain loop read different values");

        // Each variant: an untimed preparation, then the timed run.
        (Action Prepare, Action Run)[] variants =
        [
            (() => { }, () => PlainStreamWrite(plainStream)),
            (() => stream.Data.Clear(), () => OctetsStreamWrite(stream)),
            (() => { }, () => s_sink += PlainStreamRead(plainStream)),
            (() => reading.Position = 0, () => s_sink += OctetsStreamRead(reading)),
            (() => { }, () => PlainBufferWrite(plainBuffer)),
            (() => { }, () => GC.KeepAlive(ByteBufferWrite())),
            (() => { }, () => s_sink += PlainBufferRead(plainBuffer)),
            (() => bufferReader = new ByteBuffer(plainBuffer), () => s_sink += ByteBufferRead(bufferReader)),
        ];
        // The time is checked only between full passes, so each variant is warmed up equally often
        // and the last pass may run past the limit.
        var warmup = Stopwatch.StartNew();
        while (warmup.Elapsed < s_warmup)
        {
            foreach ((Action prepare, Action run) in variants)
            {
                prepare();
                run();
            }
        }

        var times = new double[variants.Length][];
        // The result arrays are allocated up front, which keeps that allocation out of the
        // measured rounds.
        for (int v = 0; v < variants.Length; v++) times[v] = new double[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            // Running one round of every variant before the next round spreads slow drift, such as
            // clock speed changes, over all of them.
            for (int v = 0; v < variants.Length; v++)
            {
                // Preparation comes before the timestamp, so clearing, rewinding or making a new
                // reader is not counted.
                variants[v].Prepare();
                long start = Stopwatch.GetTimestamp();
                variants[v].Run();
                times[v][round] = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            }
        }

        Console.WriteLine($"codec: {Records} records a round, {Rounds} rounds after {s_warmup.TotalSeconds:F0} s of warm-up; medians");
        // The indexes follow the order of the variants array: even entries are the plain loop, the
        // odd one after each is its codec. Reordering that array means changing these calls.
        Report("OctetsStream write", times[0], times[1], StreamFields);
        Report("OctetsStream read", times[2], times[3], StreamFields);
        Report("ByteBuffer write", times[4], times[5], BufferFields);
        Report("ByteBuffer read", times[6], times[7], BufferFields);
        GC.KeepAlive(s_sink);
    }

    private static void Report(string label, double[] plain, double[] codec, int fields)
    {
        // One round covers 10,000 records of 6 fields, so a median of 120,000 ns becomes 120,000 /
        // 60,000 = 2 ns per field. With a codec at 4 ns the printed ratio is 2 / 4 = 0.5.
        double plainNs = Spread.Of(plain).Median / (Records * (double)fields);
        double codecNs = Spread.Of(codec).Median / (Records * (double)fields);
        BenchProcesses.Figure(label + ", plain loop", plainNs, "ns/field");
        BenchProcesses.Figure(label, codecNs, "ns/field");
        BenchProcesses.Figure(label + " / plain loop", plainNs / codecNs, "x");
    }

    // ---- OctetsStream: int, short, long, double, bool, compact length ----

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OctetsStreamWrite(OctetsStream stream)
    {
        // Appends to the stream, so a reused stream has to be cleared first. The index stays below
        // 10,000 and fits a short unchanged.
        for (int i = 0; i < Records; i++)
            stream.marshal_int(i).marshal_short((short)i).marshal_long(i * 3L).Marshal(i * 0.5).marshal_bool((i & 1) == 0).compact_uint32(300);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long OctetsStreamRead(OctetsStream stream)
    {
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            // The double is truncated before it is added. Record 3 gives 3 + 3 + 9 + 1 (from 1.5),
            // then 0 for the odd index's false and 300, in all 316.
            sum += stream.unmarshal_int() + stream.unmarshal_short() + stream.unmarshal_long() + (long)stream.UnmarshalDouble();
            sum += (stream.unmarshal_bool() ? 1 : 0) + stream.uncompact_uint32();
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlainStreamWrite(byte[] buffer)
    {
        // Slicing the span checks bounds, so a buffer shorter than Records * StreamRecordBytes
        // throws instead of writing past its end.
        Span<byte> span = buffer;
        int p = 0;
        for (int i = 0; i < Records; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(span[p..], i); p += 4;
            BinaryPrimitives.WriteInt16BigEndian(span[p..], (short)i); p += 2;
            BinaryPrimitives.WriteInt64BigEndian(span[p..], i * 3L); p += 8;
            BinaryPrimitives.WriteDoubleBigEndian(span[p..], i * 0.5); p += 8;
            span[p++] = (i & 1) == 0 ? (byte)1 : (byte)0;
            // The high bit marks the two-byte form: 300 is 0x012C, and with 0x8000 it is stored as
            // 0x81 0x2C.
            BinaryPrimitives.WriteUInt16BigEndian(span[p..], 300 | 0x8000); p += 2;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long PlainStreamRead(byte[] buffer)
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
            // Masking off the marker bit turns 0x812C back into 300. This handles just the
            // two-byte form, which is enough as the writer stores no other length.
            sum += BinaryPrimitives.ReadUInt16BigEndian(span[p..]) & 0x7FFF; p += 2;
        }
        return sum;
    }

    // ---- ByteBuffer: byte, short, int, long, float, double ----

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ByteBuffer ByteBufferWrite()
    {
        // A new buffer is made on each call, so its construction and growth are part of the timed
        // write, while the plain loop fills an existing array.
        var buffer = new ByteBuffer();
        for (int i = 0; i < Records; i++)
        {
            // The cast keeps the low eight bits, so record 300 stores 44; the plain loop wraps the
            // same way.
            buffer.WriteByte((byte)i);
            buffer.WriteShort((ushort)i);
            buffer.WriteInt(i);
            buffer.WriteLong(i * 3L);
            buffer.WriteFloat(i * 0.25f);
            buffer.WriteDouble(i * 0.5);
        }
        return buffer;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ByteBufferRead(ByteBuffer buffer)
    {
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += buffer.ReadByte() + buffer.ReadShort() + buffer.ReadInt() + buffer.ReadLong();
            // Each fraction is truncated separately, as in the plain loop. For record 3, 0.75 and
            // 1.5 add 0 + 1 = 1, whereas truncating their sum of 2.25 would add 2 and break the
            // checksum comparison.
            sum += (long)buffer.ReadFloat() + (long)buffer.ReadDouble();
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlainBufferWrite(byte[] buffer)
    {
        Span<byte> span = buffer;
        int p = 0;
        for (int i = 0; i < Records; i++)
        {
            span[p++] = (byte)i;
            BinaryPrimitives.WriteUInt16LittleEndian(span[p..], (ushort)i); p += 2;
            BinaryPrimitives.WriteInt32LittleEndian(span[p..], i); p += 4;
            BinaryPrimitives.WriteInt64LittleEndian(span[p..], i * 3L); p += 8;
            // The byte order switches here: integers are little-endian, float and double
            // big-endian, matching what ByteBuffer writes.
            BinaryPrimitives.WriteSingleBigEndian(span[p..], i * 0.25f); p += 4;
            BinaryPrimitives.WriteDoubleBigEndian(span[p..], i * 0.5); p += 8;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long PlainBufferRead(byte[] buffer)
    {
        ReadOnlySpan<byte> span = buffer;
        int p = 0;
        long sum = 0;
        for (int i = 0; i < Records; i++)
        {
            sum += span[p++];
            sum += BinaryPrimitives.ReadUInt16LittleEndian(span[p..]); p += 2;
            sum += BinaryPrimitives.ReadInt32LittleEndian(span[p..]); p += 4;
            sum += BinaryPrimitives.ReadInt64LittleEndian(span[p..]); p += 8;
            sum += (long)BinaryPrimitives.ReadSingleBigEndian(span[p..]); p += 4;
            sum += (long)BinaryPrimitives.ReadDoubleBigEndian(span[p..]); p += 8;
        }
        return sum;
    }
}
