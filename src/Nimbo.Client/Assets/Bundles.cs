using Nimbo.Engine;
using VT_Studio;

namespace Quillon;

/// <summary>
/// The bundle registry: one shared, counted handle per bundle file, each bundle's dependencies (as the
/// build's dependency manifest names them) loaded and counted with it, at most
/// <see cref="MAX_LOAD_SIZE_PERFREME"/> files opening at once in request order, and bundles whose counts
/// reached zero unloaded by the frame step; in a manifest with a cycle, a dependency that is a bundle further
/// up the same load is not held again, so that the two can still unload. A bundle file is taken from the data folder when it exists
/// there (checked on every request), else from the packaged content. Main thread only.
/// </summary>
public static class Bundles
{
    public const string FileExtension = ".nimbo3d";

    /// <summary>The largest 32-bit value minus one: the rank of a variant that is not active.</summary>
    private const int InactiveVariantRank = int.MaxValue - 1;

    /// <summary>Bundle files opening at once; 0 or less starts every bundle when it is requested.</summary>
    public static int MAX_LOAD_SIZE_PERFREME = 3;

    private static readonly List<Bundle> _bundles = new();
    private static readonly List<Bundle> _unusedBundles = new();
    private static readonly List<Bundle> _ready2Load = new();
    private static readonly List<Bundle> _loading = new();

    public static string[] activeVariants = Array.Empty<string>();

    /// <summary>The bundle folder in the data folder, ending in "/".</summary>
    public static string dataPath { get; private set; } = "";

    /// <summary>The bundle folder in the packaged content, ending in "/".</summary>
    public static string appContentPath { get; private set; } = "";

    /// <summary>The build's dependency manifest; none until the start-up has loaded it.</summary>
    public static AssetBundleManifest? manifest { get; private set; }

    /// <summary>Opens a bundle file asynchronously; null when no request can be made. Tests replace it.</summary>
    internal static Func<string, AssetBundleCreateRequest?> OpenFile { get; set; } = AssetBundle.LoadFromFileAsync;

    internal static IReadOnlyList<Bundle> Live => _bundles;

    internal static IReadOnlyList<Bundle> Loading => _loading;

    internal static IReadOnlyList<Bundle> Queued => _ready2Load;

    /// <summary>
    /// Start-up: keeps the two folders, queues the platform bundle <paramref name="platform"/>, takes the
    /// dependency manifest out of it and calls <paramref name="onSuccess"/>, or <paramref name="onError"/>
    /// with the reason when it cannot be read.
    /// </summary>
    public static void Initialize(string dataPath_, string appContentPath_, string? platform, Action? onSuccess, Action<string>? onError)
    {
        dataPath = dataPath_ ?? "";
        appContentPath = appContentPath_ ?? "";
        Bundle? request = Load(platform, true, true);
        if (request is null)
        {
            onError?.Invoke("assetBundleName == null");
            return;
        }
        request.completed += _ => OnPlatformBundleDone(request, onSuccess, onError);
    }

    /// <summary>The shared asynchronous handle of a bundle, its count raised, its dependencies loaded; none on failure.</summary>
    public static Bundle? LoadAsync(string? assetBundleName) => Load(assetBundleName, false, true);

    public static Bundle? Load(string? assetBundleName, bool isLoadingAssetBundleManifest, bool asyncMode)
        => Load(assetBundleName, isLoadingAssetBundleManifest, asyncMode, null);

    /// <summary>
    /// <paramref name="creating"/>: the bundles whose dependencies are being loaded, outermost first. A dependency
    /// that is one of them (a cycle in the manifest) is not held again, so that the two do not hold each other
    /// open for good; the result is then none.
    /// </summary>
    private static Bundle? Load(string? assetBundleName, bool isLoadingAssetBundleManifest, bool asyncMode, List<Bundle>? creating)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            VT_Debug.LogError("assetBundleName == null");
            return null;
        }
        string name = assetBundleName;
        if (!isLoadingAssetBundleManifest)
        {
            if (manifest is null)
            {
                VT_Debug.LogError("Bundles.Initialize must finish before bundles are loaded (no dependency manifest yet): " + name);
                return null;
            }
            name = RemapVariantName(name);
        }
        if (!IsBundleName(name))
        {
            VT_Debug.LogError("assetBundleName is not a bundle path inside the bundle folders: " + name);
            return null;
        }
        string path = GetBundlePath(name);
        foreach (Bundle live in _bundles)
        {
            if (string.Equals(live.name, path, StringComparison.Ordinal))
            {
                if (creating is not null && creating.Contains(live)) return null;
                live.Retain();
                return live;
            }
        }
        Bundle bundle = asyncMode ? new BundleAsync() : new Bundle();
        bundle.name = path;
        bundle.assetType = typeof(AssetBundle);
        _bundles.Add(bundle);
        if (MAX_LOAD_SIZE_PERFREME > 0 && asyncMode) _ready2Load.Add(bundle);
        else bundle.Load();
        if (!isLoadingAssetBundleManifest)
        {
            creating ??= new List<Bundle>();
            creating.Add(bundle);
            foreach (string dependencyName in manifest!.GetAllDependencies(name))
            {
                Bundle? dependency = Load(dependencyName, false, asyncMode, creating);
                if (dependency is not null) bundle.dependencies.Add(dependency);
            }
            creating.RemoveAt(creating.Count - 1);
        }
        bundle.Retain();
        return bundle;
    }

    /// <summary>The bundle's path without extension: in the data folder when the file is there, else in the packaged content.</summary>
    public static string GetBundlePath(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string inData = dataPath + bundleName;
        return File.Exists(inData + FileExtension) ? inData : appContentPath + bundleName;
    }

    /// <summary>
    /// Whether a bundle name (from the downloaded manifests) stays inside the bundle folders: relative, segments
    /// separated by '/', none of them empty, "." or "..", and no drive or backslash.
    /// </summary>
    internal static bool IsBundleName(string name)
    {
        if (name.Contains('\\') || name.Contains(':') || Path.IsPathRooted(name)) return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>The frame step: starts queued bundles, then unloads finished bundles nobody holds.</summary>
    internal static void Update()
    {
        if (MAX_LOAD_SIZE_PERFREME > 0)
        {
            if (_ready2Load.Count > 0 && _loading.Count < MAX_LOAD_SIZE_PERFREME)
            {
                for (int i = 0; _loading.Count < MAX_LOAD_SIZE_PERFREME && i < _ready2Load.Count;)
                {
                    Bundle queued = _ready2Load[i];
                    if (queued.loadState != LoadState.Init || queued.error is not null)
                    {
                        i++;
                        continue;
                    }
                    queued.Load();
                    _ready2Load.RemoveAt(i);
                    if (queued.loadState == LoadState.LoadAssetBundle) _loading.Add(queued);
                }
            }
            _loading.RemoveAll(b => b.loadState is LoadState.Loaded or LoadState.Unload);
        }

        // Completion handlers may request more bundles while this walk runs: they are appended and walked too.
        for (int i = 0; i < _bundles.Count;)
        {
            Bundle bundle = _bundles[i];
            bool finished = bundle.UpdateFrame();
            if (finished && bundle.IsUnused())
            {
                _unusedBundles.Add(bundle);
                foreach (Bundle dependency in bundle.dependencies) dependency.Release();
                bundle.dependencies.Clear();
                int at = ReferenceEquals(_bundles[i], bundle) ? i : _bundles.IndexOf(bundle);
                _bundles.RemoveAt(at);
                _ready2Load.Remove(bundle);
                if (at < i) i--;
            }
            else i++;
        }
        foreach (Bundle unused in _unusedBundles) unused.Unload();
        _unusedBundles.Clear();
    }

    /// <summary>Forgets every bundle, the folders and the manifest, unloading what is open (tests, a fresh start).</summary>
    internal static void Reset()
    {
        foreach (Bundle bundle in _bundles) bundle.Unload();
        _bundles.Clear();
        _unusedBundles.Clear();
        _ready2Load.Clear();
        _loading.Clear();
        manifest = null;
        dataPath = "";
        appContentPath = "";
        activeVariants = Array.Empty<string>();
        MAX_LOAD_SIZE_PERFREME = 3;
        OpenFile = AssetBundle.LoadFromFileAsync;
    }

    private static void OnPlatformBundleDone(Bundle request, Action? onSuccess, Action<string>? onError)
    {
        string? failure = request.error;
        AssetBundleManifest? loaded = null;
        AssetBundle? engineBundle = request.assetBundle;
        if (failure is null)
        {
            if (engineBundle is null) failure = request.name + " LoadFromFile failed.";
            else
            {
                loaded = engineBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
                if (loaded is null) failure = request.name + " holds no " + AssetBundleManifest.AssetName;
            }
        }
        engineBundle?.Unload(false);
        request.asset = null;
        request.Release();
        if (failure is not null)
        {
            VT_Debug.LogError(failure);
            onError?.Invoke(failure);
            return;
        }
        manifest = loaded;
        onSuccess?.Invoke();
    }

    /// <summary>
    /// A bundle listed with variants ("name.variant") stands for the plain name: the active variant listed
    /// first in <see cref="activeVariants"/> wins, else the first one listed (with a warning). Names without
    /// such bundles stay as they are.
    /// </summary>
    private static string RemapVariantName(string name)
    {
        string baseName = name.Split('.')[0];
        string? winner = null;
        int best = int.MaxValue;
        foreach (string candidate in manifest!.GetAllAssetBundles())
        {
            string[] parts = candidate.Split('.');
            if (parts.Length < 2 || !string.Equals(parts[0], baseName, StringComparison.Ordinal)) continue;
            int rank = Array.IndexOf(activeVariants, parts[1]);
            if (rank < 0) rank = InactiveVariantRank;
            if (rank < best)
            {
                best = rank;
                winner = candidate;
            }
        }
        if (winner is null) return name;
        if (best == InactiveVariantRank)
            VT_Debug.LogWarning("Ambiguous asset bundle variant chosen because there was no matching active variant: " + winner);
        return winner;
    }
}
