/*
 * Shows that Util.md5file hashes a large file correctly without loading it into memory. The test
 * writes a 300 MiB temporary file, computes a reference digest with IncrementalHash, and then
 * measures allocations and heap size around the call. The reference has to be finished before the
 * measurements start, or its own buffers would be counted.
 */
using System.Security.Cryptography;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

/// <summary>Alone in the serial collection, so the heap measurement sees no other test's allocations.</summary>
[Collection("World")]
public sealed class Md5LargeFileTests
{
    [Fact]
    public void Md5file_streams_a_300_MB_file_with_flat_memory()
    {
        const int chunkSize = 1 << 20;
        const int chunks = 300;
        // The random folder name keeps parallel or aborted runs from colliding, which CreateNew
        // would report as an error.
        string folder = Path.Combine(Path.GetTempPath(), "nimbo-md5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "large.bin");
        try
        {
            var chunk = new byte[chunkSize];
            // The fixed seed gives the same file content on each run.
            new System.Random(1234).NextBytes(chunk);
            using (var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                for (int i = 0; i < chunks; i++)
                {
                    // Changes one byte per chunk and keeps earlier changes, so neighbouring chunks
                    // differ and reading one twice or skipping one alters the digest.
                    chunk[i % chunkSize] ^= 0x5A;
                    output.Write(chunk);
                }
            }
            string expected;
            using (FileStream input = File.OpenRead(file))
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                var buffer = new byte[1 << 16];
                int read;
                while ((read = input.Read(buffer)) > 0) md5.AppendData(buffer, 0, read);
                // Lower-case hex, because the string comparison also fixes the letter case that
                // md5file returns.
                expected = Convert.ToHexStringLower(md5.GetHashAndReset());
            }
            // Lets the 1 MiB buffer be collected before the baseline; freed later, it would hide
            // growth of the same size.
            chunk = null!;
            GC.Collect();
            // This counter also includes memory already collected, so it catches many short-lived
            // buffers that the heap size alone would miss.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long heapBefore = GC.GetTotalMemory(forceFullCollection: true);

            string digest = Util.md5file(file);

            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            long heapGrowth = GC.GetTotalMemory(forceFullCollection: false) - heapBefore;
            Assert.Equal(expected, digest);
            // The limit is 4,194,304 bytes against a file of 314,572,800, so reading the whole
            // file at once would fail clearly.
            Assert.True(allocated < 4 << 20, $"md5file allocated {allocated} bytes for a {(long)chunks * chunkSize} byte file");
            Assert.True(heapGrowth < 4 << 20, $"the managed heap grew by {heapGrowth} bytes");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
