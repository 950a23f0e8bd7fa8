namespace Nimbo.Engine;

/// <summary>
/// Finds a bundle's asset by name, ignoring case, trying in turn: the full name ("ui/panel.prefab"), the full
/// name without extension ("ui/panel"), the file name ("panel.prefab") and the file name without extension
/// ("panel"). At each step the first entry (in name order) whose kind can give the requested type wins.
/// A font name may end in a face selector ("NotoSansCJK-Regular.ttc#2", "NotoSansCJK-Regular.ttc#Noto Sans CJK TC").
/// </summary>
public sealed class BundleAssetLookup
{
    private readonly Dictionary<string, List<BundleEntry>>[] _levels;

    public BundleAssetLookup(IEnumerable<BundleEntry> entries)
    {
        _levels = new Dictionary<string, List<BundleEntry>>[4];
        for (int i = 0; i < _levels.Length; i++) _levels[i] = new Dictionary<string, List<BundleEntry>>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleEntry entry in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            string fileName = FileNameOf(entry.Name);
            AddKey(0, entry.Name, entry);
            AddKey(1, StripExtension(entry.Name), entry);
            AddKey(2, fileName, entry);
            AddKey(3, StripExtension(fileName), entry);
        }
    }

    /// <summary>
    /// The entry for <paramref name="name"/> that can give a <paramref name="type"/>; null when none.
    /// <paramref name="faceSelector"/> is the font face asked for ("" for the first face, "2", or a family name).
    /// </summary>
    public BundleEntry? Find(string name, Type type, out string faceSelector)
    {
        faceSelector = "";
        string key = AssetNames.Normalize(name);
        if (key.Length == 0) return null;
        if (FontFaceSelector.TrySplit(key, out string stored, out string selector))
        {
            BundleEntry? font = FindPlain(stored, type);
            if (font is not null && AssetDecoders.AssetTypeOfKind(font.Kind) == typeof(Font))
            {
                faceSelector = selector == "0" ? "" : selector;
                return font;
            }
        }
        return FindPlain(key, type);
    }

    private BundleEntry? FindPlain(string key, Type type)
    {
        foreach (Dictionary<string, List<BundleEntry>> level in _levels)
        {
            if (!level.TryGetValue(key, out List<BundleEntry>? candidates)) continue;
            foreach (BundleEntry entry in candidates)
                if (Fits(entry.Kind, type)) return entry;
        }
        return null;
    }

    /// <summary>Whether an asset of this kind can be the requested type.</summary>
    public static bool Fits(string kind, Type type)
        => AssetDecoders.AssetTypeOfKind(kind) is { } decoded && (type.IsAssignableFrom(decoded) || decoded.IsAssignableFrom(type));

    private void AddKey(int level, string key, BundleEntry entry)
    {
        if (!_levels[level].TryGetValue(key, out List<BundleEntry>? list)) _levels[level][key] = list = new List<BundleEntry>();
        if (!list.Contains(entry)) list.Add(entry);
    }

    private static string FileNameOf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    private static string StripExtension(string name)
    {
        string extension = AssetNames.Extension(name);
        return extension.Length == 0 ? name : name[..^extension.Length];
    }
}
