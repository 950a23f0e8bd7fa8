using System.IO.Compression;
using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// Writes a bundle container: named assets with their kind, and the names of the bundles it depends on.
/// The output depends only on what was added: entries are sorted, time stamps and compression fixed.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string Kind, byte[] Bytes)> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namesIgnoringCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>The names added so far, in the order they are written.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>
    /// Adds an asset. <paramref name="name"/> uses '/' between folders and keeps its extension; names are
    /// looked up ignoring case, so two names that differ only by case are refused. <paramref name="kind"/>
    /// is the extension whose decoder reads the asset (".png"); by default the name's own extension.
    /// </summary>
    public void Add(string name, byte[] bytes, string? kind = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        string normalized = CheckName(name);
        string resolvedKind = NormalizeKind(kind ?? Nimbo.Engine.AssetNames.Extension(normalized), normalized);
        if (!_namesIgnoringCase.Add(normalized))
            throw new ArgumentException($"The bundle '{BundleName}' already has an asset named '{normalized}' (names are compared ignoring case).", nameof(name));
        _assets.Add(normalized, (resolvedKind, bytes));
    }

    /// <summary>Records a bundle whose assets this bundle's documents refer to.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleName);
        if (string.Equals(bundleName, BundleName, StringComparison.Ordinal))
            throw new ArgumentException($"The bundle '{BundleName}' cannot depend on itself.", nameof(bundleName));
        _dependencies.Add(bundleName);
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var entries = _assets.Select(p => new BundleEntry(p.Key, p.Value.Kind, p.Value.Bytes.LongLength)).ToList();
        byte[] index = new BundleIndex(BundleName, _dependencies.ToList(), entries).ToJson();
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        WriteEntry(zip, BundleFormat.IndexEntryName, index, CompressionLevel.Optimal);
        foreach ((string name, (string kind, byte[] bytes)) in _assets)
            WriteEntry(zip, BundleFormat.AssetEntryPrefix + name, bytes, BundleFormat.CompressionFor(kind));
    }

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> (folders made as needed); false when the file already held these bytes and was left untouched.</summary>
    public bool WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = ToArray();
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
        return true;
    }

    private static void WriteEntry(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(entryName, level);
        entry.LastWriteTime = BundleFormat.EntryTime;
        entry.ExternalAttributes = 0;
        using Stream s = entry.Open();
        s.Write(bytes);
    }

    private string CheckName(string name)
    {
        string normalized = Nimbo.Engine.AssetNames.Normalize(name);
        if (normalized.Length == 0) throw new ArgumentException("An asset name cannot be empty.", nameof(name));
        foreach (string part in normalized.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw new ArgumentException($"The asset name '{name}' has an empty, '.' or '..' folder part.", nameof(name));
        }
        if (FontFaceSelector.HasSelector(normalized))
            throw new ArgumentException($"The asset name '{name}' ends in a face selector of a font collection ('#' and digits, or '#' and a family name after a font file name).", nameof(name));
        return normalized;
    }

    private string NormalizeKind(string kind, string name)
    {
        kind = kind.Trim().ToLowerInvariant();
        if (kind.Length == 0)
            throw new ArgumentException($"The asset '{name}' of bundle '{BundleName}' has no extension; give its kind (the extension of its decoder).", nameof(kind));
        return kind[0] == '.' ? kind : "." + kind;
    }
}
