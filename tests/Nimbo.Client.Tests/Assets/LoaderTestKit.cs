using System.Text;
using System.Text.Json;
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Assets;

/// <summary>
/// A world with the asset loader reset, and two bundle folders (data folder and packaged content) in a
/// temporary program folder, filled with real bundle files. Platform "Windows".
/// </summary>
internal sealed class LoaderTestKit : IDisposable
{
    public const string Platform = "Windows";

    /// <summary>A 1x1 opaque PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly ClientTestEnvironment _env;

    public LoaderTestKit(SystemLanguage language = SystemLanguage.English)
    {
        _env = new ClientTestEnvironment(language: language);
        PanelManager.PanelScriptBinder = null;
        DataFolder = Path.Combine(_env.Folder, "data", "AssetBundles", Platform);
        AppFolder = Path.Combine(_env.Folder, "app", "AssetBundles", Platform);
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(AppFolder);
        Log = new LogCapture();
    }

    public World World => _env.World!;

    public string DataFolder { get; }

    public string AppFolder { get; }

    public LogCapture Log { get; }

    public List<string> Errors => Log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    public static byte[] Prefab(string rootName, string extra = "")
        => Encoding.UTF8.GetBytes("{ \"name\": \"" + rootName + "\"" + extra + " }");

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Writes a bundle file; in the packaged content unless <paramref name="inData"/>.</summary>
    public string WriteBundle(string name, bool inData, params (string Asset, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach ((string asset, byte[] bytes) in assets) writer.Add(asset, bytes);
        string path = Path.Combine(inData ? DataFolder : AppFolder, name + Bundles.FileExtension);
        writer.WriteFile(path);
        return path;
    }

    /// <summary>The platform bundle with the dependency manifest of these bundles (name, direct dependencies).</summary>
    public void WritePlatformBundle(params (string Bundle, string[] Dependencies)[] bundles)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach ((string bundle, string[] dependencies) in bundles.Prepend(("manifest", Array.Empty<string>())))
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
        var writer = new BundleWriter(Platform);
        writer.Add(AssetBundleManifest.AssetName, buffer.ToArray(), ".bundlemanifest");
        writer.WriteFile(Path.Combine(AppFolder, Platform + Bundles.FileExtension));
    }

    public void WriteManifest(string manifestText) => WriteBundle("manifest", false, ("Manifest.txt", Text(manifestText)));

    /// <summary>
    /// The common tree: bundle "ui" (panels/LoginPanel.prefab, art/back.png) depending on "common"
    /// (art/shared.png), bundle "ghost" listed but without a file, and bundle "sparse" that lacks one
    /// of its listed assets.
    /// </summary>
    public void WriteStandardTree()
    {
        WritePlatformBundle(("ui", new[] { "common" }), ("common", Array.Empty<string>()), ("ghost", Array.Empty<string>()), ("sparse", Array.Empty<string>()));
        WriteBundle("ui", false, ("panels/LoginPanel.prefab", Prefab("LoginPanel", ", \"transform\": { \"position\": [5, 6, 7], \"scale\": [2, 2, 2] }")), ("art/back.png", Png));
        WriteBundle("common", false, ("art/shared.png", Png));
        WriteBundle("sparse", false, ("present.png", Png));
        WriteManifest("ui:\n\tpanels/LoginPanel.prefab\n\tart/back.png\ncommon:\n\tart/shared.png\nghost:\n\tGhostPanel.prefab\nsparse:\n\tpresent.png\n\tabsent.png\n");
    }

    /// <summary>Starts the loader and steps until it reports; the error text, or null on success.</summary>
    public string? Initialize()
    {
        bool done = false;
        string? error = null;
        Quillon.Assets.Initialize(DataFolder, AppFolder, () => done = true, e => { error = e; done = true; });
        StepUntil(() => done);
        return error;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(0.02f);
    }

    /// <summary>Steps frames until the condition holds (file reads finish on worker threads); fails after many frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return frames;
            World.Step(0.02f);
            if (!condition()) Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within " + maxFrames + " frames. Log:\n" + string.Join("\n", Log.Lines.TakeLast(20)));
    }

    /// <summary>Steps until every handle and bundle is gone.</summary>
    public void StepUntilEmpty() => StepUntil(() => Quillon.Assets.Live.Count == 0 && Bundles.Live.Count == 0);

    public void Dispose()
    {
        Log.Dispose();
        Quillon.Assets.Reset();
        ShaderList.ResetTables();
        PanelManager.PanelScriptBinder = null;
        _env.Dispose();
    }
}
