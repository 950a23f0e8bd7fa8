/*
 * Boots the real start-up against a server whose files.txt or otherPacket.txt was overwritten with
 * a malformed reply, then checks the dialog, the funnel events and the data folder. A bad files
 * list stops the update at dialog text 10010 and leaves the local lists as packaged, while a bad
 * pack list still lets it reach the download's confirmation. Each test writes the reply before it
 * creates the rig, because the rig starts the process in its constructor.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The real boot with the hot update on, when the content server answers its lists with something that is no list.</summary>
[Collection("World")]
public sealed class BootListCheckTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 2, changedBundles: 1);

    public void Dispose() => _content.Dispose();

    private const string FilesPath = "A/StreamingAssets/files.txt";
    private const string PacksPath = "A/StreamingAssets/otherPacket.txt";
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A valid list is a version line followed by path|md5|size lines, and the entries break that
    /// form in different places. The upper-case MD5 shows that the hash must be lower case, the
    /// last entry that one bad line spoils an otherwise good list.
    /// </summary>
    public static TheoryData<string> NotAFilesList => new()
    {
        "<html><body>Sign in to the hotel Wi-Fi</body></html>",
        "",
        "1.1.9.2.0\n",                                         // a version line and nothing listed
        "AssetBundles/Windows/a.nimbo3d|" + Md5 + "|12\n",     // no version line
        "1.1.9.2.0\nlua/lua.nimbo3d|NOT-AN-MD5|12\n",
        "1.1.9.2.0\nlua/lua.nimbo3d|" + Md5.ToUpperInvariant() + "|12\n",
        "1.1.9.2.0\nlua/lua.nimbo3d|" + Md5 + "\n",             // no size
        "1.1.9.2.0\nlua/lua.nimbo3d|" + Md5 + "|twelve\n",
        "1.1.9.2.0\n|" + Md5 + "|12\n",                          // no path
        "1.1.9.2.0\nlua/lua.nimbo3d|" + Md5 + "|12\n<html>\n",  // a good line, then a portal's page
    };

    private static string Text(string key) => LocalizeLanguage.GetLocalizedText(key);

    /// <summary>
    /// Counts requests for content only: the lists lie directly under A/StreamingAssets, so
    /// fetching files.txt does not match either folder name.
    /// </summary>
    private static int Fetches(BootRig rig) =>
        rig.Server.Requests.Count(r => r.Path.Contains("/lua/", StringComparison.Ordinal) || r.Path.Contains("/AssetBundles/", StringComparison.Ordinal));

    private static string[] FunnelSteps(BootRig rig) =>
        rig.Bridge.Calls.Where(c => c.MethodName == "onEvent").Select(c => (string)c.Arguments[0]!).ToArray();

    [Theory]
    [MemberData(nameof(NotAFilesList))]
    public void An_update_list_that_is_no_list_is_handled_as_unreachable_and_changes_nothing_in_the_data_folder(string reply)
    {
        // Read before the overwrite, since the second half of the test puts this text back.
        string good = File.ReadAllText(Path.Combine(_content.Server, FilesPath));
        _content.WriteServer(FilesPath, reply);
        using var rig = new BootRig(_content, channel: 900, hotUpdate: true);
        rig.RunUntil(() => rig.View?.WarningText is not null);

        Assert.Equal(Text("10010"), rig.View!.WarningText);
        Assert.Contains("before_guide_1_2_1", FunnelSteps(rig));
        // Comparing with the packaged copy shows that the bad reply was not saved over the local
        // list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Packaged, "files.txt")), File.ReadAllBytes(Path.Combine(rig.DataFolder, "files.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Packaged, "clientVersion.txt")), File.ReadAllBytes(Path.Combine(rig.DataFolder, "clientVersion.txt")));
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, "cloudfiles.txt")));
        Assert.Equal(0, Fetches(rig));
        Assert.Empty(FakeScriptHost.InitOkArguments);

        // The server mends its list; the dialog's "check again" finds the update.
        _content.WriteServer(FilesPath, good);
        rig.Game!.DetectNetwork();
        // The old dialog may still be up for some frames after DetectNetwork, so the wait ends
        // only on a text that is neither null nor 10010.
        rig.RunUntil(() => rig.View!.WarningText is { } text && text != Text("10010"));
        Assert.Contains("before_guide_1_4", FunnelSteps(rig));
    }

    [Theory]
    [InlineData("<html><body>Sign in</body></html>")]
    [InlineData("lua/lua.nimbo3d|" + Md5 + "|12\n")]                        // three fields only
    [InlineData("lua/lua.nimbo3d|" + Md5 + "|12|\n")]                       // no pack name
    public void A_pack_list_that_is_no_list_counts_as_unreachable_and_is_not_saved(string reply)
    {
        _content.WriteServer(PacksPath, reply);
        using var rig = new BootRig(_content, channel: 900, hotUpdate: true);
        rig.RunUntil(() => rig.View?.WarningText is not null);

        // The files list was accepted, which is why cloudfiles.txt exists below although
        // otherPacket.txt does not.
        Assert.NotEqual(Text("10010"), rig.View!.WarningText);   // the download's confirmation
        Assert.Contains("before_guide_1_4", FunnelSteps(rig));
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, "otherPacket.txt")));
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "cloudfiles.txt")));
    }

    [Theory]
    [InlineData("", false)]                                      // an empty list is a valid list
    [InlineData("<html><body>Sign in</body></html>", true)]
    public void An_update_without_a_readable_pack_list_keeps_the_wanted_packs_marked_for_the_next_check(string reply, bool markKept)
    {
        _content.WriteServer(PacksPath, reply);
        using var rig = new BootRig(_content, channel: 900, hotUpdate: true);
        rig.RunUntil(() => rig.View?.WarningText is not null);
        Assert.NotEqual(Text("10010"), rig.View!.WarningText);
        // The mark must be 1 before the update, or the check for a kept mark at the end would
        // prove nothing.
        Assert.Equal(1, SplitPacketManager.GetOpenGameCheckValue());   // the first run wants its language's picture pack

        rig.View.CheckUpdateWarning(false, "");
        rig.Game!.StartHotUpdate();
        rig.RunUntil(() => FakeScriptHost.InitOkArguments.Count > 0);

        // With the reply "" markKept is false: the mark drops to 0 and otherPacket.txt is saved.
        // With the HTML page the mark stays 1 and no pack list is written, though the update
        // itself completes in both cases.
        Assert.Equal(markKept ? 1 : 0, SplitPacketManager.GetOpenGameCheckValue());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.FolderA, "clientVersion.txt")), File.ReadAllBytes(Path.Combine(rig.DataFolder, "clientVersion.txt")));
        Assert.Equal(!markKept, File.Exists(Path.Combine(rig.DataFolder, "otherPacket.txt")));
    }
}
