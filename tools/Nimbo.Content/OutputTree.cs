namespace Nimbo.Content;

/// <summary>
/// Files to write, by path relative to the output folder, kept in memory until everything checked out.
/// Writing leaves files that already hold the same bytes untouched and removes stale files below the
/// folders the tree owns.
/// </summary>
internal sealed class OutputTree
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string path, byte[] bytes)
    {
        if (!_files.TryAdd(path, bytes)) throw new InvalidOperationException($"{path} is written twice.");
    }

    /// <summary>Adds every file of <paramref name="other"/> below <paramref name="folder"/> ("" or ending in '/').</summary>
    public void AddAll(string folder, OutputTree other)
    {
        foreach ((string path, byte[] bytes) in other._files) Add(folder + path, bytes);
    }

    /// <summary>Writes the files below <paramref name="root"/>; files below <paramref name="ownedFolders"/> that the tree lacks are deleted.</summary>
    public void WriteTo(string root, IReadOnlyList<string> ownedFolders, ContentReport report)
    {
        root = Path.GetFullPath(root);
        foreach ((string path, byte[] bytes) in _files)
        {
            string full = Path.Combine(root, path);
            if (File.Exists(full) && new FileInfo(full).Length == bytes.LongLength && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                report.FilesUnchanged++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            report.FilesWritten++;
        }
        foreach (string owned in ownedFolders)
        {
            string folder = Path.Combine(root, owned);
            if (!Directory.Exists(folder)) continue;
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (_files.ContainsKey(relative)) continue;
                File.Delete(file);
                report.FilesDeleted++;
            }
            foreach (string dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
                if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
    }
}
