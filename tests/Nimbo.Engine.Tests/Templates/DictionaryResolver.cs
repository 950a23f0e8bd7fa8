/*
 * Serves assets from a dictionary the test fills, returning null when the name is missing or the
 * type does not fit.
 */
namespace Nimbo.Engine.Tests.Templates;

/// <summary>Assets by file name, counting the look-ups.</summary>
internal sealed class DictionaryResolver : IAssetResolver
{
    public Dictionary<string, EngineObject> Assets { get; } = new();
    public int Lookups { get; private set; }

    public EngineObject? ResolveAsset(string fileName, Type assetType)
    {
        // Misses count too.
        Lookups++;
        return Assets.TryGetValue(fileName, out EngineObject? asset) && assetType.IsInstanceOfType(asset) ? asset : null;
    }
}
