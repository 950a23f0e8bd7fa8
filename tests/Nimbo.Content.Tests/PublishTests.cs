/*
 * Checks the publish command, which turns the content and its server folder into a tree ready for
 * download. Each test adjusts the server files, publishes a revision and inspects the rollout
 * folders, A and B unless others are named, along with the files shared at the top. The tests
 * cover the version stamp, the script overrides, the pack list and its files, and the rejection of
 * malformed input with the content error code.
 */
using System.Text;

namespace Nimbo.Content.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Every_rollout_folder_gets_the_revision_and_every_listed_file_at_its_path()
    {
        var (code, _, errors) = _content.Publish("cdn", 7);
        Assert.True(code == 0, errors);
        string cdn = _content.Out("cdn");
        foreach (string folder in new[] { "A/StreamingAssets", "B/StreamingAssets" })
        {
            string root = Path.Combine(cdn, folder);
            Assert.Equal("7", File.ReadAllText(Path.Combine(root, "hotVersion")));
            // The revision replaces the fourth number of the version: 1.1.9.1.0 published as
            // revision 7 becomes 1.1.9.7.0.
            Assert.Equal("1.1.9.7.0\n", File.ReadAllText(Path.Combine(root, "clientVersion.txt")));
            // The default content has no server/otherPacket.txt, and an empty list is published in
            // its place.
            Assert.Equal("", File.ReadAllText(Path.Combine(root, "otherPacket.txt")));
            foreach (string config in new[] { "fastAddress.txt", "gameconfig.txt" }) Assert.True(File.Exists(Path.Combine(root, config)));
            var lines = ContentFixture.ListLines(Path.Combine(root, "files.txt"));
            // Seven lines by coincidence with the revision: four asset bundles, two script bundles
            // and dirsOfLua.txt.
            Assert.Equal(7, lines.Count);
            foreach ((string path, string md5, long size) in lines)
            {
                byte[] bytes = File.ReadAllBytes(Path.Combine(root, path));
                Assert.Equal((md5, size), (ContentFixture.Md5(bytes), bytes.LongLength));
            }
            var (_, game) = ContentFixture.ReadBundle(Path.Combine(root, "lua", "lua_game.nimbo3d"));
            // The override replaces Game.lua alone; Network.lua, which has no override, must still
            // come from the base content in the same bundle.
            Assert.Contains("newer", Encoding.UTF8.GetString(game["Game.lua.bytes"]));
            Assert.Contains("OnSocket", Encoding.UTF8.GetString(game["Network.lua.bytes"]));
        }
        Assert.Equal("""{ "code": 1 }""", File.ReadAllText(Path.Combine(cdn, "suspension.txt")));
        // The fixture writes neither of these two files, so what is read here are the tool's
        // defaults.
        Assert.Contains("\"whiteList\"", File.ReadAllText(Path.Combine(cdn, "whiteList.txt")));
        Assert.Contains("\"isGiftOpen\": false", File.ReadAllText(Path.Combine(cdn, "SeverMenuConfig.json")));
    }

    [Fact]
    public void The_published_revision_differs_from_the_packaged_content_only_where_it_was_overridden()
    {
        Assert.Equal(0, _content.Build("app").Code);
        Assert.Equal(0, _content.Publish("cdn", 2).Code);
        var packaged = ContentFixture.ListLines(Path.Combine(_content.Out("app"), "StreamingAssets", "files.txt")).ToDictionary(l => l.Path, l => l.Md5);
        var published = ContentFixture.ListLines(Path.Combine(_content.Out("cdn"), "A", "StreamingAssets", "files.txt")).ToDictionary(l => l.Path, l => l.Md5);
        // Equal key sets come first, so the comparison by path below cannot miss an entry.
        Assert.Equal(packaged.Keys.Order(), published.Keys.Order());
        // Only the bundle holding the overridden script changes. The version differs as well, but
        // clientVersion.txt has no line in the list.
        Assert.Equal(new[] { "lua/lua_game.nimbo3d" }, packaged.Keys.Where(k => packaged[k] != published[k]));
    }

    /// <summary>
    /// Each case breaks one file: a value out of range, an array for an object, a string for a
    /// boolean, and a pack line with three fields instead of four.
    /// </summary>
    [Theory]
    [InlineData("suspension.txt", """{ "code": 5 }""", "server/suspension.txt: \"code\" must be 0")]
    [InlineData("whiteList.txt", "[1]", "server/whiteList.txt: expected a JSON object")]
    [InlineData("SeverMenuConfig.json", """{ "isGiftOpen": "yes" }""", "server/SeverMenuConfig.json: \"isGiftOpen\" must be true or false")]
    [InlineData("otherPacket.txt", "AssetBundles/Windows/x.nimbo3d|abc|12\n", "server/otherPacket.txt: line 1 is not path|md5|size|pack")]
    public void Unreadable_rollout_files_are_rejected(string file, string text, string message)
    {
        _content.Write("server/" + file, text);
        // Each message starts with the path below the content folder, so the faulty file can be
        // found from the error output.
        var (code, _, errors) = _content.Publish("cdn", 2);
        Assert.Equal(ContentTool.ContentErrorExitCode, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void Named_rollout_folders_and_packs_are_written_as_given()
    {
        // Any 32 hexadecimal digits will do, because no such pack file lies in the server folder
        // to be compared with the line.
        string md5 = new string('a', 32);
        _content.Write("server/otherPacket.txt", $"packetbundles/encvpacket.nimbo3d|{md5}|10|encvpacket\n");
        // The folder is given with a trailing slash, which must not alter the output path. Naming
        // folders replaces the defaults, so A is not written.
        var (code, _, errors) = _content.Run("publish", "--content", _content.Content, "--out", _content.Out("cdn"), "--revision", "3", "--folders", "Stage/StreamingAssets/");
        Assert.True(code == 0, errors);
        Assert.Equal("3", File.ReadAllText(Path.Combine(_content.Out("cdn"), "Stage", "StreamingAssets", "hotVersion")));
        Assert.StartsWith("packetbundles/encvpacket.nimbo3d|", File.ReadAllText(Path.Combine(_content.Out("cdn"), "Stage", "StreamingAssets", "otherPacket.txt")));
        Assert.False(Directory.Exists(Path.Combine(_content.Out("cdn"), "A")));
    }
    [Fact]
    public void Pack_files_in_the_server_folder_are_published_beside_the_pack_list()
    {
        byte[] voice = Encoding.UTF8.GetBytes("english voice");
        _content.Write("server/packetbundles/en/voice.nimbo3d", voice);
        // The first pack has its file in the server folder and is copied to each rollout folder.
        // The second is only listed: publishing still succeeds, and no file is made for it.
        _content.Write("server/otherPacket.txt",
            $"packetbundles/en/voice.nimbo3d|{ContentFixture.Md5(voice)}|{voice.Length}|encvpacket\n"
            + $"packetbundles/kr/pic.nimbo3d|{new string('b', 32)}|7|krpicpacket\n");
        var (code, _, errors) = _content.Publish("cdn", 2);
        Assert.True(code == 0, errors);
        foreach (string folder in new[] { "A", "B" })
        {
            string root = Path.Combine(_content.Out("cdn"), folder, "StreamingAssets");
            Assert.Equal(voice, File.ReadAllBytes(Path.Combine(root, "packetbundles", "en", "voice.nimbo3d")));
            Assert.False(File.Exists(Path.Combine(root, "packetbundles", "kr", "pic.nimbo3d")));
        }
    }

    /// <summary>
    /// The text "english voice" is 13 bytes long. The cases are a right hash with a wrong size, a
    /// wrong hash with the right size, a path that leaves the folder, and a path that collides with
    /// a published file.
    /// </summary>
    [Theory]
    [InlineData("packetbundles/en/voice.nimbo3d|{md5}|99|encvpacket", "has MD5")]
    [InlineData("packetbundles/en/voice.nimbo3d|{other}|13|encvpacket", "has MD5")]
    [InlineData("../voice.nimbo3d|{md5}|13|encvpacket", "is not a plain relative path")]
    [InlineData("hotVersion|{md5}|13|encvpacket", "is also in files.txt")]
    public void A_pack_file_must_match_its_line(string line, string message)
    {
        byte[] voice = Encoding.UTF8.GetBytes("english voice");
        _content.Write("server/packetbundles/en/voice.nimbo3d", voice);
        // Attribute arguments must be constants, so the hash is computed here and put in for its
        // marker.
        _content.Write("server/otherPacket.txt", line.Replace("{md5}", ContentFixture.Md5(voice)).Replace("{other}", new string('c', 32)) + "\n");
        var (code, _, errors) = _content.Publish("cdn", 2);
        Assert.Equal(ContentTool.ContentErrorExitCode, code);
        Assert.Contains(message, errors);
    }
}
