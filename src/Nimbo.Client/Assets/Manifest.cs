using VT_Studio;

namespace Quillon;

/// <summary>
/// The asset-name map: a file name (the last path component, extension kept) to its asset path, for
/// every asset of every bundle except the bundles whose names begin with "manifest" or "shaders".
/// </summary>
public static class Manifest
{
    public static readonly Dictionary<string, string> assetNamePathMap = new(StringComparer.Ordinal);

    /// <summary>Maps the file name of <paramref name="path"/>; a name already mapped keeps its first path and logs an error.</summary>
    public static void SetAssetNamePathMap(string bundle, string path)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(path);
        if (bundle.StartsWith("manifest", StringComparison.Ordinal) || bundle.StartsWith("shaders", StringComparison.Ordinal)) return;
        string key = BundleAssetAsync.FileNameOf(path);
        if (!assetNamePathMap.TryAdd(key, path))
            VT_Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "assetNamePathMap has duplicate key '{0}'", key));
    }
}
