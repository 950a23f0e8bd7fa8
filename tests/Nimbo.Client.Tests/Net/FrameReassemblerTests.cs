/*
 * Checks that FrameReassembler rebuilds whole frames from a byte stream however the stream is cut.
 * A frame is a big-endian type, a big-endian body length and the body, so it takes 8 bytes more
 * than its body. Sample builds a wire image with the expected frames, the cut helpers choose
 * offsets in it, and Feed appends the pieces in order and collects what the callback receives.
 * Other tests cover the count of buffered bytes, the bound on the body length, and the lasting
 * stop after a bad header.
 */
using System.Buffers.Binary;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

public sealed class FrameReassemblerTests
{
    /// <summary>Frames of types 1..n with bodies of varied lengths (0 included), as one byte stream.</summary>
    private static (byte[] Wire, List<string> Frames) Sample(params int[] bodyLengths)
    {
        var wire = new List<byte>();
        var frames = new List<string>();
        for (int i = 0; i < bodyLengths.Length; i++)
        {
            byte[] body = new byte[bodyLengths[i]];
            // The start value moves by 31 from frame to frame, so bytes taken from a neighbouring
            // frame or a wrong offset change the hex.
            for (int j = 0; j < body.Length; j++) body[j] = (byte)(i * 31 + j);
            byte[] frame = FrameHeader.Frame(i + 1, body);
            wire.AddRange(frame);
            frames.Add(Convert.ToHexString(frame));
        }
        return (wire.ToArray(), frames);
    }

    /// <summary>
    /// Cuts are end offsets in the wire and must not decrease, since each piece runs from the
    /// previous cut to the next. The wire length is appended as the last cut so that the tail is
    /// delivered too.
    /// </summary>
    private static List<string> Feed(FrameReassembler reassembler, byte[] wire, IEnumerable<int> cuts)
    {
        var received = new List<string>();
        int start = 0;
        foreach (int cut in cuts.Append(wire.Length))
        {
            Assert.True(reassembler.Append(wire.AsSpan(start, cut - start), (stream, header) =>
            {
                Assert.Equal(0, stream.Position);
                // The stream holds the whole frame, header included, which is why its size is the
                // body length plus 8 and its first int is the type.
                Assert.Equal(header.BodyLength + 8, stream.getSize());
                Assert.Equal(header.FrameType, stream.unmarshal_int());
                stream.Position = 0;
                received.Add(Convert.ToHexString(stream.Data.GetBytes()));
            }));
            start = cut;
        }
        return received;
    }

    /// <summary>
    /// These names are also the switch keys in the test below; a name that matches no case is
    /// parsed as a random split, with its seed read after the prefix "random, seed ".
    /// </summary>
    public static TheoryData<string> Splits => new() { "one byte at a time", "header 3 + 5", "two and a half frames per write", "random, seed 7", "random, seed 12345", "all at once" };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Any_split_gives_the_same_frames_in_order(string split)
    {
        (byte[] wire, List<string> frames) = Sample(5, 0, 300, 9000, 1, 0, 20000, 17);
        IEnumerable<int> cuts = split switch
        {
            "one byte at a time" => Enumerable.Range(1, wire.Length - 1),
            "header 3 + 5" => HeaderSplits(wire),
            "two and a half frames per write" => TwoAndAHalf(wire),
            "all at once" => [],
            _ => RandomCuts(wire.Length, int.Parse(split["random, seed ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
        };
        var reassembler = new FrameReassembler();

        List<string> received = Feed(reassembler, wire, cuts);

        Assert.Equal(frames, received);
        // Equal frames alone would not reveal leftover bytes, so the buffer must be empty as well.
        Assert.Equal(0, reassembler.Buffered);
    }

    [Fact]
    public void Two_frames_and_half_a_third_give_two_frames_now_and_the_third_with_its_rest()
    {
        (byte[] wire, List<string> frames) = Sample(4, 4, 4);
        var reassembler = new FrameReassembler();
        var received = new List<string>();
        void OnFrame(OctetsStream s, FrameHeader _) => received.Add(Convert.ToHexString(s.Data.GetBytes()));

        // Each frame is 8 + 4 = 12 bytes, so 30 bytes hold two frames and 6 bytes of the third,
        // less than its header.
        reassembler.Append(wire.AsSpan(0, 30), OnFrame);
        Assert.Equal(frames.Take(2), received);
        Assert.Equal(6, reassembler.Buffered);

        reassembler.Append(wire.AsSpan(30), OnFrame);
        Assert.Equal(frames, received);
    }

    [Fact]
    public void A_header_split_3_and_5_gives_nothing_until_the_second_part()
    {
        byte[] frame = FrameHeader.Frame(7, []);
        var reassembler = new FrameReassembler();
        var received = new List<string>();
        void OnFrame(OctetsStream s, FrameHeader _) => received.Add(Convert.ToHexString(s.Data.GetBytes()));

        reassembler.Append(frame.AsSpan(0, 3), OnFrame);
        Assert.Empty(received);
        reassembler.Append(frame.AsSpan(3), OnFrame);

        Assert.Equal(["0000000700000000"], received);
    }

    /// <summary>
    /// The rows sit where size arithmetic goes wrong: 0xFFFFFFF8 is -8, which plus 8 gives a frame
    /// of size 0, and int.MaxValue - 7 is the smallest length for which adding 8 overflows. The
    /// last row is one above the default bound.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]           // 0x80000000
    [InlineData(unchecked((int)0xFFFFFFF8))]
    [InlineData(int.MaxValue)]           // above the bound; + 8 would overflow
    [InlineData(int.MaxValue - 7)]
    [InlineData(FrameReassembler.DefaultMaxBodyLength + 1)]
    public void A_bad_body_length_stops_cutting_after_the_frames_before_it(int bodyLength)
    {
        byte[] good = FrameHeader.Frame(1, [1, 2]);
        byte[] bad = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(bad, 2);
        BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(4), bodyLength);
        var reassembler = new FrameReassembler();
        var received = new List<int>();
        // The counter covers this thread, on which Append is called, so a buffer sized from the
        // announced length there would push the difference past 1 MiB.
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        bool ok = reassembler.Append([.. good, .. bad, .. good], (s, h) => received.Add(h.FrameType));

        Assert.False(ok);
        Assert.Equal([1], received);
        Assert.Equal(new FrameHeader(2, bodyLength), reassembler.BadHeader);
        // The stop is permanent: after a bad header the frame boundaries are lost, so even a
        // well-formed frame is refused and the callback is not run.
        Assert.False(reassembler.Append(good, (s, h) => received.Add(h.FrameType)));
        Assert.Single(received);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1024 * 1024, "nothing of the announced size is allocated");
    }

    [Fact]
    public void A_body_of_exactly_the_bound_is_delivered()
    {
        // The bound counts the body without the header: 1000 passes although the frame is 1008
        // bytes, and 1001 is refused.
        var reassembler = new FrameReassembler(maxBodyLength: 1000);
        int count = 0;

        Assert.True(reassembler.Append(FrameHeader.Frame(3, new byte[1000]), (s, h) => count++));
        Assert.False(reassembler.Append(FrameHeader.Frame(3, new byte[1001]), (s, h) => count++));

        Assert.Equal(1, count);
    }

    /// <summary>
    /// Cuts 3 bytes into each header and again at each frame boundary. For a first body of 5 the
    /// cuts begin 3, 13, 16. The end of the wire is left out because Feed adds it.
    /// </summary>
    private static IEnumerable<int> HeaderSplits(byte[] wire)
    {
        int position = 0;
        while (position < wire.Length)
        {
            yield return position + 3;
            position += 8 + BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(position + 4));
            if (position < wire.Length) yield return position;
        }
    }

    private static IEnumerable<int> TwoAndAHalf(byte[] wire)
    {
        // The wire length closes the list, so starts[i + 1] is the end of frame i even for the
        // last one. For the eight sample frames i takes 2 and 5: the first cut is 21 + 308 / 2 =
        // 175, inside a body, and the second is 9346 + 8 / 2 = 9350, in the middle of the header
        // of an empty frame.
        var starts = new List<int>();
        for (int p = 0; p < wire.Length; p += 8 + BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(p + 4))) starts.Add(p);
        starts.Add(wire.Length);
        // cut after frame 2 plus half of frame 3, then after the rest of frame 3 plus frames 4 and half of 5, ...
        for (int i = 2; i + 1 < starts.Count; i += 3)
            yield return starts[i] + (starts[i + 1] - starts[i]) / 2;
    }

    private static IEnumerable<int> RandomCuts(int length, int seed)
    {
        var random = new Random(seed);
        var cuts = new SortedSet<int>();
        // The upper end of Next is exclusive, so cuts lie within 1 to length - 1; the set sorts
        // them as Feed requires and drops repeats, which may leave fewer than 40.
        for (int i = 0; i < 40; i++) cuts.Add(random.Next(1, length));
        return cuts;
    }
}
