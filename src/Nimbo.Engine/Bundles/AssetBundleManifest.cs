using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// The dependency manifest of a bundle build: every bundle and the bundles it depends on. It is the asset
/// <see cref="AssetName"/> of the bundle named after the platform folder ("Windows").
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The manifest's asset name in the platform bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    public const string Kind = ".bundlemanifest";

    private readonly SortedDictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, IEnumerable<string>>> bundles)
    {
        foreach ((string bundle, IEnumerable<string> dependencies) in bundles)
            _direct[bundle] = dependencies.Where(d => d != bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        Name = AssetName;
    }

    /// <summary>Every bundle of the build, in name order.</summary>
    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> refers to itself, in name order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return _direct.TryGetValue(bundleName, out string[]? d) ? (string[])d.Clone() : Array.Empty<string>();
    }

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or through others, in load order: each one
    /// after the bundles it needs itself. The bundle itself is never listed, even in a cycle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Visit(bundleName, seen, order);
        return order.ToArray();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!_direct.TryGetValue(bundle, out string[]? direct)) return;
        foreach (string dependency in direct)
        {
            if (!seen.Add(dependency)) continue;
            Visit(dependency, seen, order);
            order.Add(dependency);
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach ((string bundle, string[] dependencies) in _direct)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle);
                json.WriteStartArray("dependencies");
                foreach (string d in dependencies) json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    internal static AssetBundleManifest FromJson(byte[] bytes)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            var bundles = new List<KeyValuePair<string, IEnumerable<string>>>();
            foreach (JsonElement b in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                string name = b.GetProperty("name").GetString() ?? throw new InvalidDataException("a bundle name is null");
                var dependencies = b.GetProperty("dependencies").EnumerateArray()
                    .Select(d => d.GetString() ?? throw new InvalidDataException("a dependency name is null")).ToList();
                bundles.Add(new(name, dependencies));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"The dependency manifest is not readable ({e.Message}).", e);
        }
    }
}
