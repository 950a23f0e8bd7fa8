using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The script loader of the host: always in bundle mode, fed from the script bundles listed in
/// "lua/dirsOfLua.txt". A bundle file is taken from the data folder, else from the packaged content.
/// Each bundle file is open once: registering a key again closes the bundle it replaces, and
/// <see cref="UnloadBundles"/> (run when the state closes) closes them all, so a restart opens the
/// current files afresh.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    /// <summary>Script bundles open now, by file, whichever loader opened them.</summary>
    private static readonly Dictionary<string, AssetBundle> s_openByFile = new(StringComparer.Ordinal);

    private readonly Dictionary<string, AssetBundle> _opened = new(StringComparer.Ordinal);

    public LuaLoader() => BundleMode = true;

    /// <summary>The registry key of a list line: every "Lua/" and ".nimbo3d" removed, lower case.</summary>
    public static string KeyOf(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return bundleName.Replace("Lua/", "", StringComparison.Ordinal).Replace(".nimbo3d", "", StringComparison.Ordinal).ToLowerInvariant();
    }

    /// <summary>The file of a list line: data folder + "lua/" + the line in lower case when it exists, else the packaged content's.</summary>
    public static string PathOf(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string relative = "lua/" + bundleName.ToLowerInvariant();
        string path = Util.DataPath + relative;
        return File.Exists(path) ? path : Util.AppContentPath() + relative;
    }

    /// <summary>Opens the bundle of a list line and registers it under its key, replacing (and closing) the one registered there.</summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string path = PathOf(bundleName);
        string key = KeyOf(bundleName);
        if (_opened.TryGetValue(key, out AssetBundle? replaced) && (File.Exists(path) || SameFile(replaced, path)))
        {
            Close(replaced);
            _opened.Remove(key);
            RemoveBundle(key);
        }
        if (s_openByFile.TryGetValue(FileKey(path), out AssetBundle? stale)) Close(stale);

        AssetBundle? bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            VT_Debug.LogError("找不到 lua 文件 bundle：" + path);
            return;
        }
        s_openByFile[FileKey(path)] = bundle;
        _opened[key] = bundle;
        RegisterBundle(key, new ScriptBundle(bundle));
    }

    /// <summary>Closes every bundle this loader registered and forgets them.</summary>
    internal void UnloadBundles()
    {
        foreach ((string key, AssetBundle bundle) in _opened.ToArray())
        {
            Close(bundle);
            RemoveBundle(key);
        }
        _opened.Clear();
    }

    private static bool SameFile(AssetBundle bundle, string path) => FileKey(bundle.Source) == FileKey(path);

    private static string FileKey(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    private static void Close(AssetBundle bundle)
    {
        string file = FileKey(bundle.Source);
        if (s_openByFile.TryGetValue(file, out AssetBundle? open) && ReferenceEquals(open, bundle)) s_openByFile.Remove(file);
        bundle.Unload(true);
    }
}
