namespace Nimbo.Lua;

/// <summary>
/// Finds script files for require and DoFile: from loose files on the search paths, or in bundle
/// mode from the registered script bundles. A state reads through the loader it was given.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _searchPaths = new();
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Read scripts from the registered bundles instead of loose files.</summary>
    public bool BundleMode { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The registered script bundles by key.</summary>
    public IReadOnlyDictionary<string, IScriptBundle> Bundles => _bundles;

    public void AddSearchPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = path.Replace('\\', '/').TrimEnd('/');
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    /// <summary>Registers a bundle under its key, replacing one registered earlier under the same key.</summary>
    public void RegisterBundle(string key, IScriptBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles[key] = bundle;
    }

    public bool RemoveBundle(string key) => _bundles.Remove(key);

    /// <summary>The bytes of the script at a path such as "Game/Network" or "Main.lua", or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return BundleMode ? ReadFromBundles(fileName) : ReadFromSearchPaths(fileName);
    }

    /// <summary>Bundle mode: the text asset "&lt;last part&gt;.lua.bytes" in the bundle of the path's folder.</summary>
    protected virtual byte[]? ReadFromBundles(string fileName)
    {
        (string key, string asset) = LocateInBundle(fileName);
        return _bundles.TryGetValue(key, out IScriptBundle? bundle) ? bundle.LoadScript(asset) : null;
    }

    /// <summary>Loose files: the first search path (then the working folder) holding the file.</summary>
    protected virtual byte[]? ReadFromSearchPaths(string fileName)
    {
        string relative = WithLuaExtension(fileName.Replace('\\', '/'));
        if (Path.IsPathRooted(relative)) return File.Exists(relative) ? File.ReadAllBytes(relative) : null;
        foreach (string dir in _searchPaths)
        {
            string candidate = Path.Combine(dir, relative);
            if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        }
        return File.Exists(relative) ? File.ReadAllBytes(relative) : null;
    }

    /// <summary>
    /// The bundle key and asset name of a script path: key "lua" for a path without a folder, else
    /// "lua_" + the folder lower-cased with "/" turned into "_"; asset = last part + ".lua.bytes".
    /// </summary>
    public static (string BundleKey, string AssetName) LocateInBundle(string fileName)
    {
        string path = fileName.Replace('\\', '/');
        if (path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) path = path[..^4];
        int slash = path.LastIndexOf('/');
        if (slash < 0) return ("lua", path + ".lua.bytes");
        string folder = path[..slash].ToLowerInvariant().Replace('/', '_');
        return ("lua_" + folder, path[(slash + 1)..] + ".lua.bytes");
    }

    private static string WithLuaExtension(string name)
        => name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name : name + ".lua";
}
