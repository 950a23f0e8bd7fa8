using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The real boot with the hot update on, against the dev server serving the newer revision.</summary>
[Collection("World")]
public sealed class BootHotUpdateTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 2, changedBundles: 1, addContent: c =>
    {
        c.Write("lua/Main.lua", "function Main() end\n");
        c.Write("lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) revision = 1 end\n");
        // Differs from the packaged script only in the number, so Revision() tells which copy ran.
        c.Write("server/overrides/lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) revision = 2 end\n");
    });

    public void Dispose()
    {
        _content.Dispose();
    }

    /// <summary>
    /// Gives 0 while the manager, its Lua state or the global is missing, so a value above 0 means
    /// that OnInitOK has run.
    /// </summary>
    private static double Revision() =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua?["revision"] is double d ? d : 0;

    private static SceneObject? UpdateDialog() => SceneObject.Find(GameManager.HotUpdateViewPath + "/VersionWarning");

    [Fact]
    public void A_first_start_confirms_the_update_downloads_and_verifies_it_and_runs_the_updated_scripts()
    {
        using var rig = new BootRig(_content, withWorld: false, hotUpdate: true);
        rig.ScriptHostType = typeof(LuaManager);
        rig.StartProcess();

        rig.RunUntil(() => UpdateDialog() is not null || Revision() > 0);
        Assert.Equal(0, Revision());
        rig.Game!.StartHotUpdate(); // the dialog's confirm button
        rig.RunUntil(() => Revision() > 0);

        Assert.Equal(2, Revision());
        string[] listed = File.ReadAllLines(Path.Combine(rig.DataFolder, "files.txt")).Skip(1).Where(l => l.Length > 0).ToArray();
        Assert.NotEmpty(listed);
        int downloaded = 0;
        foreach (string line in listed)
        {
            // Changed files are in the data folder; the others are still read from the packaged content.
            string[] fields = line.Split('|');
            string local = Path.Combine(rig.DataFolder, fields[0]);
            if (File.Exists(local)) downloaded++;
            else local = Path.Combine(Application.StreamingAssetsPath, fields[0]);
            Assert.Equal(fields[1], Util.md5file(local));
        }
        Assert.True(downloaded > 0);
        int fetched = rig.Server.Requests.Count(r => r.Path.Contains("/lua/", StringComparison.Ordinal) || r.Path.Contains("AssetBundles", StringComparison.Ordinal));
        Assert.True(fetched > 0);

        // A second start of the same data folder is up to date: no dialog, no downloads.
        rig.Server.ClearLog();
        rig.StartProcess();
        rig.RunUntil(() => Revision() > 0);
        Assert.Equal(2, Revision());
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("/lua/", StringComparison.Ordinal) || r.Path.Contains("AssetBundles", StringComparison.Ordinal));
    }
}
