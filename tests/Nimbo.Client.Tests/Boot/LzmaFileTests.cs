using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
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

    [Fact]
    public void Decoding_a_file_onto_itself_keeps_it_until_the_output_is_whole()
    {
        var bytes = new byte[20_000];
        new Random(3).NextBytes(bytes);
        string input = Path.Combine(_folder, "in.bin"), packed = Path.Combine(_folder, "in.lzma");
        File.WriteAllBytes(input, bytes);
        GameManager.CompressFileLZMA(input, packed);

        GameManager.DecompressFileLZMA(packed, packed);
        Assert.Equal(bytes, File.ReadAllBytes(packed));

        File.WriteAllBytes(packed, bytes[..40]);   // not LZMA: nothing decoded, the file stays
        GameManager.DecompressFileLZMA(packed, packed);
        Assert.Equal(bytes[..40], File.ReadAllBytes(packed));
    }

    public static TheoryData<string, int> Damages => new()
    {
        { "cut in the stream", 0 },
        { "cut in the header", 1 },
        { "longer length announced", 2 },
        { "garbled stream", 3 },
        { "no length", 4 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_cannot_be_decoded_leaves_no_output_file(string damage, int kind)
    {
        var bytes = new byte[50_000];
        new Random(7).NextBytes(bytes);
        string input = Path.Combine(_folder, "in.bin"), packed = Path.Combine(_folder, "in.lzma"), output = Path.Combine(_folder, "out.bin");
        File.WriteAllBytes(input, bytes);
        GameManager.CompressFileLZMA(input, packed);
        byte[] file = File.ReadAllBytes(packed);
        file = kind switch
        {
            0 => file[..(file.Length / 2)],
            1 => file[..9],
            2 => Announce(file, bytes.Length * 2L),
            3 => Garble(file),
            _ => Announce(file, -1),
        };
        File.WriteAllBytes(packed, file);
        File.WriteAllText(output, "stale");
        using var log = new Nimbo.Client.Tests.Net.LogCapture();

        GameManager.DecompressFileLZMA(packed, output);

        Assert.False(File.Exists(output), damage);
        Assert.Empty(Directory.GetFiles(_folder, "out.bin*"));
        Assert.Contains(log.Lines, l => l.StartsWith("Error: DecompressFileLZMA", StringComparison.Ordinal));
    }

    private static byte[] Announce(byte[] file, long length)
    {
        byte[] copy = (byte[])file.Clone();
        BitConverter.GetBytes(length).CopyTo(copy, 5);
        return copy;
    }

    private static byte[] Garble(byte[] file)
    {
        byte[] copy = (byte[])file.Clone();
        for (int i = 13; i < copy.Length; i += 3) copy[i] ^= 0x5A;
        return copy;
    }
}
