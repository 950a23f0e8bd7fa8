using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Quillon;

/// <summary>
/// The asset loader. <see cref="Initialize"/> opens the platform bundle for the dependency manifest,
/// then reads "Manifest.txt" (which bundle holds each asset path); <see cref="LoadAsync"/> hands out one
/// shared, counted handle per path; <see cref="Unload"/> gives a reference back. The per-frame sweep
/// runs on this component, on the persistent scene object "Assets": it steps every handle (holders,
/// completion), unloads finished handles nobody holds, then runs the bundle registry's frame step.
/// Main thread only.
/// </summary>
[ScriptExport(Module = "Quillon")]
public sealed class Assets : Behaviour
{
    public const string ObjectName = "Assets";
    public const string ManifestAsset = "Manifest.txt";

    private static string[] _bundles = Array.Empty<string>();
    private static readonly Dictionary<string, int> _bundleAssets = new(StringComparer.Ordinal);
    private static readonly List<Asset> _assets = new();
    private static readonly List<Asset> _unusedAssets = new();

    /// <summary>The bundle folder of the persistent-data folder, set at start-up.</summary>
    public static string updatePath { get; private set; } = "";

    internal static IReadOnlyList<Asset> Live => _assets;

    internal static IReadOnlyList<string> BundleNames => _bundles;

    /// <summary>
    /// Starts the loader over the bundle folders of the data folder and of the packaged content (each the
    /// folder joined with "AssetBundles" and the platform folder). <paramref name="onSuccess"/> runs once
    /// the manifest is read; <paramref name="onError"/> gets the reason when the platform bundle or the
    /// manifest cannot be read.
    /// </summary>
    public static void Initialize(string dataPath_, string appContentPath_, Action? onSuccess, Action<string>? onError)
    {
        // Bundles hold atlases; their decoder is the toolkit's.
        UIToolkit.Initialize();
        if (EngineObject.FindObjectOfType<Assets>() is null)
        {
            var host = new SceneObject(ObjectName);
            host.AddComponent<Assets>();
            EngineObject.DontDestroyOnLoad(host);
        }
        string platform = Utility.GetPlatformName() ?? "";
        updatePath = Application.PersistentDataPath + "/AssetBundles/" + platform + "/";
        Bundles.Initialize(dataPath_ + "/", appContentPath_ + "/", platform, () => LoadManifest(onSuccess, onError), onError);
    }

    /// <summary>The shared handle of <paramref name="path"/> with its count raised by 1; none (logged) for an empty path.</summary>
    public static Asset? LoadAsync(string? path, Type? type)
    {
        if (string.IsNullOrEmpty(path))
        {
            VT_Debug.LogError("invalid path");
            return null;
        }
        foreach (Asset live in _assets)
        {
            if (string.Equals(live.name, path, StringComparison.Ordinal))
            {
                live.Retain();
                return live;
            }
        }
        string? bundleName = GetBundleName(path);
        Asset asset = bundleName is null ? new LocalAsset() : new BundleAssetAsync { assetBundleName = bundleName };
        asset.name = path;
        asset.assetType = type ?? typeof(EngineObject);
        _assets.Add(asset);
        asset.Load();
        asset.Retain();
        return asset;
    }

    /// <summary>Gives one reference back; the handle is unloaded by the first sweep that finds it done and unused.</summary>
    public static void Unload(Asset? asset) => asset?.Release();

    /// <summary>The bundle that holds <paramref name="path"/>, or none when no bundle lists it.</summary>
    internal static string? GetBundleName(string path)
    {
        if (string.Equals(path, ManifestAsset, StringComparison.Ordinal))
            return Path.GetFileNameWithoutExtension(ManifestAsset).ToLowerInvariant();
        return _bundleAssets.TryGetValue(path, out int index) && index >= 0 && index < _bundles.Length ? _bundles[index] : null;
    }

    /// <summary>
    /// Reads the manifest text: a line holding ':' opens a bundle named by the text before it; the other
    /// lines, leading tabs removed, are asset paths of the current bundle; empty lines are skipped.
    /// </summary>
    internal static void ReadManifest(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _bundleAssets.Clear();
        Manifest.assetNamePathMap.Clear();
        var names = new List<string>();
        using var reader = new StringReader(text);
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon >= 0)
            {
                names.Add(line[..colon]);
                continue;
            }
            if (names.Count == 0) continue;
            string path = line.TrimStart('\t');
            _bundleAssets[path] = names.Count - 1;
            Manifest.SetAssetNamePathMap(names[^1], path);
        }
        _bundles = names.ToArray();
    }

    /// <summary>Forgets every handle, the manifest and the name map, and resets the bundle registry (tests, a fresh start).</summary>
    internal static void Reset()
    {
        foreach (Asset asset in _assets) asset.Unload();
        _assets.Clear();
        _unusedAssets.Clear();
        _bundleAssets.Clear();
        _bundles = Array.Empty<string>();
        Manifest.assetNamePathMap.Clear();
        updatePath = "";
        Bundles.Reset();
    }

    /// <summary>The per-frame sweep.</summary>
    internal static void Sweep()
    {
        // Completion handlers may request more assets while this walk runs: they are appended and walked too.
        for (int i = 0; i < _assets.Count;)
        {
            Asset asset = _assets[i];
            bool finished = asset.UpdateFrame();
            if (finished && asset.IsUnused())
            {
                int at = ReferenceEquals(_assets[i], asset) ? i : _assets.IndexOf(asset);
                _assets.RemoveAt(at);
                if (at < i) i--;
                _unusedAssets.Add(asset);
            }
            else i++;
        }
        foreach (Asset unused in _unusedAssets) unused.Unload();
        _unusedAssets.Clear();
        Bundles.Update();
    }

    protected override void Update() => Sweep();

    private static void LoadManifest(Action? onSuccess, Action<string>? onError)
    {
        Asset handle = LoadAsync(ManifestAsset, typeof(TextAsset))!;
        handle.completed += done =>
        {
            if (done.asset is TextAsset manifestText)
            {
                ReadManifest(manifestText.Text);
                try { onSuccess?.Invoke(); }
                finally { done.Release(); }
                return;
            }
            done.Release();
            const string failure = "manifest textAsset == null";
            VT_Debug.LogError(failure + (done.error is null ? "" : " (" + done.error + ")"));
            onError?.Invoke(failure);
        };
    }
}
