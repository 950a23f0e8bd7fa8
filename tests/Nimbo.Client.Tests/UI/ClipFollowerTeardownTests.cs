/*
 * Checks that scrolling list components give up the move handler they hold once they are
 * destroyed. Lists feeds the theory, which picks the component type and its settings by name and
 * hands them to Check; that runs the component in a ScrollContentFixture, destroys it and scrolls
 * on. The camera grid hooks a dragger instead of a panel, so it has its own test on a
 * CameraGridFixture.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// The lists that follow their panel's clip moves (they take over its one notification) let go of it
/// when destroyed, so the panel that outlives them no longer culls or relinks through a dead list.
/// </summary>
[Collection("World")]
public sealed class ClipFollowerTeardownTests
{
    /// <summary>
    /// Pairs each kind with both values of replacedMeanwhile, eight cases in all. A kind added here
    /// also needs a case in the theory's switch, as that is where its check is started.
    /// </summary>
    public static IEnumerable<object[]> Lists()
    {
        foreach (string kind in new[] { "WrapGrid", "UIMultiGrid", "UIMultiRowWrapContent", "UIUnevenWrapContent" })
        {
            yield return new object[] { kind, false };
            yield return new object[] { kind, true };
        }
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_destroyed_list_stops_following_its_panel_and_leaves_a_later_handler_alone(string kind, bool replacedMeanwhile)
    {
        switch (kind)
        {
            case "WrapGrid": Check<WrapGrid>(_ => { }, replacedMeanwhile); break;
            case "UIMultiGrid":
                Check<UIMultiGrid>(g =>
                {
                    g.Sizes = new[] { new Vector2(100f, 100f) };
                    g.OnInitializeItemDele = (_, _) => { };
                }, replacedMeanwhile, g => g.SetBaseArrange(new[] { 20.0 }));
                break;
            case "UIMultiRowWrapContent":
                Check<UIMultiRowWrapContent>(w =>
                {
                    w.rowNum = 1;
                    w.itemsCount = 20;
                    w.itemSize = 100;
                }, replacedMeanwhile);
                break;
            case "UIUnevenWrapContent": Check<UIUnevenWrapContent>(_ => { }, replacedMeanwhile); break;
        }
    }

    private static void Check<T>(Action<T> configure, bool replacedMeanwhile, Action<T>? afterStart = null) where T : Behaviour
    {
        // Six children 150 apart run down to y -750, so a list that still followed a scroll would
        // have children to switch.
        using var f = new ScrollContentFixture<T>(UIScrollView.Movement.Vertical, new Vector4(0f, 0f, 400f, 400f), content =>
        {
            for (int i = 0; i < 6; i++)
                UITools.AddChild(content, "c" + i).Transform.LocalPosition = new Vector3(0f, -150f * i, 0f);
        });
        configure(f.Component);
        f.Step();
        f.Step();
        afterStart?.Invoke(f.Component);
        // Proves that the list had taken the slot; without this the null check after the
        // destruction would show nothing.
        Assert.NotNull(f.Panel.onClipMove);
        int later = 0;
        // Takes the slot over while the list is alive, so its teardown finds a handler that is not
        // its own and must not clear it.
        if (replacedMeanwhile) f.Panel.onClipMove = _ => later++;

        int linesBefore = f.Log.Lines.Count;
        EngineObject.Destroy(f.Component);
        f.Step();

        if (replacedMeanwhile)
        {
            Assert.NotNull(f.Panel.onClipMove);
            f.Scroll(0f, 300f);
            Assert.Equal(1, later);
        }
        else
        {
            Assert.Null(f.Panel.onClipMove);
            // The active flags are compared across a long scroll, since a list still at work would
            // change them.
            bool[] shown = Shown(f);
            f.Scroll(0f, 600f);
            f.Step();
            Assert.Equal(shown, Shown(f));
        }
        // Nothing more is logged: no work runs for the dead list.
        Assert.Equal(linesBefore, f.Log.Lines.Count);
        if (f.Component is UIMultiGrid) Assert.Null(f.View.multiGrid);
    }

    /// <summary>
    /// Reads the active flag of the content's children in child order, so two results can be
    /// compared place by place.
    /// </summary>
    private static bool[] Shown<T>(ScrollContentFixture<T> f) where T : Behaviour
        => Enumerable.Range(0, f.ContentObject.Transform.ChildCount).Select(i => f.ContentObject.Transform.GetChild(i).SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void A_destroyed_camera_grid_stops_relinking_on_drag_steps()
    {
        using var f = new CameraGridFixture(horizontal: true, new[] { new Vector2(100f, 300f) });
        f.Arrange(50);
        Assert.NotNull(f.Dragger.onDragMove);
        EngineObject.Destroy(f.Grid);
        f.Step();
        Assert.Null(f.Dragger.onDragMove);
        // Nothing is asserted after this drag; it passes if neither the drag nor the frame throws
        // without the grid.
        f.DragCamera(300f, 0f);
        f.Step();
    }
}
