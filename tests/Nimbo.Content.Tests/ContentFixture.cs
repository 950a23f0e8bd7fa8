/*
 * Gives each test its own temporary content folder and runs ContentTool on it within the test
 * process. The constructor writes a small default content set, and tests add, replace or delete
 * files before calling Build, Publish or Run. Content and outputs both lie under Root, so Dispose
 * clears them together. The static helpers read the results back independently of the engine, so
 * that a test compares what is really on disk.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Content.Tests;

/// <summary>A content folder in the temporary folder, with the tool run on it in-process.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Runs once per process, before the fixture is first used, and silences the engine's log on
    /// the console.
    /// </summary>
    static ContentFixture() => Log.ConsoleOutput = false;

    /// <summary>
    /// Passing false leaves the content folder empty, for a test that wants to supply everything
    /// itself.
    /// </summary>
    public ContentFixture(bool withDefaults = true)
    {
        Directory.CreateDirectory(Content);
        if (!withDefaults) return;
        Write("config/clientVersion.txt", "1.1.9.1.0\n");
        Write("config/gameconfig.txt", "0\n");
        Write("config/fastAddress.txt", """{ "http": [], "tcp": ["127.0.0.1:9000"], "giventcp": {} }""");
        Write("lua/Main.lua", "function Main() print('main') end\n");
        Write("lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) print('ok') end\n");
        Write("lua/Game/Network.lua", "Network = {}\nfunction Network.OnSocket(c, v) end\nfunction Network.OnProtocolMessage(c, s, b) end\n");
        // The texture sits in a different bundle from its users. The prefab refers to it by file
        // name and the material by its path in the bundle, so both ways of finding an asset are
        // covered.
        Write("bundles/common/art/back.png", Png());
        Write("bundles/cards/card.prefab", """{ "name": "Card", "components": [ { "type": "SpriteRenderer", "fields": { "texture": { "asset": "back.png" } } } ] }""");
        Write("bundles/cards/cards.mat", """{ "shader": "Nimbo/Unlit/Texture", "properties": { "_MainTex": { "asset": "art/back.png" } } }""");
        Write("builtin/ui/logo.png", Png());
        Write("builtin/ui/logo.prefab", """{ "name": "Logo", "components": [ { "type": "SpriteRenderer", "fields": { "texture": { "asset": "ui/logo.png" } } } ] }""");
        Write("server/suspension.txt", """{ "code": 1 }""");
        // Same path as the script above but with different text, so a published revision can be
        // told from a packaged build by the word newer.
        Write("server/overrides/lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) print('newer') end\n");
    }

    /// <summary>
    /// The random part keeps fixtures apart when tests run at the same time. Property initialisers
    /// run before the constructor body, so Content is ready when the first file is written.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "nimbo-content-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");

    public void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests replace
    /// the defaults.
    /// </summary>
    public void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Delete(string path) => File.Delete(Path.Combine(Content, path));

    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>
    /// Each run has fresh writers, so the returned text belongs to that run alone.
    /// </summary>
    public (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentTool.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Without contentDir the fixture's own content is built; with it, another folder is read while
    /// the output still lands under Root.
    /// </summary>
    public (int Code, string Output, string Errors) Build(string outName, string? contentDir = null)
        => Run("build", "--content", contentDir ?? Content, "--out", Out(outName));

    public (int Code, string Output, string Errors) Publish(string outName, int revision)
        => Run("publish", "--content", Content, "--out", Out(outName), "--revision", revision.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        // A file still in use must not turn a passing test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Every file below a folder with its bytes, by relative path.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder)
    {
        // Ordinal order and forward slashes make the keys the same on each platform and directly
        // comparable with the paths in files.txt.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The lines after the header of an update list, as (path, md5, size).</summary>
    public static List<(string Path, string Md5, long Size)> ListLines(string filesTxt)
    {
        // A list must end with a line break, so the last piece of the split is empty. The range
        // drops that piece and the header: "1.1.9.1.0\na|b|3\n" splits into three pieces and
        // yields one entry.
        string[] lines = File.ReadAllText(filesTxt).Split('\n');
        Assert.Equal("", lines[^1]);
        return lines[1..^1].Select(l => l.Split('|')).Select(f => (f[0], f[1], long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>A bundle file's index and asset bytes, read as a plain zip.</summary>
    public static (JsonElement Index, Dictionary<string, byte[]> Assets) ReadBundle(string path)
    {
        using ZipArchive zip = ZipFile.OpenRead(path);
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        JsonElement index = default;
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            // Clone detaches the element from its JsonDocument so it can be used after this method
            // returns. Other entries must lie below assets/, as that many characters are cut from
            // each name to give the key.
            if (entry.FullName == "index.json") index = JsonDocument.Parse(m.ToArray()).RootElement.Clone();
            else assets[entry.FullName["assets/".Length..]] = m.ToArray();
        }
        return (index, assets);
    }

    /// <summary>A 1x1 opaque PNG.</summary>
    public static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
}
