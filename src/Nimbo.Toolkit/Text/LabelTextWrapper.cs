using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Breaks a label's text into lines no wider than a width: Latin text at spaces, CJK between any two
/// characters, an over-long word between characters. A break at spaces drops them unless every
/// character is to be kept, in which case they end the line.
/// </summary>
internal static class LabelTextWrapper
{
    private const float Tolerance = 0.01f;

    /// <summary>Lines as ranges [Start, End) of <paramref name="text"/>; '\n' separates paragraphs and is in no line.</summary>
    public static List<(int Start, int End)> Wrap(Font font, string text, int pixelSize, float spacingX, float maxWidth, bool keepEveryCharacter)
    {
        var lines = new List<(int, int)>();
        int paragraphStart = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', paragraphStart);
            int paragraphEnd = newline < 0 ? text.Length : newline;
            WrapParagraph(font, text, paragraphStart, paragraphEnd, pixelSize, spacingX, maxWidth, keepEveryCharacter, lines);
            if (newline < 0) break;
            paragraphStart = newline + 1;
        }
        return lines;
    }

    private static void WrapParagraph(Font font, string text, int start, int end, int pixelSize, float spacingX, float maxWidth, bool keep,
        List<(int, int)> lines)
    {
        if (maxWidth <= 0f || end - start == 0)
        {
            lines.Add((start, end));
            return;
        }
        string paragraph = text[start..end];
        TextLayoutResult measured = TextLayout.Measure(font, paragraph,
            new TextLayoutSettings(pixelSize) { LetterSpacing = spacingX, LineHeight = pixelSize });
        IReadOnlyList<PrintedCharacter> c = measured.Characters;
        int n = c.Count;
        if (n == 0)
        {
            lines.Add((start, end));
            return;
        }
        int i = 0;
        while (i < n)
        {
            float left = c[i].BottomLeft.x;
            int lineEnd = n, next = n, breakEnd = -1, breakNext = -1;
            for (int k = i + 1; k < n; k++)
            {
                if (IsSpace(c[k].Codepoint)) continue;
                if (IsSpace(c[k - 1].Codepoint))
                {
                    int run = k - 1;
                    while (run > i && IsSpace(c[run - 1].Codepoint)) run--;
                    if (run > i) (breakEnd, breakNext) = (keep ? k : run, k);
                }
                else if (BreaksAnywhere(c[k].Codepoint) || BreaksAnywhere(c[k - 1].Codepoint))
                {
                    (breakEnd, breakNext) = (k, k);
                }
                if (c[k].TopRight.x - left > maxWidth + Tolerance)
                {
                    (lineEnd, next) = breakEnd > i ? (breakEnd, breakNext) : (k, k);
                    break;
                }
            }
            int from = start + c[i].Index;
            int to = lineEnd < n ? start + c[lineEnd].Index : end;
            lines.Add((from, to));
            i = next;
        }
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t';

    /// <summary>Scripts written without spaces between words (CJK, kana, hangul, full-width forms).</summary>
    internal static bool BreaksAnywhere(int cp)
        => cp is >= 0x1100 and <= 0x11FF
            or >= 0x2E80 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7FF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;
}
