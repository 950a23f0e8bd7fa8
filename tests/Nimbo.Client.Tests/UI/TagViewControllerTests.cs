/*
 * Checks the row that TagViewController lays out on a bar 400 units wide: how the width is shared,
 * where the tabs land and which children are left out. Most tests call Bar, which builds the tabs
 * first and adds the controller last, and may then change widths or gaps and lay the row out again
 * through a setter or UpdateWithStanddard. Results are read from the widgets, from the
 * controller's lists and from the errors that the layout kit gathers. The kit is created with the
 * test instance and disposed with it, so no widgets carry over between tests.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Pivot = Nimbo.Toolkit.UIWidget.Pivot;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that use the engine world
/// do not overlap.
/// </summary>
[Collection("World")]
public sealed class TagViewControllerTests : IDisposable
{
    private readonly LayoutTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>A 400 by 60 bar with tabs of the given widths (centre pivots), then the controller.</summary>
    private (TagViewController View, UIWidget[] Tabs) Bar(int[] widths, Pivot pivot = Pivot.Center)
    {
        UIWidget bar = _kit.Box("Bar", 400, 60, pivot);
        var tabs = new UIWidget[widths.Length];
        // The tabs must exist before the controller is added, because it collects the bar's
        // children and lays them out while AddComponent runs.
        for (int i = 0; i < widths.Length; i++) tabs[i] = _kit.Box("Tab" + i, widths[i], 30, parent: bar.SceneObject);
        return (bar.SceneObject.AddComponent<TagViewController>(), tabs);
    }

    private static float[] Xs(IEnumerable<UIWidget> tabs) => tabs.Select(t => t.Transform.LocalPosition.x).ToArray();

    [Fact]
    public void Tabs_share_the_width_between_the_edges_at_creation_and_after_each_interval_change()
    {
        (TagViewController view, UIWidget[] tabs) = Bar([50, 50, 50, 50]);
        Assert.All(tabs, t => Assert.Equal(100, t.Width));
        Assert.Equal([-150f, -50f, 50f, 150f], Xs(tabs));

        view.SetEdgeInterval(10f);
        view.SetItemInterval(5f);

        // The width left for tabs is 400 - 2 * 10 - 3 * 5 = 365, and a quarter of it, 91.25, is
        // cut to 91. The first centre is -200 + 10 + 45.5 = -144.5 and the next ones follow in
        // steps of 91 + 5.
        Assert.All(tabs, t => Assert.Equal((91, 30), (t.Width, t.Height)));
        Assert.Equal([-144.5f, -48.5f, 47.5f, 143.5f], Xs(tabs));
        Assert.All(tabs, t => Assert.Equal((0f, 0f), (t.Transform.LocalPosition.y, t.Transform.LocalPosition.z)));
    }

    /// <summary>
    /// Child positions count from the bar's pivot, so its left edge is at 0 for TopLeft, -400 for
    /// Right and -200 for Bottom. Two tabs share 400 as 200 each, which puts their centres 100 and
    /// 300 from that edge.
    /// </summary>
    [Theory]
    [InlineData(Pivot.TopLeft, 0f, -30f)]
    [InlineData(Pivot.Right, -400f, 0f)]
    [InlineData(Pivot.Bottom, -200f, 30f)]
    public void The_row_starts_at_the_left_middle_of_the_bar_whatever_its_pivot(Pivot pivot, float left, float middle)
    {
        (_, UIWidget[] tabs) = Bar([10, 10], pivot);
        Assert.Equal(new Vector3(left + 100f, middle, 0f), tabs[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(left + 300f, middle, 0f), tabs[1].Transform.LocalPosition);
    }

    [Fact]
    public void Standard_tabs_keep_their_width_while_the_others_share_the_rest()
    {
        (TagViewController view, UIWidget[] tabs) = Bar([50, 50, 50, 50]);
        view.edgeInterval = 10f;
        view.itemInterval = 5f;
        // Set after Bar, because the layout at creation has already overwritten the widths with
        // 100.
        tabs[1].Width = 120;

        view.UpdateWithStanddard([tabs[1]]);

        // The standard tab takes its 120 out of 365, and the other three share 245 as 81 each, cut
        // from 81.67.
        Assert.Equal([81, 120, 81, 81], tabs.Select(t => t.Width));
        Assert.Equal(-190f + 40.5f, tabs[0].Transform.LocalPosition.x);
        Assert.Equal(-190f + 81f + 5f + 60f, tabs[1].Transform.LocalPosition.x);
    }

    [Fact]
    public void A_fitting_row_of_only_standard_tabs_keeps_every_width()
    {
        (TagViewController view, UIWidget[] tabs) = Bar([50, 50, 50]);
        tabs[0].Width = 70;
        tabs[2].Width = 30;
        view.UpdateWithStanddard(tabs);

        // The middle tab still has its 133 from creation (400 / 3, cut). The sum of 233 fits into
        // 400, so nothing is stretched and the row simply starts at -200: -200 + 35, -200 + 70 +
        // 66.5, -200 + 203 + 15.
        Assert.Equal([70, 133, 30], tabs.Select(t => t.Width));
        Assert.Equal([-165f, -63.5f, 18f], Xs(tabs));
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void A_row_that_does_not_fit_lays_out_only_the_standard_tabs_sharing_the_width()
    {
        (TagViewController view, UIWidget[] tabs) = Bar([50, 50, 50]);
        view.edgeInterval = 10f;
        view.itemInterval = 5f;
        tabs[0].Width = 300;
        tabs[2].Width = 300;
        Vector3 skipped = tabs[1].Transform.LocalPosition;

        view.UpdateWithStanddard([tabs[0], tabs[2]]);

        Assert.Equal([tabs[0], tabs[2]], view.activeWidgetList);
        // Two tabs of 300 exceed the bar, so both are cut to (400 - 2 * 10 - 2 * 5) / 2 = 185. The
        // middle tab keeps its width and place from creation and stays active; it is only missing
        // from the active list.
        Assert.Equal([185, 133, 185], tabs.Select(t => t.Width));
        Assert.Equal([-97.5f, 92.5f], Xs([tabs[0], tabs[2]]));
        Assert.Equal(skipped, tabs[1].Transform.LocalPosition);
        Assert.True(tabs[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hidden_tabs_are_left_alone_and_a_hidden_standard_tab_is_reported_without_overfilling_the_row()
    {
        (TagViewController view, UIWidget[] tabs) = Bar([50, 50, 50, 50]);
        tabs[3].SceneObject.SetActive(false);
        tabs[1].Width = 100;

        view.UpdateWithStanddard([tabs[1], tabs[3]]);

        Assert.Equal(["_______wtsItemName  Tab3       No     contains"], _kit.Errors);
        Assert.Equal([tabs[0], tabs[1], tabs[2]], view.activeWidgetList);
        // The hidden tab's 100 is not taken off the row: (400 - 100) / 2 gives 150 for the open
        // tabs, where counting it would leave them 100. It keeps the 100 it got at creation.
        Assert.Equal([150, 100, 150, 100], tabs.Select(t => t.Width));
        Assert.Equal(125f, tabs[2].Transform.LocalPosition.x);   // the row ends at the bar's right edge
    }

    [Fact]
    public void A_child_without_a_widget_stops_the_collection_with_an_error()
    {
        // Built by hand because the child without a widget has to sit between two proper tabs.
        UIWidget bar = _kit.Box("Bar", 400, 60);
        UIWidget first = _kit.Box("First", 50, 30, parent: bar.SceneObject);
        UITools.AddChild(bar.SceneObject, "Plain");
        UIWidget last = _kit.Box("Last", 50, 30, parent: bar.SceneObject);

        TagViewController view = bar.SceneObject.AddComponent<TagViewController>();

        Assert.Equal(["缺少UIwidget"], _kit.Errors);
        Assert.Equal([first], view.widgetList);
        // No layout follows the broken collection; even the tab already collected keeps its 50 and
        // its place, where a layout would have widened it.
        Assert.Equal((50, 50), (first.Width, last.Width));
        Assert.Equal(Vector3.zero, first.Transform.LocalPosition);
    }

    [Fact]
    public void A_preset_init_flag_skips_the_set_up()
    {
        UIWidget bar = _kit.Box("Bar", 400, 60);
        UIWidget tab = _kit.Box("Tab", 50, 30, parent: bar.SceneObject);
        // On an active bar the set-up is over when AddComponent returns, so the bar is switched
        // off first to leave time to set the flag.
        bar.SceneObject.SetActive(false);
        TagViewController view = bar.SceneObject.AddComponent<TagViewController>();
        view.init = true;

        bar.SceneObject.SetActive(true);

        Assert.Empty(view.widgetList);
        Assert.Equal(50, tab.Width);
    }
}
