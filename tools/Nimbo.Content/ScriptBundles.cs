using System.Text;

namespace Nimbo.Content;

/// <summary>
/// The script bundles: every folder of content/lua becomes one bundle "lua/&lt;key&gt;.nimbo3d" whose text assets
/// are its scripts as "&lt;file&gt;.lua.bytes". The key is "lua" for the top folder and "lua_" + the folder path,
/// lower case, with '/' as '_' for the others ("Game/Battle" gives "lua_game_battle"), which is how the
/// script loader finds a script's bundle from its path. "lua/dirsOfLua.txt" lists the bundle files.
/// </summary>
internal static class ScriptBundles
{
    public const string Folder = "lua";
    public const string ListFile = "lua/dirsOfLua.txt";

    public static string KeyOf(string folderPath)
        => folderPath.Length == 0 ? "lua" : "lua_" + folderPath.ToLowerInvariant().Replace('/', '_');

    /// <summary>Checks and packs every script; adds the bundles and the list to <paramref name="output"/> (paths relative to the packaged content).</summary>
    public static void Build(ContentSource source, ContentReport report, OutputTree output)
    {
        var bundles = new SortedDictionary<string, (string Folder, BundleWriterAdapter Writer)>(StringComparer.Ordinal);
        bool luaMissingReported = false;
        foreach (string path in source.FilesIn(Folder))
        {
            string described = source.Describe(path);
            string relative = path[(Folder.Length + 1)..];
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                report.Error(described, "only Lua scripts (.lua) belong in lua/");
                continue;
            }
            int slash = relative.LastIndexOf('/');
            string folder = slash < 0 ? "" : relative[..slash];
            string fileName = slash < 0 ? relative : relative[(slash + 1)..];
            byte[] bytes = WithoutByteOrderMark(source.Read(path));

            if (!LuaCompiler.IsAvailable)
            {
                if (!luaMissingReported) report.Error(described, LuaCompiler.MissingMessage);
                luaMissingReported = true;
            }
            else if (LuaCompiler.Check(bytes, path) is { } problem)
            {
                report.Error(described, $"does not compile: {problem}");
            }

            string key = KeyOf(folder);
            if (!bundles.TryGetValue(key, out var bundle))
                bundles[key] = bundle = (folder, new BundleWriterAdapter(key));
            else if (!string.Equals(bundle.Folder, folder, StringComparison.Ordinal))
            {
                report.Error(described, $"lua/{bundle.Folder} and lua/{folder} both make the script bundle '{key}'; rename one folder");
                continue;
            }
            if (bundle.Writer.TryAdd(fileName + ".bytes", bytes) is { } clash)
                report.Error(described, clash);
        }
        var list = new StringBuilder();
        foreach ((string key, var bundle) in bundles)
        {
            output.Add($"{Folder}/{key}.nimbo3d", bundle.Writer.ToArray());
            list.Append(key).Append(".nimbo3d\n");
        }
        output.Add(ListFile, Encoding.UTF8.GetBytes(list.ToString()));
    }

    private static byte[] WithoutByteOrderMark(byte[] bytes)
        => bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
