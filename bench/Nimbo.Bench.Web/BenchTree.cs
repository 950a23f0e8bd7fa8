/*
 * Writes a temporary folder of pseudo-random files with a matching files.txt, and removes it on
 * Dispose. Create is the way in, as the constructor is private; it records each file both in
 * Entries and in the list, so the two agree. Equal arguments give the same sizes and bytes, though
 * the folder name is new each time.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Nimbo.Bench.Web;

/// <summary>A generated content tree with its "files.txt" (header, then "path|md5|size").</summary>
internal sealed class BenchTree : IDisposable
{
    public sealed record Entry(string Path, string Md5, long Size);

    private BenchTree(string folder, IReadOnlyList<Entry> entries)
    {
        Folder = folder;
        Entries = entries;
    }

    public string Folder { get; }
    /// <summary>
    /// The content sits one level below Folder, so a caller can put its own output beside it and
    /// have Dispose remove both.
    /// </summary>
    public string Root => System.IO.Path.Combine(Folder, "server");
    public IReadOnlyList<Entry> Entries { get; }
    public long TotalBytes => Entries.Sum(e => e.Size);

    public static BenchTree Create(int count, int maxSize, int seed)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nimbo-bench-web-" + Guid.NewGuid().ToString("N"));
        string root = System.IO.Path.Combine(folder, "server");
        var random = new Random(seed);
        var entries = new List<Entry>(count);
        var list = new StringBuilder("1.0.0.2.0\n");
        for (int i = 0; i < count; i++)
        {
            string relative = i % 3 == 0 ? $"lua/lua_{i}.nimbo3d" : $"AssetBundles/Windows/asset_{i}.nimbo3d";
            // Squaring the draw favours small files: 0.5 with a maxSize of 1,000,000 gives 250,000
            // + 256 = 250,256 bytes. No file is under 256 bytes, and the largest may exceed
            // maxSize by up to 255.
            int size = (int)(Math.Pow(random.NextDouble(), 2) * maxSize) + 256;
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            string full = System.IO.Path.Combine(root, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            var entry = new Entry(relative, Convert.ToHexStringLower(MD5.HashData(bytes)), size);
            entries.Add(entry);
            list.Append(CultureInfo.InvariantCulture, $"{entry.Path}|{entry.Md5}|{entry.Size}\n");
        }
        File.WriteAllText(System.IO.Path.Combine(root, "files.txt"), list.ToString());
        return new BenchTree(folder, entries);
    }

    public void Dispose()
    {
        // An IOException, such as from a file still open, leaves the folder behind instead of
        // failing a finished run; other exceptions pass through.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
