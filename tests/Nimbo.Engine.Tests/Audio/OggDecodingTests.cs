/*
 * Checks Ogg Vorbis decoding against a known stereo tone: length, channel layout, signal shape and
 * level, use from several threads, and the error for damaged input. Vorbis is lossy, so the signal
 * is compared through Correlation and Rms, which read interleaved stereo samples, while repeated
 * decodes of the same bytes have to match exactly.
 */
namespace Nimbo.Engine.Tests.Audio;

public class OggDecodingTests
{
    [Fact]
    public void Decodes_the_exact_length_and_layout()
    {
        AudioClip clip = AudioClip.FromOgg(OggFixture.Bytes, "tone");

        Assert.Equal("tone", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(OggFixture.Frequency, clip.Frequency);
        Assert.Equal(OggFixture.Frames, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 5);
        Assert.Equal(AudioSampleFormat.Float32, clip.SampleFormat);
    }

    [Fact]
    public void Each_channel_carries_its_own_signal()
    {
        AudioClip clip = AudioClip.FromOgg(OggFixture.Bytes);
        // Samples counts frames, so two channels need twice as many floats.
        var pcm = new float[clip.Samples * 2];
        clip.GetData(pcm, 0);

        // Lossy, so compare by correlation and level rather than sample by sample; swapped or
        // misinterleaved channels correlate near zero.
        Assert.True(Correlation(pcm, 0, OggFixture.Left) > 0.95, "left channel does not match the 440 Hz source");
        Assert.True(Correlation(pcm, 1, OggFixture.Right) > 0.95, "right channel does not match the 660 Hz source");
        // A sine of amplitude A has an RMS of A/√2, so about 0.354 on the left and 0.177 on the
        // right. One decimal place is compared, giving 0.4 and 0.2, which still tells the two
        // channels apart.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(pcm, 0), 1);
        Assert.Equal(0.25 / Math.Sqrt(2), Rms(pcm, 1), 1);
    }

    [Fact]
    public async Task Decoding_runs_on_worker_threads_with_equal_results()
    {
        byte[] bytes = OggFixture.Bytes;
        // Four decoders read the same array at once, so decoding must neither write to its input
        // nor share changing state.
        AudioClip[] clips = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => AudioClip.FromOgg(bytes))));
        float[] first = Pcm(clips[0]);
        foreach (AudioClip c in clips[1..]) Assert.Equal(first, Pcm(c));
    }

    public static TheoryData<string, byte[]> Broken
    {
        get
        {
            byte[] ogg = OggFixture.Bytes;
            // Works on a copy, because the loop below overwrites bytes and the other cases and
            // tests read the same fixture.
            byte[] corrupt = (byte[])ogg.Clone();
            // The first 40 bytes stay as they were, so the stream still starts like a real one and
            // fails further in. XOR with a non-zero value is sure to change each later byte.
            for (int i = 40; i < corrupt.Length; i++) corrupt[i] ^= 0x5A;
            var garbage = new byte[200];
            // The fixed seed produces the same bytes on each run, so a failure can be repeated.
            new Random(3).NextBytes(garbage);
            "OggS"u8.CopyTo(garbage);
            return new()
            {
                { "empty", [] },
                { "not ogg", "RIFF1234WAVEfmt "u8.ToArray() },
                { "header only", ogg[..28] },
                { "garbage after the capture pattern", garbage },
                { "corrupted pages", corrupt },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_streams_fail_with_InvalidDataException(string label, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(bytes, label));
        // The label is passed as the clip name and must come back in the message, so a failure
        // names the clip.
        Assert.Contains($"Ogg audio '{label}' can't be decoded", e.Message);
    }

    private static float[] Pcm(AudioClip clip)
    {
        var pcm = new float[clip.Samples * clip.Channels];
        clip.GetData(pcm, 0);
        return pcm;
    }

    /// <summary>
    /// Normalised correlation of one channel with a reference function of the frame index. The
    /// result is 1 for the same shape at any level and near 0 for unrelated tones, which is why the
    /// level is checked separately through Rms. A silent channel gives 0/0, which is NaN, and NaN
    /// &gt; 0.95 is false, so the caller's assertion fails as it should.
    /// </summary>
    private static double Correlation(float[] pcm, int channel, Func<int, float> reference)
    {
        double sxy = 0, sxx = 0, syy = 0;
        for (int f = 0; f < pcm.Length / 2; f++)
        {
            // Samples are interleaved in pairs: frame 3 of channel 1 is at index 3 * 2 + 1 = 7.
            double x = pcm[f * 2 + channel], y = reference(f);
            sxy += x * y; sxx += x * x; syy += y * y;
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    private static double Rms(float[] pcm, int channel)
    {
        double sum = 0;
        int frames = pcm.Length / 2;
        // The cast makes the product a double, so squares of small samples keep their precision in
        // the sum.
        for (int f = 0; f < frames; f++) sum += pcm[f * 2 + channel] * (double)pcm[f * 2 + channel];
        return Math.Sqrt(sum / frames);
    }
}
