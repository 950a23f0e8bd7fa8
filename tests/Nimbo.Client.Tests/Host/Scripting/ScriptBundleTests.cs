/*
 * Checks how the script host turns the lines of dirsOfLua.txt into open bundles, and which copy of
 * a script it then runs. Tests that start a host write sources, build them into packaged bundles,
 * optionally put a list or bundle into the data folder, then add a host and run its start routine.
 * The list must be in place before that start, because the host registers bundles there. Results
 * are read from the loader's key table, from script return values, from the captured errors and
 * from the process-wide set of loaded bundles.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>
/// The loaded-bundle set is static, so these tests share a collection, which xUnit does not run in
/// parallel with itself.
/// </summary>
[Collection("World")]
public sealed class ScriptBundleTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// One script per folder level gives one bundle per folder: Main.lua lands in "lua", Game/ in
    /// "lua_game" and Game/UI/ in "lua_game_ui".
    /// </summary>
    private static readonly (string, string)[] Scripts =
    [
        ("Main.lua", "function Main() end"),
        ("Game/Version.lua", "return 'packaged'"),
        ("Game/UI/Panel.lua", "return 'panel'"),
    ];

    /// <summary>
    /// A count of 2 would mean that a replaced bundle was left open beside its successor.
    /// </summary>
    private static int OpenCount(string bundleName) => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == bundleName);

    /// <summary>
    /// Prefix removal is case-sensitive and repeats: "Lua/Lua/x" loses both prefixes, while
    /// "lua/lua_game" keeps its lower-case one. A doubled extension is removed as well.
    /// </summary>
    [Theory]
    [InlineData("lua.nimbo3d", "lua")]
    [InlineData("Lua/lua_game.nimbo3d", "lua_game")]
    [InlineData("Lua_Game_UI.nimbo3d", "lua_game_ui")]
    [InlineData("Lua/Lua/x.nimbo3d.nimbo3d", "x")]
    [InlineData("lua/lua_game.nimbo3d", "lua/lua_game")]
    public void List_lines_become_keys_without_Lua_prefixes_and_extensions_in_lower_case(string line, string key)
        => Assert.Equal(key, LuaLoader.KeyOf(line));

    [Theory]
    [InlineData("Main.lua", "main")]
    [InlineData("Main", "main")]
    [InlineData("Game/Version", "packaged")]
    [InlineData("game/version.lua", "packaged")]
    [InlineData("Game/UI/Panel", "panel")]
    public void Scripts_are_found_in_the_bundle_of_their_folder(string path, string expected)
    {
        // Main.lua gets a version that returns a value, since the shared one returns nothing that
        // could be compared.
        _env.BuildPackaged(("Main.lua", "function Main() end return 'main'"), Scripts[1], Scripts[2]);
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Equal(["lua", "lua_game", "lua_game_ui"], host.loader!.Bundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(expected, host.DoFile(path)?.FirstOrDefault());
    }

    [Fact]
    public void A_data_folder_list_wins_over_the_packaged_one_even_when_empty()
    {
        _env.BuildPackaged(Scripts);
        // The empty file still counts as the list, so there is no fallback to the packaged lines;
        // without bundles Main.lua cannot be found and no loop is created.
        _env.WriteData("lua/dirsOfLua.txt", "");
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Empty(host.loader!.Bundles);
        Assert.Null(host.loop);
        Assert.Contains(_env.Errors, e => e.Contains("Main.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_differing_by_case_or_a_Lua_prefix_share_a_key_and_the_later_bundle_replaces_the_earlier()
    {
        _env.BuildPackaged(Scripts);
        string aside = _env.BuildAside(("Main.lua", "function Main() end"), ("Game/Version.lua", "return 'data copy'"));
        // The copy lies one folder deeper, where just the fourth list line leads. Lines two to
        // four share the key lua_game, so the last one decides the text that runs.
        _env.WriteData("lua/lua/lua_game.nimbo3d", File.ReadAllBytes(Path.Combine(aside, "lua", "lua_game.nimbo3d")));
        _env.WriteData("lua/dirsOfLua.txt", "lua.nimbo3d\nlua_game.nimbo3d\nLua_Game.nimbo3d\nLua/lua_game.nimbo3d\n");
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Equal("data copy", host.DoFile("Game/Version")![0]);
        Assert.Equal(1, OpenCount("lua_game"));
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_missing_list_logs_its_error_with_the_packaged_path()
    {
        // Nothing was built or written, so neither folder has a list; the error then names the
        // packaged path.
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Contains("File 找不到lua文件夹列表 dirsOfLua.txt, path = " + Util.AppContentPath() + "lua/dirsOfLua.txt", _env.Errors);
        Assert.Empty(host.loader!.Bundles);
    }

    [Fact]
    public void A_list_that_cannot_be_read_logs_its_error_and_the_start_goes_on_without_bundles()
    {
        _env.BuildPackaged(Scripts);
        _env.WriteData("lua/dirsOfLua.txt", "lua.nimbo3d\n");
        // The exclusive handle must stay open during the start: the file exists and is therefore
        // chosen, but reading it fails.
        using var held = new FileStream(Util.DataPath + "lua/dirsOfLua.txt", FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Contains(_env.Errors, e => e.StartsWith("File 找不到lua文件夹列表 dirsOfLua.txt, path = " + Util.DataPath + "lua/dirsOfLua.txt", StringComparison.Ordinal));
        Assert.Empty(host.loader!.Bundles);
        Assert.Contains(_env.Errors, e => e.Contains("Main.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_bundle_logs_its_error_and_the_other_lines_are_registered()
    {
        _env.BuildPackaged(Scripts);
        // The list comes from the data folder while the bundles it names are still found in the
        // packaged content, so the folder is chosen per file.
        _env.WriteData("lua/dirsOfLua.txt", "lua.nimbo3d\nlua_gone.nimbo3d\nlua_game.nimbo3d\n");
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);

        Assert.Contains("找不到 lua 文件 bundle：" + Util.AppContentPath() + "lua/lua_gone.nimbo3d", _env.Errors);
        Assert.Equal(["lua", "lua_game"], host.loader!.Bundles.Keys.Order(StringComparer.Ordinal));
        Assert.NotNull(host.loop);
    }

    [Fact]
    public void A_restart_reopens_the_current_bundle_files_once_each()
    {
        _env.BuildPackaged(Scripts);
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);
        Assert.Equal("packaged", host.DoFile("Game/Version")![0]);

        string aside = _env.BuildAside(("Main.lua", "function Main() end"), ("Game/Version.lua", "return 'hot update'"));
        // The new copy is written while the old packaged bundle is still open; the changed return
        // value shows that the restart looks the file up again.
        _env.WriteData("lua/lua_game.nimbo3d", File.ReadAllBytes(Path.Combine(aside, "lua", "lua_game.nimbo3d")));
        host.ReSet();
        Assert.Equal(1, OpenCount("lua_game"));   // the bundles stay open until the next start registers them again
        ScriptHostEnvironment.Start(host);

        Assert.Equal("hot update", host.DoFile("Game/Version")![0]);
        Assert.Equal(1, OpenCount("lua_game"));
        Assert.Equal(1, OpenCount("lua"));
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_closed_states_bundles_that_the_next_start_no_longer_lists_are_closed_by_it()
    {
        _env.BuildPackaged(Scripts);
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);
        Assert.Equal(1, OpenCount("lua_game_ui"));

        host.Close();
        Assert.Equal(1, OpenCount("lua_game_ui"));
        // The shorter list is written after the close and before the start, so the start has to
        // compare what is open with what is now listed.
        _env.WriteData("lua/dirsOfLua.txt", "lua.nimbo3d\n");
        host.InitAwake();
        ScriptHostEnvironment.Start(host);

        Assert.Equal(0, OpenCount("lua_game_ui"));
        Assert.Equal(0, OpenCount("lua_game"));
        Assert.Equal(1, OpenCount("lua"));
    }

    /// <summary>
    /// The last piece goes whether or not it is empty: "a\nb\n" splits into a, b and an empty piece
    /// and keeps both names, but a text without a final newline loses its last name.
    /// </summary>
    [Theory]
    [InlineData("a.nimbo3d\nb.nimbo3d\n", new[] { "a.nimbo3d", "b.nimbo3d" })]
    [InlineData("a.nimbo3d\r\nb.nimbo3d", new[] { "a.nimbo3d" })]
    [InlineData("a.nimbo3d", new string[0])]
    public void A_fetched_list_drops_its_last_piece(string text, string[] lines)
        => Assert.Equal(lines, LuaManager.SplitFetchedList(text));
}
