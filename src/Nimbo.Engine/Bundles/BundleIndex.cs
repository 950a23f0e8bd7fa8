/*
 * Converts a bundle's table of contents to JSON bytes and back. BundleWriter builds an instance
 * from its sorted names and stores the bytes of ToJson as the container's index entry; Parse does
 * the reverse and hands its result to the constructor. Neither direction sorts: lists keep the
 * order they arrive in, so name order is the caller's duty. Both methods spell the same JSON keys
 * as literals, so a key changed in one must change in the other.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>The index entry of a bundle container: its name, direct dependencies and assets in name order.</summary>
internal sealed class BundleIndex
{
    public BundleIndex(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries)
    {
        BundleName = bundleName;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string BundleName { get; }

    /// <summary>Bundles whose assets this bundle's documents refer to, in name order.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the newline is added, because disposing the writer flushes
        // its pending JSON into the buffer.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", BundleFormat.Version);
            json.WriteString("bundle", BundleName);
            json.WriteStartArray("dependencies");
            foreach (string dependency in Dependencies) json.WriteStringValue(dependency);
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (BundleEntry entry in Entries)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                json.WriteString("kind", entry.Kind);
                json.WriteNumber("size", entry.Size);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads an index; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static BundleIndex Parse(byte[] json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            // Checked before the other keys, so an index with another format number is refused by
            // that number and not by a key it may lack.
            int format = root.GetProperty("format").GetInt32();
            if (format != BundleFormat.Version) throw new InvalidDataException($"bundle format {format} is not supported (expected {BundleFormat.Version})");
            string name = root.GetProperty("bundle").GetString() ?? throw new InvalidDataException("the index has no bundle name");
            var dependencies = new List<string>();
            foreach (JsonElement d in root.GetProperty("dependencies").EnumerateArray())
                dependencies.Add(d.GetString() ?? throw new InvalidDataException("a dependency name is null"));
            var entries = new List<BundleEntry>();
            foreach (JsonElement a in root.GetProperty("assets").EnumerateArray())
            {
                string assetName = a.GetProperty("name").GetString() ?? throw new InvalidDataException("an asset name is null");
                string kind = a.GetProperty("kind").GetString() ?? throw new InvalidDataException("an asset kind is null");
                long size = a.GetProperty("size").GetInt64();
                // An asset is held as one byte array, so a size above Array.MaxLength
                // (2,147,483,591) could not be loaded; 0 is accepted as an empty asset.
                if (size < 0 || size > Array.MaxLength) throw new InvalidDataException($"asset '{assetName}' has an impossible size {size}");
                entries.Add(new BundleEntry(assetName, kind, size));
            }
            return new BundleIndex(name, dependencies, entries);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing key, a value of the wrong JSON type and a number out of range each raise a
            // different exception; all become InvalidDataException, so callers handle one type.
            // Those thrown above pass the filter unchanged.
            throw new InvalidDataException($"the bundle index is not readable ({e.Message})", e);
        }
    }
}

/// <summary>One asset of a bundle: its name ('/' between folders, extension kept), kind (the extension that picks its decoder) and size in bytes.</summary>
public sealed record BundleEntry(string Name, string Kind, long Size);
