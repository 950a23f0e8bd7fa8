/*
 * Assembles WAV files in memory for the decoder tests. The sample helpers turn numbers into
 * little-endian bytes, Chunk adds the id, size and padding, Format builds the "fmt " chunk, and
 * Riff joins finished chunks under the file header in the order given. Nothing is validated, so a
 * caller can leave chunks out, swap them, ask for an impossible format or declare a false size.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nimbo.Engine.Tests.Audio;

/// <summary>Builds WAV files chunk by chunk, so tests can make valid and broken ones.</summary>
internal static class WavBytes
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;

    public static byte[] Format(ushort tag, int channels, int rate, int bits, bool extensible = false)
    {
        // Integer division: 2 channels of 12 bits give 3 bytes, 1 channel of 4 bits gives 0.
        int blockAlign = channels * bits / 8;
        var body = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // Size of what follows this field: 40 - 18 = 22 bytes. Those not written below, the
            // channel mask and the rest of the GUID, stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), tag); // sub-format GUID starts with the tag
        }
        return Chunk("fmt ", body);
    }

    public static byte[] Chunk(string id, byte[] body, int? declaredSize = null)
    {
        // An odd body gets one zero pad byte that the size field does not count: 3 bytes make a
        // 12-byte chunk with size 3. A declaredSize changes only that field, not the bytes
        // written.
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), declaredSize ?? body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        // Counts "WAVE" and the chunks with their padding, but not the 8 bytes of "RIFF" and the
        // size itself.
        int size = 4 + chunks.Sum(c => c.Length);
        var file = new byte[8 + size];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), size);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
        int pos = 12;
        foreach (byte[] c in chunks) { c.CopyTo(file, pos); pos += c.Length; }
        return file;
    }

    public static byte[] Int16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        return b;
    }

    public static byte[] Int24(params int[] samples)
    {
        var b = new byte[samples.Length * 3];
        for (int i = 0; i < samples.Length; i++)
        {
            // Keeps the low three bytes, lowest first. Two's complement keeps the sign, so -1
            // becomes FF FF FF; a value beyond 24 bits would lose its top byte.
            b[i * 3] = (byte)samples[i];
            b[i * 3 + 1] = (byte)(samples[i] >> 8);
            b[i * 3 + 2] = (byte)(samples[i] >> 16);
        }
        return b;
    }

    public static byte[] Int32(params int[] samples)
    {
        var b = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), samples[i]);
        return b;
    }

    public static byte[] Float32(params float[] samples)
    {
        var b = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), samples[i]);
        return b;
    }

    /// <summary>A complete 16-bit file of silence.</summary>
    public static byte[] Silence16(int channels, int rate, int frames)
        => Riff(Format(Pcm, channels, rate, 16), Chunk("data", new byte[frames * channels * 2]));
}
