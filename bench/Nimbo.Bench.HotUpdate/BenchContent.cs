using System.Globalization;
using System.Reflection;
using System.Text;

namespace Nimbo.Bench.HotUpdate;

/// <summary>
/// The benchmark's game content, run through the real content tool: the packaged revision 1 (small asset
/// bundles and the sample scripts) and a content-server tree of revision 2 in which every asset bundle has
/// been replaced by incompressible bytes of mixed sizes and the game script changed, so the update is
/// <see cref="FileCount"/> files of about <see cref="TotalBytes"/> bytes. Deterministic for a seed.
/// </summary>
internal sealed class BenchContent : IDisposable
{
    public const string PackageVersion = "1.1.9.1.0";

    /// <summary>The script bundle that changes besides the asset bundles.</summary>
    private const int ChangedScriptBundles = 1;

    private BenchContent(string root, int fileCount, long totalBytes)
    {
        Root = root;
        FileCount = fileCount;
        TotalBytes = totalBytes;
    }

    public string Root { get; }
    public int FileCount { get; }
    public long TotalBytes { get; }
    public string Content => Path.Combine(Root, "content");
    public string Packaged => Path.Combine(Root, "app", "StreamingAssets");
    public string BuiltInResources => Path.Combine(Root, "app", "Resources.nimbo3d");
    public string Server => Path.Combine(Root, "cdn");
    public string FolderA => Path.Combine(Server, "A", "StreamingAssets");

    /// <summary>The files the update must fetch (path in the list, MD5, size), in list order.</summary>
    public List<(string Path, string Md5, long Size)> Changed { get; private set; } = new();

    public long ChangedBytes => Changed.Sum(c => c.Size);

    public static BenchContent Create(string root, int fileCount, long totalBytes, int seed)
    {
        var content = new BenchContent(root, fileCount, totalBytes);
        // The program's own built-in resources: the scene "main" with its update screen, fonts and images.
        CopyFolder(RepositoryBuiltIn(), Path.Combine(content.Content, "builtin"));
        content.Write("config/clientVersion.txt", PackageVersion + "\n");
        content.Write("config/gameconfig.txt", "0\n");
        content.Write("config/fastAddress.txt", """{ "http": [], "tcp": ["127.0.0.1:9000"], "giventcp": {} }""");
        content.Write("lua/Main.lua", "function Main() end\n");
        content.Write("lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) revision = 1 end\n");
        content.Write("server/overrides/lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) revision = 2 end\n");

        int bundles = fileCount - ChangedScriptBundles;
        var random = new Random(seed);
        long[] sizes = MixedSizes(random, bundles, totalBytes);
        for (int i = 0; i < bundles; i++)
        {
            string name = "b" + i.ToString("000", CultureInfo.InvariantCulture);
            content.Write($"bundles/{name}/{name}.bytes", RandomBytes(random, 1024));
            content.Write($"server/overrides/bundles/{name}/{name}.bytes", RandomBytes(random, sizes[i]));
        }
        RunTool("build", "--content", content.Content, "--out", Path.Combine(root, "app"));
        RunTool("publish", "--content", content.Content, "--out", content.Server, "--revision", "2");
        content.Changed = content.ChangedFiles();
        if (content.Changed.Count != fileCount)
            throw new InvalidOperationException($"The published revision changes {content.Changed.Count} files, not {fileCount}.");
        return content;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Sizes spread evenly on a log scale over a factor of 40, shuffled, scaled to sum to the total.</summary>
    private static long[] MixedSizes(Random random, int count, long total)
    {
        double[] weights = new double[count];
        for (int i = 0; i < count; i++) weights[i] = Math.Pow(40, i / (double)Math.Max(1, count - 1));
        random.Shuffle(weights);
        double sum = weights.Sum();
        long[] sizes = weights.Select(w => (long)(w / sum * total)).ToArray();
        sizes[^1] += total - sizes.Sum();
        return sizes;
    }

    private static byte[] RandomBytes(Random random, long size)
    {
        byte[] bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }

    private void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    private void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static List<(string Path, string Md5, long Size)> ListLines(string filesTxt) =>
        File.ReadAllLines(filesTxt).Skip(1).Where(l => l.Trim().Length > 0)
            .Select(l => l.Split('|'))
            .Select(f => (f[0].Trim(), f[1].Trim(), long.Parse(f[2].Trim(), CultureInfo.InvariantCulture)))
            .ToList();

    private List<(string Path, string Md5, long Size)> ChangedFiles()
    {
        var packaged = ListLines(Path.Combine(Packaged, "files.txt")).ToDictionary(l => l.Path, l => l.Md5);
        return ListLines(Path.Combine(FolderA, "files.txt")).Where(l => !packaged.TryGetValue(l.Path, out string? md5) || md5 != l.Md5).ToList();
    }

    private static string RepositoryBuiltIn()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "builtin");
            if (File.Exists(Path.Combine(candidate, "main.scene"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/builtin was not found above " + AppContext.BaseDirectory);
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>Runs the content tool's command line in this process.</summary>
    private static void RunTool(params string[] args)
    {
        MethodInfo main = Assembly.Load("Nimbo.Content").EntryPoint
            ?? throw new InvalidOperationException("The content tool has no entry point.");
        object? code = main.Invoke(null, [args]);
        if (code is not 0) throw new InvalidOperationException("The content tool failed: " + string.Join(' ', args));
    }
}
