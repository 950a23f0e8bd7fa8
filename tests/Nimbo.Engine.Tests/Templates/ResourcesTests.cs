/*
 * Covers loading from the built-in resources: name lookup, choice by requested type, caching, data
 * assets, folder loads and custom decoders. The tests share a set of small files that
 * TempResources writes to disk and configures as the store, plus a World for the objects they
 * build. Failures are expected to show as null and a logged message rather than as an exception,
 * so those tests open a LogCapture before the load.
 */
namespace Nimbo.Engine.Tests.Templates;

[Collection("World")]
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// The "pay" row leaves out its events, which must load as an empty collection, not null.
    /// </summary>
    private const string TrackConfig = """
    { "type": "TplTrackConfig", "fields": {
        "rows": [ { "key": "login", "events": ["a", "b"] }, { "key": "pay" } ],
        "notes": { "asset": "notes.txt" },
        "mood": "Calm" } }
    """;

    /// <summary>
    /// Several entries exist to collide or fail: "logo" is both a text and a prefab, the notes
    /// start with a byte order mark, "broken" has a number where an array belongs, and "loop"
    /// refers to itself.
    /// </summary>
    private readonly TempResources _resources = new(
        ("logo.txt", "logo text"),
        ("logo.prefab", """{ "name": "Logo", "components": [ { "type": "TplFields", "fields": { "text": { "asset": "logo.txt" } } } ] }"""),
        ("notes.txt", "\uFEFFnotes"),
        ("fonts/Big.Font.txt", "font"),
        ("config/GameTrackConfig.asset", TrackConfig),
        ("config/extra/more.txt", "more"),
        ("config/broken.asset", """{ "type": "TplTrackConfig", "fields": { "rows": 5 } }"""),
        ("config/loop.asset", """{ "type": "TplTrackConfig", "fields": { "next": { "asset": "config/loop.asset" } } }"""),
        ("images/pic.rawimg", "RAW"));

    private readonly World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _resources.Dispose();
    }

    [Theory]
    [InlineData("notes", "notes")]
    [InlineData("notes.txt", "notes")]
    [InlineData("/notes.txt", "notes")]
    [InlineData("fonts/Big.Font", "font")]
    [InlineData("fonts\\Big.Font.txt", "font")]
    public void Text_assets_are_found_with_and_without_extension(string name, string expectedText)
    {
        var asset = Resources.Load<TextAsset>(name);
        Assert.NotNull(asset);
        Assert.Equal(expectedText, asset.Text);
        Assert.True(Resources.Exists(name));
    }

    /// <summary>
    /// "NOTES" shows that lookup is case-sensitive, even where the file system is not.
    /// </summary>
    [Theory]
    [InlineData("nothing/here")]
    [InlineData("NOTES")]
    [InlineData("..")]
    public void A_missing_name_gives_null_and_a_warning(string name)
    {
        // The folder name is random, so this case can't be a constant. The path leaves the root
        // and comes back to a file that exists, and must still be refused.
        if (name == "..") name = $"../{Path.GetFileName(_resources.Root)}/notes.txt";
        using var log = new LogCapture();
        Assert.Null(Resources.Load<TextAsset>(name));
        Assert.False(Resources.Exists(name));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains(name));
    }

    [Fact]
    public void The_requested_type_picks_among_entries_of_the_same_name()
    {
        var template = Resources.Load<Template>("logo");
        var text = Resources.Load<TextAsset>("logo");
        Assert.NotNull(template);
        Assert.Equal("logo text", text!.Text);
        Assert.Equal("logo", template.Name);

        using var log = new LogCapture();
        // Entries called "logo" exist but none is of this type, so the warning speaks of the type.
        Assert.Null(Resources.Load<SceneAsset>("logo"));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("is not a SceneAsset"));
    }

    [Fact]
    public void Loads_are_cached_until_unloaded()
    {
        var template = Resources.Load<Template>("logo.prefab")!;
        Assert.Same(template, Resources.Load<Template>("logo"));

        // The type argument is EngineObject because building a template yields a SceneObject, not
        // another Template.
        var a = (SceneObject)EngineObject.Instantiate<EngineObject>(template);
        Assert.Same(Resources.Load<TextAsset>("logo.txt"), a.GetComponent<TplFields>()!.text);

        // The template must survive this call, while the explicit UnloadAsset below destroys it
        // and makes the next load build a new one.
        Resources.UnloadUnusedAssets();
        Assert.Same(template, Resources.Load<Template>("logo"));

        Resources.UnloadAsset(template);
        Assert.True(template.IsDestroyed);
        var reloaded = Resources.Load<Template>("logo");
        Assert.NotNull(reloaded);
        Assert.NotSame(template, reloaded);
    }

    [Fact]
    public void A_data_asset_has_its_fields_filled_from_its_document()
    {
        var config = Resources.Load<TplTrackConfig>("config/GameTrackConfig");
        Assert.NotNull(config);
        Assert.Equal("GameTrackConfig", config.Name);
        Assert.Equal(new[] { "login", "pay" }, config.rows.Select(r => r.key));
        Assert.Equal(new[] { "a", "b" }, config.rows[0].events);
        Assert.Empty(config.rows[1].events);
        Assert.Equal("notes", config.notes!.Text);
        Assert.Equal(1, config.loadedCalls);
        // Asking by base type and with the extension still finds the one cached object.
        Assert.Same(config, Resources.Load<ScriptableData>("config/GameTrackConfig.asset"));

        // Instantiate copies nested rows and their events, so the change stays in the copy, but a
        // referenced asset remains shared.
        var copy = EngineObject.Instantiate(config);
        copy.rows[0].events[0] = "changed";
        Assert.Equal("a", config.rows[0].events[0]);
        Assert.Same(config.notes, copy.notes);
    }

    [Fact]
    public void A_data_asset_that_cannot_be_read_is_null_with_an_error()
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Load<TplTrackConfig>("config/broken"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("config/broken.asset: fields.rows: expected an array of TplTrackRow values"));
    }

    [Fact]
    public void A_data_asset_that_refers_to_itself_loads_with_the_inner_reference_empty()
    {
        using var log = new LogCapture();
        var loop = Resources.Load<TplTrackConfig>("config/loop");
        Assert.NotNull(loop);
        // The inner load starts while the outer one is unfinished and gives nothing. Two errors
        // follow: one for the cycle and one for the field left empty.
        Assert.Null(loop.next);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("refers to itself"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("config/loop.asset: fields.next: asset 'config/loop.asset' was not found"));
    }

    [Fact]
    public void LoadAll_gives_the_assets_of_a_type_below_a_folder()
    {
        TextAsset[] texts = Resources.LoadAll<TextAsset>("config");
        // "more" lies in config/extra, so subfolders are searched too.
        Assert.Equal(new[] { "more" }, texts.Select(t => t.Name));
        // The unreadable "broken" asset is left out instead of failing the whole call.
        Assert.Equal(new[] { "GameTrackConfig", "loop" }, Resources.LoadAll<TplTrackConfig>("config/").Select(c => c.Name));
    }

    [Fact]
    public void Registered_decoders_add_asset_kinds()
    {
        using var log = new LogCapture();
        // Must run before the registration. It also shows that a failed load is not remembered,
        // since the same name succeeds afterwards.
        Assert.Null(Resources.Load<TextAsset>("images/pic"));

        AssetDecoders.Register("rawimg", typeof(TextAsset), (bytes, name) => new TextAsset("decoded " + name + " " + bytes.Length));

        var pic = Resources.Load<TextAsset>("images/pic");
        Assert.Equal("decoded images/pic.rawimg 3", pic!.Text);
        Assert.Equal("pic", pic.Name);
        // The extension lookup accepts a leading dot and ignores case.
        Assert.Equal(typeof(TextAsset), AssetDecoders.AssetTypeOf(".RAWIMG"));
    }

    [Fact]
    public void Text_asset_bytes_are_a_copy()
    {
        var notes = Resources.Load<TextAsset>("notes")!;
        byte[] bytes = notes.Bytes;
        bytes[^1] = (byte)'X';
        Assert.Equal("notes", Resources.Load<TextAsset>("notes")!.Text);
        // The byte order mark takes 3 bytes in UTF-8 and "notes" takes 5, so Length is 8 although
        // Text drops the mark.
        Assert.Equal(3 + 5, notes.Length);
    }
}
