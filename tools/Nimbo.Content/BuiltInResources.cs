/*
 * Collects the files of the built-in folder into one container and answers whether a name can be
 * found in it. Build reads and checks the files, adds them to the writer and records their names,
 * and then tests the collected references through Has. The same Has later serves the bundle build,
 * as the last place to look for an asset that no bundle holds. Instances come from Build alone,
 * which fills the name sets and the container before returning.
 */
using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>
/// The built-in resources (content/builtin): one container, "Resources.nimbo3d" in Nimbo_Data, never hot-updated.
/// Link files (<see cref="SystemLink"/>) bring in files of the building machine under the link's name.
/// </summary>
internal sealed class BuiltInResources
{
    public const string Folder = "builtin";
    public const string OutputName = ContainerResourceStore.DefaultFileName;

    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    /// <summary>
    /// Names without their extension, so "ui/box" finds "ui/box.png".
    /// </summary>
    private readonly HashSet<string> _stems = new(StringComparer.Ordinal);
    /// <summary>
    /// The bytes are kept because whether a face exists can be told only by reading the font.
    /// </summary>
    private readonly Dictionary<string, byte[]> _fonts = new(StringComparer.Ordinal);

    private BuiltInResources() { }

    public byte[] Container { get; private set; } = Array.Empty<byte>();

    /// <summary>
    /// Whether the resources hold <paramref name="name"/> as the game looks it up (exact name, or without
    /// extension; a font with a face selector only when the font has that face).
    /// </summary>
    public bool Has(string name)
    {
        string normalized = name.Replace('\\', '/').Trim('/');
        // When no stored font matches the part before the selector, the whole name goes through
        // the plain lookup below.
        if (FontFaceSelector.TrySplit(normalized, out string stored, out _) && FontNamed(stored) is { } font)
        {
            // A font whose data cannot be read counts as not having the face.
            try { return FontFaceSelector.FaceIndexIn(font, normalized) < Font.FaceCount(font); }
            catch (InvalidDataException) { return false; }
        }
        return _names.Contains(normalized) || _stems.Contains(normalized);
    }

    /// <summary>
    /// An exact name wins over a match without extension. Among several fonts with the same stem
    /// the first in ordinal order is taken, so the answer does not depend on dictionary order.
    /// </summary>
    private byte[]? FontNamed(string name)
        => _fonts.TryGetValue(name, out byte[]? bytes) ? bytes
            : _fonts.Where(p => AssetNames.WithoutExtension(p.Key) == name).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).FirstOrDefault();

    public static BuiltInResources Build(ContentSource source, ContentReport report)
    {
        var resources = new BuiltInResources();
        var writer = new BundleWriterAdapter("Resources");
        // References wait until the files are all read, since a document may refer to a file that
        // comes later in the listing.
        var references = new List<(string Described, string Reference)>();
        foreach (string path in source.FilesIn(Folder))
        {
            string described = source.Describe(path);
            if (SystemLink.Read(source, path, report, out string stored) is not { } bytes) continue;
            // Cuts "builtin/" off the stored name, which for a link file is the link's name and
            // can differ from path.
            string name = stored[(Folder.Length + 1)..];
            string kind = AssetNames.Extension(name);
            foreach (string reference in AssetChecker.Check(described, bytes, kind, report)) references.Add((described, reference));
            if (writer.TryAdd(name, bytes) is { } clash)
            {
                // A refused file is not recorded as present, but its references were already
                // collected and are still checked.
                report.Error(described, clash);
                continue;
            }
            resources._names.Add(name);
            resources._stems.Add(AssetNames.WithoutExtension(name));
            if (AssetDecoders.AssetTypeOfKind(kind) == typeof(Font)) resources._fonts[name] = bytes;
        }
        foreach ((string described, string reference) in references)
            if (!resources.Has(reference))
                report.Warning(described, FontFaceSelector.HasSelector(reference)
                    ? $"asset '{reference}' is not in the built-in resources or the font has no such face; the field stays empty"
                    : $"asset '{reference}' is not in the built-in resources; the field stays empty");
        resources.Container = writer.ToArray();
        return resources;
    }
}
