/*
 * Turns the bundle folders into container files and writes two manifests describing them. Build
 * first reads the files into one Planned per folder, then packs the atlases and creates the
 * lookups, and after that checks file names and resolves references across the bundles.
 * Dependencies come out of that last step, so the containers are serialised only afterwards.
 * Problems go to the report and the work carries on, so one run can show many of them; the caller
 * decides whether the output is used.
 */
using System.Text;
using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>
/// The asset bundles of content/bundles: each folder is a bundle of that name holding its files under their
/// paths inside the folder. A bundle depends on the bundles that hold the assets its documents refer to and
/// it does not hold itself. A folder "&lt;Name&gt;.atlas" of images becomes an atlas and its packed image (see
/// <see cref="AtlasFolders"/>). Besides them the build writes the bundle "manifest" ("Manifest.txt": each bundle
/// name with a colon, then its asset paths indented by a tab) and the bundle named after the platform folder
/// (the dependency manifest).
/// </summary>
internal static class ContentBundles
{
    public const string Folder = "bundles";
    public const string ManifestBundle = "manifest";
    public const string ManifestAsset = "Manifest.txt";

    /// <summary>
    /// What is known of one bundle while it is being built. Lookup stays null until the bundle's
    /// files and atlases are all in Entries, and ResolveReferences relies on it being set. The
    /// ordinal sorted collections give the same output whatever order the files were listed in.
    /// </summary>
    private sealed class Planned(string name)
    {
        public string Name { get; } = name;
        public BundleWriterAdapter Writer { get; } = new(name);
        public List<BundleEntry> Entries { get; } = new();
        public List<(string Described, string Reference)> References { get; } = new();
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
        public BundleAssetLookup? Lookup { get; set; }
        public SortedDictionary<string, List<(string Described, string Path, byte[] Bytes)>> Atlases { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Adds "AssetBundles/&lt;platform&gt;/..." to <paramref name="output"/>.</summary>
    public static void Build(ContentSource source, string platform, BuiltInResources builtIn, ContentReport report, OutputTree output)
    {
        var bundles = new SortedDictionary<string, Planned>(StringComparer.Ordinal);
        // Remembers refused folders, so a bad bundle name is reported once and not for each file
        // in it.
        var refused = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in source.FilesIn(Folder))
        {
            string described = source.Describe(path);
            string relative = path[(Folder.Length + 1)..];
            // For "bundles/ui/icons/box.png" relative is "ui/icons/box.png" and slash is 2, giving
            // bundle "ui" and asset "icons/box.png".
            int slash = relative.IndexOf('/');
            if (slash < 0)
            {
                report.Error(described, "files in bundles/ belong in a bundle folder (bundles/<bundle name>/...)");
                continue;
            }
            string bundleName = relative[..slash];
            string assetName = relative[(slash + 1)..];
            if (refused.Contains(bundleName)) continue;
            if (!bundles.TryGetValue(bundleName, out Planned? bundle))
            {
                if (BundleNameProblem(bundleName, platform) is { } problem)
                {
                    report.Error($"{Folder}/{bundleName}", problem);
                    refused.Add(bundleName);
                    continue;
                }
                bundles[bundleName] = bundle = new Planned(bundleName);
            }
            if (SystemLink.Read(source, path, report, out string stored) is not { } bytes) continue;
            // The name is taken again from stored, because a link file enters the bundle under the
            // link's name. The offset skips the folder, the bundle name and both slashes: 7 + 1 +
            // 2 + 1 = 11 for "bundles/ui/".
            assetName = stored[(Folder.Length + 1 + slash + 1)..];
            // Atlas images are set aside, as packing needs the whole set at once. They do not
            // become entries themselves; the sprite table and the packed image do.
            if (AtlasFolders.AtlasOf(assetName) is { } atlas)
            {
                if (!bundle.Atlases.TryGetValue(atlas, out var images)) bundle.Atlases[atlas] = images = new();
                images.Add((described, assetName[(atlas.Length + 1)..], bytes));
                continue;
            }
            string kind = AssetNames.Extension(assetName);
            foreach (string reference in AssetChecker.Check(described, bytes, kind, report))
                bundle.References.Add((described, reference));
            // Entries must list just what the writer accepted, because the lookup, the name check
            // and the manifest text are made from them.
            if (bundle.Writer.TryAdd(assetName, bytes) is { } clash) report.Error(described, clash);
            else bundle.Entries.Add(new BundleEntry(assetName, kind, bytes.LongLength));
        }
        foreach (Planned b in bundles.Values)
        {
            foreach ((string atlas, var images) in b.Atlases)
            {
                var packed = AtlasFolders.Pack($"{Folder}/{b.Name}/{atlas}", atlas, images, report);
                if (packed is null) continue;
                foreach ((string name, byte[] bytes) in packed)
                {
                    // The loose files are already in the writer, so a "Common.png" lying beside
                    // "Common.atlas" makes the packed image clash. The error names the atlas
                    // folder, since the packed image has no source file.
                    if (b.Writer.TryAdd(name, bytes) is { } clash) report.Error($"{Folder}/{b.Name}/{atlas}", clash);
                    else b.Entries.Add(new BundleEntry(name, AssetNames.Extension(name), bytes.LongLength));
                }
            }
            // Created after packing, so that references to an atlas or its packed image are found.
            b.Lookup = new BundleAssetLookup(b.Entries);
        }

        CheckNamesAreUnique(bundles.Values, report);
        // Searches across bundles, so it has to follow the loop that gives each one its lookup.
        ResolveReferences(bundles.Values, builtIn, report);

        string prefix = $"AssetBundles/{platform}/";
        var manifestText = new StringBuilder();
        // The manifest bundle is listed here with no dependencies, though the manifest text leaves
        // it out.
        var dependencyManifest = new List<KeyValuePair<string, IEnumerable<string>>> { new(ManifestBundle, Array.Empty<string>()) };
        foreach (Planned b in bundles.Values)
        {
            // Dependencies must reach the writer before ToArray makes the container's bytes.
            foreach (string dependency in b.Dependencies) b.Writer.AddDependency(dependency);
            output.Add(prefix + b.Name + BundleFileExtension, b.Writer.ToArray());
            manifestText.Append(b.Name).Append(":\n");
            // One bundle reads, for example, "ui:", then a tab and "icons/box.png" on the next
            // line.
            foreach (BundleEntry e in b.Entries.OrderBy(e => e.Name, StringComparer.Ordinal)) manifestText.Append('\t').Append(e.Name).Append('\n');
            dependencyManifest.Add(new(b.Name, b.Dependencies));
        }

        var manifestBundle = new BundleWriter(ManifestBundle);
        manifestBundle.Add(ManifestAsset, Encoding.UTF8.GetBytes(manifestText.ToString()));
        output.Add(prefix + ManifestBundle + BundleFileExtension, manifestBundle.ToArray());

        var platformBundle = new BundleWriter(platform);
        platformBundle.Add(AssetBundleManifest.AssetName, new AssetBundleManifest(dependencyManifest).ToJson(), AssetBundleManifest.Kind);
        output.Add(prefix + platform + BundleFileExtension, platformBundle.ToArray());
    }

    public const string BundleFileExtension = ".nimbo3d";

    /// <summary>
    /// Returns the reason a folder name cannot be used, or null. The ranges admit ASCII letters and
    /// digits only.
    /// </summary>
    private static string? BundleNameProblem(string name, string platform)
    {
        if (name.Length == 0 || !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-'))
            return "a bundle name is lower case letters, digits, '_' and '-'";
        // Tests the prefix, so "manifest2" is refused as well as "manifest".
        if (name.StartsWith(ManifestBundle, StringComparison.Ordinal))
            return $"bundle names starting with '{ManifestBundle}' are kept for the asset manifest";
        // Case is ignored because bundle names are lower case: "windows" would otherwise get past
        // "Windows".
        if (ContentOptions.Platforms.Any(p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase)) || string.Equals(name, platform, StringComparison.OrdinalIgnoreCase))
            return "platform folder names are kept for the dependency manifest";
        return null;
    }

    /// <summary>The game finds assets by file name across the bundles the manifest maps ("shaders..." bundles are not mapped).</summary>
    private static void CheckNamesAreUnique(IEnumerable<Planned> bundles, ContentReport report)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Planned b in bundles)
        {
            if (b.Name.StartsWith("shaders", StringComparison.Ordinal)) continue;
            foreach (BundleEntry e in b.Entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                // The folder part is dropped, so "a/box.png" and "b/box.png" collide even within
                // one bundle. A name without a slash gives index -1 and is kept whole.
                string fileName = e.Name[(e.Name.LastIndexOf('/') + 1)..];
                string here = $"{Folder}/{b.Name}/{e.Name}";
                // The first holder stays the owner, so a third file of that name is also reported
                // against the first.
                if (owners.TryGetValue(fileName, out string? first))
                    report.Error(here, $"has the same file name as {first}; the game finds assets by file name, so one of them could never be loaded");
                else owners[fileName] = here;
            }
        }
    }

    /// <summary>
    /// Looks for each reference in the bundle itself, then in the other bundles, then in the
    /// built-in resources. Exactly one other holder becomes a dependency, and the set absorbs
    /// repeats.
    /// </summary>
    private static void ResolveReferences(IEnumerable<Planned> all, BuiltInResources builtIn, ContentReport report)
    {
        List<Planned> bundles = all.ToList();
        foreach (Planned b in bundles)
        {
            foreach ((string described, string reference) in b.References)
            {
                if (b.Lookup!.Find(reference, typeof(EngineObject), out _) is not null) continue;
                var holders = bundles.Where(o => o != b && o.Lookup!.Find(reference, typeof(EngineObject), out _) is not null).Select(o => o.Name).ToList();
                // Several holders are an error because nothing here could choose between them; no
                // holder at all is a warning, and the content can still be built.
                if (holders.Count == 1) b.Dependencies.Add(holders[0]);
                else if (holders.Count > 1)
                    report.Error(described, $"asset '{reference}' is in the bundles {string.Join(", ", holders)}; name it so that one bundle holds it");
                else if (!builtIn.Has(reference))
                    report.Warning(described, $"asset '{reference}' is in no bundle and not in the built-in resources; the field stays empty");
            }
        }
    }
}
