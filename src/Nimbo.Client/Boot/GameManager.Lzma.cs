using SharpCompress.Compressors.LZMA;
using VT_Studio;

namespace Tessarin;

public partial class GameManager
{
    /// <summary>
    /// Writes <paramref name="outFile"/> as an LZMA-alone file: the 5 property bytes of the encoder (default
    /// settings), the input length as an 8-byte little-endian integer, then the LZMA stream of the whole input.
    /// </summary>
    public static void CompressFileLZMA(string inFile, string outFile)
    {
        using FileStream input = File.OpenRead(inFile);
        using FileStream output = File.Create(outFile);
        using LzmaStream encoder = LzmaStream.Create(new LzmaEncoderProperties(), false, output);
        output.Write(encoder.Properties, 0, encoder.Properties.Length);
        output.Write(BitConverter.IsLittleEndian ? BitConverter.GetBytes(input.Length) : BitConverter.GetBytes(input.Length).Reverse().ToArray());
        input.CopyTo(encoder);
    }

    /// <summary>Decodes an LZMA-alone file written by <see cref="CompressFileLZMA"/> into <paramref name="outFile"/> (replaced).</summary>
    public static void DecompressFileLZMA(string inFile, string outFile)
    {
        if (File.Exists(outFile)) File.Delete(outFile);
        using FileStream input = File.OpenRead(inFile);
        byte[] properties = new byte[5];
        byte[] length = new byte[8];
        input.ReadExactly(properties);
        input.ReadExactly(length);
        if (!BitConverter.IsLittleEndian) Array.Reverse(length);
        long outSize = BitConverter.ToInt64(length);
        if (outSize < 0)
        {
            VT_Debug.LogError("DecompressFileLZMA: " + inFile + " has no length");
            return;
        }
        using FileStream output = File.Create(outFile);
        if (outSize == 0) return;
        using LzmaStream decoder = LzmaStream.Create(properties, input, input.Length - input.Position, outSize, true);
        decoder.CopyTo(output);
    }
}
