/*
 * Checks the rules for versions, file lists and list paths by calling their static methods
 * directly, with no world and no server. Tests prepare small files under Util.DataPath or set
 * fields of GameManager.CurrentState, then compare results. That state is shared:
 * CheckFilesDifference leaves the merged list in NewList, and WriteDataWhereInitOver writes
 * NewList to disk. The constructor and Dispose both reset it, so a list or version from one test
 * cannot leak into the next.
 */
using Quillon;
using System.Text;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class VersionRulesTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new(withWorld: false);

    public VersionRulesTests()
    {
        GameManager.ResetHotUpdateState();
        // The tests write straight into this folder, so it has to exist first; creating one that
        // already exists does no harm.
        Directory.CreateDirectory(Util.DataPath);
    }

    public void Dispose()
    {
        GameManager.ResetHotUpdateState();
        _env.Dispose();
    }

    /// <summary>
    /// The first three fields and the last must match; the fourth may differ. Fields are compared
    /// as numbers, so 1.1.10 is not lesser than 1.1.9. A last field of 0 against the package's 1 is
    /// lesser. Spaces and "@" are ignored, and text without five fields is neither compatible nor
    /// lesser.
    /// </summary>
    [Theory]
    [InlineData("1.1.9.1.0", "1.1.9.5.0", true, false)]
    [InlineData("1.1.9.1.0", "1.1.10.1.0", false, false)]
    [InlineData("1.1.9.1.0", "1.1.8.9.9", false, true)]
    [InlineData("1.1.9.1.1", "1.1.9.9.0", false, true)]
    [InlineData("1.1.9.1.0", "1.@1.9@.5.0@", true, false)]
    [InlineData("1.1.9.1.0", " 1.1. 9 .5.0", true, false)]
    [InlineData("1.1.9.1.0", "1.1.9.5", false, false)]
    [InlineData("1.1.9.1.0", "<html>", false, false)]
    public void The_package_takes_the_servers_resources_only_of_its_generation_and_build(string package, string server, bool compatible, bool lesser)
    {
        GameManager.CurrentState.PackageVersion = package;
        // Only the first line counts, so the second entry must not affect the result.
        Assert.Equal(compatible, GameManager.CheckVersion([server, "ignored"]));
        Assert.Equal(lesser, GameManager.CheckIsLesserVersion([server]));
    }

    /// <summary>
    /// The result is 2 when the server is ahead (5 against 3), 1 when equal and 0 when it is behind
    /// (5 against 7). A missing file counts as equal, but an unreadable one as outdated.
    /// </summary>
    [Theory]
    [InlineData("1.1.9.3.0", 2)]
    [InlineData("1.1.9.5.0", 1)]
    [InlineData("1.1.9.7.0", 0)]
    [InlineData(null, 1)]
    [InlineData("garbage", 2)]
    public void The_servers_revision_is_compared_with_the_data_folders(string? data, int expected)
    {
        string path = Util.DataPath + "clientVersion.txt";
        if (data is not null) File.WriteAllText(path, data + "\r\n");
        Assert.Equal(expected, GameManager.CheckUpdateVersion(["1.1.9.5.0"]));
    }

    /// <summary>
    /// Start picks the separator to begin after, and count says how many separators further to
    /// stop. With 1 and 2, the text between the second and third dot of a.b.c.d.e is "c". A text
    /// with too few dots gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("a.b.c.d.e", 1, 2, "c")]
    [InlineData("a.b.c.d.e", 1, 3, "d")]
    [InlineData("a.b.c", 1, 3, "")]
    public void Text_between_separators(string text, int count, int start, string expected) =>
        Assert.Equal(expected, GameManager.GetStringBetweenChar(text, '.', count, start));

    [Fact]
    public void Text_after_a_separator() => Assert.Equal("e", GameManager.GetStringAfterChar("a.b.c.d.e", '.', 4));

    /// <summary>
    /// Written with a byte order mark and CRLF line ends, so the reader has to cope with both;
    /// otherwise each local line would seem changed.
    /// </summary>
    private static void WriteLocalList(params string[] lines) =>
        File.WriteAllText(Util.DataPath + "files.txt", string.Join("\r\n", lines) + "\r\n", new UTF8Encoding(true));

    [Fact]
    public void Candidates_are_new_or_changed_lines_and_the_new_list_is_the_whole_server_list()
    {
        string a = new('a', 32), b = new('b', 32), c = new('c', 32);
        // The second file is listed twice with different hashes, and the server's line matches the
        // later one, so it must not count as changed.
        WriteLocalList("1.1.9.1.0", $"lua/one.nimbo3d|{a}|10", $"lua/two.nimbo3d|{a}|10", $"lua/two.nimbo3d|{b}|10", $"lua/three.nimbo3d|{c}|10");
        string[] cloud = ["1.1.9.2.0", $" lua/one.nimbo3d | {a} |10", $"lua/two.nimbo3d|{b}|10", $"lua/three.nimbo3d|{a}|10", $"lua/four.nimbo3d|{a}|10", ""];

        List<string> candidates = GameManager.CheckFilesDifference(cloud, [""]);

        // The third file has a new hash and the fourth is new. The first is unchanged despite the
        // spaces around its fields.
        Assert.Equal([$"lua/three.nimbo3d|{a}|10", $"lua/four.nimbo3d|{a}|10"], candidates);
        // Only the empty last line is dropped; the header and the spaces inside lines are kept as
        // received.
        Assert.Equal(cloud[..^1], GameManager.CurrentState.NewList);
    }

    [Fact]
    public void Only_wanted_packs_join_the_candidates_and_the_new_list()
    {
        WriteLocalList("1.1.9.1.0");
        string m = new('d', 32);
        // A pack is wanted when the preference named by the line's fourth field is 1; the other
        // pack has no such setting.
        Preferences.SetInt("jppicpacket", 1);
        string wanted = $"packetbundles/jp/pic.nimbo3d|{m}|5|jppicpacket";
        string unwanted = $"packetbundles/kr/pic.nimbo3d|{m}|5|krpicpacket";

        List<string> candidates = GameManager.CheckFilesDifference(["1.1.9.2.0", ""], [wanted, unwanted, ""]);

        Assert.Equal([wanted], candidates);
        Assert.Equal(["1.1.9.2.0", wanted], GameManager.CurrentState.NewList);
        Assert.Equal([OtherPacket.JpPicPacket], SplitPacketManager.GetAllNeedLoadPackets());
    }

    [Theory]
    [InlineData("lua/lua.nimbo3d", true)]
    [InlineData("AssetBundles/Windows/a b.nimbo3d", true)]
    [InlineData("../x", false)]
    [InlineData("lua/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("lua\\x", false)]
    [InlineData("lua//x", false)]
    [InlineData("./x", false)]
    [InlineData("", false)]
    [InlineData("lua/", false)]
    public void List_paths_must_be_plain_paths_inside_the_data_folder(string path, bool safe)
    {
        Assert.Equal(safe, UpdateListPath.IsSafe(path));
        // Both entry points must agree: Resolve returns null for exactly the paths that IsSafe
        // rejects.
        Assert.Equal(safe, UpdateListPath.Resolve(Util.DataPath, path) is not null);
    }

    [Fact]
    public void Refused_lines_are_neither_candidates_nor_part_of_the_new_list()
    {
        WriteLocalList("h");
        string m = new('e', 32);
        List<string> candidates = GameManager.CheckFilesDifference(["h", $"../evil|{m}|1", $"ok/file|{m}|1"], [""]);
        Assert.Equal([$"ok/file|{m}|1"], candidates);
        // Refused lines must also stay out of the new list, since that is what later gets saved as
        // the local one.
        Assert.Equal(["h", $"ok/file|{m}|1"], GameManager.CurrentState.NewList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completing_an_update_writes_the_list_with_a_byte_order_mark_and_line_feeds_and_the_version_when_fetched(bool versionFetched)
    {
        File.WriteAllText(Util.DataPath + "clientVersion.txt", "1.1.9.1.0\n");
        Preferences.SetInt(SplitPacketManager.OpenGameCheckKey, 1);
        GameManager.CurrentState.NewList.AddRange(["1.1.9.2.0", "a|b|1"]);
        // Left unset in the other case, where the version file must keep its old text.
        if (versionFetched) GameManager.CurrentState.ServerVersionBytes = Encoding.UTF8.GetBytes("1.1.9.2.0\n");

        GameManager.WriteDataWhereInitOver();

        // The three leading bytes are the UTF-8 byte order mark, and each line ends in a single
        // line feed, the last one included.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1.1.9.2.0\na|b|1\n")], File.ReadAllBytes(Util.DataPath + "files.txt"));
        Assert.Equal(versionFetched ? "1.1.9.2.0\n" : "1.1.9.1.0\n", File.ReadAllText(Util.DataPath + "clientVersion.txt"));
        // Completing the update also clears the open-game check that was set to 1 above.
        Assert.Equal(0, SplitPacketManager.GetOpenGameCheckValue());
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*.tmp"));
    }

    [Fact]
    public void A_list_line_is_split_into_its_fields()
    {
        var file = new FilesData("  lua/a.nimbo3d | 0123456789abcdef0123456789abcdef | 1234 |x ", "/data/lua/a.nimbo3d");
        // Each field is trimmed by itself, whereas filesValue below loses only the outer spaces
        // and keeps the fourth field.
        Assert.Equal(("lua/a.nimbo3d", "0123456789abcdef0123456789abcdef", 1234f), (file.luaFilePath, file.md5, file.size));
        Assert.Equal("lua/a.nimbo3d | 0123456789abcdef0123456789abcdef | 1234 |x", file.filesValue);
    }
}
