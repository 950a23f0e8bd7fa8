using System.IO.Compression;

namespace Nimbo.Engine;

/// <summary>
/// The bundle container: a zip archive whose entry "index.json" lists the assets (name, kind, size) and the
/// bundle's direct dependencies; each asset's bytes are the entry "assets/" + its name. Writers sort the
/// entries and fix every time stamp and compression level, so the same assets always give the same bytes.
/// </summary>
internal static class BundleFormat
{
    public const string FileExtension = ".nimbo3d";
    public const string IndexEntryName = "index.json";
    public const string AssetEntryPrefix = "assets/";
    public const int Version = 1;

    /// <summary>The time stamp of every entry (zip times are local clock times without a zone).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> s_storedKinds = new(StringComparer.Ordinal)
    {
        ".png", ".jpg", ".jpeg", ".ogg", ".nimbo3d", ".zip",
    };

    /// <summary>Kinds that are compressed already are stored as they are; everything else is deflated.</summary>
    public static CompressionLevel CompressionFor(string kind)
        => s_storedKinds.Contains(kind) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
}
