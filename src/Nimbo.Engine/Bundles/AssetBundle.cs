namespace Nimbo.Engine;

/// <summary>
/// An opened bundle file ("&lt;name&gt;.nimbo3d"): named assets decoded on first load and kept until the
/// bundle is unloaded. Names are looked up ignoring case, by full name or file name, with or without
/// extension; a font collection's face is chosen with a suffix ("NotoSansCJK-Regular.ttc#2", "NotoSansCJK-Regular.ttc#Noto Sans CJK TC").
/// Asynchronous opens and loads read and (for kinds that allow it: text, templates, scenes, textures,
/// fonts, clips) decode on a worker thread and complete on the main thread in a later frame, through
/// <see cref="World.Post"/>. Documents in the bundle find the assets they refer to in the bundle, then in
/// its loaded dependencies, then in the built-in resources. Only one bundle of a name is open at a time.
/// Main thread only, except where noted.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object s_registryGate = new();
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly object _gate = new();
    private readonly BundleArchive _archive;
    private readonly BundleAssetLookup _lookup;
    private readonly Dictionary<string, EngineObject> _loadedAssets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);
    private bool _unloaded;
    private bool _unloadedWithObjects;

    private AssetBundle(BundleArchive archive, string source)
    {
        _archive = archive;
        _lookup = new BundleAssetLookup(archive.Index.Entries);
        Name = archive.Index.BundleName;
        Source = source;
        Assets = new BundleAssetResolver(this);
    }

    /// <summary>The file the bundle was opened from ("memory" for <see cref="LoadFromMemory"/>).</summary>
    public string Source { get; }

    /// <summary>The bundles this bundle's documents refer to (its direct dependencies), in name order.</summary>
    public IReadOnlyList<string> Dependencies => _archive.Index.Dependencies;

    /// <summary>Resolves asset references: this bundle, its loaded dependencies, then the built-in resources.</summary>
    public IAssetResolver Assets { get; }

    public bool IsUnloaded
    {
        get { lock (_gate) return _unloaded; }
    }

    /// <summary>Opens a bundle file; null (logged) when it is missing, unreadable, or a bundle of that name is open already.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        BundleArchive? archive = TryOpen(path, out string? error);
        if (archive is null)
        {
            Log.Error($"AssetBundle: {error}");
            return null;
        }
        return Register(archive, path);
    }

    /// <summary>Opens a bundle held in memory (a downloaded file, a test); null (logged) when it is not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        BundleArchive archive;
        try { archive = BundleArchive.Open(new MemoryStream(data, writable: false), "memory"); }
        catch (InvalidDataException e)
        {
            Log.Error($"AssetBundle: {e.Message}");
            return null;
        }
        return Register(archive, "memory");
    }

    /// <summary>Opens a bundle file on a worker thread; the request is done on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        World world = World.Current;
        var request = new AssetBundleCreateRequest(path);
        Task.Run(() =>
        {
            BundleArchive? archive = TryOpen(path, out string? error);
            world.Post(() =>
            {
                if (archive is null) Log.Error($"AssetBundle: {error}");
                request.Complete(archive is null ? null : Register(archive, path));
            });
        });
        return request;
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryGate) return s_loaded.ToArray();
    }

    /// <summary>Unloads every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (AssetBundle bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Whether the bundle has an asset of that name (any type).</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _lookup.Find(name, typeof(EngineObject), out _) is not null;
    }

    /// <summary>The full names of the bundle's assets, in name order.</summary>
    public string[] GetAllAssetNames() => _archive.Index.Entries.Select(e => e.Name).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset of that name and type, decoded on first load; null when there is none (decode errors are logged).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded)
        {
            Log.Error($"AssetBundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
            return null;
        }
        BundleEntry? entry = _lookup.Find(name, type, out string face);
        return entry is null ? null : Fit(LoadEntry(entry, face, null), type);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Loads an asset on a worker thread (reading, and decoding where the kind allows); the request is done
    /// on the main thread in a later frame, with the asset or null.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        World world = World.Current;
        var request = new AssetBundleRequest(name, type);
        BundleEntry? entry = _lookup.Find(name, type, out string face);
        EngineObject? cached = null;
        bool unloaded;
        lock (_gate)
        {
            unloaded = _unloaded;
            if (entry is not null) cached = Cached(KeyOf(entry, face));
        }
        if (unloaded || entry is null || cached is not null)
        {
            world.Post(() =>
            {
                if (unloaded) Log.Error($"AssetBundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
                request.Complete(unloaded ? null : Fit(cached, type));
            });
            return request;
        }
        bool anyThread = AssetDecoders.FindKind(entry.Kind)?.AnyThread == true;
        Task.Run(() =>
        {
            byte[]? bytes = null;
            EngineObject? decoded = null;
            Exception? error = null;
            try
            {
                bytes = _archive.Read(entry);
                if (anyThread) decoded = AssetDecoders.DecodeAs(entry.Kind, KeyOf(entry, face), bytes, Assets);
            }
            catch (Exception e) { error = e; }
            world.Post(() => request.Complete(Fit(FinishAsyncLoad(entry, face, bytes, decoded, error), type)));
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/>, every asset loaded from it is
    /// destroyed too, so objects that use its textures, clips or materials lose them; without, the loaded
    /// assets stay usable but nothing more can be loaded.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<EngineObject> loaded;
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            _unloadedWithObjects = unloadAllLoadedObjects;
            loaded = unloadAllLoadedObjects ? _loadedAssets.Values.Distinct().ToList() : new List<EngineObject>();
            if (unloadAllLoadedObjects) _loadedAssets.Clear();
        }
        _archive.Dispose();
        lock (s_registryGate) s_loaded.Remove(this);
        foreach (EngineObject asset in loaded) DestroyAsset(asset);
        destroyed = true;
    }

    /// <summary>Destroying the bundle object unloads it, keeping the loaded assets.</summary>
    protected internal override void OnObjectDestroyed() => Unload(false);

    /// <summary>The open bundle of that name, or null.</summary>
    internal static AssetBundle? FindLoaded(string bundleName)
    {
        lock (s_registryGate)
            return s_loaded.Find(b => string.Equals(b.Name, bundleName, StringComparison.Ordinal));
    }

    /// <summary>For asset references: the asset, without warnings; after an unload that kept the objects, only those loaded before.</summary>
    internal EngineObject? FindForReference(string name, Type type)
    {
        BundleEntry? entry = _lookup.Find(name, type, out string face);
        if (entry is null) return null;
        lock (_gate)
        {
            if (_unloaded) return Fit(Cached(KeyOf(entry, face)), type);
        }
        return Fit(LoadEntry(entry, face, null), type);
    }

    private EngineObject? LoadEntry(BundleEntry entry, string face, byte[]? bytes)
    {
        string key = KeyOf(entry, face);
        lock (_gate)
        {
            if (Cached(key) is { } cached) return cached;
            if (!_decoding.Add(key))
            {
                Log.Error($"AssetBundle '{Name}': '{entry.Name}' refers to itself while it is decoded; the inner reference is left empty.");
                return null;
            }
        }
        try
        {
            bytes ??= _archive.Read(entry);
            return Keep(key, AssetDecoders.DecodeAs(entry.Kind, KeyOf(entry, face), bytes, Assets));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"AssetBundle '{Name}': '{entry.Name}' could not be loaded: {e.Message}");
            return null;
        }
        finally
        {
            lock (_gate) _decoding.Remove(key);
        }
    }

    /// <summary>Main thread: takes the result of a worker's read and decode into the bundle.</summary>
    private EngineObject? FinishAsyncLoad(BundleEntry entry, string face, byte[]? bytes, EngineObject? decoded, Exception? error)
    {
        bool gone;
        lock (_gate) gone = _unloaded && _unloadedWithObjects;
        if (gone)
        {
            if (decoded is not null) Discard(decoded);
            return null;
        }
        if (error is not null)
        {
            Log.Error($"AssetBundle '{Name}': '{entry.Name}' could not be loaded: {error.Message}");
            return null;
        }
        return decoded is null ? LoadEntry(entry, face, bytes) : Keep(KeyOf(entry, face), decoded);
    }

    /// <summary>
    /// Caches a decoded asset and gives the one to hand out: the cached copy when another decode got there
    /// first (this one is released), nothing when the bundle was unloaded with its objects meanwhile.
    /// </summary>
    private EngineObject? Keep(string key, EngineObject asset)
    {
        EngineObject? kept;
        lock (_gate)
        {
            if (_unloaded && _unloadedWithObjects) kept = null;
            else if (Cached(key) is { } cached && !ReferenceEquals(cached, asset)) kept = cached;
            else _loadedAssets[key] = kept = asset;
        }
        if (!ReferenceEquals(kept, asset)) Discard(asset);
        return kept;
    }

    private EngineObject? Cached(string key)
        => _loadedAssets.TryGetValue(key, out EngineObject? asset) && !asset.IsDestroyed ? asset : null;

    private static EngineObject? Fit(EngineObject? asset, Type type) => asset is not null && type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>The cache key, which is also the name the decoder sees: the entry's name with its face selector.</summary>
    private static string KeyOf(BundleEntry entry, string face) => face.Length == 0 ? entry.Name : entry.Name + "#" + face;

    private static BundleArchive? TryOpen(string path, out string? error)
    {
        try
        {
            error = null;
            return BundleArchive.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            error = e is InvalidDataException ? e.Message : $"{path} could not be opened ({e.Message})";
            return null;
        }
    }

    private static AssetBundle? Register(BundleArchive archive, string source)
    {
        lock (s_registryGate)
        {
            AssetBundle? open = s_loaded.Find(b => string.Equals(b.Name, archive.Index.BundleName, StringComparison.Ordinal));
            if (open is null)
            {
                var bundle = new AssetBundle(archive, source);
                s_loaded.Add(bundle);
                return bundle;
            }
            Log.Error($"AssetBundle: {source} cannot be opened: the bundle '{open.Name}' is open already (from {open.Source}).");
        }
        archive.Dispose();
        return null;
    }

    /// <summary>Destroys an asset that was handed out.</summary>
    private static void DestroyAsset(EngineObject asset)
    {
        if (asset.IsDestroyed) return;
        if (World.HasCurrent) World.Current.DestroyNow(asset);
        else Discard(asset);
    }

    /// <summary>Releases an asset nobody has seen (a copy decoded twice, or after its bundle was unloaded).</summary>
    private static void Discard(EngineObject asset)
    {
        if (asset.destroyed) return;
        asset.destroyed = true;
        try { asset.OnObjectDestroyed(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
