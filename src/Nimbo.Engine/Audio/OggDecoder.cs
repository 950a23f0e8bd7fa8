/*
 * Turns Ogg Vorbis bytes into an AudioClip in one pass, holding the decoded samples in memory.
 * Decode checks the signature, opens the reader, then drains it in chunks. Failures from NVorbis
 * are rethrown through Invalid as InvalidDataException, while OutOfMemoryException passes through
 * unchanged.
 */
using NVorbis;
using static System.FormattableString;

namespace Nimbo.Engine;

/// <summary>Decodes a whole Ogg Vorbis stream to interleaved floats with NVorbis.</summary>
internal static class OggDecoder
{
    private const int ChunkFrames = 4096;

    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 4 || data[0] != (byte)'O' || data[1] != (byte)'g' || data[2] != (byte)'g' || data[3] != (byte)'S')
            throw Invalid(name, "it does not start with an Ogg page", null);

        VorbisReader reader;
        int channels, rate;
        try
        {
            reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Invalid(name, e.Message, e);
        }

        using (reader)
        {
            if (channels < 1 || rate < 1) throw Invalid(name, Invariant($"the stream reports {channels} channels at {rate} Hz"), null);
            var samples = new List<float>(ChunkFrames * channels);
            // ReadSamples counts single floats, not frames, so the buffer is sized by channels:
            // stereo gives 8192 floats.
            var buffer = new float[ChunkFrames * channels];
            try
            {
                int read;
                while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                    samples.AddRange(buffer.AsSpan(0, read));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw Invalid(name, e.Message, e);
            }
            // Drops a trailing partial frame so that channels stay aligned: 7 stereo samples
            // become 6.
            int whole = samples.Count - samples.Count % channels;
            return AudioClip.Wrap(name, samples.GetRange(0, whole).ToArray(), channels, rate);
        }
    }

    /// <summary>
    /// Library messages may end with a period, so it is trimmed before the closing one is added.
    /// </summary>
    private static InvalidDataException Invalid(string name, string reason, Exception? inner)
        => new($"Ogg audio{(string.IsNullOrEmpty(name) ? "" : $" '{name}'")} can't be decoded: {reason.TrimEnd('.')}.", inner);
}
