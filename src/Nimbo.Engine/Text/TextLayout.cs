/*
 * Turns a string into positioned lines, character cells and, when an atlas is given, glyph quads.
 * Both public methods share one private pass, which decodes the text into items and paragraphs,
 * breaks each paragraph into line ranges, measures the lines, and places them once the widest is
 * known. The ranges and the pen positions are indexes into the same item list, so that list must
 * not change after it is read. Font values scaled to pixels and the adjusted settings come from
 * one metrics value built first.
 */
using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// Sets strings in a <see cref="Font"/>: explicit '\n' line breaks, optional word wrap at
/// <see cref="TextLayoutSettings.MaxWidth"/>, letter and line spacing, kerning and alignment.
/// Results use +y up with the origin at the top-left of the text block (see <see cref="TextLayoutResult"/>).
/// </summary>
/// <remarks>
/// Wrapping: Latin text breaks at spaces (the spaces at the break are dropped), CJK characters
/// (Han, kana, hangul, full-width forms) break between any two characters, and a word wider
/// than the line breaks between characters. '\r' and other control characters are skipped;
/// '\t' is set as a space. Only metrics are read, so layout is identical with or without a window.
/// </remarks>
public static class TextLayout
{
    /// <summary>
    /// Slack in pixels for float rounding in summed advances, so a line exactly as wide as the
    /// limit is not wrapped.
    /// </summary>
    private const float WrapTolerance = 0.01f;

    /// <summary>Sets <paramref name="text"/> without rasterising anything: no quads.</summary>
    public static TextLayoutResult Measure(Font font, string text, TextLayoutSettings settings)
        => Run(font, text, settings, null);

    /// <summary>Sets <paramref name="text"/> and rasterises its glyphs into <paramref name="atlas"/> (the font's own by default).</summary>
    public static TextLayoutResult Layout(Font font, string text, TextLayoutSettings settings, FontAtlas? atlas = null)
    {
        // Checked here because the default atlas is read from the font before Run makes its own
        // check.
        ArgumentNullException.ThrowIfNull(font);
        return Run(font, text, settings, atlas ?? font.Atlas);
    }

    /// <summary>
    /// A null atlas means measuring only: lines and characters come out the same, but no glyph is
    /// requested and no quad is made.
    /// </summary>
    private static TextLayoutResult Run(Font font, string text, TextLayoutSettings settings, FontAtlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        var metrics = new Metrics(font, settings);

        var items = new List<Item>(text.Length);
        var paragraphs = new List<Paragraph>();
        ReadItems(font, text, metrics, items, paragraphs);
        // Only a truly empty string has no lines. A string of skipped characters such as "\r"
        // still yields one empty line of full height.
        if (text.Length == 0)
            return new TextLayoutResult(Vector2.zero, metrics.LineHeight, [], [], []);

        var ranges = new List<LineRange>();
        foreach (Paragraph paragraph in paragraphs) BreakParagraph(items, paragraph, metrics, ranges);

        // Pen positions per line, from the line's own start (kerning never crosses a break).
        var x = new float[items.Count];
        var widths = new float[ranges.Count];
        float printedWidth = 0f;
        // Alignment needs the widest line, so every line is measured before any is placed.
        for (int i = 0; i < ranges.Count; i++)
        {
            LineRange range = ranges[i];
            float pen = 0f;
            for (int k = range.ItemStart; k < range.ItemEnd; k++)
            {
                x[k] = k == range.ItemStart ? 0f : pen + metrics.LetterSpacing + metrics.Kerning(items[k - 1], items[k]);
                pen = x[k] + items[k].Advance;
            }
            widths[i] = pen;
            printedWidth = MathF.Max(printedWidth, pen);
        }

        var lines = new TextLine[ranges.Count];
        // Spaces dropped at wraps belong to no range, so this count can be smaller than the item
        // count.
        var characters = new PrintedCharacter[ranges.Sum(static r => r.ItemEnd - r.ItemStart)];
        var quads = new List<GlyphQuad>(atlas is null ? 0 : characters.Length);
        int c = 0;
        for (int i = 0; i < ranges.Count; i++)
        {
            LineRange range = ranges[i];
            float left = settings.Alignment switch
            {
                TextAlignment.Center => (printedWidth - widths[i]) * 0.5f,
                TextAlignment.Right => printedWidth - widths[i],
                _ => 0f,
            };
            float top = -i * (metrics.LineHeight + metrics.LineSpacing);
            float bottom = top - metrics.LineHeight;
            float baseline = top - metrics.BaselineFromTop;
            // Measured in the source string, so it counts skipped characters and both units of a
            // surrogate pair: "a\rb" has length 3 but 2 printed characters.
            int length = range.ItemEnd > range.ItemStart
                ? items[range.ItemEnd - 1].Index + items[range.ItemEnd - 1].Units - range.TextStart
                : 0;
            lines[i] = new TextLine(range.TextStart, length, c, range.ItemEnd - range.ItemStart, left, top, widths[i], baseline);
            for (int k = range.ItemStart; k < range.ItemEnd; k++)
            {
                Item item = items[k];
                float cellLeft = left + x[k];
                characters[c++] = new PrintedCharacter(item.Index, item.Codepoint, i,
                    new Vector2(cellLeft, bottom), new Vector2(cellLeft + item.Advance, top));
                if (atlas is null || item.IsSpace) continue;
                Glyph glyph = atlas.GetGlyphByIndex(font, item.GlyphIndex, settings.PixelSize);
                if (glyph.Page is null) continue;
                // The pen and baseline are rounded before the bearing is added, which keeps
                // bitmaps on the pixel grid while character cells keep their fractional positions.
                float destLeft = MathF.Round(cellLeft) + glyph.Bearing.x;
                float destTop = MathF.Round(baseline) + glyph.Bearing.y;
                Rect source = glyph.SourceRect;
                quads.Add(new GlyphQuad(glyph.Page, source,
                    new Rect(destLeft, destTop - source.height, source.width, source.height), item.Index));
            }
        }

        // Each paragraph yields at least one range, so the count is never 0 here. Three lines of
        // 20 with spacing 4 give 68.
        float height = ranges.Count * metrics.LineHeight + (ranges.Count - 1) * metrics.LineSpacing;
        return new TextLayoutResult(new Vector2(printedWidth, height), metrics.LineHeight, lines, characters, quads.ToArray());
    }

    /// <summary>
    /// Fills both lists in source order. "ab\ncd" gives paragraphs with items 0 to 2 and 2 to 4
    /// (ends exclusive), the second with text start 3.
    /// </summary>
    private static void ReadItems(Font font, string text, in Metrics metrics, List<Item> items, List<Paragraph> paragraphs)
    {
        int spaceGlyph = font.GetGlyphIndex(' ');
        float spaceAdvance = font.GetAdvanceUnits(spaceGlyph) * metrics.Scale;
        int paragraphItems = 0, paragraphText = 0;
        int index = 0;
        while (index < text.Length)
        {
            // An unpaired surrogate decodes to U+FFFD and uses one unit, so the index still
            // advances.
            Rune.DecodeFromUtf16(text.AsSpan(index), out Rune rune, out int units);
            int codepoint = rune.Value;
            // Newline and tab are control characters too, so they must be tested before the
            // control check that drops the rest.
            if (codepoint == '\n')
            {
                paragraphs.Add(new Paragraph(paragraphItems, items.Count, paragraphText));
                paragraphItems = items.Count;
                paragraphText = index + 1;
            }
            else if (codepoint is ' ' or '\t')
            {
                items.Add(new Item(index, units, codepoint, spaceGlyph, spaceAdvance, IsSpace: true, IsCjk: false));
            }
            else if (!Rune.IsControl(rune))
            {
                int glyph = font.GetGlyphIndex(codepoint);
                items.Add(new Item(index, units, codepoint, glyph, font.GetAdvanceUnits(glyph) * metrics.Scale,
                    IsSpace: false, IsCjk: CjkCharacters.IsBreakAnywhere(codepoint)));
            }
            index += units;
        }
        // Closes the last paragraph, which is empty when the text ends in a newline and then
        // becomes an empty last line.
        paragraphs.Add(new Paragraph(paragraphItems, items.Count, paragraphText));
    }

    /// <summary>Greedy wrap of one paragraph; every line keeps at least one character.</summary>
    private static void BreakParagraph(List<Item> items, Paragraph paragraph, in Metrics metrics, List<LineRange> lines)
    {
        int start = paragraph.ItemStart, end = paragraph.ItemEnd;
        if (start == end || metrics.MaxWidth <= 0f)
        {
            lines.Add(new LineRange(start, end, start < end ? items[start].Index : paragraph.TextStart));
            return;
        }
        while (start < end)
        {
            int lineEnd = end, next = end;
            int breakEnd = -1, breakNext = -1;
            float pen = 0f;
            for (int k = start; k < end; k++)
            {
                Item item = items[k];
                // Must match the pen formula in Run, or the width tested here would differ from
                // the width printed.
                float x = k == start ? 0f : pen + metrics.LetterSpacing + metrics.Kerning(items[k - 1], item);
                // Spaces never cause a wrap, and the first item is never tested, so each line
                // takes at least one item and the loop advances.
                if (k > start && !item.IsSpace)
                {
                    Item previous = items[k - 1];
                    if (previous.IsSpace)
                    {
                        int run = k - 1;
                        while (run > start && items[run - 1].IsSpace) run--;
                        // Leading spaces offer no break, as the line before it would be blank.
                        // With 10-pixel characters and a limit of 45, "aa  bb" records (2, 4) at
                        // the first b, overflows at 50, and prints "aa" then "bb".
                        if (run > start) (breakEnd, breakNext) = (run, k);
                    }
                    else if (item.IsCjk || previous.IsCjk)
                    {
                        (breakEnd, breakNext) = (k, k);
                    }
                    if (x + item.Advance > metrics.MaxWidth + WrapTolerance)
                    {
                        (lineEnd, next) = breakEnd > start ? (breakEnd, breakNext) : (k, k);
                        break;
                    }
                }
                pen = x + item.Advance;
            }
            lines.Add(new LineRange(start, lineEnd, items[start].Index));
            start = next;
        }
    }

    /// <summary>
    /// Index and Units locate the character in UTF-16 units; Advance is already in pixels.
    /// </summary>
    private readonly record struct Item(int Index, int Units, int Codepoint, int GlyphIndex, float Advance, bool IsSpace, bool IsCjk);

    private readonly record struct Paragraph(int ItemStart, int ItemEnd, int TextStart);

    /// <summary>
    /// A gap between one range's ItemEnd and the next one's ItemStart holds the spaces dropped at a
    /// wrap.
    /// </summary>
    private readonly record struct LineRange(int ItemStart, int ItemEnd, int TextStart);

    private readonly struct Metrics
    {
        private readonly Font _font;
        private readonly bool _kerning;

        public Metrics(Font font, in TextLayoutSettings settings)
        {
            _font = font;
            Scale = font.GetScale(settings.PixelSize);
            float ascent = font.Ascent * Scale, descent = font.Descent * Scale;
            float natural = (font.Ascent - font.Descent + font.LineGap) * Scale;
            LineHeight = settings.LineHeight > 0f && float.IsFinite(settings.LineHeight) ? settings.LineHeight : natural;
            // Centres the font's extent in the line box; descent is negative below the baseline.
            // Ascent 12, descent -4 and line height 20 give 12 + (20 - 16) / 2 = 14.
            BaselineFromTop = ascent + (LineHeight - (ascent - descent)) * 0.5f;
            LetterSpacing = float.IsFinite(settings.LetterSpacing) ? settings.LetterSpacing : 0f;
            LineSpacing = float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 0f;
            // NaN or infinity becomes 0, which turns wrapping off.
            MaxWidth = float.IsFinite(settings.MaxWidth) ? settings.MaxWidth : 0f;
            _kerning = settings.UseKerning && font.HasKerning;
        }

        public float Scale { get; }
        public float LineHeight { get; }
        public float BaselineFromTop { get; }
        public float LetterSpacing { get; }
        public float LineSpacing { get; }
        public float MaxWidth { get; }

        public float Kerning(in Item left, in Item right)
            => _kerning ? _font.GetKerningUnits(left.GlyphIndex, right.GlyphIndex) * Scale : 0f;
    }
}
