/*
 * Checks the tool's build command on the fixture's content folder, and once on the repository's
 * own. Each test builds into a folder under the fixture's root and then reads the output as plain
 * files and zips, without the engine. Together they pin down what the update process relies on:
 * identical bytes for identical content, a files.txt that matches the files, the naming of script
 * bundles, the dependency lists, and rebuilds that touch only what changed.
 */
using System.Text;

namespace Nimbo.Content.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Walks up from the test binaries to the first folder holding both content/README.md and
    /// tools/Nimbo.Content. Requiring both passes over a folder that merely has a content
    /// directory; reaching the drive root without a match throws.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "tools", "Nimbo.Content")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Two_builds_of_the_same_content_give_identical_bytes()
    {
        string repository = RepositoryContent();
        Assert.Equal(0, _content.Build("fixture-1").Code);
        Assert.Equal(0, _content.Build("repository-1", repository).Code);
        Thread.Sleep(2100); // zip times have two-second steps: a build that stamped the clock would differ by now
        // New modification times on the fixture's sources would also expose a build that copied
        // them into its output. The repository's files are left untouched.
        foreach (string file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
        Assert.Equal(0, _content.Build("fixture-2").Code);
        Assert.Equal(0, _content.Build("repository-2", repository).Code);

        foreach (string name in new[] { "fixture", "repository" })
        {
            var first = ContentFixture.Files(_content.Out(name + "-1"));
            var second = ContentFixture.Files(_content.Out(name + "-2"));
            // Both key sets are sorted the same way, so this compares the file lists; once they
            // are equal, the lookup in second cannot miss.
            Assert.Equal(first.Keys, second.Keys);
            foreach (string path in first.Keys) Assert.True(first[path].AsSpan().SequenceEqual(second[path]), $"{name}: {path} differs between the builds");
            Assert.Contains("Resources.nimbo3d", first.Keys);
            Assert.Contains("StreamingAssets/lua/dirsOfLua.txt", first.Keys);
        }
    }

    [Fact]
    public void Files_txt_lists_every_updatable_file_with_its_md5_and_size()
    {
        Assert.Equal(0, _content.Build("out").Code);
        string packaged = Path.Combine(_content.Out("out"), "StreamingAssets");
        // The first line is the version from config/clientVersion.txt without its line break.
        Assert.Equal("1.1.9.1.0", File.ReadAllText(Path.Combine(packaged, "files.txt")).Split('\n')[0]);
        var lines = ContentFixture.ListLines(Path.Combine(packaged, "files.txt"));
        foreach ((string path, string md5, long size) in lines)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(packaged, path));
            Assert.Equal(ContentFixture.Md5(bytes), md5);
            Assert.Equal(bytes.LongLength, size);
            Assert.Matches("^[0-9a-f]{32}$", md5);
        }
        // Updatable means below lua/ or AssetBundles/. The order is ordinal, so capitals come
        // first: AssetBundles before lua, and Windows.nimbo3d before cards.nimbo3d.
        var expected = ContentFixture.Files(packaged).Keys.Where(p => p.StartsWith("lua/", StringComparison.Ordinal) || p.StartsWith("AssetBundles/", StringComparison.Ordinal));
        Assert.Equal(expected, lines.Select(l => l.Path));
        Assert.Equal(new[]
        {
            "AssetBundles/Windows/Windows.nimbo3d", "AssetBundles/Windows/cards.nimbo3d", "AssetBundles/Windows/common.nimbo3d",
            "AssetBundles/Windows/manifest.nimbo3d", "lua/dirsOfLua.txt", "lua/lua.nimbo3d", "lua/lua_game.nimbo3d",
        }, lines.Select(l => l.Path));
        // The configuration files are packaged too, but the exact list above shows they have no
        // line in files.txt.
        foreach (string config in new[] { "clientVersion.txt", "fastAddress.txt", "gameconfig.txt" })
            Assert.True(File.Exists(Path.Combine(packaged, config)), config);
    }

    /// <summary>
    /// A bundle is named after the script's folder in lower case, joined by underscores:
    /// lua/UI/Battle gives lua_ui_battle, and scripts directly in lua go to the lua bundle.
    /// </summary>
    [Theory]
    [InlineData("lua/Main.lua", "lua.nimbo3d", "Main.lua.bytes")]
    [InlineData("lua/Game/Game.lua", "lua_game.nimbo3d", "Game.lua.bytes")]
    [InlineData("lua/UI/Battle/BattlePanel.lua", "lua_ui_battle.nimbo3d", "BattlePanel.lua.bytes")]
    public void Scripts_go_to_the_bundle_of_their_folder_as_lua_bytes_text_assets(string script, string bundle, string asset)
    {
        // The script starts with a byte order mark and the expected text does not. Decoding with
        // GetString keeps a mark, so the comparison fails unless the build strips it.
        _content.Write(script, "\uFEFFlocal x = 1\n");
        Assert.Equal(0, _content.Build("out").Code);
        string lua = Path.Combine(_content.Out("out"), "StreamingAssets", "lua");
        Assert.Contains(bundle + "\n", File.ReadAllText(Path.Combine(lua, "dirsOfLua.txt")));
        var (index, assets) = ContentFixture.ReadBundle(Path.Combine(lua, bundle));
        Assert.Equal(Path.GetFileNameWithoutExtension(bundle), index.GetProperty("bundle").GetString());
        Assert.Equal("local x = 1\n", Encoding.UTF8.GetString(assets[asset]));
    }

    [Fact]
    public void Bundles_depend_on_the_bundles_holding_what_they_refer_to_and_the_manifests_list_them()
    {
        Assert.Equal(0, _content.Build("out").Code);
        string bundles = Path.Combine(_content.Out("out"), "StreamingAssets", "AssetBundles", "Windows");
        var (cards, _) = ContentFixture.ReadBundle(Path.Combine(bundles, "cards.nimbo3d"));
        // The prefab and the material in cards both refer to back.png in common, yet the
        // dependency is listed only once.
        Assert.Equal(new[] { "common" }, cards.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));

        var (_, manifestAssets) = ContentFixture.ReadBundle(Path.Combine(bundles, "manifest.nimbo3d"));
        Assert.Equal("cards:\n\tcard.prefab\n\tcards.mat\ncommon:\n\tart/back.png\n", Encoding.UTF8.GetString(manifestAssets["Manifest.txt"]));

        // The bundle named after the platform holds the dependency lists as JSON text, while
        // manifest.nimbo3d holds the plain list of assets per bundle.
        var (platform, platformAssets) = ContentFixture.ReadBundle(Path.Combine(bundles, "Windows.nimbo3d"));
        Assert.Equal("Windows", platform.GetProperty("bundle").GetString());
        string dependencies = Encoding.UTF8.GetString(platformAssets["AssetBundleManifest"]);
        Assert.Contains("\"name\": \"cards\"", dependencies);
        Assert.Contains("\"common\"", dependencies);
    }

    [Fact]
    public void A_rebuild_keeps_unchanged_files_and_removes_stale_ones()
    {
        Assert.Equal(0, _content.Build("out").Code);
        string packaged = Path.Combine(_content.Out("out"), "StreamingAssets");
        string version = Path.Combine(packaged, "clientVersion.txt");
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old timestamp marks the file: if the second build rewrote it, even with the same
        // bytes, the time would change.
        File.SetLastWriteTimeUtc(version, old);
        File.WriteAllText(Path.Combine(packaged, "leftover.txt"), "x");
        // Both scripts of the folder must go, or lua_game would still be built. Only Main.lua
        // remains, which leaves one line in dirsOfLua.txt.
        _content.Delete("lua/Game/Game.lua");
        _content.Delete("lua/Game/Network.lua");

        var (code, output, _) = _content.Build("out");
        Assert.Equal(0, code);
        Assert.Equal(old, File.GetLastWriteTimeUtc(version));
        Assert.False(File.Exists(Path.Combine(packaged, "leftover.txt")));
        Assert.False(File.Exists(Path.Combine(packaged, "lua", "lua_game.nimbo3d")));
        Assert.False(Directory.Exists(Path.Combine(packaged, "lua", "Game")));
        Assert.Equal("lua.nimbo3d\n", File.ReadAllText(Path.Combine(packaged, "lua", "dirsOfLua.txt")));
        // The two removed files are leftover.txt and lua_game.nimbo3d.
        Assert.Contains("2 removed", output);
    }
}
