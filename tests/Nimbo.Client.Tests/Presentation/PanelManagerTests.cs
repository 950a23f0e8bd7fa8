/*
 * Drives PanelManager through a working loader and checks where a created panel lands, what its
 * callback receives and when its asset handle is let go. Each test begins with Started, which
 * fills and initialises the loader, drains it, then builds the UI roots and the manager. Tests
 * that create panels step the kit until a callback, a child or an error shows up, then assert on
 * the scene tree, the handle's reference count or the logged lines.
 */
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that because they set the
/// static PanelScriptBinder, look objects up by scene path and read the shared list of live assets.
/// </summary>
[Collection("World")]
public sealed class PanelManagerTests
{
    /// <summary>
    /// The names and nesting must match the paths asserted below: Rotate and Straight hang under
    /// CombatRoot, while the other roots sit directly under "UI Root".
    /// </summary>
    internal static void BuildUiRoots()
    {
        var uiRoot = new SceneObject("UI Root");
        Child(uiRoot, "BaseRoot");
        SceneObject combat = Child(uiRoot, "CombatRoot");
        Child(combat, "Rotate");
        Child(combat, "Straight");
        Child(uiRoot, "TopRoot");
        Child(uiRoot, "SuperTopRoot");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Walks up the parents and puts each name in front, so Rotate gives "UI
    /// Root/CombatRoot/Rotate". For null the loop never runs and the result is "", which is how the
    /// tests recognise a panel without a parent.
    /// </summary>
    private static string PathOf(Transform? t)
    {
        var names = new List<string>();
        for (; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }

    /// <summary>
    /// The loader is drained before the manager exists, so what a test steps through afterwards
    /// comes from its own requests. The caller owns the kit and must dispose it.
    /// </summary>
    private static (LoaderTestKit Kit, PanelManager Panels) Started()
    {
        var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        BuildUiRoots();
        PanelManager panels = new SceneObject("GameManager").AddComponent<PanelManager>();
        return (kit, panels);
    }

    /// <summary>
    /// Types 0 to 5 each pick a root and 6 leaves the panel without a parent. Numbers outside that
    /// range, here 9 and -1, land under BaseRoot just like 0.
    /// </summary>
    [Theory]
    [InlineData(0, "UI Root/BaseRoot")]
    [InlineData(1, "UI Root/CombatRoot/Rotate")]
    [InlineData(2, "UI Root/CombatRoot/Straight")]
    [InlineData(3, "UI Root/TopRoot")]
    [InlineData(4, "UI Root/SuperTopRoot")]
    [InlineData(5, "UI Root")]
    [InlineData(6, "")]
    [InlineData(9, "UI Root/BaseRoot")]
    [InlineData(-1, "UI Root/BaseRoot")]
    public void Each_panel_type_goes_under_its_root_named_as_asked_with_its_script_bound_first(int panelType, string rootPath)
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;
        // Binder and callback write to the same list, so its order proves that the script is bound
        // before the callback sees the panel.
        var calls = new List<string>();
        PanelManager.PanelScriptBinder = panel => calls.Add("Awake " + panel.Name);
        SceneObject? made = null;
        Asset? given = null;

        panels.CreatePanel("LoginPanel", (panel, asset) => { calls.Add("callback " + panel.Name); made = panel; given = asset; }, panelType);
        kit.StepUntil(() => made is not null);

        Assert.Equal(new[] { "Awake LoginPanel", "callback LoginPanel" }, calls);
        Assert.Equal("LoginPanel", made!.Name);
        Assert.Equal(rootPath, PathOf(made.Transform.Parent));
        Assert.Equal(Vector3.one, made.Transform.LocalScale);
        Assert.Equal(Vector3.zero, made.Transform.LocalPosition);
        Assert.Equal(Quaternion.identity, made.Transform.LocalRotation);
        Assert.Equal(1, given!.refCount);
        Assert.Contains("Info: StartCreatePanel------>>>>LoginPanel", kit.Log.Lines);
    }

    [Fact]
    public void The_named_forms_pick_their_roots()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;
        var made = new Dictionary<string, string>();
        // Keyed by form, so the count reaches 7 only after all seven forms have called back; a
        // second callback of one form would overwrite its entry instead of raising the count.
        void Record(string form, SceneObject panel) => made[form] = PathOf(panel.Transform.Parent);

        panels.CreateCombat("LoginPanel", (p, _) => Record("combat", p));
        panels.CreateCombatPerspectiveStraight("LoginPanel", (p, _) => Record("perspective", p));
        panels.CreateCombatStraight("LoginPanel", (p, _) => Record("straight", p));
        panels.CreateSuperTopPanel("LoginPanel", (p, _) => Record("supertop", p));
        panels.CreateUiRootPanel("LoginPanel", (p, _) => Record("uiroot", p));
        panels.CreateSuperNullPanel("LoginPanel", (p, _) => Record("null", p));
        panels.CreatePanel("LoginPanel", (p, _) => Record("normal", p));
        kit.StepUntil(() => made.Count == 7);

        Assert.Equal("UI Root/CombatRoot/Rotate", made["combat"]);
        Assert.Equal("UI Root/CombatRoot/Straight", made["perspective"]);
        // The name is no guide here: CreateCombatStraight goes to TopRoot, and it is
        // CreateCombatPerspectiveStraight that lands under CombatRoot/Straight.
        Assert.Equal("UI Root/TopRoot", made["straight"]);
        Assert.Equal("UI Root/SuperTopRoot", made["supertop"]);
        Assert.Equal("UI Root", made["uiroot"]);
        Assert.Equal("", made["null"]);
        Assert.Equal("UI Root/BaseRoot", made["normal"]);
    }

    [Fact]
    public void Two_panels_of_one_name_share_one_handle_each_given_back_on_its_own()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;
        var handles = new List<Asset>();

        panels.CreatePanel("LoginPanel", (_, a) => handles.Add(a));
        panels.CreatePanel("LoginPanel", (_, a) => handles.Add(a));
        kit.StepUntil(() => handles.Count == 2);

        Assert.Same(handles[0], handles[1]);
        Assert.Equal(2, handles[0].refCount);
        panels.UnLoadResources(handles[0]);
        // With one of two references returned the handle must outlast further steps; only the
        // second return, followed by a drain, unloads it.
        kit.Step(2);
        Assert.Equal(LoadState.Loaded, handles[0].loadState);
        panels.UnLoadResources(handles[1]);
        kit.StepUntilEmpty();
        Assert.Equal(LoadState.Unload, handles[0].loadState);
    }

    [Fact]
    public void A_panel_made_without_callback_holds_its_template_while_it_lives()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;

        // With no callback to signal completion, the number of children under BaseRoot tells when
        // all three panels exist.
        Transform root = SceneObject.Find("UI Root/BaseRoot")!.Transform;
        for (int i = 0; i < 3; i++) panels.CreatePanel("LoginPanel", null);
        kit.StepUntil(() => root.ChildCount == 3);
        Asset handle = Assert.Single(Quillon.Assets.Live, a => a.name == "panels/LoginPanel.prefab");
        Assert.Equal(3, handle.refCount);

        // Counting upwards works only because Destroy leaves the children in place until a later
        // step. If they left at once, i = 1 would skip the second panel, and its reference would
        // keep the handle loaded.
        for (int i = 0; i < root.ChildCount; i++) EngineObject.Destroy(root.GetChild(i).SceneObject);
        kit.StepUntilEmpty();
        Assert.Equal(LoadState.Unload, handle.loadState);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_panel_missing_from_the_name_map_logs_one_error_and_calls_nothing()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;
        bool called = false, bound = false;
        PanelManager.PanelScriptBinder = _ => bound = true;

        panels.CreatePanel("NoSuchPanel", (_, _) => called = true);
        // No callback is expected, so there is nothing to wait for; a fixed number of steps gives
        // a wrong one the chance to run.
        kit.Step(5);

        Assert.Equal(new[] { " 字典名不存在： NoSuchPanel.prefab" }, kit.Errors);
        Assert.False(called || bound);
    }

    [Fact]
    public void A_panel_whose_bundle_is_missing_logs_the_error_and_gives_its_handle_back()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;
        bool called = false;

        panels.CreatePanel("GhostPanel", (_, _) => called = true);
        // Unlike NoSuchPanel, this name gets as far as a load, so its error has to be waited for.
        kit.StepUntil(() => kit.Errors.Count > 0);
        kit.StepUntilEmpty();

        Assert.False(called);
        // This overload looks for exactly one entry equal to the message and tolerates other
        // errors beside it, whereas the missing name above must leave a single error in all.
        Assert.Single(kit.Errors, "PanelManager.CreatePanel: GhostPanel.prefab could not be loaded: assetBundle == null");
    }

    [Fact]
    public void Giving_back_no_handle_is_an_error()
    {
        (LoaderTestKit kit, PanelManager panels) = Started();
        using LoaderTestKit _ = kit;

        panels.UnLoadResources(null);

        Assert.Equal(new[] { "------------------ asset is null" }, kit.Errors);
    }
}
