using System.Text;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class DownloadPassTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(revision: 2, bundles: 4, changedBundles: 3);

    public void Dispose() => _content.Dispose();

    private static string Md5(string path) => Util.md5file(path);

    private void AssertDataFolderHoldsTheNewRevision(HotUpdateRig rig)
    {
        foreach ((string path, string md5, _) in _content.ChangedFiles())
            Assert.Equal(md5, Md5(rig.Data(path)));
        byte[] list = File.ReadAllBytes(rig.Data("files.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, list[..3]);
        Assert.DoesNotContain((byte)'\r', list);
        Assert.Equal(File.ReadAllText(Path.Combine(_content.FolderA, "files.txt")), Encoding.UTF8.GetString(list[3..]));
        Assert.Equal(File.ReadAllText(Path.Combine(_content.FolderA, "clientVersion.txt")), File.ReadAllText(rig.Data("clientVersion.txt")));
        Assert.Empty(Directory.EnumerateFiles(rig.DataFolder, "*" + DataFiles.TemporarySuffix, SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(rig.DataFolder, "*.download", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_first_start_fetches_every_changed_file_once_by_its_md5_and_ends_with_the_new_revision_verified()
    {
        using var rig = new HotUpdateRig(_content);
        rig.RunCheck();

        Assert.Equal(1, rig.Host.ResourceInitialisations);
        AssertDataFolderHoldsTheNewRevision(rig);
        var changed = _content.ChangedFiles();
        Assert.Equal(4, changed.Count);
        var fetched = rig.FileRequests();
        Assert.Equal(changed.Select(c => "/A/StreamingAssets/" + c.Path).Order(), fetched.Select(r => r.Path).Order());
        foreach (RequestRecord request in fetched)
            Assert.Equal("v=" + changed.Single(c => "/A/StreamingAssets/" + c.Path == request.Path).Md5, request.Query);
        Assert.Equal(new[] { HotUpdateFunnel.ListsReceived, HotUpdateFunnel.FilesChecked, HotUpdateFunnel.PassStarted, HotUpdateFunnel.UpdateCompleted }, rig.Host.Steps);
        Assert.Equal(0, SplitPacketManager.GetOpenGameCheckValue());
    }
}
