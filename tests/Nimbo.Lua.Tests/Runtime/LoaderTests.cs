/*
 * Checks how LuaFileLoader finds scripts for a LuaState, both in bundle mode and as loose files.
 * LocateInBundle turns a script path into a bundle key and an asset name; the bundle tests
 * register MemoryBundle instances under such keys, hand the loader to a state through its Loader
 * property, and run scripts from there. One test uses the search path of the state instead, with a
 * real temporary folder.
 */
using System.Text;

namespace Nimbo.Lua.Tests.Runtime;

public sealed class LoaderTests
{
    /// <summary>
    /// Folders are lower-cased and joined to "lua" with underscores, while the file name keeps its
    /// case: "Game/UI/Panel.lua" gives "lua_game_ui" and "Panel.lua.bytes". The extension is
    /// optional, and a backslash separates folders like a slash.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Game/Network", "lua_game", "Network.lua.bytes")]
    [InlineData("Game/UI/Panel.lua", "lua_game_ui", "Panel.lua.bytes")]
    [InlineData("Common\\Util", "lua_common", "Util.lua.bytes")]
    public void BundlePathsMapToKeyAndAsset(string path, string key, string asset)
    {
        Assert.Equal((key, asset), LuaFileLoader.LocateInBundle(path));
    }

    [Fact]
    public void BundleModeFeedsDoFileAndRequire()
    {
        var loader = new LuaFileLoader { BundleMode = true };
        loader.RegisterBundle("lua", new MemoryBundle(("Main.lua.bytes", "function Main() return require('Game/Util').twice(21) end")));
        // DoFile looks under "lua", but the nested require of 'Game/Util' looks under "lua_game",
        // so both bundles are needed to reach 21 * 2 = 42.
        loader.RegisterBundle("lua_game", new MemoryBundle(("Util.lua.bytes", "return { twice = function(x) return x * 2 end }")));
        using var lua = new LuaState { Loader = loader };
        lua.DoFile("Main.lua");
        Assert.Equal(42.0, lua.CallFunction("Main")![0]);
    }

    [Fact]
    public void LaterBundleReplacesEarlierUnderTheSameKey()
    {
        var loader = new LuaFileLoader { BundleMode = true };
        loader.RegisterBundle("lua", new MemoryBundle(("A.lua.bytes", "return 1")));
        loader.RegisterBundle("lua", new MemoryBundle(("A.lua.bytes", "return 2")));
        using var lua = new LuaState { Loader = loader };
        Assert.Equal(2.0, lua.DoFile("A")[0]);
    }

    [Fact]
    public void MissingScriptIsAScriptError()
    {
        using var lua = new LuaState { Loader = new LuaFileLoader { BundleMode = true } };
        Assert.Throws<LuaScriptException>(() => lua.DoFile("Nope.lua"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('Nope')"));
        Assert.Contains("no script 'Nope' in the script loader", e.Message);
    }

    [Fact]
    public void AStateWithoutALoaderNeverReadsThroughAnotherStatesLoader()
    {
        var other = new LuaFileLoader { BundleMode = true };
        other.RegisterBundle("lua", new MemoryBundle(("Secret.lua.bytes", "return 'other state'")));
        using var owner = new LuaState { Loader = other };
        using var lua = new LuaState();

        Assert.Null(lua.Loader);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoFile("Secret.lua"));
        Assert.Contains("cannot open Secret.lua", e.Message);
        // Reading through the owner proves that the script was there to be found, so the failure
        // above comes from the missing loader alone.
        Assert.Equal("other state", owner.DoFile("Secret.lua")[0]);
    }

    [Fact]
    public void LooseFilesComeFromTheSearchPath()
    {
        string dir = Directory.CreateTempSubdirectory("nimbo-lua").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Game"));
            File.WriteAllText(Path.Combine(dir, "Game", "Mod.lua"), "return 'loose'");
            using var lua = new LuaState { Loader = new LuaFileLoader() };
            lua.AddSearchPath(dir);
            // The dot in a module name stands for a folder: "Game.Mod" is read from Game/Mod.lua
            // below the search path.
            Assert.Equal("loose", lua.Require("Game.Mod"));
        }
        finally { Directory.Delete(dir, true); }
    }

    private sealed class MemoryBundle(params (string Name, string Text)[] files) : IScriptBundle
    {
        /// <summary>
        /// Names are compared exactly, including case; an unknown name gives null, and the first of
        /// two equal names wins.
        /// </summary>
        public byte[]? LoadScript(string assetName)
            => files.Where(f => f.Name == assetName).Select(f => Encoding.UTF8.GetBytes(f.Text)).FirstOrDefault();
    }
}
