namespace Nimbo.Engine;

/// <summary>
/// The built-in resources: assets shipped with the program (by default the folder
/// <c>Application.DataPath + "/Resources"</c>), looked up by name with or without extension
/// ("fonts/NotoSansCJK", "logo.png"); a font name may end in a face selector ("fonts/NotoSansCJK-Regular.ttc#2",
/// "fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK TC": the stored file, decoded at that face). Assets are decoded on first load and cached by entry until
/// <see cref="UnloadAsset"/> or <see cref="UnloadUnusedAssets"/>. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, EngineObject> s_loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WeakReference<EngineObject>> s_released = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_decoding = new(StringComparer.Ordinal);
    private static IResourceStore? s_store;
    private static Dictionary<string, List<string>>? s_byStem;

    /// <summary>Resolves asset references of built-in templates, scenes and data assets against the built-in resources.</summary>
    public static IAssetResolver AssetResolver { get; } = new BuiltInAssetResolver();

    /// <summary>Finds "&lt;name&gt;.scene" in the built-in resources for <see cref="SceneManager"/>.</summary>
    public static ISceneSource SceneSource { get; } = new ResourceSceneSource();

    /// <summary>The store in use; unless configured, the folder <c>Application.DataPath + "/Resources"</c>.</summary>
    public static IResourceStore Store
    {
        get
        {
            lock (s_lock) return s_store ??= new FolderResourceStore(Application.DataPath + "/Resources");
        }
    }

    /// <summary>Uses the resource folder at <paramref name="root"/>.</summary>
    public static void Configure(string root) => Configure(new FolderResourceStore(root));

    /// <summary>
    /// Uses <paramref name="store"/> from now on; assets loaded before are forgotten (not destroyed).
    /// Makes the built-in resources the scene source when none is set.
    /// </summary>
    public static void Configure(IResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (s_lock)
        {
            s_store = store;
            s_byStem = null;
            s_loaded.Clear();
            s_released.Clear();
        }
        SceneManager.Source ??= SceneSource;
    }

    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    public static EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    /// <summary>The asset called <paramref name="name"/> that is a <paramref name="type"/>; null with a warning when there is none.</summary>
    public static EngineObject? Load(string name, Type type) => Find(name, type, warnIfMissing: true);

    /// <summary>Every asset of type <typeparamref name="T"/> in <paramref name="folder"/> and its subfolders ("" for all), by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(folder);
        string prefix = AssetNames.Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var found = new List<T>();
        lock (s_lock)
        {
            var names = Store.Names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            names.Sort(StringComparer.Ordinal);
            foreach (string entry in names)
                if (Fits(entry, typeof(T)) && LoadEntry(entry, "") is T asset) found.Add(asset);
        }
        return found.ToArray();
    }

    /// <summary>Whether an entry of that name (with or without extension) exists.</summary>
    public static bool Exists(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock) return Resolve(AssetNames.Normalize(name), out _).Count > 0;
    }

    /// <summary>Forgets a loaded asset and destroys it (releasing what it holds); a later load decodes it again.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject or Component)
            throw new ArgumentException("Only assets can be unloaded; destroy scene objects and components instead.", nameof(asset));
        lock (s_lock)
        {
            foreach (var entry in s_loaded.Where(p => ReferenceEquals(p.Value, asset)).ToList()) s_loaded.Remove(entry.Key);
            foreach (var entry in s_released.Where(p => p.Value.TryGetTarget(out EngineObject? o) && ReferenceEquals(o, asset)).ToList())
                s_released.Remove(entry.Key);
        }
        if (asset.IsDestroyed) return;
        if (World.HasCurrent) World.Current.DestroyNow(asset);
        else
        {
            asset.destroyed = true;
            try { asset.OnObjectDestroyed(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Lets go of the cached assets: those still referenced elsewhere are found again by a later load,
    /// the others are collected and decoded anew when loaded again.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        lock (s_lock)
        {
            foreach ((string entry, EngineObject asset) in s_loaded) s_released[entry] = new WeakReference<EngineObject>(asset);
            s_loaded.Clear();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (s_lock)
        {
            foreach (string entry in s_released.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
                s_released.Remove(entry);
        }
    }

    /// <summary>Like <see cref="Load(string, Type)"/>; without a warning when <paramref name="warnIfMissing"/> is false. Decode errors are logged.</summary>
    internal static EngineObject? Find(string name, Type type, bool warnIfMissing)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            List<string> candidates = Resolve(AssetNames.Normalize(name), out string face);
            bool fitted = false;
            foreach (string entry in candidates)
            {
                if (!Fits(entry, type)) continue;
                fitted = true;
                if (LoadEntry(entry, face) is { } asset && type.IsInstanceOfType(asset)) return asset;
            }
            if (warnIfMissing && !fitted)
            {
                Log.Warning(candidates.Count == 0
                    ? $"Resources: '{name}' is not in the built-in resources."
                    : $"Resources: '{name}' is not a {type.Name} (found {string.Join(", ", candidates)}).");
            }
            return null;
        }
    }

    private static bool Fits(string entry, Type type)
        => AssetDecoders.Find(entry) is { } decoder
           && (type.IsAssignableFrom(decoder.AssetType) || decoder.AssetType.IsAssignableFrom(type));

    /// <summary>
    /// The entries a name may mean. With a face selector that follows a stored font, those fonts and the
    /// selector in <paramref name="face"/> ("" for the first face); otherwise the name's own candidates.
    /// </summary>
    private static List<string> Resolve(string name, out string face)
    {
        face = "";
        if (FontFaceSelector.TrySplit(name, out string stored, out string selector))
        {
            List<string> fonts = Candidates(stored).Where(IsFontEntry).ToList();
            if (fonts.Count > 0)
            {
                face = selector == "0" ? "" : selector;
                return fonts;
            }
        }
        return Candidates(name);
    }

    private static bool IsFontEntry(string entry) => AssetDecoders.Find(entry)?.AssetType == typeof(Font);

    /// <summary>The entry itself when the name has its extension, else the entries with that name and any extension.</summary>
    private static List<string> Candidates(string name)
    {
        IResourceStore store = Store;
        if (store.Contains(name)) return new List<string> { name };
        if (s_byStem is null)
        {
            var byStem = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (string entry in store.Names)
            {
                string stem = AssetNames.WithoutExtension(entry);
                if (!byStem.TryGetValue(stem, out List<string>? list)) byStem[stem] = list = new List<string>();
                list.Add(entry);
            }
            foreach (List<string> list in byStem.Values) list.Sort(StringComparer.Ordinal);
            s_byStem = byStem;
        }
        return s_byStem.TryGetValue(name, out List<string>? found) ? found : new List<string>();
    }

    /// <summary>An entry decoded (a font at the face <paramref name="face"/> selects), cached by entry and face.</summary>
    private static EngineObject? LoadEntry(string entry, string face)
    {
        // The key is also the name the decoder sees, so a font decoder reads the face from it.
        string key = face.Length == 0 ? entry : entry + "#" + face;
        if (s_loaded.TryGetValue(key, out EngineObject? cached) && !cached.IsDestroyed) return cached;
        if (s_released.Remove(key, out WeakReference<EngineObject>? weak) && weak.TryGetTarget(out EngineObject? kept) && !kept.IsDestroyed)
        {
            s_loaded[key] = kept;
            return kept;
        }
        if (!s_decoding.Add(key))
        {
            Log.Error($"Resources: '{key}' refers to itself while it is decoded; the inner reference is left empty.");
            return null;
        }
        try
        {
            EngineObject asset = AssetDecoders.Decode(key, Store.Read(entry), AssetResolver);
            s_loaded[key] = asset;
            return asset;
        }
        catch (Exception e)
        {
            Log.Error($"Resources: '{key}' could not be loaded: {e.Message}");
            s_loaded.Remove(key);
            return null;
        }
        finally { s_decoding.Remove(key); }
    }

    private sealed class BuiltInAssetResolver : IAssetResolver
    {
        public EngineObject? ResolveAsset(string fileName, Type assetType) => Find(fileName, assetType, warnIfMissing: false);
    }
}
