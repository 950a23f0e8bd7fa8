using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>The built-in resources (content/builtin): one container, "Resources.nimbo3d" in Nimbo_Data, never hot-updated.</summary>
internal sealed class BuiltInResources
{
    public const string Folder = "builtin";
    public const string OutputName = ContainerResourceStore.DefaultFileName;

    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stems = new(StringComparer.Ordinal);

    private BuiltInResources() { }

    public byte[] Container { get; private set; } = Array.Empty<byte>();

    /// <summary>Whether the resources hold <paramref name="name"/> as the game looks it up (exact name, or without extension).</summary>
    public bool Has(string name)
    {
        string normalized = name.Replace('\\', '/').Trim('/');
        return _names.Contains(normalized) || _stems.Contains(normalized);
    }

    public static BuiltInResources Build(ContentSource source, ContentReport report)
    {
        var resources = new BuiltInResources();
        var writer = new BundleWriterAdapter("Resources");
        var references = new List<(string Described, string Reference)>();
        foreach (string path in source.FilesIn(Folder))
        {
            string described = source.Describe(path);
            string name = path[(Folder.Length + 1)..];
            byte[] bytes = source.Read(path);
            string kind = AssetNames.Extension(name);
            foreach (string reference in AssetChecker.Check(described, bytes, kind, report)) references.Add((described, reference));
            if (writer.TryAdd(name, bytes) is { } clash)
            {
                report.Error(described, clash);
                continue;
            }
            resources._names.Add(name);
            resources._stems.Add(AssetNames.WithoutExtension(name));
        }
        foreach ((string described, string reference) in references)
            if (!resources.Has(reference))
                report.Warning(described, $"asset '{reference}' is not in the built-in resources; the field stays empty");
        resources.Container = writer.ToArray();
        return resources;
    }
}
