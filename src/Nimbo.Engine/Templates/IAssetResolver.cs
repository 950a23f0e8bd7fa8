namespace Nimbo.Engine;

/// <summary>
/// Finds the assets that documents refer to by file name: a bundle loader looks in its bundle and the
/// bundle's dependencies, the built-in resources in themselves.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset stored under <paramref name="fileName"/> that is a <paramref name="assetType"/>, or null.</summary>
    EngineObject? ResolveAsset(string fileName, Type assetType);
}
