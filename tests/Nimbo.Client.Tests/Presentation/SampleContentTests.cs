/*
 * Builds the repository's sample content with ContentTool, then opens the login panel from the
 * result, so that the tool's output and the loader are checked against each other.
 * RepositoryContent finds the source folder, the test method builds it and sets up the built-in
 * resources, and OpenLoginPanel starts Quillon on the built bundles and inspects the panel.
 * Resources and PanelManager.PanelScriptBinder are static, so the order of set-up matters.
 */
using Nimbo.Client.Tests.Assets;
using Nimbo.Content;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>The repository's sample content, built by the content tool, read by the loader.</summary>
[Collection("World")]
public sealed class SampleContentTests
{
    private static string RepositoryContent()
    {
        // Climbs from the test binaries towards the drive root. Both the content readme and the
        // tool's folder must be present, so an unrelated folder named "content" is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "tools", "Nimbo.Content")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_login_panel_opens_under_the_base_root_with_its_atlas_sprites()
    {
        using var kit = new LoaderTestKit();
        string output = Path.Combine(Path.GetDirectoryName(kit.AppFolder)!, "..", "..", "built");
        var errors = new StringWriter();
        // Comparing with zero inside Assert.True lets the tool's own error text serve as the
        // failure message.
        Assert.True(ContentTool.Run(new[] { "build", "--content", RepositoryContent(), "--out", output }, new StringWriter(), errors) == 0, errors.ToString());
        string bundles = Path.Combine(output, "StreamingAssets", "AssetBundles", LoaderTestKit.Platform);
        // The panel's labels take their font from the built-in resources.
        using var builtIn = new ContainerResourceStore(Path.Combine(output, ContainerResourceStore.DefaultFileName));
        Resources.Configure(builtIn);
        try { OpenLoginPanel(kit, bundles); }
        finally { Resources.Configure(new FolderResourceStore(Path.Combine(output, "none"))); }
    }

    private static void OpenLoginPanel(LoaderTestKit kit, string bundles)
    {
        bool ready = false;
        // The bundles come from the build output, not from a tree written by the kit; a start-up
        // error fails the test at once.
        Quillon.Assets.Initialize(kit.DataFolder, bundles, () => ready = true, e => Assert.Fail(e));
        kit.StepUntil(() => ready);
        PanelManagerTests.BuildUiRoots();
        PanelManager panels = new SceneObject("GameManager").AddComponent<PanelManager>();
        var awake = new List<string>();
        // Replaces script binding with a recorder, so the test sees which panel was bound, and
        // that it happened once.
        PanelManager.PanelScriptBinder = panel => awake.Add(panel.Name + ".Awake");
        SceneObject? opened = null;
        Asset? handle = null;

        panels.CreatePanel("LoginPanel", (panel, asset) => { opened = panel; handle = asset; });
        kit.StepUntil(() => opened is not null);

        Assert.Equal(new[] { "LoginPanel.Awake" }, awake);
        Assert.Same(SceneObject.Find("UI Root/BaseRoot")!.Transform, opened!.Transform.Parent);
        Assert.NotNull(opened.GetComponent<UIPanel>());
        UISprite[] sprites = opened.GetComponentsInChildren<UISprite>(true);
        Assert.Equal(new[] { "panel_bg", "button" }, sprites.Select(s => s.SpriteName));
        Assert.All(opened.GetComponentsInChildren<UILabel>(true), l => Assert.NotNull(l.TrueTypeFont));
        // A sprite name alone proves little; IsValid shows that the atlas really contains it.
        Assert.All(sprites, s => Assert.True(s.IsValid, s.Name + " has no sprite of its atlas"));
        Assert.Equal(1, handle!.refCount);
        Assert.Empty(kit.Errors);
    }
}
