using System.Globalization;
using System.Text;
using Nimbo.Content;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// A small game content folder run through the content tool: the packaged content (revision 1) and a
/// content-server tree of a newer revision in which some asset bundles and a script bundle changed.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    public const string PackageVersion = "1.1.9.1.0";

    private PublishedContent(string root) => Root = root;

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Packaged => Path.Combine(Root, "app", "StreamingAssets");
    public string Server => Path.Combine(Root, "cdn");
    public string FolderA => Path.Combine(Server, "A", "StreamingAssets");
    public string FolderB => Path.Combine(Server, "B", "StreamingAssets");

    /// <summary>
    /// Builds both; <paramref name="changedBundles"/> of <paramref name="bundles"/> text bundles differ in the
    /// newer revision. <paramref name="addContent"/> writes further content files before the tool runs.
    /// </summary>
    public static PublishedContent Create(int revision = 2, int bundles = 3, int changedBundles = 3, int bytesPerBundle = 2000, Action<PublishedContent>? addContent = null)
    {
        var content = new PublishedContent(Path.Combine(Path.GetTempPath(), "nimbo-hotupdate-" + Guid.NewGuid().ToString("N")));
        content.Write("config/clientVersion.txt", PackageVersion + "\n");
        content.Write("config/gameconfig.txt", "0\n");
        content.Write("config/fastAddress.txt", """{ "http": [], "tcp": ["127.0.0.1:9000"], "giventcp": {} }""");
        content.Write("lua/Main.lua", "function Main() end\n");
        content.Write("lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) end\n");
        content.Write("server/overrides/lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) print('newer') end\n");
        for (int i = 0; i < bundles; i++)
        {
            string name = "b" + i.ToString("000", CultureInfo.InvariantCulture);
            content.Write($"bundles/{name}/{name}.txt", Filler(name + " old ", bytesPerBundle));
            if (i < changedBundles) content.Write($"server/overrides/bundles/{name}/{name}.txt", Filler(name + " new ", bytesPerBundle));
        }
        addContent?.Invoke(content);
        content.Run("build", "--content", content.Content, "--out", Path.Combine(content.Root, "app"));
        content.Run("publish", "--content", content.Content, "--out", content.Server, "--revision", revision.ToString(CultureInfo.InvariantCulture));
        return content;
    }

    public void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Replaces a file of the server tree ("suspension.txt", "A/StreamingAssets/hotVersion").</summary>
    public void WriteServer(string path, string text) => File.WriteAllText(Path.Combine(Server, path), text);

    public void DeleteServer(string path) => File.Delete(Path.Combine(Server, path));

    /// <summary>The data lines (path, md5, size) of a "files.txt".</summary>
    public static List<(string Path, string Md5, long Size)> ListLines(string filesTxt) =>
        File.ReadAllLines(filesTxt).Skip(1).Where(l => l.Trim().Length > 0)
            .Select(l => l.Split('|'))
            .Select(f => (f[0].Trim(), f[1].Trim(), long.Parse(f[2].Trim(), CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>The paths whose MD5 differs between the packaged list and folder A's list.</summary>
    public List<(string Path, string Md5, long Size)> ChangedFiles()
    {
        var packaged = ListLines(Path.Combine(Packaged, "files.txt")).ToDictionary(l => l.Path, l => l.Md5);
        return ListLines(Path.Combine(FolderA, "files.txt")).Where(l => !packaged.TryGetValue(l.Path, out string? md5) || md5 != l.Md5).ToList();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentTool.Run(args, output, errors);
        if (code != 0) throw new InvalidOperationException("content tool failed: " + errors);
    }

    private static string Filler(string seed, int bytes)
    {
        var text = new StringBuilder(bytes + seed.Length);
        while (text.Length < bytes) text.Append(seed).Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }
}
