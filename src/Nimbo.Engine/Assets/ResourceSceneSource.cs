/*
 * Scene lookups go through the cache of Resources, so HasScene decodes the document and a
 * following Populate normally reuses it.
 */
namespace Nimbo.Engine;

/// <summary>Scenes from the built-in resources: the scene "main" is the document "main.scene".</summary>
internal sealed class ResourceSceneSource : ISceneSource
{
    public bool HasScene(string name) => Load(name) is not null;

    public void Populate(string name, Scene scene)
    {
        if (Load(name) is not { } asset)
        {
            Log.Error($"Scene '{name}': '{name}.scene' is not in the built-in resources.");
            return;
        }
        // Build errors end in the log; the caller sees a normal return.
        try { asset.Document.PopulateScene(scene, Resources.AssetResolver); }
        catch (Exception e) { Log.Error($"Scene '{name}' could not be built: {e}"); }
    }

    /// <summary>
    /// Null also means the entry failed to decode, which Find has already logged.
    /// </summary>
    private static SceneAsset? Load(string name) => (SceneAsset?)Resources.Find(name + ".scene", typeof(SceneAsset), warnIfMissing: false);
}
