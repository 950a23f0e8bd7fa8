/*
 * Runs the whole version check against a local server that publishes two rollout folders, A and B.
 * A test edits the served files, builds a HotUpdateRig, perhaps changes the rig's data folder, and
 * then calls RunCheck; changes made after that call would come too late. The outcome is read from
 * the requests the server saw, the dialog left waiting and the files in the data folder. One
 * resource initialisation means the check ran to its end, and zero means it stopped at a dialog.
 */
using Quillon;
using System.Text.RegularExpressions;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class VersionCheckTests : IDisposable
{
    /// <summary>
    /// One of the two bundles differs, so by default a check finds something to download.
    /// </summary>
    private readonly PublishedContent _content = PublishedContent.Create(revision: 2, bundles: 2, changedBundles: 1);

    public void Dispose() => _content.Dispose();

    private const string Stamp = "^v=[0-9]{14}$";

    [Fact]
    public void Every_request_carries_its_cache_busting_value()
    {
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();
        Assert.Equal(1, rig.Host.ResourceInitialisations);

        foreach (string path in new[] { "/A/StreamingAssets/hotVersion", "/B/StreamingAssets/hotVersion", "/whiteList.txt", "/suspension.txt",
                     "/A/StreamingAssets/clientVersion.txt", "/A/StreamingAssets/fastAddress.txt", "/A/StreamingAssets/gameconfig.txt",
                     "/A/StreamingAssets/files.txt", "/A/StreamingAssets/otherPacket.txt" })
        {
            // The check for at least one request comes first, because Assert.All passes on an
            // empty collection.
            Assert.NotEmpty(rig.RequestsOf(path));
            Assert.All(rig.RequestsOf(path), r => Assert.Matches(Stamp, r.Query));
        }
        // The path really begins with two slashes, and the lookup has to match it as the server
        // received it. The value is one to three digits, for example t=7 or t=512.
        Assert.Matches("^t=[0-9]{1,3}$", Assert.Single(rig.RequestsOf("//SeverMenuConfig.json")).Query);
        // Content files carry 32 lowercase hexadecimal digits instead of the 14 digits used for
        // the other requests.
        Assert.All(rig.FileRequests(), r => Assert.Matches("^v=[0-9a-f]{32}$", r.Query));
        Assert.Empty(rig.FileRequests("B"));
    }

    /// <summary>
    /// With probes 7 and 9, code 1 keeps a device on A unless it is white-listed, and code 0 sends
    /// it to B. With equal probes it is the reverse: code 1 gives B and code 0 gives A. A missing A
    /// probe gives B, and an unreadable B probe gives A.
    /// </summary>
    [Theory]
    // probe A, probe B, suspension code, white-listed, expected folder, expected "hotVersion"
    [InlineData("7", "9", 1, false, "A", "7")]
    [InlineData("7", "9", 1, true, "B", "9")]
    [InlineData("9", "9", 1, false, "B", "9")]
    [InlineData("9", "9", 0, false, "A", "9")]
    [InlineData(null, "3", 1, false, "B", "3")]
    [InlineData(null, "3", 0, false, "B", "3")]
    [InlineData("7", "9", 0, false, "B", "9")]
    [InlineData("7", "9", 2, true, "B", "9")]
    [InlineData("5", "x", 1, false, "A", "5")]
    public void The_rollout_folder_follows_the_probes_the_suspension_code_and_the_white_list(string? probeA, string probeB, int code, bool whiteListed, string folder, string hotVersion)
    {
        // Deleting the file makes the probe request fail, which differs from a probe that answers
        // with unusable text.
        if (probeA is null) _content.DeleteServer("A/StreamingAssets/hotVersion");
        else _content.WriteServer("A/StreamingAssets/hotVersion", probeA);
        _content.WriteServer("B/StreamingAssets/hotVersion", probeB);
        _content.WriteServer("suspension.txt", $$"""{ "code": {{code}} }""");
        // A device is white-listed when its id appears among the values; the keys "a" and "b" play
        // no part in the expected result.
        _content.WriteServer("whiteList.txt", whiteListed ? """{ "whiteList": { "a": "other", "b": "device-1" } }""" : """{ "whiteList": { "a": "other" } }""");
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();

        Assert.Equal(rig.Server.BaseUrl + folder + "/StreamingAssets/", rig.Updater.State.ServerUrl);
        // The saved text is the chosen folder's own probe, so it must change together with the
        // address above.
        Assert.Equal(hotVersion, File.ReadAllText(rig.Data("hotVersion")));
        Assert.Single(rig.RequestsOf("/" + folder + "/StreamingAssets/clientVersion.txt"));
        Assert.Equal(1, rig.Host.ResourceInitialisations);
    }

    [Fact]
    public void A_suspension_file_that_cannot_be_saved_is_read_from_the_reply_not_from_the_older_copy()
    {
        _content.WriteServer("suspension.txt", """{ "code": 2, "message": { "3": "back soon" } }""");
        using var rig = new HotUpdateRig(_content);
        // The older copy says code 0, which would let the check go on; the maintenance dialog
        // below can only come from the reply.
        File.WriteAllText(rig.Data("suspension.txt"), """{ "code": 0 }""");
        Directory.CreateDirectory(rig.Data("suspension.txt.tmp"));   // the save's temporary file cannot be made

        rig.RunCheck();

        Assert.Equal("Maintenance(True)", rig.WaitingDialog());
        Assert.Equal(0, rig.Host.ResourceInitialisations);
    }

    /// <summary>
    /// Channel 900 takes the overseas link and channel 200 the inland one. A message under the only
    /// key present is used whichever key that is, and a missing one becomes an empty text. Links
    /// with the javascript or file scheme become null, yet the notice itself is still shown.
    /// </summary>
    [Theory]
    [InlineData("""{ "code": 2, "message": { "3": "back soon", "1": "维护" }, "link": { "overseas": "https://status.example/en", "inland": "https://status.example/cn" } }""", 900, "back soon", "https://status.example/en")]
    [InlineData("""{ "code": 2, "message": { "1": "维护" }, "link": { "overseas": "https://status.example/en", "inland": "https://status.example/cn" } }""", 200, "维护", "https://status.example/cn")]
    [InlineData("""{ "code": 2, "message": { "3": "back soon" } }""", 200, "back soon", null)]
    [InlineData("""{ "code": 2, "message": { "3": "x" }, "link": { "inland": "javascript:alert(1)" } }""", 200, "x", null)]
    [InlineData("""{ "code": 2, "link": { "inland": "file:///etc/passwd" } }""", 200, "", null)]
    public void Maintenance_stops_a_device_that_is_not_white_listed_with_its_notice_and_only_a_web_link(string suspension, int channel, string message, string? link)
    {
        _content.WriteServer("suspension.txt", suspension);
        using var rig = new HotUpdateRig(_content, channel: channel);
        rig.RunCheck();

        Assert.Equal("Maintenance(True)", rig.WaitingDialog());
        Assert.Equal(new MaintenanceNotice(message, link), rig.Screen.LastNotice);
        // Both folders are checked, since maintenance must stop the check before a version is
        // requested from either.
        Assert.Empty(rig.RequestsOf("/A/StreamingAssets/clientVersion.txt").Concat(rig.RequestsOf("/B/StreamingAssets/clientVersion.txt")));
        Assert.Equal(0, rig.Host.ResourceInitialisations);
    }

    /// <summary>
    /// An empty reply counts as unreadable, just like text that is not JSON. The server did answer,
    /// so the dialog is the server-state one and not the network one.
    /// </summary>
    [Theory]
    [InlineData("not json", "ServerStateWarning(True)")]
    [InlineData("", "ServerStateWarning(True)")]
    public void An_unreadable_suspension_file_stops_with_the_format_dialog(string suspension, string dialog)
    {
        _content.WriteServer("suspension.txt", suspension);
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();
        Assert.Equal(dialog, rig.WaitingDialog());
    }

    [Fact]
    public void An_unreachable_suspension_file_stops_with_the_network_dialog()
    {
        // A missing file fails the request itself, which leads to the network dialog instead of
        // the format dialog.
        _content.DeleteServer("suspension.txt");
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();
        Assert.Equal("NetConnectWarning(True)", rig.WaitingDialog());
    }

    /// <summary>
    /// A newer third field (10 against 9) stops with the version dialog, while an older one ends
    /// the check quietly. Within 1.1.9 the fourth field decides: server 3 against local 5 fetches
    /// nothing, 5 against 5 only the address files, and 5 against 3 the lists too. A missing local
    /// version behaves like an equal one. An open-game check of 1 fetches the lists even when the
    /// versions are equal.
    /// </summary>
    [Theory]
    // server version, data-folder version (null: none), "OtherPacket", result, address files fetched, lists fetched
    [InlineData("1.1.8.9.9", "1.1.9.1.0", 0, "none", false, false)]
    [InlineData("1.1.10.1.0", "1.1.9.1.0", 0, "VersionWarning(True)", false, false)]
    [InlineData("1.1.9.3.0", "1.1.9.5.0", 0, "none", false, false)]
    [InlineData("1.1.9.5.0", "1.1.9.5.0", 0, "none", true, false)]
    [InlineData("1.1.9.5.0", null, 0, "none", true, false)]
    [InlineData("1.1.9.5.0", "1.1.9.5.0", 1, "download", true, true)]
    [InlineData("1.1.9.5.0", "1.1.9.3.0", 0, "download", true, true)]
    [InlineData("1.1.9.@5.0", "1.1.9.3.0", 0, "download", true, true)]
    public void The_version_decides_whether_lists_are_fetched(string server, string? data, int openGameCheck, string result, bool addressFetched, bool listsFetched)
    {
        _content.WriteServer("A/StreamingAssets/clientVersion.txt", server + "\n");
        using var rig = new HotUpdateRig(_content);
        if (data is null) File.Delete(rig.Data("clientVersion.txt"));
        else File.WriteAllText(rig.Data("clientVersion.txt"), data + "\n");
        Preferences.SetInt(SplitPacketManager.OpenGameCheckKey, openGameCheck);
        rig.RunCheck();

        // Having nothing to do and finishing a download both end in one initialisation; only a
        // dialog prevents it.
        Assert.Equal(result == "none" || result == "download" ? 1 : 0, rig.Host.ResourceInitialisations);
        // Expected results that end in a bracket are dialog names; the two plain words are
        // outcomes without a waiting dialog.
        if (result.EndsWith(')')) Assert.Equal(result, rig.WaitingDialog());
        Assert.Equal(result == "download", rig.FileRequests().Count > 0);
        Assert.Equal(addressFetched, rig.RequestsOf("/A/StreamingAssets/fastAddress.txt").Count == 1);
        Assert.Equal(addressFetched, rig.RequestsOf("/A/StreamingAssets/gameconfig.txt").Count == 1);
        Assert.Equal(addressFetched, rig.RequestsOf("//SeverMenuConfig.json").Count == 1);
        Assert.Equal(listsFetched, rig.RequestsOf("/A/StreamingAssets/files.txt").Count == 1);
        // The version is saved exactly as served, so the "@" that the comparison ignores is still
        // in the file.
        if (result == "download") Assert.Equal(server + "\n", File.ReadAllText(rig.Data("clientVersion.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_unreadable_version_request_stops_the_check_without_fetching_anything(bool unreadable)
    {
        // A page of HTML stands for a request that succeeds but holds no version; it must end in
        // the same dialog as a failed request.
        if (unreadable) _content.WriteServer("A/StreamingAssets/clientVersion.txt", "<html>portal</html>");
        else _content.DeleteServer("A/StreamingAssets/clientVersion.txt");
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();

        Assert.Equal("NetConnectWarning(True)", rig.WaitingDialog());
        Assert.Empty(rig.RequestsOf("/A/StreamingAssets/files.txt"));
        Assert.Empty(rig.FileRequests());
        Assert.Equal(0, rig.Host.ResourceInitialisations);
    }

    /// <summary>
    /// An address reply must be a JSON object, so an array is refused. A configuration reply may be
    /// "0" alone, but after "1" the second line has to be a web address: https passes, while ftp
    /// and markup do not.
    /// </summary>
    [Theory]
    [InlineData("fastAddress.txt", "<html>captive portal</html>", false)]
    [InlineData("fastAddress.txt", "[1, 2]", false)]
    [InlineData("fastAddress.txt", """{ "http": [], "tcp": ["10.0.0.1:9000"], "giventcp": {} }""", true)]
    [InlineData("gameconfig.txt", "<html>\nhttp://portal/\n", false)]
    [InlineData("gameconfig.txt", "1\n<a href=x>login</a>\n", false)]
    [InlineData("gameconfig.txt", "1\nftp://gateway.example/\n", false)]
    [InlineData("gameconfig.txt", "1\nhttps://gateway.example/\n", true)]
    [InlineData("gameconfig.txt", "0\n", true)]
    public void Address_and_configuration_replies_replace_the_local_copy_only_when_well_formed(string file, string reply, bool saved)
    {
        _content.WriteServer("A/StreamingAssets/" + file, reply);
        using var rig = new HotUpdateRig(_content);
        // Read before the check runs, because a refused reply must leave exactly this text in
        // place.
        string before = File.ReadAllText(rig.Data(file));
        rig.RunCheck();

        // A refused reply does not stop the check; it goes on with the older copy.
        Assert.Equal(1, rig.Host.ResourceInitialisations);
        Assert.Equal(saved ? reply : before, File.ReadAllText(rig.Data(file)));
    }

    /// <summary>
    /// Plain http fails for a remote host, and ftp fails even on the loopback address. The rig's
    /// own server is reached over loopback http, which is why the other tests pass this gate.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.kestrune.example/Android_Master/")]
    [InlineData("ftp://127.0.0.1/Android_Master/")]
    [InlineData("not a url")]
    public void A_content_base_that_is_not_https_or_loopback_http_is_refused_before_any_request(string cdn)
    {
        using var rig = new HotUpdateRig(_content, cdnBase: cdn);
        rig.RunCheck();

        Assert.Equal("ServerStateWarning(True)", rig.WaitingDialog());
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void A_listed_path_that_leaves_the_data_folder_is_refused_never_written_nor_fetched()
    {
        string list = File.ReadAllText(Path.Combine(_content.FolderA, "files.txt"));
        // The hash is well formed, so the path is the only ground for refusing these lines.
        string md5 = new string('a', 32);
        // Five ways out of the folder: a leading parent step, a rooted path, a drive letter, a
        // backslash, and a climb that starts inside a permitted folder.
        list += $"../escape.txt|{md5}|3\n/etc/rooted.txt|{md5}|3\nC:/drive.txt|{md5}|3\nlua\\back.txt|{md5}|3\nlua/../../up.txt|{md5}|3\n";
        _content.WriteServer("A/StreamingAssets/files.txt", list);
        File.WriteAllText(Path.Combine(_content.Root, "escape.txt"), "keep");
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();

        // Refused lines are skipped one by one; the rest of the update still completes.
        Assert.Equal(1, rig.Host.ResourceInitialisations);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_content.Root, "escape.txt")));
        Assert.DoesNotContain(rig.Server.Requests, r => Regex.IsMatch(r.Path, "escape|rooted|drive|back|up\\.txt"));
        // The saved list must leave the refused lines out as well.
        Assert.DoesNotContain("escape", File.ReadAllText(rig.Data("files.txt")));
    }

    [Fact]
    public void Total_size_zero_writes_the_new_list_at_once_without_a_dialog()
    {
        using var rig = new HotUpdateRig(_content);
        // The changed files are put in place while the local list stays old. The lines therefore
        // still differ, but nothing remains to be downloaded and the total is zero.
        foreach ((string path, _, _) in _content.ChangedFiles())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(rig.Data(path))!);
            File.Copy(Path.Combine(_content.FolderA, path), rig.Data(path), overwrite: true);
        }
        rig.RunCheck();

        Assert.Equal(1, rig.Host.ResourceInitialisations);
        Assert.DoesNotContain("CheckUpdateWarning(True)", rig.Screen.Calls);
        Assert.Empty(rig.FileRequests());
        // Even without a download the new list has to be saved, or the next check would find the
        // same differences again.
        Assert.Equal(File.ReadAllText(Path.Combine(_content.FolderA, "files.txt")), File.ReadAllText(rig.Data("files.txt")));
    }
}
