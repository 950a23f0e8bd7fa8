/*
 * Checks how text is broken into lines, measured and placed. Most tests measure a string with the
 * shared fixture font and compare lines, character cells and block size with values worked out
 * from other measurements, so they do not depend on exact glyph widths. The last tests also lay
 * text out into an atlas and compare the resulting quads with the cells. Coordinates start at the
 * top left of the block with y pointing up, so lines further down have more negative positions.
 */
namespace Nimbo.Engine.Tests.Text;

public class TextLayoutTests : IClassFixture<NotoFixture>
{
    private const int Size = 24;
    private readonly Font _font;

    public TextLayoutTests(NotoFixture fixture) => _font = fixture.Font;

    private TextLayoutResult Measure(string text, TextLayoutSettings? settings = null)
        => TextLayout.Measure(_font, text, settings ?? new TextLayoutSettings(Size));

    /// <summary>
    /// Width without a limit, on which the wrap tests base their MaxWidth. Measuring whole strings
    /// includes the kerning between their letters.
    /// </summary>
    private float Width(string text) => Measure(text).PrintedSize.x;

    /// <summary>
    /// Start and Length count UTF-16 units of the source text, so a break or dropped space shows up
    /// as a gap between lines.
    /// </summary>
    private static string LineText(string text, TextLine line) => text.Substring(line.Start, line.Length);

    /// <summary>
    /// Spacing goes into the n - 1 gaps and not after the last character: "Hello" with 3 grows by
    /// 12, "a b c" with -1.5 shrinks by 6, and "x" does not change.
    /// </summary>
    [Theory]
    [InlineData("Hello", 3f)]
    [InlineData("AVATAR", 2.5f)]
    [InlineData("中文字體", 4f)]
    [InlineData("a b c", -1.5f)]
    [InlineData("x", 10f)]
    public void LetterSpacingAddsBetweenCharactersOnly(string text, float spacing)
    {
        TextLayoutResult plain = Measure(text);
        TextLayoutResult spaced = Measure(text, new TextLayoutSettings(Size) { LetterSpacing = spacing });

        int n = plain.Characters.Count;
        Assert.Equal(text.Length, n);
        Assert.Equal(plain.PrintedSize.x + (n - 1) * spacing, spaced.PrintedSize.x, 3);
        Assert.Equal(plain.PrintedSize.y, spaced.PrintedSize.y);
    }

    /// <summary>
    /// A trailing break opens one more, empty line: "a\n\nb\n" has 4 lines, so with a spacing of 2
    /// the height is 4 line heights plus 6.
    /// </summary>
    [Theory]
    [InlineData("one", 1, 0f)]
    [InlineData("one\ntwo\nthree", 3, 0f)]
    [InlineData("one\ntwo\nthree", 3, 7.5f)]
    [InlineData("a\n\nb\n", 4, 2f)]
    public void HeightIsLinesTimesLineHeightPlusSpacingBetweenThem(string text, int lines, float lineSpacing)
    {
        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { LineSpacing = lineSpacing });

        Assert.Equal(lines, result.Lines.Count);
        Assert.Equal(_font.GetLineHeight(Size), result.LineHeight, 4);
        Assert.Equal(lines * result.LineHeight + (lines - 1) * lineSpacing, result.PrintedSize.y, 3);
        // Tops go down from 0 by one line height plus spacing; with 7.5 the third line starts two
        // line heights and 15 below the top.
        for (int i = 0; i < lines; i++)
            Assert.Equal(-i * (result.LineHeight + lineSpacing), result.Lines[i].Top, 3);
    }

    [Fact]
    public void ExplicitBreaksSplitLinesAndAreNotPrinted()
    {
        const string text = "ab\r\n\ncd\n";
        TextLayoutResult result = Measure(text);

        Assert.Equal(new[] { "ab", "", "cd", "" }, result.Lines.Select(l => LineText(text, l)));
        Assert.Equal("abcd", string.Concat(result.Characters.Select(c => (char)c.Codepoint)));
        Assert.Equal(new[] { 0, 0, 2, 2 }, result.Characters.Select(c => c.Line));
        Assert.Equal(0f, result.Lines[1].Width);
    }

    /// <summary>
    /// No text means no lines at all, unlike an empty line between breaks, which takes a full line
    /// height.
    /// </summary>
    [Fact]
    public void EmptyStringPrintsNothing()
    {
        TextLayoutResult result = Measure("");

        Assert.Equal(Vector2.zero, result.PrintedSize);
        Assert.Empty(result.Lines);
        Assert.Empty(result.Characters);
    }

    [Fact]
    public void LatinWrapsAtSpacesAndDropsTheBreakingSpace()
    {
        const string text = "alpha beta gamma";
        // One pixel of room beyond "alpha beta" guards against rounding but is too little for
        // "gamma".
        float maxWidth = Width("alpha beta") + 1f;

        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { MaxWidth = maxWidth });

        Assert.Equal(new[] { "alpha beta", "gamma" }, result.Lines.Select(l => LineText(text, l)));
        Assert.All(result.Lines, l => Assert.True(l.Width <= maxWidth));
        // Only the space at index 10, where the line breaks, is dropped; the one at index 5 stays.
        // That leaves 15 of 16 characters, and the dropped space adds nothing to the line's width.
        Assert.Equal(text.Length - 1, result.Characters.Count);
        Assert.DoesNotContain(result.Characters, c => c.Index == 10);
        Assert.Equal(Width("alpha beta"), result.Lines[0].Width, 3);
    }

    /// <summary>
    /// The long word moves to a new line before it is cut. It is still too wide there, so five
    /// letters fit, and the remaining three share the last line with " c".
    /// </summary>
    [Fact]
    public void WrapKeepsWholeWordsWhenTheNextOneDoesNotFit()
    {
        const string text = "aa bbbbbbbb c";
        float maxWidth = Width("bbbbb") + 0.5f;

        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { MaxWidth = maxWidth });

        Assert.Equal(new[] { "aa", "bbbbb", "bbb c" }, result.Lines.Select(l => LineText(text, l)));
    }

    [Fact]
    public void OverlongWordBreaksBetweenCharacters()
    {
        const string text = "abcdefghijklmnop";
        float maxWidth = Width("abcd") + 0.5f;

        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { MaxWidth = maxWidth });

        // Letters differ in width, so only a lower bound is certain. The joined lines must equal
        // the text, as breaking inside a word drops nothing.
        Assert.True(result.Lines.Count >= 4);
        Assert.All(result.Lines, l => Assert.True(l.Width <= maxWidth, $"line {l.Start} is {l.Width} wide"));
        Assert.Equal(text, string.Concat(result.Lines.Select(l => LineText(text, l))));
    }

    /// <summary>
    /// A line takes at least one character even if that exceeds the limit; otherwise wrapping could
    /// not advance.
    /// </summary>
    [Fact]
    public void NarrowerThanOneCharacterStillPrintsOneCharacterPerLine()
    {
        TextLayoutResult result = Measure("中文ab", new TextLayoutSettings(Size) { MaxWidth = 1f });

        Assert.Equal(4, result.Lines.Count);
        Assert.All(result.Lines, l => Assert.Equal(1, l.CharacterCount));
    }

    [Theory]
    [InlineData("中文日本語한국어繁體字", 3)]
    [InlineData("ひらがなカタカナ", 5)]
    [InlineData("한국어텍스트줄바꿈", 4)]
    public void CjkBreaksBetweenAnyCharacters(string text, int perLine)
    {
        float em = Width("中");
        // The extra half em leaves room for perLine characters but not for one more.
        float maxWidth = em * perLine + em * 0.5f;

        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { MaxWidth = maxWidth });

        // Division rounded up: 11 characters at 3 per line give (11 + 2) / 3 = 4 lines, with only
        // the last allowed to be shorter.
        Assert.Equal((text.Length + perLine - 1) / perLine, result.Lines.Count);
        Assert.All(result.Lines.SkipLast(1), l => Assert.Equal(perLine, l.CharacterCount));
        Assert.All(result.Lines, l => Assert.True(l.Width <= maxWidth));
        Assert.Equal(text, string.Concat(result.Lines.Select(l => LineText(text, l))));
    }

    [Fact]
    public void LatinWordNextToCjkBreaksAtTheScriptBoundary()
    {
        const string text = "Hello世界";
        // One pixel less than "Hello世" needs, so the break must come before 世, although there is
        // no space to break at.
        float maxWidth = Width("Hello世") - 1f;

        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { MaxWidth = maxWidth });

        Assert.Equal(new[] { "Hello", "世界" }, result.Lines.Select(l => LineText(text, l)));
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void AlignmentShiftsShorterLinesWithinTheWidestLine(TextAlignment alignment)
    {
        const string text = "a wide first line\nshort";
        TextLayoutResult left = Measure(text);
        TextLayoutResult aligned = Measure(text, new TextLayoutSettings(Size) { Alignment = alignment });

        // The free room beside the short line. With a block of 200 and a line of 60 it is 140, so
        // centring moves the line by 70 and right alignment by 140.
        float slack = aligned.PrintedSize.x - aligned.Lines[1].Width;
        float expected = alignment switch { TextAlignment.Center => slack / 2, TextAlignment.Right => slack, _ => 0f };
        // With almost no slack the three alignments would give the same result and the test would
        // prove nothing.
        Assert.True(slack > 10f);
        Assert.Equal(left.PrintedSize, aligned.PrintedSize);
        Assert.Equal(0f, aligned.Lines[0].Left);
        Assert.Equal(expected, aligned.Lines[1].Left, 3);
        for (int i = 0; i < left.Characters.Count; i++)
        {
            // Only characters on the second line move, and only sideways; the first line is the
            // widest and stays at 0.
            float shift = left.Characters[i].Line == 1 ? expected : 0f;
            Assert.Equal(left.Characters[i].BottomLeft.x + shift, aligned.Characters[i].BottomLeft.x, 3);
            Assert.Equal(left.Characters[i].TopRight.y, aligned.Characters[i].TopRight.y);
        }
    }

    /// <summary>
    /// The rows use zero, positive and negative letter spacing, as negative spacing and kerning
    /// pull cells together and could upset their order.
    /// </summary>
    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", 0f)]
    [InlineData("AVAWAYTo Ta, 中文, 日本語かな, 한국어 텍스트", 2f)]
    [InlineData("kerning AV To WA yo", -2f)]
    public void CornersRunLeftToRightWithinTheBlock(string text, float spacing)
    {
        TextLayoutResult result = Measure(text, new TextLayoutSettings(Size) { LetterSpacing = spacing, MaxWidth = 120f, LineSpacing = 3f });

        Assert.True(result.Lines.Count > 1);
        foreach (TextLine line in result.Lines)
        {
            // Characters are in one flat list; a line owns the CharacterCount entries from
            // FirstCharacter on. The texts contain no explicit breaks, so no line here is expected
            // to be empty.
            var cells = result.Characters.Skip(line.FirstCharacter).Take(line.CharacterCount).ToList();
            Assert.Equal(line.Left, cells[0].BottomLeft.x, 3);
            Assert.Equal(line.Left + line.Width, cells[^1].TopRight.x, 3);
            for (int i = 0; i < cells.Count; i++)
            {
                Assert.True(cells[i].TopRight.x > cells[i].BottomLeft.x);
                Assert.Equal(line.Top, cells[i].TopRight.y);
                // A cell is as tall as the line, whatever the height of its glyph.
                Assert.Equal(line.Top - result.LineHeight, cells[i].BottomLeft.y, 4);
                if (i > 0)
                {
                    // Compares left edges only, since a cell may overlap the one before it when
                    // spacing is negative.
                    Assert.True(cells[i].BottomLeft.x > cells[i - 1].BottomLeft.x);
                    Assert.True(cells[i].Index > cells[i - 1].Index);
                }
            }
        }
        // All cells lie within the printed block: x from 0 to its width and y from minus its
        // height to 0, with a small tolerance for float rounding.
        Assert.All(result.Characters, c =>
        {
            Assert.InRange(c.BottomLeft.x, -0.001f, result.PrintedSize.x + 0.001f);
            Assert.InRange(c.TopRight.x, -0.001f, result.PrintedSize.x + 0.001f);
            Assert.InRange(c.BottomLeft.y, -result.PrintedSize.y - 0.001f, 0f);
            Assert.InRange(c.TopRight.y, -result.PrintedSize.y, 0f);
        });
    }

    [Fact]
    public void KerningTightensPairsThatTheFontKerns()
    {
        var noKerning = new TextLayoutSettings(Size) { UseKerning = false };

        Assert.True(_font.HasKerning);
        Assert.True(Width("To") < Measure("To", noKerning).PrintedSize.x);
        // A pair without kerning must measure exactly the same with the setting on or off.
        Assert.Equal(Width("中文"), Measure("中文", noKerning).PrintedSize.x);
    }

    [TrueTypeFact]
    public void TrueTypeKerningIsApplied()
    {
        using Font font = Font.FromFile(TestFonts.TrueTypePath!);

        float kerned = TextLayout.Measure(font, "AV", new TextLayoutSettings(40)).PrintedSize.x;
        float plain = TextLayout.Measure(font, "AV", new TextLayoutSettings(40) { UseKerning = false }).PrintedSize.x;

        Assert.True(kerned < plain, $"AV kerned {kerned}, plain {plain}");
    }

    /// <summary>
    /// Index counts UTF-16 units: the emoji fills 1 and 2, so b is at 3. The control character at 4
    /// gets no cell, and c follows at 5.
    /// </summary>
    [Fact]
    public void SurrogatePairsAndMissingCharactersPrintAsOneCell()
    {
        const string text = "a😀b\u0001c";
        TextLayoutResult result = Measure(text);

        Assert.Equal(new[] { 0, 1, 3, 5 }, result.Characters.Select(c => c.Index));
        Assert.Equal(0x1F600, result.Characters[1].Codepoint);
        // The emoji is not in the font, yet its cell still has a width.
        Assert.True(result.Characters[1].TopRight.x > result.Characters[1].BottomLeft.x);
    }

    /// <summary>
    /// The extra 20 is split evenly above and below the font's own line box, which puts the first
    /// baseline 10 lower.
    /// </summary>
    [Fact]
    public void LineHeightOverrideCentresTheFontsLineBox()
    {
        TextLayoutResult natural = Measure("Ag\nAg");
        TextLayoutResult tall = Measure("Ag\nAg", new TextLayoutSettings(Size) { LineHeight = natural.LineHeight + 20f });

        Assert.Equal(natural.LineHeight + 20f, tall.LineHeight, 4);
        Assert.Equal(natural.Lines[0].Baseline - 10f, tall.Lines[0].Baseline, 3);
        Assert.Equal(2 * (natural.LineHeight + 20f), tall.PrintedSize.y, 3);
    }

    /// <summary>
    /// Measure and Layout must agree on size and cell corners, so text can be measured before it is
    /// drawn. Only Layout yields quads and puts glyphs into the atlas.
    /// </summary>
    [Fact]
    public void MeasuringRasterisesNothingAndMatchesLayout()
    {
        const string text = "Measure 測量 計測 측정\nsecond line";
        var settings = new TextLayoutSettings(Size) { LetterSpacing = 1f, MaxWidth = 180f, Alignment = TextAlignment.Center };
        var atlas = new FontAtlas(256, 256);

        TextLayoutResult measured = TextLayout.Measure(_font, text, settings);
        Assert.Equal(0, atlas.GlyphCount);
        TextLayoutResult laidOut = TextLayout.Layout(_font, text, settings, atlas);

        Assert.Empty(measured.Quads);
        Assert.Equal(measured.PrintedSize, laidOut.PrintedSize);
        Assert.Equal(measured.Characters.Select(c => (c.BottomLeft, c.TopRight)), laidOut.Characters.Select(c => (c.BottomLeft, c.TopRight)));
        Assert.True(atlas.GlyphCount > 0);
    }

    [Fact]
    public void QuadsCoverTheVisibleCharactersInsideTheirCells()
    {
        const string text = "Ag 中文\nかな 한글";
        var atlas = new FontAtlas(256, 256);

        TextLayoutResult result = TextLayout.Layout(_font, text, new TextLayoutSettings(Size) { Alignment = TextAlignment.Right }, atlas);

        // Line breaks have no entry in Characters, so spaces are the only cells without a quad.
        // The remaining order must match the quads.
        var visible = result.Characters.Where(c => c.Codepoint != ' ').ToList();
        Assert.Equal(visible.Select(c => c.Index), result.Quads.Select(q => q.CharacterIndex));
        foreach (GlyphQuad quad in result.Quads)
        {
            PrintedCharacter cell = visible.Single(c => c.Index == quad.CharacterIndex);
            TextLine line = result.Lines[cell.Line];
            Assert.Contains(quad.Page, atlas.Pages);
            // Equal sizes mean that a glyph is drawn without scaling.
            Assert.Equal(quad.Source.size, quad.Destination.size);
            Assert.True(quad.Source.xMax <= quad.Page.Width && quad.Source.yMax <= quad.Page.Height);
            // The left edge is on a whole pixel, although right alignment can give a line a
            // fractional start.
            Assert.Equal(MathF.Round(quad.Destination.x), quad.Destination.x);
            Assert.InRange(quad.Destination.center.x, cell.BottomLeft.x, cell.TopRight.x);
            // The top of a bitmap must lie between the baseline and the cell's top, and its bottom
            // must not leave the cell; one pixel of leeway allows for rounding.
            Assert.InRange(quad.Destination.yMax, line.Baseline, cell.TopRight.y + 1f);
            Assert.True(quad.Destination.yMin >= cell.BottomLeft.y - 1f);
        }
        // Index 1 means 'g' in both lists because no space comes before it.
        PrintedCharacter g = result.Characters[1];
        GlyphQuad gQuad = result.Quads[1];
        Assert.True(gQuad.Destination.yMin < result.Lines[g.Line].Baseline, "'g' descends below the baseline");
    }
}
