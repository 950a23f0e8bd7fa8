using System.Text;
using Nimbo.Client.Tests.Net;
using Nimbo.Content;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>
/// A client test environment for the script host: a world, the "GameManager" object, a log capture,
/// and script content written as sources and built into real script bundles by the content tool
/// (packaged content in the program folder; copies can be put into the data folder).
/// </summary>
internal sealed class ScriptHostEnvironment : IDisposable
{
    private readonly ClientTestEnvironment _env = new();
    private int _builds;

    public ScriptHostEnvironment()
    {
        EventManager.Init();
        GameManager = new SceneObject(Facade.GameManagerObjectName);
        Log = new LogCapture();
    }

    public World World => _env.World!;

    public SceneObject GameManager { get; }

    public LogCapture Log { get; }

    /// <summary>The packaged-content folder (StreamingAssets).</summary>
    public string Packaged => Application.StreamingAssetsPath;

    /// <summary>The data folder.</summary>
    public string Data => Util.DataPath;

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]);

    /// <summary>Builds the scripts (path under lua/ -> source) with the content tool into the packaged content.</summary>
    public void BuildPackaged(params (string Path, string Source)[] scripts) => Build(Path.Combine(_env.Folder, Application.DataFolderName), scripts);

    /// <summary>Builds the scripts elsewhere and returns the folder holding "lua/" (to copy bundles from).</summary>
    public string BuildAside(params (string Path, string Source)[] scripts)
    {
        string output = Path.Combine(_env.Folder, "aside" + _builds);
        Build(output, scripts);
        return Path.Combine(output, "StreamingAssets");
    }

    /// <summary>Writes a file into the data folder (relative path).</summary>
    public void WriteData(string relative, string text) => WriteData(relative, Encoding.UTF8.GetBytes(text));

    public void WriteData(string relative, byte[] bytes)
    {
        string path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Adds the host as the framework manager "LuaScriptMgr" (its creation step makes the state).</summary>
    public LuaManager AddHost()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    /// <summary>Runs the start routine on the host; without waits it ends inside this call.</summary>
    public static void Start(LuaManager host) => host.StartRoutine(host.InitStart());

    public static LuaFunction Function(LuaManager host, string code) => (LuaFunction)host.lua!.DoString("return " + code)[0]!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    public int Count(string line) => Log.Count(line);

    public void Dispose()
    {
        Log.Dispose();
        _env.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        EventManager.Init();
    }

    private void Build(string output, (string Path, string Source)[] scripts)
    {
        string content = Path.Combine(_env.Folder, "content" + _builds++);
        Write(content, "config/clientVersion.txt", "1.1.9.1.0\n");
        Write(content, "config/gameconfig.txt", "0\n");
        Write(content, "config/fastAddress.txt", """{ "http": [], "tcp": [], "giventcp": {} }""");
        foreach ((string path, string source) in scripts) Write(content, "lua/" + path, source);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ContentTool.Run(["build", "--content", content, "--out", output], stdout, stderr);
        Assert.True(code == 0, "content build failed: " + stderr);
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
