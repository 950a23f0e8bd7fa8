namespace Nimbo.Engine;

/// <summary>
/// The built-in resources packed into one bundle container file (Nimbo_Data/Resources.nimbo3d): entries by
/// their exact names; read on demand, from any thread.
/// </summary>
public sealed class ContainerResourceStore : IResourceStore, IDisposable
{
    private readonly BundleArchive _archive;
    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>Opens the container; <see cref="InvalidDataException"/> when the file is not one, <see cref="IOException"/> when it cannot be read.</summary>
    public ContainerResourceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _archive = BundleArchive.OpenFile(Path);
        foreach (BundleEntry entry in _archive.Index.Entries) _entries[entry.Name] = entry;
    }

    /// <summary>The usual file name of the built-in resources container in Nimbo_Data.</summary>
    public const string DefaultFileName = "Resources" + BundleFormat.FileExtension;

    public string Path { get; }

    public IReadOnlyCollection<string> Names => _entries.Keys;

    public bool Contains(string name) => _entries.ContainsKey(name);

    public byte[] Read(string name)
    {
        if (!_entries.TryGetValue(name, out BundleEntry? entry)) throw new FileNotFoundException($"'{name}' is not in the resources container {Path}.", name);
        return _archive.Read(entry);
    }

    public void Dispose() => _archive.Dispose();
}
