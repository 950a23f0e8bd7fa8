/*
 * Runs the whole boot through BootRig over data folders prepared with leftovers, and checks what
 * the first-run extraction leaves on disk. A test seeds the folder with OlderPackage, starts a
 * process and steps frames until the script host has been handed over to. Calling StartProcess
 * again on the same rig plays the next start: the data folder stays, while the static record in
 * FakeScriptHost has to be cleared in between. xUnit builds a new instance for each case, so each
 * has its own published content and may remove a packaged file.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The real boot's first-run extraction over data folders left by an older package, a failure or a link.</summary>
[Collection("World")]
public sealed class ExtractionBootTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0);
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "nimbo-outside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        // DirectoryNotFoundException is an IOException, so tests that never created the outside
        // folder also pass through here quietly.
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    private static readonly string[] Extracted = ["files.txt", "clientVersion.txt", "fastAddress.txt", "gameconfig.txt"];

    /// <summary>
    /// InitOkArguments is static and keeps the entries of an earlier start, so without
    /// FakeScriptHost.Clear this would hold at once on a second start.
    /// </summary>
    private static bool HandedOver() => FakeScriptHost.InitOkArguments.Count > 0;

    /// <summary>
    /// Counts the log line for files.txt as the mark of one extraction; the rig's log runs on over
    /// its starts, so two extractions give 2.
    /// </summary>
    private static int Extractions(BootRig rig) => rig.LogLines.Count(l => l.Contains("正在解包文件:>files.txt", StringComparison.Ordinal));

    /// <summary>A data folder of another package version whose "lua/" holds a sub-folder (cleared and kept by the extraction).</summary>
    private static void OlderPackage(BootRig rig)
    {
        string data = rig.DataFolder;
        Directory.CreateDirectory(Path.Combine(data, "lua", "old"));
        File.WriteAllText(Path.Combine(data, "lua", "old", "stale.nimbo3d"), "old");
        File.WriteAllText(Path.Combine(data, "clientVersion.txt"), "1.1.8.1.0\n");
        File.WriteAllText(Path.Combine(data, "files.txt"), "1.1.8.1.0\n");
    }

    private static void AssertExtracted(BootRig rig)
    {
        // Comparing bytes with the packaged copies also catches a stale file, since OlderPackage
        // leaves its own files.txt and clientVersion.txt under the same names.
        foreach (string name in Extracted)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Application.StreamingAssetsPath, name)), File.ReadAllBytes(Path.Combine(rig.DataFolder, name)));
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, "clientVersion.txt.tmp")));
    }

    [Fact]
    public void An_extraction_with_a_refused_copy_over_a_lua_folder_with_sub_folders_is_done_again_on_the_next_start()
    {
        using var rig = new BootRig(_content, withWorld: false);
        OlderPackage(rig);
        string packaged = Path.Combine(Application.StreamingAssetsPath, "gameconfig.txt");
        byte[] config = File.ReadAllBytes(packaged);
        // With the packaged file gone its copy fails, yet the boot still hands over; the absent
        // clientVersion.txt is what shows the extraction as unfinished.
        File.Delete(packaged);
        rig.StartProcess();
        rig.RunUntil(HandedOver);
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, "clientVersion.txt")));

        File.WriteAllBytes(packaged, config);
        FakeScriptHost.Clear();
        rig.StartProcess();
        rig.RunUntil(HandedOver);

        // One extraction per start makes 2; a count of 1 would mean the second start took the
        // incomplete folder for a finished one.
        Assert.Equal(2, Extractions(rig));
        AssertExtracted(rig);
    }

    [Fact]
    public void An_extraction_cut_off_after_the_version_file_was_copied_is_done_again_on_the_next_start()
    {
        using var rig = new BootRig(_content, withWorld: false);
        OlderPackage(rig);
        rig.StartProcess();
        string staged = Path.Combine(rig.DataFolder, "clientVersion.txt.tmp");
        // Stops at the staged version file, in the middle of the extraction. HandedOver is part of
        // the condition so that a missed moment fails at the next assert and does not run into the
        // time limit.
        rig.RunUntil(() => File.Exists(staged) || HandedOver());
        Assert.False(HandedOver());
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, "gameconfig.txt")));

        FakeScriptHost.Clear();
        rig.StartProcess();   // the process ends here, mid-extraction
        rig.RunUntil(HandedOver);

        Assert.Equal(2, Extractions(rig));
        AssertExtracted(rig);
    }

    [Theory]
    [InlineData("ui")]             // a folder the extraction clears and keeps
    [InlineData("assets")]         // a folder the extraction deletes with all it holds
    [InlineData("lua/shared")]
    public void A_linked_folder_in_the_data_folder_goes_as_a_link_and_what_it_points_to_stays(string linkPath)
    {
        using var rig = new BootRig(_content, withWorld: false);
        OlderPackage(rig);
        // The target holds one file at its top and one inside a folder named "assets", so both a
        // file-by-file clearing and a recursive delete that followed the link would be noticed.
        Directory.CreateDirectory(Path.Combine(_outside, "assets"));
        string precious = Path.Combine(_outside, "photo.jpg");
        string nested = Path.Combine(_outside, "assets", "notes.txt");
        File.WriteAllText(precious, "keep me");
        File.WriteAllText(nested, "keep me too");
        string link = Path.Combine(rig.DataFolder, linkPath);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, _outside);

        rig.StartProcess();
        rig.RunUntil(HandedOver);

        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.Equal("keep me too", File.ReadAllText(nested));
        // The target still exists, so a surviving link would make Directory.Exists true. Even for
        // "ui", which is kept when it is a real folder, the link itself has to go.
        Assert.False(Directory.Exists(link) || File.Exists(link));
        AssertExtracted(rig);
    }
}
