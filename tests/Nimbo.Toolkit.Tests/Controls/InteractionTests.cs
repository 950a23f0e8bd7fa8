/*
 * Exercises the toolkit's controls through simulated touches and typed text: buttons, toggles,
 * progress bars, sliders and inputs, plus the grid and table layouts. Clickable creates a widget
 * with a collider, the test adds the control to it, and one Kit.Step lets it start before the
 * first touch. Tap performs a complete click. Callbacks collect what they see in local lists or
 * counters, which are compared at the end.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class InteractionTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Press and release each get a step of their own, so the toolkit sees the finger down in one
    /// frame and up in a later one.
    /// </summary>
    private static void Tap(UITestKit kit, UITouchInjector touches, Vector2 at)
    {
        touches.Press(at);
        kit.Step();
        touches.Release();
        kit.Step();
    }

    /// <summary>
    /// The collider is what lets a touch hit the sprite; without it a control added to the object
    /// would get no clicks.
    /// </summary>
    private static UISprite Clickable(UITestKit kit, UIPanel panel, Vector3 position, string name)
    {
        UISprite s = UITestKit.AddSprite(panel.SceneObject, UITestKit.MakeAtlas(), width: 100, height: 60, position: position);
        s.SceneObject.Name = name;
        UITools.AddWidgetCollider(s.SceneObject);
        return s;
    }

    [Fact]
    public void A_button_runs_its_click_list_only_while_enabled_and_shows_its_disabled_colour()
    {
        using var kit = new UITestKit();
        UISprite sprite = Clickable(kit, kit.AddPanel(), Vector3.zero, "Button");
        UIButton button = sprite.SceneObject.AddComponent<UIButton>();
        int clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        Tap(kit, touches, Centre);
        Assert.Equal(1, clicks);
        button.isEnabled = false;
        // Thirty steps give the colour fade time to end, since the comparison below is exact.
        kit.Step(30);
        Assert.Equal(button.disabledColor, sprite.Color);
        Tap(kit, touches, Centre);
        Assert.Equal(1, clicks);
        button.isEnabled = true;
        kit.Step(30);
        Assert.Equal(Color.white, sprite.Color);
    }

    [Fact]
    public void A_pressed_button_fades_to_its_pressed_colour()
    {
        using var kit = new UITestKit();
        UISprite sprite = Clickable(kit, kit.AddPanel(), Vector3.zero, "Button");
        UIButton button = sprite.SceneObject.AddComponent<UIButton>();
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        touches.Press(Centre);
        // The finger stays down during these steps, so the fade can reach the pressed colour and
        // hold it.
        kit.Step(30);
        Assert.Equal(button.pressed, sprite.Color);
        touches.Release();
        kit.Step(30);
        Assert.Equal(Color.white, sprite.Color);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_the_script_notification_comes_only_when_checked()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UIToggle a = Clickable(kit, panel, new Vector3(-100f, 0f, 0f), "A").SceneObject.AddComponent<UIToggle>();
        UIToggle b = Clickable(kit, panel, new Vector3(100f, 0f, 0f), "B").SceneObject.AddComponent<UIToggle>();
        // Sharing a non-zero group makes the two exclusive: checking one unchecks the other.
        a.group = b.group = 3;
        a.startsActive = true;
        UISprite check = UITestKit.AddSprite(b.SceneObject, UITestKit.MakeAtlas(), width: 20, height: 20);
        b.activeSprite = check;
        // The check mark changes without a fade, so its alpha can be compared right after a tap.
        b.instantTween = true;
        var changes = new List<string>();
        int lua = 0;
        // UIToggle.current names the toggle whose list is running, so a "?:" prefix would reveal a
        // wrong sender.
        EventDelegate.Add(b.onChange, () => changes.Add((UIToggle.current == b ? "b:" : "?:") + b.value));
        b.onChangeLua = () => lua++;
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        Assert.True(a.value);
        Assert.False(b.value);
        Assert.Equal(0f, check.Alpha);
        // Toggle b lies 100 to the right of the screen centre, 640 + 100 = 740; a is at 540.
        Tap(kit, touches, new Vector2(740f, 360f));
        Assert.True(b.value);
        Assert.False(a.value);
        Assert.Equal(1f, check.Alpha);
        Assert.Same(b, UIToggle.GetActiveToggle(3));
        Tap(kit, touches, new Vector2(540f, 360f));
        Assert.False(b.value);
        // The first entry is b reporting its starting value, the second the tap on b, the third b
        // being unchecked by the tap on a. Only the second is a check, so onChangeLua ran once.
        Assert.Equal(new[] { "b:False", "b:True", "b:False" }, changes);
        Assert.Equal(1, lua);
    }

    [Fact]
    public void A_grouped_toggle_cannot_be_unchecked_by_clicking_it_unless_none_is_allowed()
    {
        using var kit = new UITestKit();
        UIToggle t = Clickable(kit, kit.AddPanel(), Vector3.zero, "T").SceneObject.AddComponent<UIToggle>();
        t.group = 1;
        t.startsActive = true;
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        Tap(kit, touches, Centre);
        // A click on the checked member of a group changes nothing, because the group would be
        // left without a choice.
        Assert.True(t.value);
        t.optionCanBeNone = true;
        Tap(kit, touches, Centre);
        Assert.False(t.value);
    }

    /// <summary>
    /// The last four numbers are the visible part as left, bottom, right and top, in fractions of
    /// the widget. The region starts at the edge the bar fills from: at 0.25 from right to left it
    /// runs from 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0.5f, 0f, 0.5f, 1f, 1f)]
    public void A_progress_bar_limits_a_plain_foreground_to_the_value(UIProgressBar.FillDirection direction, float value,
        float left, float bottom, float right, float top)
    {
        using var kit = new UITestKit();
        UISprite fg = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "frame", 200, 30);
        UIProgressBar bar = fg.SceneObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.fillDirection = direction;
        bar.value = value;
        kit.Step();
        Assert.Equal(new Vector4(left, bottom, right, top), fg.DrawRegion);
        bar.value = 0f;
        // At zero the foreground is switched off, and this happens in the setter without waiting
        // for a step.
        Assert.False(fg.Enabled);
    }

    [Fact]
    public void A_progress_bar_fills_a_filled_sprite_and_runs_its_change_list()
    {
        using var kit = new UITestKit();
        UISprite fg = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "box", 200, 30);
        fg.SpriteType = UISpriteType.Filled;
        // Set to vertical on purpose, to show that the bar imposes its own direction on a filled
        // sprite.
        fg.FillDirection = UIFillDirection.Vertical;
        UIProgressBar bar = fg.SceneObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        // Five steps allow the values 0, 0.25, 0.5, 0.75 and 1.
        bar.numberOfSteps = 5;
        var seen = new List<float>();
        EventDelegate.Add(bar.onChange, () => seen.Add(UIProgressBar.current!.value));
        kit.Step();
        bar.value = 0.3f;
        // Both 0.3 and 0.26 snap to 0.25, so the second assignment is no change and the list runs
        // once.
        bar.value = 0.26f;
        Assert.Equal(UIFillDirection.Horizontal, fg.FillDirection);
        Assert.Equal(0.25f, fg.FillAmount, 4);
        Assert.Equal(new[] { 0.25f }, seen);
        Assert.True(fg.Enabled);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_finger()
    {
        using var kit = new UITestKit();
        UISprite bg = UITestKit.AddSprite(kit.AddPanel().SceneObject, UITestKit.MakeAtlas(), "frame", 400, 40);
        UITools.AddWidgetCollider(bg.SceneObject);
        UISlider slider = bg.SceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        touches.Press(new Vector2(540f, 360f));
        kit.Step();
        // The background is 400 wide around x = 640, so it starts at 440 and a press at 540 gives
        // 100 / 400 = 0.25. Moving to 740 gives 300 / 400 = 0.75.
        Assert.Equal(0.25f, slider.value, 3);
        touches.MoveTo(new Vector2(740f, 360f));
        kit.Step();
        Assert.Equal(0.75f, slider.value, 3);
        touches.Release();
        kit.Step();
    }

    [Fact]
    public void An_input_takes_keyboard_text_while_selected()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UISprite field = Clickable(kit, panel, Vector3.zero, "Field");
        UILabel label = UITestKit.AddLabel(field.SceneObject, "");
        UIInput input = field.SceneObject.AddComponent<UIInput>();
        input.label = label;
        input.defaultText = "Name";
        input.characterLimit = 5;
        var submitted = new List<string>();
        EventDelegate.Add(input.onSubmit, () => submitted.Add(UIInput.current!.value));
        UITouchInjector touches = UITouchInjector.Install();
        kit.Step();
        // The default text is only shown in the label; the value itself stays empty.
        Assert.Equal("Name", label.Text);
        // Typed while the field is not selected, so it must be dropped and not turn up after the
        // selection either.
        kit.Input.TypeText("ignored");
        kit.Step();
        Assert.Equal("", input.value);
        Tap(kit, touches, Centre);
        Assert.True(input.isSelected);
        // The backspace removes the c and d follows, giving "abd". Two more characters reach the
        // limit of 5, which counts characters and not bytes, and the last two are refused.
        kit.Input.TypeText("abc\bd你好世界");
        kit.Step();
        Assert.Equal("abd你好", input.value);
        // The bar at the end is the caret, drawn in the label while selected and not part of the
        // value.
        Assert.Equal("abd你好|", label.Text);
        // A line break submits the text and ends the selection, which also takes the caret away.
        kit.Input.TypeText("\n");
        kit.Step();
        Assert.Equal(new[] { "abd你好" }, submitted);
        Assert.False(input.isSelected);
        Assert.Equal("abd你好", label.Text);
    }

    /// <summary>
    /// Integer keeps a minus only at the start, and Float keeps only the first dot. Username
    /// lower-cases letters and drops the underscore. Name capitalises each word, lowers the rest
    /// and reduces the double space to one.
    /// </summary>
    [Theory]
    [InlineData(UIInput.Validation.Integer, "-12a3-", "-123")]
    [InlineData(UIInput.Validation.Float, "1.2.5x", "1.25")]
    [InlineData(UIInput.Validation.Username, "Ab_c1", "abc1")]
    [InlineData(UIInput.Validation.Name, "john  SMITH", "John Smith")]
    public void Input_validation_filters_characters(UIInput.Validation validation, string typed, string expected)
    {
        using var kit = new UITestKit();
        UIInput input = new SceneObject("Input").AddComponent<UIInput>();
        input.validation = validation;
        // Insert works without a label or a selection, so only the filter is tested here.
        input.Insert(typed);
        Assert.Equal(expected, input.value);
    }

    [Fact]
    public void A_grid_lays_out_rows_and_a_table_sizes_cells_by_their_content()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        SceneObject gridObject = UITools.AddChild(panel.SceneObject, "Grid");
        UIGrid grid = gridObject.AddComponent<UIGrid>();
        // The third child wraps to a second row, at x = 0 and one cell height down.
        grid.maxPerLine = 2;
        grid.cellWidth = 50f;
        grid.cellHeight = 30f;
        for (int i = 0; i < 3; i++) UITools.AddChild(gridObject, "c" + i);
        SceneObject tableObject = UITools.AddChild(panel.SceneObject, "Table");
        UITable table = tableObject.AddComponent<UITable>();
        table.columns = 2;
        UIAtlas atlas = UITestKit.MakeAtlas();
        int[] widths = { 40, 80, 60, 20 };
        // The sprites measure 40x20, 80x40, 60x30 and 20x10, placed two to a row.
        foreach (int w in widths) UITestKit.AddSprite(tableObject, atlas, width: w, height: w / 2);
        kit.Step();
        Assert.Equal(new Vector3(50f, 0f, 0f), gridObject.Transform.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(0f, -30f, 0f), gridObject.Transform.GetChild(2).LocalPosition);
        // Columns 60 and 80 wide, rows 40 and 30 high; children centred on their pivots.
        Assert.Equal(new Vector3(20f, -10f, 0f), tableObject.Transform.GetChild(0).LocalPosition);
        // The second column starts at 60, and half the width of 80 puts this centre at x = 100.
        Assert.Equal(new Vector3(100f, -20f, 0f), tableObject.Transform.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(30f, -55f, 0f), tableObject.Transform.GetChild(2).LocalPosition);
        // Here x is 60 + 10 and y is -(40 + 5): each child sits at the top left of its cell,
        // offset by half its own size.
        Assert.Equal(new Vector3(70f, -45f, 0f), tableObject.Transform.GetChild(3).LocalPosition);
    }
}
