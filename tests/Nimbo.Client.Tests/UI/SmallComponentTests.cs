/*
 * Checks a set of small UI components: the keyed object finder, first-frame initialiser, scale
 * group, transform follower, panel checker and input listener, and the access Lua scripts have to
 * some of them. Each test builds its objects in a world of its own, lets the component act through
 * a direct call or a Step, and compares the resulting state and the captured error lines. The
 * environment is created without a world because the constructor makes one around a simulated
 * input device that the tests can drive.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// One shared collection keeps these tests from running in parallel with the others in it, as the
/// world, the log and the follower's cached target are global.
/// </summary>
[Collection("World")]
public sealed class SmallComponentTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly SimulatedInputDevice _input = new();
    private readonly World _world;
    private readonly LogCapture _log = new();

    public SmallComponentTests()
    {
        _world = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = _input });
        // The follower caches its target in a static field. Clearing it before and after each test
        // keeps a transform from another world out of the lookup.
        TransFollower.transCombatRotate = null;
    }

    public void Dispose()
    {
        TransFollower.transCombatRotate = null;
        _log.Dispose();
        _world.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// A quarter of a second per frame. Components that act on the first frame need one call after
    /// they are added.
    /// </summary>
    private void Step() => _world.Step(0.25f);

    /// <summary>
    /// Filters the captured lines by their level prefix, so comparing the whole list also proves
    /// that no other error was logged.
    /// </summary>
    private List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();

    private static UISceneObjectItem Item(string? key, SceneObject? obj) => new() { key = key, obj = obj };

    /// <summary>
    /// The first lookup builds the table and reports the second "a" then. The repeated lookup reads
    /// the finished table, so the error appears once. The entry with a null key is passed over
    /// without an error.
    /// </summary>
    [Fact]
    public void Finder_keeps_the_first_of_duplicate_keys_and_logs_the_duplicate_once()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        UISceneObjectFinder finder = new SceneObject("Finder").AddComponent<UISceneObjectFinder>();
        finder.sceneObjectItemList.AddRange(new[] { Item("x", null), Item("a", first), Item(null, second), Item("a", second) });

        Assert.Same(first, finder.FindSceneObject("a"));
        Assert.Same(first, finder.FindSceneObject("a"));
        Assert.Equal(new[] { "Error: 【UIElementListError】存在相同的Key-Finder, Key：a" }, Errors);
        // The index is the place in the list itself: "a" is at 1 because the objectless "x" before
        // it counts. Keys are case-sensitive, so "A" gives -1.
        Assert.Equal(1, finder.GetSceneObjectIndex("a"));
        Assert.Equal(0, finder.GetSceneObjectIndex("x"));   // entries without object count for the index
        Assert.Equal(-1, finder.GetSceneObjectIndex("A"));
    }

    /// <summary>
    /// Object lookups use a table filled on the first call, so entries added later are not found
    /// and log an error. The index search reads the live list and does find "late", at 1.
    /// </summary>
    [Fact]
    public void Finder_lookups_see_the_list_as_it_was_on_the_first_lookup()
    {
        UISceneObjectFinder finder = new SceneObject("Finder").AddComponent<UISceneObjectFinder>();
        finder.sceneObjectItemList.Add(Item("a", new SceneObject("a")));
        Assert.NotNull(finder.FindSceneObject("a"));
        finder.sceneObjectItemList.Add(Item("late", new SceneObject("late")));

        Assert.Null(finder.FindSceneObject("late"));
        Assert.Null(finder.FindSceneObject("x"));   // an objectless entry is no key of the table
        Assert.Equal(new[] { "Error: 【UIElementListError】Key不存在-Finder, Key：late", "Error: 【UIElementListError】Key不存在-Finder, Key：x" }, Errors);
        Assert.Equal(1, finder.GetSceneObjectIndex("late"));
    }

    /// <summary>
    /// A short name, a full name and the name of a base type all match the sprite. An unrelated
    /// type, an empty name or an unknown key gives null.
    /// </summary>
    [Theory]
    [InlineData("UISprite", true)]
    [InlineData("Nimbo.Toolkit.UISprite", true)]
    [InlineData("UIWidget", true)]
    [InlineData("UILabel", false)]
    [InlineData("", false)]
    public void Finder_gives_the_component_of_the_named_type(string typeName, bool found)
    {
        SceneObject icon = new("icon");
        UISprite sprite = icon.AddComponent<UISprite>();
        UISceneObjectFinder finder = new SceneObject("Finder").AddComponent<UISceneObjectFinder>();
        finder.sceneObjectItemList.Add(Item("icon", icon));

        Component? component = finder.GetComponentByType("icon", typeName);
        if (found) Assert.Same(sprite, component);
        else Assert.Null(component);
        Assert.Null(finder.GetComponentByType("none", "UISprite"));
    }

    /// <summary>
    /// Only the rotation is switched on, so the scale of 2 given below must be ignored and the
    /// position must stay at 5.
    /// </summary>
    [Fact]
    public void Init_applies_only_what_is_switched_on_on_the_first_frame()
    {
        SceneObject element = new("element");
        UIWidget widget = element.AddComponent<UIWidget>();
        element.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        UIInit init = element.AddComponent<UIInit>();
        init.uiRect = widget;
        init.isUsedRotation = true;
        init.rotation = new Vector3(0f, 0f, 90f);
        init.scale = new Vector3(2f, 2f, 2f);
        Assert.Equal(1f, widget.Alpha);

        Step();
        // The alpha drops to 0.03 although the test switches nothing on for it.
        Assert.Equal(0.03f, widget.Alpha);
        Assert.Equal(new Vector3(5f, 5f, 5f), element.Transform.LocalPosition);
        Assert.Equal(Vector3.one, element.Transform.LocalScale);
        Assert.Equal(90f, element.Transform.LocalEulerAngles.z, 3);

        // Setting the alpha back and stepping again shows that the initialiser acts once and does
        // not overwrite later changes.
        widget.Alpha = 1f;
        Step();
        Assert.Equal(1f, widget.Alpha);
    }

    [Fact]
    public void Init_without_an_element_logs_its_object()
    {
        new SceneObject("badge").AddComponent<UIInit>();
        Step();
        Assert.Equal(new[] { "Error: 【UIInit】需要初始化的组件对象为空：badge" }, Errors);
    }

    /// <summary>
    /// The rate multiplies the current scale per axis: (2, 3, 4) times (0.5, 2, 1) is (1, 6, 4).
    /// The destroyed transform stays in the list and must be skipped without an exception.
    /// </summary>
    [Fact]
    public void Scale_group_sets_and_multiplies_the_scales_of_the_transforms_that_exist()
    {
        UIScaleGroup group = new SceneObject("group").AddComponent<UIScaleGroup>();
        Transform a = new SceneObject("a").Transform, gone = new SceneObject("gone").Transform;
        group.scaleGroup.AddRange(new[] { a, gone });
        EngineObject.DestroyImmediate(gone.SceneObject);

        group.SetLocalScale(new Vector3(2f, 3f, 4f));
        group.SetScaleRate(new Vector3(0.5f, 2f, 1f));
        Assert.Equal(new Vector3(1f, 6f, 4f), a.LocalScale);
    }

    /// <summary>
    /// Local values are copied, not world ones, so the follower matches its target only in terms of
    /// its own parent.
    /// </summary>
    [Fact]
    public void Follower_copies_the_local_transform_of_its_custom_target()
    {
        Transform aim = new SceneObject("aim").Transform;
        aim.LocalPosition = new Vector3(1f, 2f, 3f);
        aim.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        aim.LocalScale = new Vector3(2f, 2f, 2f);
        TransFollower follower = new SceneObject("follower").AddComponent<TransFollower>();
        follower.followType = TransFollower.FollowType.CUSTOM;
        follower.transAim = aim;
        Step();
        Assert.Equal(aim.LocalPosition, follower.Transform.LocalPosition);
        Assert.Equal(aim.LocalRotation, follower.Transform.LocalRotation);
        Assert.Equal(aim.LocalScale, follower.Transform.LocalScale);
    }

    [Fact]
    public void Follower_of_the_combat_rotation_finds_it_once_and_keeps_it()
    {
        SceneObject uiRoot = new("UI Root");
        SceneObject combat = UITools.AddChild(uiRoot, "CombatRoot");
        SceneObject rotate = UITools.AddChild(combat, "Rotate");
        rotate.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
        // No follow type is set, so this follower uses the default, the combat rotation, and
        // searches for UI Root, CombatRoot and Rotate.
        new SceneObject("first").AddComponent<TransFollower>();
        Step();
        Assert.Same(rotate.Transform, TransFollower.transCombatRotate);

        // After the renaming a search by name would fail, so the second follower can only get its
        // position from the transform kept in the static field.
        rotate.Name = "Renamed";
        TransFollower second = new SceneObject("second").AddComponent<TransFollower>();
        Step();
        Assert.Equal(new Vector3(0f, 7f, 0f), second.Transform.LocalPosition);
    }

    /// <summary>
    /// The two cases end differently: without a target the follower logs and stays at zero, while
    /// an unknown type logs but still follows transAim to x = 4. One step gives one error each, in
    /// the order of creation.
    /// </summary>
    [Fact]
    public void Follower_logs_a_custom_follow_without_target_and_an_unknown_follow_type()
    {
        TransFollower lost = new SceneObject("lost").AddComponent<TransFollower>();
        lost.followType = TransFollower.FollowType.CUSTOM;
        Transform aim = new SceneObject("aim").Transform;
        aim.LocalPosition = new Vector3(4f, 0f, 0f);
        TransFollower odd = new SceneObject("odd").AddComponent<TransFollower>();
        odd.followType = (TransFollower.FollowType)7;
        odd.transAim = aim;
        Step();
        Assert.Equal(new[] { "Error: 没有目标的 TransFollower ：lost", "Error: 未实现的 followType = 7" }, Errors);
        Assert.Equal(aim.LocalPosition, odd.Transform.LocalPosition);
        Assert.Equal(Vector3.zero, lost.Transform.LocalPosition);
    }

    /// <summary>
    /// The list includes the checker's own object and the inactive "c", and leaves out "a", which
    /// has no panel. Sorting order comes first and depth breaks ties, so (0, 9) precedes (1, 2) and
    /// (1, 5).
    /// </summary>
    [Fact]
    public void Panel_checker_lists_the_panels_below_it_by_sorting_order_then_depth()
    {
        SceneObject root = new("Check");
        SceneObject a = UITools.AddChild(root, "a");
        SceneObject b = UITools.AddChild(a, "b");
        SceneObject c = UITools.AddChild(root, "c");
        c.SetActive(false);
        SetPanel(root, 1, 5);
        SetPanel(b, 0, 9);
        SetPanel(c, 1, 2);
        // Adding the component is what writes the list, as no frame is stepped before the check.
        // The panels must therefore be in place by now.
        UIPanelChecker checker = root.AddComponent<UIPanelChecker>();

        Assert.Equal(new[]
        {
            "Error: sortOrder = 0, depth = 9, path = Check\\a\\b",
            "Error: sortOrder = 1, depth = 2, path = Check\\c",
            "Error: sortOrder = 1, depth = 5, path = Check",
        }, Errors);
        Assert.Equal(3, checker.infoList.Count);
    }

    private static void SetPanel(SceneObject go, int sortingOrder, int depth)
    {
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.SortingOrder = sortingOrder;
        panel.Depth = depth;
    }

    /// <summary>
    /// Input set on the device is seen in the next Step, so each change is followed by one. The
    /// move while the button is held must leave the start position alone.
    /// </summary>
    [Fact]
    public void Input_listener_records_the_press_and_the_release_while_enabled()
    {
        InputBaseListener listener = new SceneObject("listener").AddComponent<InputBaseListener>();
        Assert.Equal(Vector2.zero, listener.checker.startPos);
        Step();
        _input.SetMousePosition(new Vector2(10f, 20f));
        _input.PressButton(0);
        Step();
        // Read right after the step that saw the press, this is the time the listener should have
        // stored. The release is seen two steps later.
        float pressedAt = Time.GameTime;
        _input.SetMousePosition(new Vector2(30f, 40f));
        Step();
        _input.ReleaseButton(0);
        Step();

        Assert.Equal(new Vector2(10f, 20f), listener.checker.startPos);
        Assert.Equal(pressedAt, listener.checker.startTime);
        Assert.Equal(new Vector2(30f, 40f), listener.checker.endPos);
        Assert.Equal(Time.GameTime, listener.checker.endTime);

        // A press while disabled must not replace the recorded start at (10, 20).
        listener.Enabled = false;
        _input.SetMousePosition(new Vector2(1f, 1f));
        _input.PressButton(0);
        Step();
        Assert.Equal(new Vector2(10f, 20f), listener.checker.startPos);
    }

    /// <summary>
    /// The script calls the components through the Lua binding and returns what it read, while its
    /// side effects are checked on the native objects afterwards.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_finder_the_scale_group_the_slider_and_the_wrap_grid()
    {
        var icon = new SceneObject("icon");
        UISprite sprite = icon.AddComponent<UISprite>();
        UISceneObjectFinder finder = new SceneObject("Finder").AddComponent<UISceneObjectFinder>();
        finder.sceneObjectItemList.Add(Item("icon", icon));
        UIScaleGroup group = new SceneObject("group").AddComponent<UIScaleGroup>();
        Transform scaled = new SceneObject("scaled").Transform;
        group.scaleGroup.Add(scaled);
        SceneObject panelObject = new("Panel") { Layer = 5 };
        panelObject.AddComponent<UIPanel>();
        UISliderExt slider = UITools.AddChild(panelObject, "Slider").AddComponent<UISliderExt>();
        UISprite bar = UITools.AddWidget<UISprite>(slider.SceneObject, "bar");
        WrapGrid grid = UITools.AddChild(panelObject, "Grid").AddComponent<WrapGrid>();
        // The children are added as "b" then "a", so the order "a", "b" at the end shows that
        // InitGrid sorts them by name.
        UITools.AddChild(grid.SceneObject, "b");
        UITools.AddChild(grid.SceneObject, "a");

        using var lua = new Nimbo.Lua.LuaState();
        object?[] r = lua.DoString("""
            local finder, group, slider, bar, grid = ...
            local found = finder:FindSceneObject("icon")
            local component = finder:GetComponentByType("icon", "UISprite")
            local index = finder:GetSceneObjectIndex("icon")
            local listed = #finder.sceneObjectItemList
            group:SetLocalScale(Vector3(2, 2, 2))
            group:SetScaleRate(Vector3(1, 3, 1))
            slider.foregroundList = { bar }
            slider.value = 0
            slider:ForceUpdate()
            grid:InitGrid()
            return found, component, index, listed, finder.sceneObjectItemDic == nil
            """, "=ui", finder, group, slider, bar, grid);

        Assert.Same(icon, r[0]);
        Assert.Same(sprite, r[1]);
        // Numbers come back from Lua as boxed values, so they are converted before the comparison
        // with an int.
        Assert.Equal(0, Convert.ToInt32(r[2]));
        Assert.Equal(1, Convert.ToInt32(r[3]));
        Assert.Equal(true, r[4]); // the lookup table stays native
        // All axes are set to 2 and then multiplied by (1, 3, 1), which gives (2, 6, 2).
        Assert.Equal(new Vector3(2f, 6f, 2f), scaled.LocalScale);
        // A slider value of 0 leaves nothing to fill, so ForceUpdate switches the only foreground
        // bar off.
        Assert.False(bar.Enabled);
        Assert.Equal(new[] { "a", "b" }, grid.mChildren.Select(c => c.Name));
    }

    /// <summary>
    /// The references name children that the JSON declares after the component, and they must
    /// resolve inside the copy being made. With two copies, a shared list or table would return an
    /// object of the wrong one.
    /// </summary>
    [Fact]
    public void Finder_entries_come_from_the_template_and_each_copy_builds_its_own_table()
    {
        const string json = """
            {
              "name": "Panel",
              "components": [ { "type": "UISceneObjectFinder", "fields": { "sceneObjectItemList": [
                { "key": "ok", "obj": { "ref": "Ok" } }, { "key": "close", "obj": { "ref": "Close" } } ] } } ],
              "children": [ { "name": "Ok" }, { "name": "Close" } ]
            }
            """;
        Template template = Template.Parse(json, "panel.prefab");
        SceneObject first = template.Instantiate();
        SceneObject second = template.Instantiate();
        UISceneObjectFinder a = first.GetComponent<UISceneObjectFinder>()!, b = second.GetComponent<UISceneObjectFinder>()!;

        Assert.Same(first.Transform.Find("Close")!.SceneObject, a.FindSceneObject("close"));
        Assert.Same(second.Transform.Find("Ok")!.SceneObject, b.FindSceneObject("ok"));
        Assert.Equal(1, b.GetSceneObjectIndex("close"));
        Assert.Empty(Errors);
    }
}
