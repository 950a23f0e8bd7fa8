namespace Nimbo.Engine;

/// <summary>
/// The built-in resources as the files below a folder, listed once when the store is made (the
/// resources ship with the program and do not change while it runs). Only listed entries can be read.
/// A missing folder is an empty store.
/// </summary>
public sealed class FolderResourceStore : IResourceStore
{
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public FolderResourceStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) return;
        foreach (string file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
            _names.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
    }

    public string Root { get; }

    public IReadOnlyCollection<string> Names => _names;

    public bool Contains(string name) => _names.Contains(name);

    public byte[] Read(string name)
    {
        if (!_names.Contains(name)) throw new FileNotFoundException($"'{name}' is not in the resources at {Root}.", name);
        return File.ReadAllBytes(Path.Combine(Root, name));
    }
}
