/*
 * Checks what outlives an asset bundle once it is closed. Each test builds a bundle in memory
 * through BundleKit, opens it, and closes it by unloading with objects, by unloading without them,
 * or by destroying the bundle object itself. AssetBundle keeps a static list of open bundles and
 * refuses a second one of the same name, so Dispose empties that list before it disposes the
 * world. The "World" collection keeps xUnit from running these tests in parallel with the other
 * classes in it.
 */
using Nimbo.Engine.Tests.Audio;
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Bundles;

[Collection("World")]
public sealed class AssetBundleUnloadTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
    }

    /// <summary>
    /// Reaches back.png by two routes: directly as the sprite's texture, and through glow.mat,
    /// whose _MainTex names it too. One instance therefore pulls a texture, a clip and a material
    /// out of the bundle.
    /// </summary>
    private const string Board = """
        { "name": "Board", "components": [
          { "type": "SpriteRenderer", "fields": { "texture": { "asset": "back.png" }, "sharedMaterials": [ { "asset": "glow.mat" } ] } },
          { "type": "AudioSource", "fields": { "clip": { "asset": "theme.ogg" } } } ] }
        """;

    private static AssetBundle OpenBoard() => BundleKit.Open(BundleKit.Bundle("board",
        ("back.png", BundleKit.Png()),
        ("theme.ogg", OggFixture.Bytes),
        ("glow.mat", BundleKit.Utf8("""{ "shader": "Nimbo/Unlit/Texture", "properties": { "_MainTex": { "asset": "back.png" } } }""")),
        ("board.prefab", BundleKit.Utf8(Board))));

    [Fact]
    public void Unloading_with_objects_leaves_instances_without_the_bundles_textures_clips_and_materials()
    {
        AssetBundle bundle = OpenBoard();
        Template template = bundle.LoadAsset<Template>("board")!;
        SceneObject board = template.Instantiate();
        var sprite = board.GetComponent<SpriteRenderer>()!;
        var source = board.GetComponent<AudioSource>()!;
        Assert.False(EngineObject.IsNullOrDestroyed(sprite.texture));
        Assert.False(EngineObject.IsNullOrDestroyed(source.clip));
        Assert.False(EngineObject.IsNullOrDestroyed(sprite.SharedMaterial));

        bundle.Unload(true);

        Assert.True(EngineObject.IsNullOrDestroyed(sprite.texture));
        Assert.True(EngineObject.IsNullOrDestroyed(source.clip));
        Assert.True(EngineObject.IsNullOrDestroyed(sprite.SharedMaterial));
        Assert.True(template.IsDestroyed);
        // The instance belongs to the scene, not to the bundle, so it stays alive with references
        // that now test as destroyed.
        Assert.False(board.IsDestroyed);
        Assert.True(bundle.IsDestroyed);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Runs a frame while the components still hold destroyed assets; the test fails if that
        // throws.
        _world.Step(1f / 60f);
    }

    [Fact]
    public void Unloading_without_objects_keeps_what_was_loaded_and_loads_nothing_more()
    {
        AssetBundle bundle = OpenBoard();
        Template template = bundle.LoadAsset<Template>("board")!;
        Texture2D texture = bundle.LoadAsset<Texture2D>("back")!;
        bundle.Unload(false);

        Assert.False(texture.IsDestroyed);
        // The surviving template resolves "back.png" to the texture already loaded, hence Same and
        // not merely an equal copy.
        SceneObject again = template.Instantiate();
        Assert.Same(texture, again.GetComponent<SpriteRenderer>()!.texture);

        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<AudioClip>("theme"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("'board' is unloaded"));
        // The clip had not been loaded before the unload, so the new instance gets null where the
        // texture still resolves.
        Assert.Null(again.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void A_bundle_can_be_opened_once_at_a_time_and_again_after_unloading()
    {
        byte[] bytes = BundleKit.Bundle("solo", ("a.txt", BundleKit.Utf8("a")));
        AssetBundle first = BundleKit.Open(bytes);
        using (var log = new LogCapture())
        {
            Assert.Null(AssetBundle.LoadFromMemory(bytes));
            Assert.Contains(log.At(LogLevel.Error), m => m.Contains("'solo' is open already"));
        }
        // Single throws on two matches, so this also shows that the refused open registered
        // nothing.
        Assert.Same(first, AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "solo"));

        // Destroying the bundle object counts as unloading it, which frees the name "solo" for the
        // next open.
        EngineObject.DestroyImmediate(first);
        Assert.True(first.IsUnloaded);
        AssetBundle second = BundleKit.Open(bytes);
        Assert.Equal("a", second.LoadAsset<TextAsset>("a")!.Text);
    }
}
