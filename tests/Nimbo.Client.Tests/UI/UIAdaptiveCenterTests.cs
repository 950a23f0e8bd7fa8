/*
 * Checks a component that lays out sprites, textures and labels in one row centred on x = 0 of its
 * own object. Each item takes its width, or for a label the width of its printed text, followed by
 * its spacing; the spacing of the last item is not counted. Starting from minus half the total
 * length, items get consecutive slots, and each is placed so that its visible left edge meets its
 * slot whatever its pivot. The row is laid out on the first frame, after a label's text changes,
 * or through UpdatePosition.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Pivot = Nimbo.Toolkit.UIWidget.Pivot;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UIAdaptiveCenterTests : IDisposable
{
    private readonly LayoutTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private UIAdaptiveCenter NewCenter() => UITools.AddChild(_kit.Panel.SceneObject, "Center").AddComponent<UIAdaptiveCenter>();

    /// <summary>
    /// A null widget gives an item without an object, which the row has to skip.
    /// </summary>
    private static GOItem Item(GOType type, UIWidget? widget, float space) => new() { goType = type, go = widget?.SceneObject, spaceNum = space };

    [Fact]
    public void Pictures_start_at_their_slots_of_a_row_centred_on_the_first_frame()
    {
        UIAdaptiveCenter center = NewCenter();
        UIWidget left = _kit.Widget<UISprite>("Left", 40, 10, Pivot.Left, center.SceneObject);
        UIWidget mid = _kit.Widget<UITexture>("Mid", 60, 10, Pivot.Center, center.SceneObject);
        UIWidget right = _kit.Widget<UISprite>("Right", 20, 10, Pivot.Right, center.SceneObject);
        UIWidget corner = _kit.Widget<UISprite>("Corner", 10, 10, Pivot.TopLeft, center.SceneObject);
        left.Transform.LocalPosition = new Vector3(0f, 6f, 9f);
        // The 99 after the last item must not count; otherwise the row would be 244 long and start
        // at -122.
        center.goItemList.AddRange([Item(GOType.Sprite, left, 10f), Item(GOType.Texture, mid, 5f), Item(GOType.Sprite, right, 0f),
            Item(GOType.Sprite, corner, 99f)]);

        _kit.World.Step(1f / 60f);

        // length 40 + 10 + 60 + 5 + 20 + 0 + 10 = 145: the row runs from -72.5
        Assert.Equal(new Vector3(-72.5f, 6f, 0f), left.Transform.LocalPosition);
        // The slot is -72.5 + 40 + 10 = -22.5; a centre pivot lies half the width of 60 further
        // on.
        Assert.Equal(-22.5f + 30f, mid.Transform.LocalPosition.x);
        // The slot is -22.5 + 60 + 5 = 42.5; a right pivot lies the full width of 20 further on.
        Assert.Equal(42.5f + 20f, right.Transform.LocalPosition.x);
        Assert.Equal(62.5f, corner.Transform.LocalPosition.x);   // a top-left pivot starts at its slot too
        Assert.Equal([40f, 60f, 20f, 10f], center.goItemList.Select(i => i.goWidth));
    }

    /// <summary>
    /// The expected x is the slot plus offset plus perPrinted times the printed width. With a left
    /// pivot and centred text, the text begins (101 - printed) / 2 inside the label, so the label
    /// moves back by that much: -50.5 + 0.5 * printed. Automatic alignment follows the pivot's
    /// side, and Justified counts as left. The plain 50 and -50 are half of 101 without its
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(Pivot.Left, UITextAlignment.Left, 0f, 0f)]
    [InlineData(Pivot.Center, UITextAlignment.Left, 50f, 0f)]
    [InlineData(Pivot.Right, UITextAlignment.Justified, 101f, 0f)]
    [InlineData(Pivot.Left, UITextAlignment.Center, -50.5f, 0.5f)]
    [InlineData(Pivot.Center, UITextAlignment.Center, 0f, 0.5f)]
    [InlineData(Pivot.Right, UITextAlignment.Center, 50.5f, 0.5f)]
    [InlineData(Pivot.Left, UITextAlignment.Right, -101f, 1f)]
    [InlineData(Pivot.Center, UITextAlignment.Right, -50f, 1f)]
    [InlineData(Pivot.Right, UITextAlignment.Right, 0f, 1f)]
    [InlineData(Pivot.Left, UITextAlignment.Automatic, 0f, 0f)]
    [InlineData(Pivot.Center, UITextAlignment.Automatic, 0f, 0.5f)]
    [InlineData(Pivot.Right, UITextAlignment.Automatic, 0f, 1f)]
    [InlineData(Pivot.TopLeft, UITextAlignment.Right, -101f, 1f)]
    [InlineData(Pivot.Bottom, UITextAlignment.Left, 50f, 0f)]
    [InlineData(Pivot.BottomRight, UITextAlignment.Automatic, 0f, 1f)]
    public void A_label_is_placed_so_that_its_text_starts_at_its_slot(Pivot pivot, UITextAlignment alignment, float offset, float perPrinted)
    {
        UIAdaptiveCenter center = NewCenter();
        UILabel label = _kit.Label("Text", "Hello", width: 101, pivot: pivot, alignment: alignment, parent: center.SceneObject);
        label.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        // A lone item is also the last one, so its spacing of 7 does not shift the guide.
        center.goItemList.Add(Item(GOType.Label, label, 7f));

        center.UpdatePosition();

        float printed = label.PrintedSize.x;
        // The text has to be narrower than the 101 wide label, or alignment would make no
        // difference to where it starts.
        Assert.InRange(printed, 20f, 100f);
        float guide = -printed / 2f;
        Assert.Equal(guide + offset + perPrinted * printed, label.Transform.LocalPosition.x, 3);
        Assert.Equal((4f, 0f), (label.Transform.LocalPosition.y, label.Transform.LocalPosition.z));
    }

    /// <summary>
    /// The row takes over the label's single text handler on its first frame. A handler assigned
    /// before that is lost, so code that needs its own has to assign it afterwards, and the row
    /// then no longer follows that label.
    /// </summary>
    [Fact]
    public void Text_changes_re_centre_the_row_and_replace_the_label_s_other_handlers()
    {
        UIAdaptiveCenter center = NewCenter();
        UILabel label = _kit.Label("Text", "Ab", pivot: Pivot.Left, alignment: UITextAlignment.Left, parent: center.SceneObject);
        UIWidget icon = _kit.Widget<UISprite>("Icon", 20, 20, Pivot.Left, center.SceneObject);
        int otherCalls = 0;
        label.onTextChanged = () => otherCalls++;
        center.goItemList.AddRange([Item(GOType.Label, label, 4f), Item(GOType.Sprite, icon, 0f)]);
        _kit.World.Step(1f / 60f);

        label.Text = "A much longer text";

        // No frame is stepped after the change: the handler lays the row out while Text is being
        // set. The length is printed + 4 + 20, and the icon fills the last 20 of it.
        float printed = label.PrintedSize.x;
        Assert.Equal(0, otherCalls);
        Assert.Equal(-(printed + 24f) / 2f, label.Transform.LocalPosition.x, 3);
        Assert.Equal((printed + 24f) / 2f - 20f, icon.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Items_without_a_fitting_active_object_are_skipped_and_an_empty_row_has_no_length()
    {
        UIAdaptiveCenter center = NewCenter();
        UIWidget hidden = _kit.Widget<UISprite>("Hidden", 50, 10, Pivot.Left, center.SceneObject);
        hidden.SceneObject.SetActive(false);
        UIWidget untyped = _kit.Widget<UISprite>("Untyped", 50, 10, Pivot.Left, center.SceneObject);
        UIWidget notALabel = _kit.Widget<UISprite>("NotALabel", 50, 10, Pivot.Left, center.SceneObject);
        UIWidget shown = _kit.Widget<UISprite>("Shown", 30, 10, Pivot.Left, center.SceneObject);
        // One item for each reason to be skipped: inactive object, no type, a sprite listed as a
        // label, no object, and no item at all. Their spacing of 5 does not count either.
        center.goItemList.AddRange([Item(GOType.Sprite, hidden, 5f), Item(GOType.None, untyped, 5f), Item(GOType.Label, notALabel, 5f),
            Item(GOType.Sprite, null, 5f), null!]);
        Assert.Equal(0f, center.GetAllLength());

        center.goItemList.Add(Item(GOType.Sprite, shown, 8f));
        center.UpdatePosition();
        // Only the shown sprite counts, and as the last item it loses its spacing of 8, so the row
        // runs from -15 to 15.
        Assert.Equal(30f, center.GetAllLength());
        Assert.Equal(-15f, shown.Transform.LocalPosition.x);
        Assert.Equal(Vector3.zero, untyped.Transform.LocalPosition);

        center.goItemList.Clear();
        center.UpdatePosition();
        // With an empty list nothing is placed, so a former member stays where it was.
        Assert.Equal(-15f, shown.Transform.LocalPosition.x);
    }

    [Fact]
    public void A_destroyed_row_lets_go_of_its_labels_and_leaves_a_later_handler_alone()
    {
        UIAdaptiveCenter center = NewCenter();
        UILabel kept = _kit.Label("Kept", "Hello", width: 101, pivot: Pivot.Left, alignment: UITextAlignment.Left, parent: center.SceneObject);
        UILabel taken = _kit.Label("Taken", "Hi", width: 101, pivot: Pivot.Left, alignment: UITextAlignment.Left, parent: center.SceneObject);
        center.goItemList.AddRange([Item(GOType.Label, kept, 0f), Item(GOType.Label, taken, 0f)]);
        _kit.World.Step(1f / 60f);
        Assert.NotNull(kept.onTextChanged);
        int other = 0;
        // Assigned after the row's first frame, so it replaces the row's own handler.
        taken.onTextChanged = () => other++;

        // Both labels leave the row's object first, or they would be destroyed with it.
        kept.SceneObject.Transform.SetParent(_kit.Panel.Transform, true);
        taken.SceneObject.Transform.SetParent(_kit.Panel.Transform, true);
        EngineObject.Destroy(center.SceneObject);
        _kit.World.Step(1f / 60f);

        // The row removes a handler only where it is still its own: this label's is cleared, and
        // the other label's later one survives and is called.
        Assert.Null(kept.onTextChanged);
        Vector3 before = kept.Transform.LocalPosition;
        kept.Text = "A much longer text than before";
        Assert.Equal(before, kept.Transform.LocalPosition);
        taken.Text = "Other";
        Assert.Equal(1, other);
    }
}
