namespace Nimbo.Content;

/// <summary>
/// The files of a content folder, by path relative to it ('/' between folders), optionally with an
/// overlay folder whose files replace or add to them (the newer revision of a publish). The folder
/// "server" holds publish-only files and is never part of the content itself.
/// </summary>
internal sealed class ContentSource
{
    public const string ServerFolder = "server";
    public const string OverridesFolder = "server/overrides";

    private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);

    public ContentSource(string root, bool withOverrides)
    {
        Root = Path.GetFullPath(root);
        AddTree(Root, skipServer: true);
        if (withOverrides) AddTree(Path.Combine(Root, OverridesFolder), skipServer: false);
    }

    public string Root { get; }

    public bool Exists => Directory.Exists(Root);

    /// <summary>Every file below <paramref name="folder"/> ("lua", "bundles/ui"), as paths relative to the content, in ordinal order.</summary>
    public IEnumerable<string> FilesIn(string folder)
    {
        string prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal));
    }

    public bool Contains(string path) => _files.ContainsKey(path);

    public byte[] Read(string path) => File.ReadAllBytes(_files[path]);

    /// <summary>How errors name a file: its path relative to the content folder, through the overlay when it comes from there.</summary>
    public string Describe(string path)
        => _files.TryGetValue(path, out string? full) ? Path.GetRelativePath(Root, full).Replace('\\', '/') : path;

    /// <summary>A file outside the content proper (under "server/"), or null.</summary>
    public byte[]? ReadServerFile(string name)
    {
        string full = Path.Combine(Root, ServerFolder, name);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    private void AddTree(string folder, bool skipServer)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (skipServer && relative.StartsWith(ServerFolder + "/", StringComparison.Ordinal)) continue;
            if (!relative.Contains('/')) continue; // top-level files (README.md) are notes, not content
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue; // hidden files and folders of editors and tools
            _files[relative] = file;
        }
    }
}
