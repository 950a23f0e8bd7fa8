/*
 * Checks a draggable card that hands its release to the Lua function
 * Hud_DeckCtrl.OnDragDropRelease and keeps a count shown on a badge. A drag stage supplies the
 * grid cell, the drag root, the target surface and the simulated touches; Card turns the middle
 * cell into a card. The drag tests load a script first, drag the card or its clone, and then read
 * from Lua or from the components what the release did. The count tests need neither scripts nor
 * touches.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the list of
/// dragged items is static.
/// </summary>
[Collection("World")]
public sealed class UICardDragDropItemTests : IDisposable
{
    /// <summary>
    /// Records each release in a global table, so a test can see how many came and with what. A
    /// missing surface is written as the text "nil" for the name, while the surface field itself
    /// stays nil.
    /// </summary>
    private const string DeckScript = """
        released = {}
        Hud_DeckCtrl = {}
        function Hud_DeckCtrl.OnDragDropRelease(surface, card)
            released[#released + 1] = { surface = surface, surfaceName = surface and surface.Name or "nil", card = card, id = card.cardID }
        end
        """;

    private readonly DragStage _stage = new(withScrollView: true);

    public void Dispose() => _stage.Dispose();

    /// <summary>Makes the middle cell a card with a count badge ("Badge" holding the label "Num").</summary>
    private UICardDragDropItem Card(bool cloneOnDrag, int cardID = 31, bool withLabel = true)
    {
        SceneObject cell = _stage.Middle;
        // The cell stays inactive until the fields and the label are set, so the card first
        // becomes active with them in place.
        cell.SetActive(false);
        UICardDragDropItem card = cell.AddComponent<UICardDragDropItem>();
        card.cloneOnDrag = cloneOnDrag;
        card.cardID = cardID;
        if (withLabel) card.itemNum = UITools.AddWidget<UILabel>(UITools.AddChild(cell, "Badge"), "Num");
        cell.AddComponent<UIDragScrollView>();
        cell.SetActive(true);
        _stage.Step();
        return card;
    }

    [Fact]
    public void A_dragged_copy_released_over_a_surface_reaches_the_deck_script_with_the_surface_and_the_copy()
    {
        var host = _stage.AddScripts(DeckScript);
        UICardDragDropItem card = Card(cloneOnDrag: true);
        SceneObject? copy = null;
        // Set on the original card, this is how the test gets hold of the clone that the drag
        // creates.
        card.afterCloneDelegate = go => copy = go;
        bool toolkitReleaseRan = false;

        _stage.PressAndDragDown();
        UICardDragDropItem copyCard = copy!.GetComponent<UICardDragDropItem>()!;
        // Set on the copy, since the copy is what gets released; it must stay uncalled because the
        // script handles the release instead.
        copyCard.dragDropReleaseDelegate = _ => toolkitReleaseRan = true;
        Assert.Same(_stage.DragRoot.Transform, copy.Transform.Parent);
        Assert.True(copyCard.isDragging);
        Assert.False(copy.GetComponent<Collider>()!.Enabled);
        _stage.Touches.Release();
        _stage.Step(2);

        object?[] got = host.lua!.DoString("local r = released[1] return #released, r.surfaceName, r.id, r.card, r.surface");
        Assert.Equal(1.0, got[0]);
        Assert.Equal("Target", got[1]);
        // The id read through the copy is the original's 31, so the clone carries the card's
        // fields. Lua numbers arrive as doubles, hence 31.0.
        Assert.Equal(31.0, got[2]);
        Assert.Same(copyCard, got[3]);
        Assert.Same(_stage.Target, got[4]);
        Assert.Contains("surface is Target", _stage.InfoLines);
        // The scripts decide what becomes of the copy: the toolkit neither destroys nor re-parents it.
        Assert.False(copy.IsDestroyed);
        Assert.Same(_stage.DragRoot.Transform, copy.Transform.Parent);
        Assert.False(toolkitReleaseRan);
        Assert.False(card.IsDestroyed);
        Assert.Same(_stage.Grid.Transform, card.Transform.Parent);
        Assert.DoesNotContain(copyCard, UIDragDropItem.draggedItems);
        Assert.Empty(_stage.Errors);
    }

    /// <summary>
    /// The script is called even when no surface was hit, so it has to accept nil. Without cloning,
    /// the card it receives is the dragged card itself.
    /// </summary>
    [Fact]
    public void A_card_released_over_nothing_reaches_the_deck_script_with_nil()
    {
        var host = _stage.AddScripts(DeckScript);
        UICardDragDropItem card = Card(cloneOnDrag: false);

        _stage.DragToNothing();

        object?[] got = host.lua!.DoString("local r = released[1] return #released, r.surfaceName, r.surface == nil, r.card");
        Assert.Equal(new object?[] { 1.0, "nil", true, card }, got);
        Assert.Contains("surface is ", _stage.InfoLines);
    }

    [Fact]
    public void The_scripts_turn_the_collider_and_the_drag_scroll_view_back_on_and_the_view_is_found_again()
    {
        // The later definition replaces the recording one from DeckScript, as a Lua function
        // statement is an assignment.
        _stage.AddScripts(DeckScript + "\n" + """
            function Hud_DeckCtrl.OnDragDropRelease(surface, card)
                card:ReEnableCollider()
                card:ReEnableDragScrollView()
            end
            """);
        UICardDragDropItem card = Card(cloneOnDrag: false);
        UIDragScrollView dragScroll = card.SceneObject.GetComponent<UIDragScrollView>()!;
        Assert.Same(_stage.ScrollView, dragScroll.scrollView);

        _stage.PressAndDragDown();
        // During the drag the card gives up its collider, its drag-scroll component and the link
        // to the view; on release they come back only because the script asks for it.
        Assert.False(dragScroll.Enabled);
        Assert.Null(dragScroll.scrollView);
        Assert.False(card.SceneObject.GetComponent<Collider>()!.Enabled);
        _stage.Touches.Release();
        _stage.Step();

        Assert.True(card.SceneObject.GetComponent<Collider>()!.Enabled);
        Assert.True(dragScroll.Enabled);
        Assert.Same(_stage.ScrollView, dragScroll.scrollView);
    }

    /// <summary>
    /// The badge is shown from a count of 2 upwards. Taking one from a count of 1 gives 0, returns
    /// true and destroys the card; in that row the badge value is not compared.
    /// </summary>
    public static TheoryData<int, bool, int, bool, bool, bool> CountCases => new()
    {
        // start, add (else sub), count, badge shown, result, destroyed
        { 1, true, 2, true, false, false },
        { 2, false, 1, false, false, false },
        { 3, false, 2, true, false, false },
        { 1, false, 0, false, true, true },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Counting_updates_the_label_and_the_badge_and_destroys_the_last_card(int start, bool add, int count, bool badge, bool result, bool destroyed)
    {
        UICardDragDropItem card = Card(cloneOnDrag: false);
        SceneObject badgeObject = card.itemNum!.Transform.Parent!.SceneObject;
        Assert.Same(badgeObject, card.itemNumObj);
        Assert.False(badgeObject.ActiveSelf);
        card.count = start;
        // The badge starts hidden, so for a higher start count the test shows it by hand; the row
        // from 2 to 1 can then prove that it gets hidden.
        if (start > 1) badgeObject.SetActive(true);

        bool returned = false;
        if (add) card.AddCount();
        else returned = card.SubCount();
        // The step comes before the check, so a destruction asked for by SubCount has taken
        // effect.
        _stage.Step();

        Assert.Equal(result, returned);
        Assert.Equal(count, card.count);
        Assert.Equal(destroyed, card.SceneObject.IsDestroyed);
        if (!destroyed)
        {
            Assert.Equal(badge, badgeObject.ActiveSelf);
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), card.itemNum.Text);
        }
    }

    /// <summary>
    /// Without a label both methods leave the count at 1. With one, the first SubCount from 1 would
    /// already return true and destroy the card.
    /// </summary>
    [Fact]
    public void A_card_without_a_label_counts_nothing()
    {
        UICardDragDropItem card = Card(cloneOnDrag: false, withLabel: false);

        card.AddCount();
        Assert.False(card.SubCount());
        Assert.False(card.SubCount());
        _stage.Step();

        Assert.Equal(1, card.count);
        Assert.Null(card.itemNumObj);
        Assert.False(card.IsDestroyed);
    }

    /// <summary>
    /// Deactivating the copy ends the drag just as a release does: the script gets its one call
    /// with no surface, and the copy leaves the list of dragged items.
    /// </summary>
    [Fact]
    public void A_copy_hidden_mid_drag_reaches_the_deck_script_as_a_release_over_nothing()
    {
        var host = _stage.AddScripts(DeckScript);
        UICardDragDropItem card = Card(cloneOnDrag: true);
        SceneObject? copy = null;
        card.afterCloneDelegate = go => copy = go;

        _stage.PressAndDragDown(3);
        UICardDragDropItem copyCard = copy!.GetComponent<UICardDragDropItem>()!;
        copy.SetActive(false);
        _stage.Step();

        object?[] got = host.lua!.DoString("local r = released[1] return #released, r.surface == nil, r.card");
        Assert.Equal(1.0, got[0]);
        Assert.Equal(true, got[1]);
        Assert.Same(copyCard, got[2]);
        Assert.False(copyCard.isDragging);
        Assert.DoesNotContain(copyCard, UIDragDropItem.draggedItems);

        // What the scripts do on a release works on the hidden copy too: the drag-scroll view comes back at once.
        copyCard.ReEnableCollider();
        copyCard.ReEnableDragScrollView();
        // Enabled is the component's own switch, so it reads true although the copy's object is
        // still inactive.
        Assert.True(copy.GetComponent<Collider>()!.Enabled);
        Assert.True(copy.GetComponent<UIDragScrollView>()!.Enabled);
        Assert.Empty(_stage.Errors);
    }
}
