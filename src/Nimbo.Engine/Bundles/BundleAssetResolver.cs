/*
 * Searches the graph of loaded bundles for an asset that a document refers to, with a queue of
 * names to visit and a set of names already visited. The first bundle that yields an asset ends
 * the search.
 */
namespace Nimbo.Engine;

/// <summary>Asset references of a bundle's documents: the bundle, then its open dependencies (breadth first), then the built-in resources.</summary>
internal sealed class BundleAssetResolver : IAssetResolver
{
    private readonly AssetBundle _bundle;

    public BundleAssetResolver(AssetBundle bundle) => _bundle = bundle;

    public EngineObject? ResolveAsset(string fileName, Type assetType)
    {
        if (_bundle.FindForReference(fileName, assetType) is { } own) return own;
        // Starts with the bundle's own name, so a cycle such as A to B to A ends.
        var seen = new HashSet<string>(StringComparer.Ordinal) { _bundle.Name };
        var pending = new Queue<string>(_bundle.Dependencies);
        while (pending.TryDequeue(out string? name))
        {
            // A dependency that is not loaded is skipped, and its own dependencies are not
            // followed through it.
            if (!seen.Add(name) || AssetBundle.FindLoaded(name) is not { } dependency) continue;
            if (dependency.FindForReference(fileName, assetType) is { } found) return found;
            foreach (string next in dependency.Dependencies) pending.Enqueue(next);
        }
        return Resources.AssetResolver.ResolveAsset(fileName, assetType);
    }
}
