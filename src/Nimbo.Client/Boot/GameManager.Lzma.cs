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
        string partial = outFile + DataFiles.TemporarySuffix;
        try
        {
            using (FileStream input = File.OpenRead(inFile))
            using (FileStream output = File.Create(partial))
            using (LzmaStream encoder = LzmaStream.Create(new LzmaEncoderProperties(), false, output))
            {
                output.Write(encoder.Properties, 0, encoder.Properties.Length);
                output.Write(BitConverter.IsLittleEndian ? BitConverter.GetBytes(input.Length) : BitConverter.GetBytes(input.Length).Reverse().ToArray());
                input.CopyTo(encoder);
            }
            File.Move(partial, outFile, overwrite: true);
        }
        catch
        {
            DeletePartial(partial);
            throw;
        }
    }

    /// <summary>
    /// Decodes an LZMA-alone file written by <see cref="CompressFileLZMA"/> into <paramref name="outFile"/>
    /// (replaced). The bytes are decoded beside it and moved into place only when all the announced bytes
    /// came out; a file that cannot be decoded is logged and leaves no output file. The input is read
    /// before anything is replaced, so decoding a file onto itself loses nothing.
    /// </summary>
    public static void DecompressFileLZMA(string inFile, string outFile)
    {
        string partial = outFile + DataFiles.TemporarySuffix;
        bool sameFile = string.Equals(Path.GetFullPath(inFile), Path.GetFullPath(outFile), StringComparison.Ordinal);
        try
        {
            if (!sameFile && File.Exists(outFile)) File.Delete(outFile);
            long written;
            long outSize;
            using (FileStream input = File.OpenRead(inFile))
            {
                byte[] properties = new byte[5];
                byte[] length = new byte[8];
                input.ReadExactly(properties);
                input.ReadExactly(length);
                if (!BitConverter.IsLittleEndian) Array.Reverse(length);
                outSize = BitConverter.ToInt64(length);
                if (outSize < 0) throw new InvalidDataException("no uncompressed length in the header");
                using FileStream output = File.Create(partial);
                if (outSize > 0)
                {
                    using LzmaStream decoder = LzmaStream.Create(properties, input, input.Length - input.Position, outSize, true);
                    decoder.CopyTo(output);
                }
                written = output.Length;
            }
            if (written != outSize) throw new InvalidDataException("decoded " + written + " of " + outSize + " bytes");
            File.Move(partial, outFile, overwrite: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            VT_Debug.LogError("DecompressFileLZMA: " + inFile + " cannot be decoded: " + e.Message);
            DeletePartial(partial);
        }
    }

    private static void DeletePartial(string partial)
    {
        try { File.Delete(partial); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { VT_Debug.LogError("LZMA: cannot remove " + partial + ": " + e.Message); }
    }
}
