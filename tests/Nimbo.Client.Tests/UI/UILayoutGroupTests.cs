/*
 * Exercises rows and columns that place widgets and nested groups one after another around the
 * group's pivot, and checks the box they report as width and height. Tests fill a disabled group
 * from NewGroup and enable it, which runs the first layout; later changes arrive through
 * RefreshPosition, a label's text change or a nested group's refresh. Along the run the size is
 * the sum of elements and gaps, across it the largest element. Boxes have fixed sizes, so their
 * positions can be worked out by hand, while label widths are read from PrintedSize.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Pivot = Nimbo.Toolkit.UIWidget.Pivot;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UILayoutGroupTests : IDisposable
{
    private readonly LayoutTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A null interval selects the group's BaseInterval; a given one, even 0, is marked as custom.
    /// </summary>
    private static UILayoutGroup.Element E(UIWidget widget, float? interval = null)
        => new() { widget = widget, customInterval = interval.HasValue, interval = interval ?? 0f };

    private static UILayoutGroup.Element E(UILayoutGroup group) => new() { group = group };

    /// <summary>A disabled group on a new object; the caller fills it and then enables it.</summary>
    private T NewGroup<T>(string name, Pivot pivot = Pivot.Center, float baseInterval = 0f, SceneObject? parent = null) where T : UILayoutGroup
    {
        T group = UITools.AddChild(_kit.Parent(parent), name).AddComponent<T>();
        // Switched off before the elements are added, so that enabling later lays out the complete
        // list in one go.
        group.Enabled = false;
        group.pivot = pivot;
        group.BaseInterval = baseInterval;
        return group;
    }

    private static Vector3 At(Component c) => c.Transform.LocalPosition;

    /// <summary>
    /// The row is 100 + 10 + 50 = 160 wide and 40 high. From a left edge at 0 the centres lie at 50
    /// and 135; Center shifts them by -80 and Right by -160. Across the run, TopLeft hangs both
    /// boxes from y = 0, giving -10 and -20, and Bottom stands them on it, giving 10 and 20.
    /// </summary>
    [Theory]
    [InlineData(Pivot.Left, 50f, 135f, 0f, 0f)]
    [InlineData(Pivot.Center, -30f, 55f, 0f, 0f)]
    [InlineData(Pivot.Right, -110f, -25f, 0f, 0f)]
    [InlineData(Pivot.TopLeft, 50f, 135f, -10f, -20f)]
    [InlineData(Pivot.Bottom, -30f, 55f, 10f, 20f)]
    public void A_horizontal_run_puts_the_group_pivot_at_the_origin_and_aligns_across_by_it(Pivot pivot, float x1, float x2, float y1, float y2)
    {
        var group = NewGroup<UIHorizontalLayout>("Row", pivot, 10f);
        UIWidget a = _kit.Box("A", 100, 20, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 50, 40, parent: group.SceneObject);
        // The x and y set here are overwritten by the layout, but z = 3 has to survive.
        a.Transform.LocalPosition = new Vector3(7f, 7f, 3f);
        group.elementList.AddRange([E(a), E(b)]);
        group.Enabled = true;

        Assert.Equal(new Vector3(x1, y1, 3f), At(a));
        Assert.Equal(new Vector3(x2, y2, 0f), At(b));
        Assert.Equal((160f, 40f), (group.width, group.height));
    }

    [Fact]
    public void Each_element_is_placed_by_its_own_pivot()
    {
        // Pivot.Left is centred vertically, so the 40 high row spans -20 to 20 and the 20 high box
        // -10 to 10.
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left, 10f);
        UIWidget a = _kit.Box("A", 100, 20, Pivot.BottomLeft, group.SceneObject);
        UIWidget b = _kit.Box("B", 50, 40, Pivot.TopRight, group.SceneObject);
        group.elementList.AddRange([E(a), E(b)]);
        group.Enabled = true;

        Assert.Equal(new Vector3(0f, -10f, 0f), At(a));   // left edge on 0, bottom edge at -10
        Assert.Equal(new Vector3(160f, 20f, 0f), At(b));  // right edge at 160, top edge at 20
    }

    /// <summary>
    /// The column is 30 + 5 + 20 = 55 high and 100 wide. With the top at 0 the centres lie at -15
    /// and -45; a bottom pivot raises them by 55 to 40 and 10, and Center by 27.5 to 12.5 and
    /// -17.5.
    /// </summary>
    [Theory]
    [InlineData(Pivot.Top, 0f, 0f, -15f, -45f)]
    [InlineData(Pivot.TopLeft, 50f, 30f, -15f, -45f)]
    [InlineData(Pivot.BottomRight, -50f, -30f, 40f, 10f)]
    [InlineData(Pivot.Center, 0f, 0f, 12.5f, -17.5f)]
    public void A_vertical_run_puts_its_first_element_on_top(Pivot pivot, float x1, float x2, float y1, float y2)
    {
        var group = NewGroup<UIVerticalLayout>("Column", pivot, 5f);
        UIWidget a = _kit.Box("A", 100, 30, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 60, 20, parent: group.SceneObject);
        group.elementList.AddRange([E(a), E(b)]);
        group.Enabled = true;

        Assert.Equal(new Vector3(x1, y1, 0f), At(a));
        Assert.Equal(new Vector3(x2, y2, 0f), At(b));
        Assert.Equal((100f, 55f), (group.width, group.height));
    }

    [Fact]
    public void A_custom_interval_is_the_gap_before_its_element_and_never_counts_for_the_first()
    {
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left, 5f);
        UIWidget a = _kit.Box("A", 10, 10, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 10, 10, parent: group.SceneObject);
        UIWidget c = _kit.Box("C", 10, 10, parent: group.SceneObject);
        group.elementList.AddRange([E(a, 100f), E(b, 30f), E(c)]);
        group.Enabled = true;

        // The sum is 10 + 30 + 10 + 5 + 10 = 65: the 100 before a is dropped, b brings its own 30
        // and c falls back to the base 5.
        Assert.Equal(65f, group.width);
        Assert.Equal([5f, 45f, 60f], new[] { At(a).x, At(b).x, At(c).x });
    }

    [Fact]
    public void Hiding_an_element_closes_its_gap_and_a_disabled_widget_still_counts()
    {
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left, 10f);
        UIWidget a = _kit.Box("A", 20, 10, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 30, 10, parent: group.SceneObject);
        UIWidget c = _kit.Box("C", 40, 10, parent: group.SceneObject);
        group.elementList.AddRange([E(a), E(b, 50f), E(c)]);
        group.Enabled = true;
        Assert.Equal(20f + 50f + 30f + 10f + 40f, group.width);

        // This differs from UICenterLayout, where a disabled widget gives up its room; here the
        // object has to be inactive. Hiding b then removes both its 30 and its gap of 50, leaving
        // 20 + 10 + 40 = 70.
        b.Enabled = false;
        group.RefreshPosition();
        Assert.Equal(150f, group.width);

        b.SceneObject.SetActive(false);
        group.RefreshPosition();
        Assert.Equal(70f, group.width);
        Assert.Equal(20f + 10f + 20f, At(c).x);

        a.SceneObject.SetActive(false);
        group.RefreshPosition();
        Assert.Equal(20f, At(c).x); // now the first valid element: no gap before it
    }

    [Fact]
    public void A_group_without_valid_elements_is_empty_and_still_reports_its_refresh()
    {
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left, 10f);
        UIWidget a = _kit.Box("A", 20, 10, parent: group.SceneObject);
        // An element with neither widget nor group and a null entry are both skipped, so hiding a
        // leaves nothing to lay out.
        group.elementList.AddRange([E(a), new UILayoutGroup.Element(), null!]);
        group.Enabled = true;
        int refreshes = 0;
        // Hooked up after enabling, so the count covers the explicit refresh alone.
        group.onRefresh = () => refreshes++;

        a.SceneObject.SetActive(false);
        group.RefreshPosition();

        Assert.Equal((0f, 0f), (group.width, group.height));
        Assert.Equal(1, refreshes);
    }

    [Fact]
    public void A_text_change_re_lays_the_group_once_while_it_is_enabled()
    {
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left, 10f);
        UILabel label = _kit.Label("Name", "Ab", parent: group.SceneObject);
        UIWidget icon = _kit.Box("Icon", 30, 30, parent: group.SceneObject);
        group.elementList.AddRange([E(label), E(icon)]);
        group.Enabled = true;
        // Switching off and on again would subscribe to the label twice if the first subscription
        // were kept, and the text change would then be reported twice.
        group.Enabled = false;
        group.Enabled = true;   // subscribing again keeps one subscription
        int refreshes = 0;
        group.onRefresh += () => refreshes++;
        float shortWidth = label.PrintedSize.x;

        label.Text = "A much longer name";

        float longWidth = label.PrintedSize.x;
        Assert.True(longWidth > shortWidth + 50f);
        Assert.Equal(1, refreshes);
        Assert.Equal(longWidth + 10f + 30f, group.width, 3);
        Assert.Equal(longWidth + 10f + 15f, At(icon).x, 3);
        Assert.Equal(longWidth / 2f, At(label).x, 3);

        // Disabling raises onRefresh itself, which lets a parent group react when a nested one
        // goes away.
        group.Enabled = false;
        label.Text = "A";
        Assert.Equal(longWidth + 10f + 15f, At(icon).x, 3);
        Assert.Equal(2, refreshes); // the disabling reported once, the later text change nothing
    }

    [Fact]
    public void Nested_groups_count_with_their_last_box_and_chain_refreshes_upward()
    {
        var outer = NewGroup<UIHorizontalLayout>("Outer", Pivot.Left, 10f);
        UIWidget head = _kit.Box("Head", 40, 20, parent: outer.SceneObject);
        var inner = NewGroup<UIVerticalLayout>("Inner", Pivot.Center, 0f, outer.SceneObject);
        UILabel line = _kit.Label("Line", "x", parent: inner.SceneObject);
        UIWidget foot = _kit.Box("Foot", 20, 30, parent: inner.SceneObject);
        inner.elementList.AddRange([E(line), E(foot)]);
        outer.elementList.AddRange([E(head), E(inner)]);
        // The inner group goes first so that its box is known when the outer one measures it; the
        // outer reads the stored width and height.
        inner.Enabled = true;
        outer.Enabled = true;

        float innerWidth = Math.Max(20f, line.PrintedSize.x);
        Assert.Equal(innerWidth, inner.width);
        Assert.Equal(40f + 10f + innerWidth, outer.width);
        Assert.Equal(40f + 10f + innerWidth / 2f, At(inner).x);

        // Nobody refreshes the outer group here: the label triggers the inner group, whose refresh
        // triggers the outer.
        line.Text = "a line that is much wider";
        float wider = line.PrintedSize.x;
        Assert.True(wider > 100f);
        Assert.Equal(40f + 10f + wider, outer.width, 3);
        Assert.Equal(40f + 10f + wider / 2f, At(inner).x, 3);

        // Deactivating the inner object also reaches the outer group without a direct call, and
        // both the inner box and the gap before it drop out, leaving the head's 40.
        inner.SceneObject.SetActive(false);
        Assert.Equal(40f, outer.width);
    }

    [Fact]
    public void A_parent_refreshed_before_its_child_ever_was_counts_the_child_as_empty()
    {
        var outer = NewGroup<UIHorizontalLayout>("Outer", Pivot.Left, 10f);
        UIWidget head = _kit.Box("Head", 40, 20, parent: outer.SceneObject);
        var inner = NewGroup<UIHorizontalLayout>("Inner", Pivot.Left, 0f, outer.SceneObject);
        UIWidget part = _kit.Box("Part", 25, 25, parent: inner.SceneObject);
        inner.elementList.Add(E(part));
        outer.elementList.AddRange([E(head), E(inner)]);
        outer.Enabled = true;
        // The inner group is active but has not been laid out, so it adds a width of 0 while its
        // gap still counts: 40 + 10 + 0 = 50.
        Assert.Equal((50f, 20f), (outer.width, outer.height));

        inner.Enabled = true;   // its enabling refreshes it and then the outer
        // The part's 25 now joins in, giving 40 + 10 + 25 = 75, and its height of 25 exceeds the
        // head's 20.
        Assert.Equal((75f, 25f), (outer.width, outer.height));
        Assert.Equal(new Vector3(50f, 0f, 0f), At(inner)); // a nested group is placed by its own pivot
    }

    [Fact]
    public void A_row_instantiated_from_a_template_lays_out_its_nested_column()
    {
        // References are paths from the template's root, such as "Column/A". The column's custom
        // gap of 4 replaces the row's base interval of 10, and the column itself sets no
        // BaseInterval.
        const string json = """
            {
              "name": "Row",
              "components": [ { "type": "UIHorizontalLayout", "fields": {
                "BaseInterval": 10, "pivot": "Left",
                "elementList": [ { "widget": { "ref": "Head" } }, { "group": { "ref": "Column" }, "customInterval": true, "interval": 4 } ] } } ],
              "children": [
                { "name": "Head", "components": [ { "type": "UISprite", "fields": { "width": 40, "height": 20 } } ] },
                { "name": "Column",
                  "components": [ { "type": "UIVerticalLayout", "fields": {
                    "pivot": "Top",
                    "elementList": [ { "widget": { "ref": "Column/A" } }, { "widget": { "ref": "Column/B" } } ] } } ],
                  "children": [
                    { "name": "A", "components": [ { "type": "UISprite", "fields": { "width": 30, "height": 16 } } ] },
                    { "name": "B", "components": [ { "type": "UISprite", "fields": { "width": 50, "height": 24 } } ] } ] } ]
            }
            """;
        SceneObject row = (SceneObject)EngineObject.Instantiate(Template.Parse(json, "row.prefab"), _kit.Panel.Transform);

        var outer = row.GetComponent<UIHorizontalLayout>()!;
        var column = row.Transform.Find("Column")!.GetComponent<UIVerticalLayout>()!;
        // The column stacks 16 + 24 = 40 high without a gap, and its widest child gives 50. Its
        // children hang from the top pivot, so their centres lie at -8 and at -(16 + 12) = -28.
        // The row's width of 94 includes the column's finished box.
        Assert.Equal((50f, 40f), (column.width, column.height));
        Assert.Equal((40f + 4f + 50f, 40f), (outer.width, outer.height));
        Assert.Equal(new Vector3(44f + 25f, 20f, 0f), At(column));        // top pivot: its top edge at the top of the row
        Assert.Equal(new Vector3(0f, -8f, 0f), At(column.Transform.Find("A")!));
        Assert.Equal(new Vector3(0f, -28f, 0f), At(column.Transform.Find("B")!));
    }

    /// <summary>
    /// The messages say that the named object cannot go in the list, because a list may not contain
    /// its own group or because elements may not repeat. A valid list gives null.
    /// </summary>
    [Theory]
    [InlineData("self-first", "Row 不能放在列表中,list不能包含自身")]
    [InlineData("widget", "A 不能放在列表中,list中元素不能重复")]
    [InlineData("group", "Inner 不能放在列表中,list中元素不能重复")]
    [InlineData("fine", null)]
    public void The_list_check_reports_the_first_problem(string list, string? expected)
    {
        var group = NewGroup<UIHorizontalLayout>("Row");
        var inner = NewGroup<UIHorizontalLayout>("Inner", parent: group.SceneObject);
        UIWidget a = _kit.Box("A", 10, 10, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 10, 10, parent: group.SceneObject);
        // In "self-first" the group itself comes before the repeated a, so it is the one reported.
        // In "widget" the third element holds both b and the already listed inner group, yet the
        // repeated a is reported: a set widget takes precedence over the group. An empty element
        // in the last list is no problem.
        group.elementList.AddRange(list switch
        {
            "self-first" => [E(a), E(group), E(inner), E(a)],
            "widget" => [E(a), E(inner), new UILayoutGroup.Element { widget = b, group = inner }, E(a)],
            "group" => [E(inner), E(a), E(inner)],
            _ => [E(a), E(b), E(inner), new UILayoutGroup.Element()],
        });
        group.Enabled = true;
        Vector3 before = At(a);

        Assert.Equal(expected, group.CheckListElements());
        // The check reports without laying anything out, so a has to stay where it was.
        Assert.Equal(before, At(a));
    }

    [Fact]
    public void Groups_that_contain_themselves_or_each_other_stop_refreshing_instead_of_overflowing()
    {
        var group = NewGroup<UIHorizontalLayout>("Row", Pivot.Left);
        UIWidget a = _kit.Box("A", 10, 10, parent: group.SceneObject);
        group.elementList.AddRange([E(a), E(group)]);
        // Hooked up before enabling, so a group that lists itself has to finish its first layout
        // with one refresh and without logging an error.
        int refreshes = 0;
        group.onRefresh += () => refreshes++;
        group.Enabled = true;
        Assert.Equal(1, refreshes);
        Assert.Empty(_kit.Errors);

        var first = NewGroup<UIHorizontalLayout>("First");
        var second = NewGroup<UIHorizontalLayout>("Second");
        first.elementList.Add(E(second));
        second.elementList.Add(E(first));
        // The two groups list each other, so a refresh of one calls for a refresh of the other.
        // The chain has to be cut and logged as a refresh loop instead of recursing until the
        // stack overflows.
        first.Enabled = true;
        second.Enabled = true;

        Assert.Contains(_kit.Errors, e => e.Contains("refresh loop", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripts_see_the_pivot_offset_of_the_pivot()
    {
        var group = NewGroup<UIVerticalLayout>("Column", Pivot.TopRight);
        // The offset runs from 0 at the left and bottom to 1 at the right and top, so Bottom gives
        // 0.5 across and 0 up. It follows a changed pivot at once, even though this group is
        // disabled and has not been refreshed.
        Assert.Equal(new Vector2(1f, 1f), group.pivotOffset);
        group.pivot = Pivot.Bottom;
        Assert.Equal(new Vector2(0.5f, 0f), group.pivotOffset);
    }
}
