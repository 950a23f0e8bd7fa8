/*
 * Feeds WAV files built by WavBytes to AudioClip.FromWav and checks both outcomes. Well-formed
 * files must give the right channels, rate, storage format and samples; broken ones must throw
 * InvalidDataException with a message that tells the reason. Formats and Broken supply the cases,
 * and the label that opens each case is also passed to FromWav as the name. Samples are compared
 * without a tolerance, which works because the integer formats scale by powers of two.
 */
namespace Nimbo.Engine.Tests.Audio;

public class WavDecodingTests
{
    /// <summary>
    /// Each row holds label, file, channels, storage format and expected samples. Signed integers
    /// are divided by half their range, such as 32768 for 16 bits; 8-bit samples are unsigned
    /// around 128, so 64 gives (64 - 128) / 128 = -0.5. Up to 16 bits the clip stores Int16, above
    /// that and for float data Float32. The 1.5 in the float row must come back unclamped.
    /// </summary>
    public static TheoryData<string, byte[], int, AudioSampleFormat, float[]> Formats => new()
    {
        {
            "8-bit mono", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 1, 8000, 8), WavBytes.Chunk("data", [0, 128, 255, 64])),
            1, AudioSampleFormat.Int16, [-1f, 0f, 127f / 128f, -0.5f]
        },
        {
            "16-bit stereo", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 2, 8000, 16), WavBytes.Chunk("data", WavBytes.Int16(-32768, 32767, 0, 16384))),
            2, AudioSampleFormat.Int16, [-1f, 32767f / 32768f, 0f, 0.5f]
        },
        {
            "24-bit mono", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 1, 8000, 24), WavBytes.Chunk("data", WavBytes.Int24(-8388608, 8388607, 4194304, -1))),
            1, AudioSampleFormat.Float32, [-1f, 8388607f / 8388608f, 0.5f, -1f / 8388608f]
        },
        {
            "24-bit stereo", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 2, 8000, 24), WavBytes.Chunk("data", WavBytes.Int24(-4194304, 2097152))),
            2, AudioSampleFormat.Float32, [-0.5f, 0.25f]
        },
        {
            "32-bit integer stereo", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 2, 8000, 32), WavBytes.Chunk("data", WavBytes.Int32(int.MinValue, 1073741824, 0, -1073741824))),
            2, AudioSampleFormat.Float32, [-1f, 0.5f, 0f, -0.5f]
        },
        {
            "32-bit float stereo", WavBytes.Riff(WavBytes.Format(WavBytes.Float, 2, 8000, 32), WavBytes.Chunk("data", WavBytes.Float32(0.25f, -0.75f, 1.5f, 0f))),
            2, AudioSampleFormat.Float32, [0.25f, -0.75f, 1.5f, 0f]
        },
        {
            "extensible 16-bit mono", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 1, 8000, 16, extensible: true), WavBytes.Chunk("data", WavBytes.Int16(100, -100))),
            1, AudioSampleFormat.Int16, [100f / 32768f, -100f / 32768f]
        },
        {
            "extensible float mono", WavBytes.Riff(WavBytes.Format(WavBytes.Float, 1, 8000, 32, extensible: true), WavBytes.Chunk("data", WavBytes.Float32(-0.125f))),
            1, AudioSampleFormat.Float32, [-0.125f]
        },
        {
            // An odd-sized chunk before "fmt " is padded to an even size; the reader must skip the pad byte.
            "odd unknown chunk first", WavBytes.Riff(WavBytes.Chunk("LIST", [1, 2, 3]), WavBytes.Format(WavBytes.Pcm, 1, 8000, 16), WavBytes.Chunk("data", WavBytes.Int16(8192))),
            1, AudioSampleFormat.Int16, [0.25f]
        },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decodes_exact_sample_values(string label, byte[] file, int channels, AudioSampleFormat storage, float[] expected)
    {
        AudioClip clip = AudioClip.FromWav(file, label);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(storage, clip.SampleFormat);
        // Samples counts frames, not single values: four stereo values are 2 samples.
        Assert.Equal(expected.Length / channels, clip.Samples);
        Assert.Equal(expected.Length / channels / 8000f, clip.Length, 6);
        var data = new float[expected.Length];
        // GetData returns the number of floats written over all channels, so here it is the full
        // array length.
        Assert.Equal(expected.Length, clip.GetData(data, 0));
        Assert.Equal(expected, data);
    }

    [Theory]
    [InlineData(1, 44100, 22050, 0.5f)]
    [InlineData(2, 44100, 44100, 1f)]
    [InlineData(2, 48000, 12000, 0.25f)]
    [InlineData(1, 22050, 0, 0f)]
    public void Length_is_frames_over_rate(int channels, int rate, int frames, float seconds)
    {
        // Stereo must not double the length: 44100 frames at 44100 Hz last 1 s whatever the
        // channel count. A file with 0 frames is valid and gives length 0.
        AudioClip clip = AudioClip.FromWav(WavBytes.Silence16(channels, rate, frames));
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(seconds, clip.Length);
    }

    [Fact]
    public void GetData_from_an_offset_reads_the_following_frames()
    {
        // Three stereo frames: (1, 2), (3, 4) and (5, 6).
        byte[] file = WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 2, 8000, 16), WavBytes.Chunk("data", WavBytes.Int16(1, 2, 3, 4, 5, 6)));
        AudioClip clip = AudioClip.FromWav(file);
        var tail = new float[10];
        // The offset counts frames, so 1 skips the values 1 and 2. The buffer has room for 10
        // values, but only the 4 that are left get written.
        Assert.Equal(4, clip.GetData(tail, 1));
        Assert.Equal(new[] { 3f, 4f, 5f, 6f }, tail[..4].Select(v => v * 32768f));
        // The clip has 3 frames, so an offset of 4 lies outside it and throws instead of returning
        // 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(tail, 4));
    }

    /// <summary>
    /// The last column is a fragment that the exception message must contain, so each row also
    /// checks that the decoder found the intended fault.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            byte[] fmt16Stereo = WavBytes.Format(WavBytes.Pcm, 2, 8000, 16);
            byte[] good = WavBytes.Riff(fmt16Stereo, WavBytes.Chunk("data", WavBytes.Int16(1, 2, 3, 4)));
            // A copy, because the rows below still cut pieces from the good file.
            byte[] notWave = (byte[])good.Clone();
            "AVI "u8.CopyTo(notWave.AsSpan(8));
            var garbage = new byte[64];
            // The fixed seed gives the same bytes on each run.
            new Random(7).NextBytes(garbage);
            byte[] shortFmt = WavBytes.Chunk("fmt ", new byte[10]);
            byte[] badAlign = WavBytes.Format(WavBytes.Pcm, 2, 8000, 16);
            // Skips the 8-byte chunk header to reach the block size at offset 12 of the body. The
            // right value is 2 * 16 / 8 = 4.
            badAlign[8 + 12] = 3;
            byte[] zeroRate = WavBytes.Format(WavBytes.Pcm, 1, 0, 16);
            // The good file has 12 + 24 + 16 = 52 bytes. Without the last 3, the data chunk
            // declares 8 bytes but holds 5; cut at 20, the file ends just after the header of "fmt
            // ". In the partial frame row, 6 bytes are not a multiple of the 4-byte stereo frame.
            return new()
            {
                { "empty", [], "RIFF/WAVE" },
                { "only RIFF", "RIFF"u8.ToArray(), "RIFF/WAVE" },
                { "not WAVE", notWave, "RIFF/WAVE" },
                { "garbage", garbage, "RIFF/WAVE" },
                { "data cut short", good[..^3], "truncated" },
                { "data size beyond the file", WavBytes.Riff(fmt16Stereo, WavBytes.Chunk("data", WavBytes.Int16(1, 2), declaredSize: 4000)), "truncated" },
                { "cut inside fmt", good[..20], "truncated" },
                { "cut after fmt", WavBytes.Riff(fmt16Stereo), "no 'data' chunk" },
                { "no fmt", WavBytes.Riff(WavBytes.Chunk("data", WavBytes.Int16(1, 2))), "before any 'fmt '" },
                { "fmt too short", WavBytes.Riff(shortFmt, WavBytes.Chunk("data", [0, 0])), "at least 16" },
                { "ADPCM", WavBytes.Riff(WavBytes.Format(2, 1, 8000, 4), WavBytes.Chunk("data", [0, 0])), "format tag 2" },
                { "12-bit", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 2, 8000, 12), WavBytes.Chunk("data", [0, 0, 0])), "12-bit" },
                { "64-bit float", WavBytes.Riff(WavBytes.Format(WavBytes.Float, 1, 8000, 64), WavBytes.Chunk("data", new byte[8])), "64-bit float" },
                { "no channels", WavBytes.Riff(WavBytes.Format(WavBytes.Pcm, 0, 8000, 16), WavBytes.Chunk("data", [])), "0 channels" },
                { "zero rate", WavBytes.Riff(zeroRate, WavBytes.Chunk("data", [0, 0])), "sample rate 0" },
                { "block size mismatch", WavBytes.Riff(badAlign, WavBytes.Chunk("data", new byte[4])), "block size" },
                { "partial frame", WavBytes.Riff(fmt16Stereo, WavBytes.Chunk("data", [1, 2, 3, 4, 5, 6])), "whole number" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_fail_with_a_clear_InvalidDataException(string label, byte[] file, string reason)
    {
        // Assert.Throws accepts only this exact type, so an index or argument exception escaping
        // from the decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(file, label));
        Assert.Contains(reason, e.Message);
        // The name must be in the message so that a reader can tell which file is broken.
        Assert.Contains(label, e.Message);
    }
}
