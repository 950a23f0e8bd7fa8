namespace Nimbo.Engine;

/// <summary>
/// A string set by <see cref="TextLayout"/>. Coordinates: pixels, +x right, +y up, with the
/// origin at the top-left corner of the text block, so everything printed lies at
/// 0 &lt;= x &lt;= <c>PrintedSize.x</c> and -<c>PrintedSize.y</c> &lt;= y &lt;= 0.
/// </summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(Vector2 printedSize, float lineHeight, TextLine[] lines, PrintedCharacter[] characters, GlyphQuad[] quads)
    {
        PrintedSize = printedSize;
        LineHeight = lineHeight;
        Lines = lines;
        Characters = characters;
        Quads = quads;
    }

    /// <summary>
    /// Width of the widest line and height of all lines: lines × line height plus
    /// (lines - 1) × line spacing. An empty string prints nothing: (0, 0).
    /// </summary>
    public Vector2 PrintedSize { get; }

    /// <summary>Height of one line box, without line spacing.</summary>
    public float LineHeight { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>
    /// Every printed character in reading order, spaces included; line breaks, control characters
    /// and the spaces a wrap falls on are not printed.
    /// </summary>
    public IReadOnlyList<PrintedCharacter> Characters { get; }

    /// <summary>Bitmaps to draw; empty when the layout was only measured.</summary>
    public IReadOnlyList<GlyphQuad> Quads { get; }
}
