/*
 * Checks how UILabel turns its text into printed lines, font sizes and quads. Each test sets up a
 * label in a headless UITestKit and changes its text or layout settings. Layout results such as
 * FinalFontSize and ProcessedText are read straight from the label without a frame step, while
 * tests of the drawn geometry step the world first and count or inspect the recorded vertices,
 * four to a quad. Static settings changed here, such as the wrap policy, are reset when the kit is
 * disposed.
 */
using System.Reflection;
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Text;

[Collection("World")]
public sealed class LabelTests
{
    private const string LongText = "The quick brown fox jumps over the lazy dog again and again and again until the text can never fit";

    /// <summary>
    /// The text can never fit, so shrinking runs to its limit. A size of 16 under a minimum of 26
    /// stays 16 and is not raised, 40 stops at the minimum of 20, and with a minimum of 0 it ends
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(16, 26, 16)]
    [InlineData(40, 20, 20)]
    [InlineData(40, 0, 2)]
    public void Shrinking_stops_at_the_minimum_printed_size(int fontSize, int minimum, int expected)
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UILabel label = UITestKit.AddLabel(panel.SceneObject, "", fontSize, width: 30, height: 1);
        label.OverflowMethod = UILabel.Overflow.ShrinkContent;
        label.miniFontSize = minimum;
        label.Text = LongText;
        Assert.Equal(expected, label.FinalFontSize);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size_and_shrinking_text_that_fits_smaller_stops_there()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UILabel label = UITestKit.AddLabel(panel.SceneObject, "Hello", 20, width: 300, height: 40);
        // The default minimum of 26 is above the font size of 20 and would keep the label from
        // shrinking in the second half.
        label.miniFontSize = 0;
        Assert.Equal(20, label.FinalFontSize);

        label.Text = "Hello world, this wraps";
        label.SetDimensions(150, 24);
        int size = label.FinalFontSize;
        // The exact size depends on the font's metrics, so only the rule is checked: smaller than
        // 20 and even.
        Assert.True(size < 20 && size % 2 == 0, $"printed at {size}");
        // The extra 0.01 allows for float rounding against the height of 24.
        Assert.True(label.PrintedSize.y <= 24.01f);
    }

    [Fact]
    public void Mini_font_size_is_clamped()
    {
        using var kit = new UITestKit();
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "x");
        // 26 is the default. Values outside 0 to 256 are moved to the nearer end and not rejected.
        Assert.Equal(26, label.miniFontSize);
        label.miniFontSize = 999;
        Assert.Equal(256, label.miniFontSize);
        label.miniFontSize = -3;
        Assert.Equal(0, label.miniFontSize);
    }

    /// <summary>
    /// Without keepCharCount the language decides: 4 keeps every character, 3 does not. With
    /// keepCharCount set, language 3 keeps them too.
    /// </summary>
    [Theory]
    [InlineData(4, false, true)]
    [InlineData(3, false, false)]
    [InlineData(5, true, true)]
    [InlineData(3, true, true)]
    public void The_wrap_keeps_every_character_except_in_english_and_korean(int language, bool keepCharCount, bool keepsAll)
    {
        using var kit = new UITestKit();
        UIToolkit.TextWrapPolicy = UILabel.WrapPolicyForLanguage(() => language);
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "", 20, width: 90, height: 400);
        label.OverflowMethod = UILabel.Overflow.ClampContent;
        label.keepCharCount = keepCharCount;
        label.Text = "alpha beta gamma delta epsilon";

        string printed = label.ProcessedText;
        Assert.Contains('\n', printed);
        // A wrap may replace the space it breaks at. The text has 30 characters, so with one space
        // dropped, 29 remain once the newlines are removed.
        Assert.Equal(keepsAll, printed.Replace("\n", "").Length == label.Text.Length);
        // Only spaces may be lost: the letters and their order must survive in every case.
        Assert.Equal(label.Text.Replace(" ", ""), printed.Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void Text_changes_notify_once_after_processing()
    {
        using var kit = new UITestKit();
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "a", 20, width: 300);
        label.OverflowMethod = UILabel.Overflow.ResizeFreely;
        var widths = new List<float>();
        // Reading PrintedSize inside the callback shows that the new text has already been laid
        // out when the event fires.
        label.onTextChanged += () => widths.Add(label.PrintedSize.x);
        label.Text = "abc";
        // Setting the same text again must not notify, so three assignments give two entries.
        label.Text = "abc";
        label.Text = "abcdef";
        Assert.Equal(2, widths.Count);
        Assert.True(widths[1] > widths[0]);
        // With ResizeFreely the widget takes the printed width, rounded up to a whole unit.
        Assert.Equal((int)MathF.Ceiling(label.PrintedSize.x), label.Width);
    }

    [Fact]
    public void Markup_colours_characters_and_is_not_printed()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UILabel label = UITestKit.AddLabel(panel.SceneObject, "[FF0000]ab[-]cd", 20, width: 300);
        kit.Step();
        Assert.Equal("abcd", label.ProcessedText);
        RecordedDraw draw = Assert.Single(kit.UIDraws());
        // Four printed characters of four vertices each. Vertices 0 to 7 belong to the red "ab"
        // and 8 to 15 to "cd", so vertex 12 is the first of "d".
        Assert.Equal(16, draw.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), draw.Vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), draw.Vertices[12].color);
    }

    [Fact]
    public void Italic_markup_slants_only_with_an_italic_amount()
    {
        using var kit = new UITestKit();
        UIPanel panel = kit.AddPanel();
        UILabel label = UITestKit.AddLabel(panel.SceneObject, "[i]l[/i]", 40, width: 300, height: 60);
        kit.Step();
        RecordedDraw upright = Assert.Single(kit.UIDraws());
        // Vertices 0 and 1 are the lower and upper end of the glyph's left edge, so an equal x
        // means that the edge is upright.
        Assert.Equal(upright.Vertices[0].position.x, upright.Vertices[1].position.x, 3);

        // The private field is written by reflection, so the label is not told of the change.
        // MarkAsChanged below makes it rebuild its geometry.
        typeof(UILabel).GetField("mitalic", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(label, 1f);
        Assert.Equal(1f, label.Italic);
        label.MarkAsChanged();
        kit.Step();
        RecordedDraw slanted = Assert.Single(kit.UIDraws());
        float height = slanted.Vertices[1].position.y - slanted.Vertices[0].position.y;
        // With an amount of 1 the top shifts right by a tenth of the glyph height, for example 2
        // units for a height of 20.
        Assert.Equal(0.1f * height, slanted.Vertices[1].position.x - slanted.Vertices[0].position.x, 3);
    }

    [Fact]
    public void Shadow_and_underline_add_quads()
    {
        using var kit = new UITestKit();
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "ab", 20, width: 300);
        kit.Step();
        Assert.Equal(8, kit.UIDraws().Sum(d => d.VertexCount));
        label.EffectStyle = UILabel.Effect.Shadow;
        kit.Step();
        // The shadow draws each glyph a second time: 2 glyphs x 4 vertices x 2 = 16.
        Assert.Equal(16, kit.UIDraws().Sum(d => d.VertexCount));
        label.EffectStyle = UILabel.Effect.None;
        label.Text = "[u]ab[/u]";
        kit.Step();
        // The underline is one quad for the whole run and not one per character: 8 + 4 = 12.
        Assert.Equal(12, kit.UIDraws().Sum(d => d.VertexCount));
    }

    [Fact]
    public void Character_corners_are_two_per_printed_character_in_text_space()
    {
        using var kit = new UITestKit();
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "", 20, width: 200, height: 100);
        // With a top left pivot and left alignment, text space starts at (0, 0) and y runs
        // downwards, so the lines span 0 to -20 and -20 to -40.
        label.RawPivot = UIWidget.Pivot.TopLeft;
        label.Alignment = UITextAlignment.Left;
        label.SpacingX = 2;
        label.Text = "ab\n[FF0000]c[-]";
        var corners = new List<Vector2>();
        var indices = new List<int>();
        label.GetCharacterCorners(corners, indices);

        Assert.Equal(6, corners.Count);
        // Indices point into the raw text. The newline is at 2 and the eight characters of the
        // colour tag take 3 to 10, which puts "c" at 11. Newline and tags get no corners.
        Assert.Equal(new[] { 0, 1, 11 }, indices);
        Assert.Equal(0f, corners[0].x, 3);
        // Each pair holds the lower left corner, then the upper right one.
        Assert.Equal(-20f, corners[0].y, 3);
        Assert.Equal(0f, corners[1].y, 3);
        // The box of "a" ends where that of "b" begins, even with a spacing of 2, so there is no
        // gap between neighbours.
        Assert.Equal(corners[2].x, corners[1].x, 1);
        Assert.Equal(-40f, corners[4].y, 3);
        Assert.Equal(-20f, corners[5].y, 3);
    }

    [Fact]
    public void Labels_made_after_the_japanese_font_is_set_use_it_instead_of_the_default_cjk_face()
    {
        using var kit = new UITestKit();
        Font japanese = UITestKit.OpenFace("Noto Sans CJK JP");
        UILabel.SetJapanFont(japanese);
        SceneObject parent = kit.AddPanel().SceneObject;

        var inactive = UITools.AddChild(parent, "Later");
        // The object is inactive while the label is added and given its font, so the swap to the
        // Japanese font can be seen to happen on activation.
        inactive.SetActive(false);
        UILabel later = inactive.AddComponent<UILabel>();
        later.TrueTypeFont = UITestKit.Font;
        inactive.SetActive(true);
        Assert.Same(japanese, later.TrueTypeFont);

        UILabel early = UITestKit.AddLabel(parent, "x");
        // This label is also made after the Japanese font is set, but AddLabel assigns its font
        // once the widget exists, and that later assignment stands.
        Assert.Same(UITestKit.Font, early.TrueTypeFont);
    }

    [Fact]
    public void Cjk_text_wraps_between_characters_and_draws()
    {
        using var kit = new UITestKit();
        UILabel label = UITestKit.AddLabel(kit.AddPanel().SceneObject, "", 20, width: 60, height: 200);
        label.OverflowMethod = UILabel.Overflow.ClampContent;
        // Seven characters without a space, too wide for 60 units at size 20, so a line break can
        // only fall between characters.
        label.Text = "漢字かな한국어";
        kit.Step();
        Assert.True(label.ProcessedText.Split('\n').Length >= 2);
        // Every character gives one quad, and the line breaks add none.
        Assert.Equal(7 * 4, kit.UIDraws().Sum(d => d.VertexCount));
    }
}
