/*
 * Parses a WAV file held in memory into an AudioClip. Decode walks the chunk list, keeps the
 * format that ReadFormat validates, and hands the first 'data' chunk to ReadSamples, which
 * converts it by bit depth. ReadSamples relies on the checks in ReadFormat and does not repeat
 * them. Malformed or unsupported input ends in an InvalidDataException built by Invalid.
 */
using System.Buffers.Binary;
using static System.FormattableString;

namespace Nimbo.Engine;

/// <summary>
/// Reads RIFF WAVE files: format tags PCM (8, 16, 24, 32-bit integer), IEEE float (32-bit) and
/// WAVE_FORMAT_EXTENSIBLE wrapping either. 8 and 16-bit data stay 16-bit; the rest become floats.
/// Chunks other than "fmt " and "data" are skipped.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8;

    private readonly record struct WavFormat(ushort Tag, int Channels, int SampleRate, int BlockAlign, int BitsPerSample);

    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadOnlySpan<byte> file = data;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Invalid(name, "it does not start with a RIFF/WAVE header");

        WavFormat? format = null;
        long pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk and is ignored.
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[((int)pos + 4)..]);
            long body = pos + 8;
            // The sum is done in long, so a declared size near 4 GB cannot wrap around. Passing
            // this check also means that body and size fit the int casts below.
            if (body + size > file.Length)
                throw Invalid(name, Invariant($"the '{ChunkName(id)}' chunk declares {size} bytes but only {file.Length - body} remain (truncated file)"));
            ReadOnlySpan<byte> chunk = file.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(chunk, name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null) throw Invalid(name, "the 'data' chunk comes before any 'fmt ' chunk");
                // Decoding ends at the first 'data' chunk, so whatever follows it is not read. If
                // several 'fmt ' chunks come before it, the last one applies.
                return ReadSamples(chunk, format.Value, name);
            }
            // Chunks start on even offsets, and the pad byte is not counted in size. A 5-byte
            // chunk at 12 has its body at 20, so the next header is at 26.
            pos = body + size + (size & 1);
        }
        throw Invalid(name, format is null ? "it has no 'fmt ' chunk" : "it has no 'data' chunk (truncated file?)");
    }

    private static WavFormat ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        if (chunk.Length < 16) throw Invalid(name, Invariant($"the 'fmt ' chunk is {chunk.Length} bytes, at least 16 are needed"));
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 40) throw Invalid(name, "the extensible 'fmt ' chunk is shorter than 40 bytes");
            // The extensible header holds the real tag in the first two bytes of its sub-format
            // GUID, at offset 24. From here on the wrapped format is treated like a plain one.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        if (tag != FormatPcm && tag != FormatFloat)
            throw Invalid(name, Invariant($"format tag {tag} is not supported (only integer PCM and IEEE float)"));
        bool supportedBits = tag == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits == 32;
        if (!supportedBits)
            throw Invalid(name, Invariant($"{bits}-bit {(tag == FormatPcm ? "integer" : "float")} samples are not supported"));
        if (channels < 1 || channels > MaxChannels)
            throw Invalid(name, Invariant($"{channels} channels are not supported (1 to {MaxChannels})"));
        // The upper limit keeps the cast to int below from turning the rate negative.
        if (sampleRate == 0 || sampleRate > int.MaxValue)
            throw Invalid(name, Invariant($"the sample rate {sampleRate} is not valid"));
        // 24-bit stereo needs 2 * 24 / 8 = 6. With at least one channel and 8 bits, a matching
        // block size is never zero, so ReadSamples can divide by it.
        if (blockAlign != channels * bits / 8)
            throw Invalid(name, Invariant($"the block size {blockAlign} does not match {channels} channels of {bits} bits"));
        return new WavFormat(tag, channels, (int)sampleRate, blockAlign, bits);
    }

    private static AudioClip ReadSamples(ReadOnlySpan<byte> chunk, WavFormat format, string name)
    {
        if (chunk.Length % format.BlockAlign != 0)
            throw Invalid(name, Invariant($"the 'data' chunk ({chunk.Length} bytes) is not a whole number of {format.BlockAlign}-byte frames"));
        // Counts single samples across all channels, not frames: 12 bytes of 16-bit stereo give 6.
        // An empty chunk gives 0 and an empty array.
        int count = chunk.Length / (format.BitsPerSample / 8);
        switch (format.BitsPerSample, format.Tag)
        {
            case (8, FormatPcm):
            {
                var samples = new short[count];
                // 8-bit WAV samples are unsigned with silence at 128. Centring and shifting maps 0
                // to -32768, 128 to 0 and 255 to 32512.
                for (int i = 0; i < count; i++) samples[i] = (short)((chunk[i] - 128) << 8);
                return AudioClip.Wrap(name, samples, format.Channels, format.SampleRate);
            }
            case (16, FormatPcm):
            {
                var samples = new short[count];
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                return AudioClip.Wrap(name, samples, format.Channels, format.SampleRate);
            }
            case (24, FormatPcm):
            {
                var samples = new float[count];
                for (int i = 0; i < count; i++)
                {
                    int o = i * 3;
                    // Only the top byte is cast to sbyte, so its sign extends through the int
                    // while the lower bytes fill in unsigned. Bytes 00 00 80 give -8388608, which
                    // scales to -1.0.
                    int v = chunk[o] | (chunk[o + 1] << 8) | ((sbyte)chunk[o + 2] << 16);
                    samples[i] = v / 8388608f;
                }
                return AudioClip.Wrap(name, samples, format.Channels, format.SampleRate);
            }
            case (32, FormatPcm):
            {
                var samples = new float[count];
                // A double holds every 32-bit integer exactly, so rounding happens only in the
                // cast to float. The largest input rounds to 1.0.
                for (int i = 0; i < count; i++)
                    samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(chunk[(i * 4)..]) / 2147483648.0);
                return AudioClip.Wrap(name, samples, format.Channels, format.SampleRate);
            }
            // Only 32-bit float gets here, because ReadFormat rejects other pairs. Values are
            // copied without clamping, so samples beyond -1..1 reach the clip as they are.
            default:
            {
                var samples = new float[count];
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(chunk[(i * 4)..]);
                return AudioClip.Wrap(name, samples, format.Channels, format.SampleRate);
            }
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        // Bytes outside printable ASCII become '?', which keeps control characters from a damaged
        // file out of the error message.
        for (int i = 0; i < 4; i++) chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }

    private static InvalidDataException Invalid(string name, string reason)
        => new($"WAV audio{(string.IsNullOrEmpty(name) ? "" : $" '{name}'")} can't be read: {reason}.");
}
