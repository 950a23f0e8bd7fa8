using Nimbo.Engine;

namespace Nimbo.Client.Sdk;

/// <summary>
/// The funnel event names per application package ("default" for any other package), loaded from the
/// built-in resource "GameTrackConfig". An empty name keeps the sink's default (the step's member name).
/// </summary>
public sealed class GameTrackConfig : ScriptableData
{
    public const string ResourceName = "GameTrackConfig";
    public const string DefaultPackage = "default";

    public List<PkgInfo> list = new();

    private Dictionary<string, PkgInfo>? _map;

    /// <summary>The entries by package; a later entry of the same package replaces an earlier one.</summary>
    public IReadOnlyDictionary<string, PkgInfo> map => _map ??= BuildMap(list, p => p.pkg);

    [Serializable]
    public sealed class PkgInfo
    {
        public string pkg = "";
        public List<TrackInfo> tracks = new();

        private Dictionary<string, TrackInfo>? _map;

        public IReadOnlyDictionary<string, TrackInfo> map => _map ??= BuildMap(tracks, t => t.key);
    }

    [Serializable]
    public sealed class TrackInfo
    {
        public string key = "";
        public string desc = "";
        public string adjustRef = "";
        public string talkdataRef = "";
        public string facebookRef = "";
        public string kestruneRef = "";
        public string reyunRef = "";
    }

    private static Dictionary<string, T> BuildMap<T>(List<T>? items, Func<T, string?> keyOf) where T : class
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (T? item in items ?? new List<T>())
        {
            if (item is null || keyOf(item) is not { } key) continue;
            result[key] = item;
        }
        return result;
    }
}
