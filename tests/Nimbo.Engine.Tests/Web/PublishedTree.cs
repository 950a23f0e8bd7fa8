/*
 * Builds the files that the download tests serve and compare. Create writes the server folder and
 * its list and keeps the same entries in memory, ReadList parses the list from disk, and LocalPath
 * maps an entry to its place under the download folder. A fresh GUID in the folder name keeps
 * trees of parallel tests apart, and Dispose deletes the whole folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Nimbo.Engine.Tests.Web;

/// <summary>
/// A temporary content-server folder with generated files and their "files.txt" (a header line,
/// then "path|md5|size" lines, MD5 as 32 lower-case hex digits), plus a download folder.
/// </summary>
public sealed class PublishedTree : IDisposable
{
    public sealed record Entry(string Path, string Md5, long Size);

    private PublishedTree(string folder, IReadOnlyList<Entry> entries)
    {
        Folder = folder;
        Root = System.IO.Path.Combine(folder, "server");
        Downloads = System.IO.Path.Combine(folder, "downloads");
        Entries = entries;
    }

    public string Folder { get; }
    public string Root { get; }
    public string Downloads { get; }
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Writes <paramref name="count"/> files of pseudo-random bytes (sizes up to <paramref name="maxSize"/>, some empty-ish, some in sub-folders).</summary>
    public static PublishedTree Create(int count, int maxSize, int seed = 5)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nimbo-web-" + Guid.NewGuid().ToString("N"));
        string root = System.IO.Path.Combine(folder, "server");
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "downloads"));
        // A fixed seed repeats the same sizes and bytes on each run with the same arguments.
        var random = new Random(seed);
        var entries = new List<Entry>();
        for (int i = 0; i < count; i++)
        {
            // The four patterns mix sub-folders of different depth, a name with a space that must
            // be escaped in a URL, and files at the root.
            string relative = (i % 4) switch
            {
                0 => $"lua/lua_game_{i}.nimbo3d",
                1 => $"AssetBundles/Windows/ui/panel_{i}.nimbo3d",
                2 => $"AssetBundles/Windows/sound {i}.nimbo3d",
                _ => $"config_{i}.txt",
            };
            // Squaring the random value favours small files: with a maximum of 200000, 0.5 gives
            // 0.25 * 200000 + 1 = 50001. The added 1 leaves file 0 as the sole empty one.
            int size = i == 0 ? 0 : (int)(Math.Pow(random.NextDouble(), 2) * maxSize) + 1;
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            string full = System.IO.Path.Combine(root, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            entries.Add(new Entry(relative, Md5Hex(bytes), size));
        }
        var list = new StringBuilder("1.0.0.2.0\n");
        foreach (Entry e in entries) list.Append(CultureInfo.InvariantCulture, $"{e.Path}|{e.Md5}|{e.Size}\n");
        File.WriteAllText(System.IO.Path.Combine(root, "files.txt"), list.ToString());
        return new PublishedTree(folder, entries);
    }

    /// <summary>Reads "files.txt" back as the client would: line 0 is the header, fields split at "|".</summary>
    public IReadOnlyList<Entry> ReadList()
    {
        // The list ends with a newline, so the split yields an empty last line, which the length
        // filter below drops.
        string[] lines = File.ReadAllText(System.IO.Path.Combine(Root, "files.txt")).Replace("\r", "").Split('\n');
        return lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('|'))
            .Select(f => new Entry(f[0], f[1], long.Parse(f[2], CultureInfo.InvariantCulture))).ToArray();
    }

    /// <summary>
    /// Returns a path without creating its directory, which may be missing for entries in
    /// sub-folders.
    /// </summary>
    public string LocalPath(Entry entry) => System.IO.Path.Combine(Downloads, entry.Path);

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public void Dispose()
    {
        // A file still in use raises an IOException, and a leftover temporary folder should not
        // fail a test that has passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
