/*
 * Checks how GraphicMixedDrawHelper.GetPos turns a range of printed characters into the point
 * where a graphic is centred. Each test lays out a real label through LabelTestKit and derives the
 * expected x from that label's own character corners, so no glyph width is hard-coded. Ranges
 * count characters from 1 and include both ends, while the corner list holds two entries per
 * character from index 0.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class GraphicMixedDrawHelperTests : IDisposable
{
    private readonly LabelTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(UIWidget.Pivot.TopLeft, 0f, -10f)]
    [InlineData(UIWidget.Pivot.Center, -100f, 0f)]
    [InlineData(UIWidget.Pivot.Bottom, -100f, 10f)]
    public void A_range_on_one_line_gives_the_centre_of_its_box(UIWidget.Pivot pivot, float shiftX, float centreY)
    {
        UILabel label = _kit.AddLabel("abcdef", pivot: pivot);
        var corners = new List<Vector2>();
        label.GetCharacterCorners(corners);

        Vector3 pos = GraphicMixedDrawHelper.GetPos(label, 3, 4);

        // Characters 3 and 4 own corners[4] to corners[7]; shiftX moves from the label's left edge
        // to its pivot, -100 for a centred label 200 wide.
        Assert.Equal((corners[4].x + corners[7].x) / 2f + shiftX, pos.x, 3);
        Assert.Equal(centreY, pos.y, 3);
        Assert.Equal(0f, pos.z);
    }

    [Fact]
    public void A_wrapped_range_is_placed_on_the_line_of_its_last_character_from_that_lines_start()
    {
        UILabel label = _kit.AddLabel("aaaa bbbb cccc", width: 60, height: 200, pivot: UIWidget.Pivot.TopLeft);
        var corners = new List<Vector2>();
        label.GetCharacterCorners(corners);
        // The 0-based index of the second line's first character is also the 1-based number of the
        // first line's last one, so the range below straddles the break.
        int secondLine = Enumerable.Range(1, corners.Count / 2 - 1).First(k => corners[2 * k].y != corners[0].y);

        Vector3 pos = GraphicMixedDrawHelper.GetPos(label, secondLine, secondLine + 2);

        Assert.Equal((corners[2 * secondLine].x + corners[2 * secondLine + 3].x) / 2f, pos.x, 3);
        Assert.Equal(-30f, pos.y, 3);
    }

    /// <summary>
    /// The cases are a start below 1, an end before the start, and an end past the three printed
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 4)]
    public void A_range_outside_the_printed_characters_logs_an_error_and_gives_zero(int left, int right)
    {
        UILabel label = _kit.AddLabel("abc");

        Assert.Equal(Vector3.zero, GraphicMixedDrawHelper.GetPos(label, left, right));
        Assert.Single(_kit.Errors);
    }
}
