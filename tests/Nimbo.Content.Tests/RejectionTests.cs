/*
 * Feeds the content tool broken content or unusable arguments and checks the exit code and the
 * text on its error output. xUnit makes a new instance of the class for each case, so a case
 * starts from its own ContentFixture, changes one file in it and builds. Cases that must be
 * refused go through BuildFails, which also checks that no output folder appeared; the
 * warning-only and command line cases call the fixture directly because they expect other exit
 * codes.
 */
namespace Nimbo.Content.Tests;

public sealed class RejectionTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Asserts both halves of a refusal, the content error exit code and the absent output folder,
    /// and hands back the error text so the caller only has to match its own message.
    /// </summary>
    private string BuildFails()
    {
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(ContentTool.ContentErrorExitCode, code);
        Assert.False(Directory.Exists(_content.Out("out")), "nothing may be written when the content has errors");
        return errors;
    }

    /// <summary>
    /// The place is a path through object names, then the component index, with the type in
    /// brackets once it is known: an unknown type gives /Bad/Face/components[0], a bad field on a
    /// known type gives /Bad/components[0](SpriteRenderer).
    /// </summary>
    [Theory]
    [InlineData("bundles/cards/bad.prefab", """{ "name": "Bad", "children": [ { "name": "Face", "components": [ { "type": "NoSuchWidget" } ] } ] }""", "/Bad/Face/components[0]", "unknown component type 'NoSuchWidget'")]
    [InlineData("bundles/cards/bad.prefab", """{ "name": "Bad", "components": [ { "type": "SpriteRenderer", "fields": { "colour": [1, 1, 1, 1] } } ] }""", "/Bad/components[0](SpriteRenderer)", "colour")]
    [InlineData("builtin/main.scene", """{ "roots": [ { "name": "Stage", "components": [ { "type": "Camera", "fields": { "depthh": 1 } } ] } ] }""", "/Stage/components[0](Camera)", "depthh")]
    [InlineData("bundles/cards/fx.mat", """{ "shader": "Nimbo/Unlit/Texture", "properties": { "_Color": [1, 1] } }""", "properties._Color", "4 numbers")]
    public void A_document_naming_an_unknown_type_or_field_is_rejected_with_its_file_and_place(string path, string json, string place, string problem)
    {
        _content.Write(path, json);
        string errors = BuildFails();
        // Single throws on no match and on several, so one mistake has to give exactly one error
        // line.
        string line = errors.Split('\n').Single(l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith($"error: {path}: {place}", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void A_script_that_does_not_compile_is_rejected_with_its_file_and_line()
    {
        _content.Write("lua/Game/Broken.lua", "local function f()\n  return 1\n\nprint(f()\n");
        string errors = BuildFails();
        Assert.Contains("error: lua/Game/Broken.lua: does not compile: lua/Game/Broken.lua:4:", errors);
    }

    /// <summary>
    /// Rows differ in how much of the message they pin down. The back.png row leaves out both full
    /// paths and matches only the wording about the clash, while the lua/game row shows that
    /// folders differing only in case collide on one lower-case bundle name.
    /// </summary>
    [Theory]
    [InlineData("config/clientVersion.txt", "1.1.9.1\n", "config/clientVersion.txt: the first line must be five whole numbers")]
    [InlineData("config/fastAddress.txt", """{ "tcp": ["127.0.0.1"] }""", "config/fastAddress.txt: tcp address '127.0.0.1' is not host:port")]
    [InlineData("lua/game/Other.lua", "x = 1", "lua/game/Other.lua: lua/Game and lua/game both make the script bundle 'lua_game'")]
    [InlineData("lua/Game/game.lua", "x = 1", "lua/Game/game.lua: The bundle 'lua_game' already has an asset named 'game.lua.bytes'")]
    [InlineData("lua/notes.txt", "x", "lua/notes.txt: only Lua scripts (.lua) belong in lua/")]
    [InlineData("bundles/Cards/x.txt", "x", "bundles/Cards: a bundle name is lower case")]
    [InlineData("bundles/manifest/x.txt", "x", "bundles/manifest: bundle names starting with 'manifest'")]
    [InlineData("bundles/common/more/back.png", "", "bundles/common/more/back.png: is not a readable Texture2D")]
    [InlineData("bundles/cards/back.png", "", "has the same file name as bundles/")]
    [InlineData("bundles/cards/data.xyz", "x", "bundles/cards/data.xyz: no asset kind reads '.xyz' files")]
    public void Content_the_game_could_not_use_is_rejected_with_its_file(string path, string text, string message)
    {
        _content.Write(path, text);
        Assert.Contains(message, BuildFails());
    }

    [Fact]
    public void Missing_configuration_files_are_named()
    {
        _content.Delete("config/gameconfig.txt");
        Assert.Contains("error: config/gameconfig.txt: is missing", BuildFails());
    }

    [Fact]
    public void An_asset_reference_found_nowhere_is_a_warning_only()
    {
        _content.Write("bundles/cards/lost.prefab", """{ "name": "Lost", "components": [ { "type": "SpriteRenderer", "fields": { "texture": { "asset": "gone.png" } } } ] }""");
        var (code, _, errors) = _content.Build("out");
        // A warning shares the error output with real errors, so the exit code of 0 is what tells
        // the two apart.
        Assert.Equal(0, code);
        Assert.Contains("warning: bundles/cards/lost.prefab: asset 'gone.png' is in no bundle", errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("deploy --content c --out o")]
    [InlineData("build --content c")]
    [InlineData("build --content c --out o --platform Linux")]
    [InlineData("build --content c --out o --revision 3")]
    [InlineData("publish --content c --out o")]
    [InlineData("publish --content c --out o --revision -1")]
    [InlineData("publish --content c --out o --revision 2 --folders ../up")]
    public void An_unusable_command_line_prints_the_usage(string commandLine)
    {
        // RemoveEmptyEntries turns the empty row into no arguments at all; a plain split would
        // pass one empty argument instead.
        var (code, _, errors) = _content.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(ContentTool.UsageExitCode, code);
        Assert.Contains("Usage:", errors);
    }
}
