/*
 * Checks the clickable hot spots that LabelTriggerController lays over ranges of a label's text.
 * The usual path is a label from LabelTestKit, UpdateUIText to read its character positions, then
 * AddButton with a click callback, a range and an optional report callback. Ranges count printed
 * characters from 1 and include both ends. Each hot spot is a child of the label copied from a
 * hidden template, and its report carries the object, size and position that the tests compare
 * with the label's corners or tap on.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class LabelTriggerControllerTests : IDisposable
{
    private readonly LabelTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The text is set before UpdateUIText runs, because AddButton works from the character
    /// positions gathered there.
    /// </summary>
    private (UILabel Label, LabelTriggerController Controller) Linked(string text, int width = 200, int height = 40,
        UIWidget.Pivot pivot = UIWidget.Pivot.Center)
    {
        UILabel label = _kit.AddLabel(text, width, height, pivot);
        LabelTriggerController controller = label.SceneObject.AddComponent<LabelTriggerController>();
        controller.UpdateUIText();
        return (label, controller);
    }

    private static List<SceneObject> HotSpots(UILabel label)
    {
        var spots = new List<SceneObject>();
        for (int i = 0; i < label.Transform.ChildCount; i++)
        {
            SceneObject child = label.Transform.GetChild(i).SceneObject;
            // Matches by prefix because copies carry a suffix after the template's name. The
            // template itself is inactive and sits beside the label, so it is not counted.
            if (child.ActiveSelf && child.Name.StartsWith(LabelTriggerController.CloneName, StringComparison.Ordinal)) spots.Add(child);
        }
        return spots;
    }

    /// <summary>0-based printed indices at which a new line starts.</summary>
    private static List<int> LineStarts(UILabel label)
    {
        var corners = new List<Vector2>();
        label.GetCharacterCorners(corners);
        var starts = new List<int>();
        for (int k = 1; k < corners.Count / 2; k++)
            if (corners[2 * k].y != corners[2 * k - 2].y) starts.Add(k);
        return starts;
    }

    /// <summary>
    /// left is the label's left edge seen from its pivot, for a width of 200. centreY is the middle
    /// of a single 20-unit line: 0 when centred, -10 below a top pivot, 10 above a bottom one.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.Center, -100f, 0f)]
    [InlineData(UIWidget.Pivot.TopLeft, 0f, -10f)]
    [InlineData(UIWidget.Pivot.BottomRight, -200f, 10f)]
    // The toolkit centres the printed block vertically for middle pivots and puts it at the bottom for bottom pivots.
    public void One_character_gets_one_hot_spot_centred_on_it_in_the_labels_space(UIWidget.Pivot pivot, float left, float centreY)
    {
        (UILabel label, LabelTriggerController controller) = Linked("abc", pivot: pivot);
        var reports = new List<LabelTriggerData>();

        controller.AddButton(() => { }, 1, 1, reports.Add);

        var corners = new List<Vector2>();
        label.GetCharacterCorners(corners);
        // The two corners of the first character differ in x by its width, which keeps the
        // expectation independent of the font's metrics.
        float glyphWidth = corners[1].x - corners[0].x;
        LabelTriggerData data = Assert.Single(reports);
        SceneObject spot = Assert.Single(HotSpots(label));
        Assert.Same(spot, data.trigger);
        Assert.Equal(new Vector2(glyphWidth, 20f), data.size);
        Assert.Equal(left + glyphWidth / 2f, data.position.x, 3);
        Assert.Equal(centreY, data.position.y, 3);
        Assert.Equal(new Vector3(data.position.x, data.position.y, 0f), spot.Transform.LocalPosition);
        Assert.Equal(new Vector3(glyphWidth, 20f, 0f), spot.GetComponent<BoxCollider>()!.size);
        // Sprite widths are whole numbers, so the fraction is cut off here, while the collider
        // above keeps the exact width.
        Assert.Equal((int)glyphWidth, spot.GetComponent<UISprite>()!.Width);
        Assert.Equal(20, spot.GetComponent<UISprite>()!.Height);
        Assert.Empty(_kit.Errors);
    }

    /// <summary>
    /// The first three cases break the rule 1 &lt;= start &lt;= finish. The last one keeps it but
    /// ends at 4 in a text of three characters, which gives the other error.
    /// </summary>
    [Theory]
    [InlineData(0, 2, LabelTriggerController.BadIndexError)]
    [InlineData(3, 2, LabelTriggerController.BadIndexError)]
    [InlineData(-1, -1, LabelTriggerController.BadIndexError)]
    [InlineData(2, 4, LabelTriggerController.IndexBeyondLabelError)]
    public void Bad_ranges_log_one_error_and_make_nothing(int start, int finish, string error)
    {
        (UILabel label, LabelTriggerController controller) = Linked("abc");
        int reports = 0;

        controller.AddButton(() => { }, start, finish, _ => reports++);

        Assert.Equal(new[] { error }, _kit.Errors);
        Assert.Empty(HotSpots(label));
        Assert.Equal(0, reports);
    }

    [Fact]
    public void A_range_over_a_line_end_gets_one_hot_spot_per_line_reported_in_order()
    {
        (UILabel label, LabelTriggerController controller) = Linked("aaaa bbbb cccc dddd", width: 60, height: 200, pivot: UIWidget.Pivot.TopLeft);
        List<int> starts = LineStarts(label);
        // Three later starts mean four lines, so each word stands alone and the second line has a
        // line on both sides.
        Assert.True(starts.Count >= 3, $"lines start at {string.Join(",", starts)}");
        var reports = new List<LabelTriggerData>();

        // The last character of the first line and the first of the second.
        controller.AddButton(() => { }, starts[0], starts[0] + 1, reports.Add);
        Assert.Equal(2, reports.Count);
        Assert.Equal(-10f, reports[0].position.y, 3);
        Assert.Equal(-30f, reports[1].position.y, 3);

        reports.Clear();
        // Runs from the last character of the first line to the first of the third, so the whole
        // second line lies between them.
        controller.AddButton(() => { }, starts[0], starts[1] + 1, reports.Add);
        Assert.Equal(3, reports.Count);
        Assert.Equal(new[] { -10f, -30f, -50f }, reports.Select(r => r.position.y));
        // The middle line is covered whole, from the label's left edge.
        Assert.Equal(0f, reports[1].position.x - reports[1].size.x / 2f, 3);
        // Clearing the list dropped only the reports. The two hot spots of the first call are
        // still there beside the three new ones.
        Assert.Equal(5, HotSpots(label).Count);
    }

    /// <summary>
    /// The tags take up 7 of the text's 11 characters and are not printed, so numbers 3 and 4 mean
    /// "cd", which owns corners[4] to corners[7].
    /// </summary>
    [Fact]
    public void Markup_counts_printed_characters_and_a_range_beyond_them_makes_nothing()
    {
        (UILabel label, LabelTriggerController controller) = Linked("[u]ab[/u]cd", pivot: UIWidget.Pivot.TopLeft);
        var corners = new List<Vector2>();
        label.GetCharacterCorners(corners);
        var reports = new List<LabelTriggerData>();

        controller.AddButton(() => { }, 3, 4, reports.Add);
        // Within the text's length but past its four printed characters.
        controller.AddButton(() => { }, 4, 6, reports.Add);

        LabelTriggerData data = Assert.Single(reports);
        Assert.Equal(corners[7].x - corners[4].x, data.size.x, 3);
        Assert.Equal((corners[4].x + corners[7].x) / 2f, data.position.x, 3);
        Assert.Equal(new[] { LabelTriggerController.IndexBeyondLabelError }, _kit.Errors);
    }

    /// <summary>
    /// UpdateUIText starts over after a text change: old hot spots go, character positions are read
    /// again, and the template is reused instead of being built anew.
    /// </summary>
    [Fact]
    public void Updating_again_removes_the_hot_spots_and_keeps_the_hidden_template_beside_the_label()
    {
        (UILabel label, LabelTriggerController controller) = Linked("abc");
        SceneObject template = controller.clone!;
        Assert.Equal(LabelTriggerController.CloneName, template.Name);
        Assert.False(template.ActiveSelf);
        // As a sibling of the label, the template survives when the label's children are cleared.
        Assert.Same(label.Transform.Parent, template.Transform.Parent);
        Assert.Equal(Color.white, template.GetComponent<UIButton>()!.pressed);
        controller.AddButton(() => { }, 1, 2, null);
        controller.AddButton(() => { }, 3, 3, null);
        Assert.Equal(2, HotSpots(label).Count);

        label.Text = "abcdef";
        controller.UpdateUIText();
        // A frame runs before the children are counted, so the check does not rely on their
        // removal being immediate.
        _kit.Step();

        Assert.Empty(HotSpots(label));
        Assert.Equal(0, label.Transform.ChildCount);
        Assert.Same(template, controller.clone);
        Assert.False(template.IsDestroyed);
        // Six characters with two corners each.
        Assert.Equal(12, controller.characterPosList.Count);
        // Characters 5 and 6 exist only in the new text, so a hot spot here shows that the
        // positions were refreshed.
        controller.AddButton(() => { }, 5, 6, null);
        Assert.Single(HotSpots(label));
    }

    [Fact]
    public void A_tap_on_a_hot_spot_runs_its_callback_and_a_tap_beside_it_does_not()
    {
        (UILabel label, LabelTriggerController controller) = Linked("click here please", width: 300);
        var clicks = new List<string>();
        var reports = new List<LabelTriggerData>();
        // "click " takes six characters, so "here" is 7 to 10.
        controller.AddButton(() => clicks.Add("here"), 7, 10, reports.Add);
        LabelTriggerData here = Assert.Single(reports);
        _kit.Step();

        // The label lies at the panel's zero point, so a position in the label's space can be
        // tapped as a panel point.
        _kit.Tap(here.position);
        // A hot spot reaches half its size from its centre, so moving by the full size lands
        // clearly outside, first to the right and then above.
        _kit.Tap(here.position + new Vector2(here.size.x, 0f));
        _kit.Tap(here.position + new Vector2(0f, here.size.y));

        Assert.Equal(new[] { "here" }, clicks);
    }

    [Fact]
    public void Every_line_of_a_wrapped_link_runs_the_same_callback()
    {
        (UILabel label, LabelTriggerController controller) = Linked("aaaa bbbb cccc dddd", width: 60, height: 200, pivot: UIWidget.Pivot.TopLeft);
        List<int> starts = LineStarts(label);
        int clicks = 0;
        var reports = new List<LabelTriggerData>();
        // The range crosses the first line break and gives two hot spots; one tap on each must add
        // up to two clicks.
        controller.AddButton(() => clicks++, starts[0], starts[0] + 1, reports.Add);
        _kit.Step();

        foreach (LabelTriggerData data in reports) _kit.Tap(data.position);

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_controller_on_an_object_without_a_label_adds_one()
    {
        SceneObject go = UITools.AddChild(_kit.Panel.SceneObject, "Bare");
        LabelTriggerController controller = go.AddComponent<LabelTriggerController>();

        // No method has been called on the controller yet, so adding the component is enough to
        // create the label and finish the set-up.
        Assert.True(controller.init);
        Assert.Same(go.GetComponent<UILabel>(), controller.label);
        controller.UpdateUIText();
        Assert.Empty(controller.characterPosList);
    }
}
