/*
 * Checks that GameManager's LZMA file compression and decompression are inverse for empty, tiny
 * and larger inputs, working in a temporary folder of its own for each test case.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

public sealed class LzmaFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nimbo-lzma-" + Guid.NewGuid().ToString("N"));

    public LzmaFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so the folder may be
        // left behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void Decompressing_a_compressed_file_gives_the_input_back(int size)
    {
        var bytes = new byte[size];
        // The size is the seed, so each case gets the same bytes on every run.
        new Random(size).NextBytes(bytes);
        for (int i = 0; i < size / 2; i++) bytes[i] = (byte)(i % 7);   // half compressible
        string input = Path.Combine(_folder, "in.bin"), packed = Path.Combine(_folder, "in.lzma"), output = Path.Combine(_folder, "out.bin");
        File.WriteAllBytes(input, bytes);
        // The output already exists, so decompression has to replace it completely; for size 0 any
        // leftover would show.
        File.WriteAllText(output, "stale");

        GameManager.CompressFileLZMA(input, packed);
        GameManager.DecompressFileLZMA(packed, output);

        Assert.Equal(bytes, File.ReadAllBytes(output));
        byte[] header = File.ReadAllBytes(packed)[..13];
        // The LZMA header is 5 property bytes followed by the unpacked length as 8 little-endian
        // bytes.
        Assert.Equal((long)size, BitConverter.ToInt64(header, 5));
    }
}
