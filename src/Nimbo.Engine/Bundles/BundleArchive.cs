/*
 * Gives checked access to the assets of a zip container. Opening parses the index entry and checks
 * the asset names once; after that, Read takes an entry of that index, finds its zip entry and
 * compares the lengths before and while unpacking. One lock covers reading, closing and the closed
 * test, so a reader on another thread meets either an open archive or the disposed exception. The
 * archive owns its stream from a successful open until Dispose.
 */
using System.IO.Compression;
using System.Text;

namespace Nimbo.Engine;

/// <summary>An opened bundle container: its index, and the bytes of its assets read on demand from any thread.</summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// Guards _zip and the reads made through it. Entries of one ZipArchive share the position of a
    /// single stream, so two unpacking at once would disturb each other.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _source;
    /// <summary>
    /// Null once disposed; IsClosed and Read both judge the state by this alone.
    /// </summary>
    private ZipArchive? _zip;

    private BundleArchive(ZipArchive zip, BundleIndex index, string source)
    {
        _zip = zip;
        Index = index;
        _source = source;
    }

    public BundleIndex Index { get; }

    public bool IsClosed
    {
        get { lock (_gate) return _zip is null; }
    }

    /// <summary>Opens the container file at <paramref name="path"/>; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static BundleArchive OpenFile(string path)
    {
        // FileShare.Delete lets the file be renamed or deleted while the bundle is open, while
        // leaving out FileShare.Write refuses writers, so the index stays true to the data.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, FileOptions.RandomAccess);
        return Open(stream, path);
    }

    /// <summary>Opens a container held in <paramref name="stream"/> (a seekable stream the archive then owns).</summary>
    public static BundleArchive Open(Stream stream, string source)
    {
        // Declared outside the try so that the catch below can tell whether an archive was made
        // before the failure.
        ZipArchive? zip = null;
        try
        {
            try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Encoding.UTF8); }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
            {
                throw new InvalidDataException($"{source} is not a bundle ({e.Message})", e);
            }
            ZipArchiveEntry indexEntry = zip.GetEntry(BundleFormat.IndexEntryName)
                ?? throw new InvalidDataException($"{source} is not a bundle: it has no {BundleFormat.IndexEntryName}");
            BundleIndex index;
            // Nothing else records the size of the index, so the zip's own length is passed as the
            // expected one.
            try { index = BundleIndex.Parse(ReadEntry(indexEntry, indexEntry.Length, source)); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new InvalidDataException($"{source}: {e.Message}", e);
            }
            // Compared ignoring case because BundleAssetLookup searches that way: "ui/A.png" and
            // "UI/a.png" count as listed twice.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (BundleEntry entry in index.Entries)
                if (entry.Name.Length == 0 || !names.Add(entry.Name))
                    throw new InvalidDataException($"{source}: the asset name '{entry.Name}' is empty or listed twice");
            return new BundleArchive(zip, index, source);
        }
        catch
        {
            // Ownership passes to the archive only on success, so a failure closes everything
            // here. The stream is disposed separately because zip is still null when its
            // constructor threw.
            zip?.Dispose();
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The stored bytes of an asset; <see cref="InvalidDataException"/> when they are missing or do not match the index, <see cref="ObjectDisposedException"/> once closed.</summary>
    public byte[] Read(BundleEntry entry)
    {
        // Held until the bytes are complete, so a Dispose on another thread waits instead of
        // closing the stream under a read.
        lock (_gate)
        {
            ZipArchive zip = _zip ?? throw new ObjectDisposedException(_source, $"The bundle {Index.BundleName} is unloaded.");
            ZipArchiveEntry zipEntry = zip.GetEntry(BundleFormat.AssetEntryPrefix + entry.Name)
                ?? throw new InvalidDataException($"{_source}: the data of '{entry.Name}' is missing");
            // Checked before unpacking, so a mismatch costs no buffer.
            if (zipEntry.Length != entry.Size)
                throw new InvalidDataException($"{_source}: '{entry.Name}' holds {zipEntry.Length} bytes, the index says {entry.Size}");
            return ReadEntry(zipEntry, entry.Size, _source);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip?.Dispose();
            _zip = null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long size, string source)
    {
        // Refuses a length no array can hold before allocating. For the index entry this is the
        // only size limit.
        if (size > Array.MaxLength) throw new InvalidDataException($"{source}: '{entry.FullName}' is too large ({size} bytes)");
        var bytes = new byte[size];
        using Stream s = entry.Open();
        // Throws when the data ends before size bytes; the extra ReadByte after it must meet the
        // end, which catches data that runs longer.
        s.ReadExactly(bytes);
        if (s.ReadByte() != -1) throw new InvalidDataException($"{source}: '{entry.FullName}' is longer than recorded");
        return bytes;
    }
}
