/*
 * Drives the layout components from Lua to show that scripts can set their fields, call them and
 * receive their callbacks. Widgets of known size come from LayoutTestKit and are passed to the
 * script as arguments. After the script ends, the tests read the resulting positions and widths on
 * the C# side, where they follow from simple sums.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Pivot = Nimbo.Toolkit.UIWidget.Pivot;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class LayoutScriptTests : IDisposable
{
    private readonly LayoutTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Scripts_configure_a_group_and_follow_its_refreshes()
    {
        UIHorizontalLayout group = UITools.AddChild(_kit.Panel.SceneObject, "Row").AddComponent<UIHorizontalLayout>();
        UIWidget a = _kit.Box("A", 100, 20, parent: group.SceneObject);
        UIWidget b = _kit.Box("B", 50, 20, parent: group.SceneObject);
        group.elementList.AddRange([new() { widget = a }, new() { widget = b }]);

        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local group = ...
            local seen = {}
            group.onRefresh = function() seen[#seen + 1] = group.width end
            group.BaseInterval = 10
            group:RefreshPosition()
            local writable = pcall(function() group.width = 1 end)
            return table.concat(seen, ","), group.pivotOffset.x, writable, group:CheckListElements()
            """, "=layout", group);

        // The widths and the one gap between them give 100 + 10 + 50 = 160, and the single entry
        // shows one refresh.
        Assert.Equal("160", results[0]);
        Assert.Equal(0.5, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Null(results[3]);
        // The row is centred and spans -80 to 80. A is 100 wide and starts at the left end, so its
        // centre is at -80 + 50 = -30.
        Assert.Equal(-30f, a.Transform.LocalPosition.x);
    }

    [Fact]
    public void Scripts_build_adaptive_rows_from_new_items_and_pick_standard_tabs()
    {
        UIAdaptiveCenter center = UITools.AddChild(_kit.Panel.SceneObject, "Center").AddComponent<UIAdaptiveCenter>();
        UIWidget icon = _kit.Widget<UISprite>("Icon", 40, 10, Pivot.Left, center.SceneObject);
        UIWidget bar = _kit.Box("Bar", 400, 60);
        UIWidget first = _kit.Box("First", 50, 30, parent: bar.SceneObject);
        UIWidget second = _kit.Box("Second", 50, 30, parent: bar.SceneObject);
        TagViewController tags = bar.SceneObject.AddComponent<TagViewController>();
        second.Width = 120;

        using var lua = new LuaState();
        lua.DoString("""
            local center, icon, tags, second = ...
            local item = GOItem.New()
            item.goType = GOType.Sprite
            item.go = icon
            item.spaceNum = 3
            center.goItemList = { item }
            center:UpdatePosition()
            tags.edgeInterval = 10
            tags:UpdateWithStanddard({ second })
            """, "=rows", center, icon.SceneObject, tags, second);

        // The icon's pivot is on its left edge, so centring its 40 units puts the pivot at -20.
        // With a single item the spacing of 3 has no effect.
        Assert.Equal(-20f, icon.Transform.LocalPosition.x);
        Assert.Equal(40f, center.goItemList[0].goWidth);
        // second is passed as the standard tab and keeps its 120. first gets what remains of the
        // bar: 400 - 2 * 10 - 120 = 260.
        Assert.Equal((260, 120), (first.Width, second.Width));
    }
}
