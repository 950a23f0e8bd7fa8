namespace Nimbo.Engine;

/// <summary>One glyph bitmap to draw: copy <see cref="Source"/> of <see cref="Page"/> onto <see cref="Destination"/>.</summary>
public readonly struct GlyphQuad
{
    internal GlyphQuad(GlyphAtlasPage page, Rect source, Rect destination, int characterIndex)
    {
        Page = page;
        Source = source;
        Destination = destination;
        CharacterIndex = characterIndex;
    }

    public GlyphAtlasPage Page { get; }

    /// <summary>Pixels in the page buffer (x right, y down from the top row); see <see cref="Glyph.SourceRect"/>.</summary>
    public Rect Source { get; }

    /// <summary>
    /// Where the bitmap goes, in the block coordinates of <see cref="TextLayoutResult"/> (+y up):
    /// <c>yMax</c> is the bitmap's top row. Same size as <see cref="Source"/>, on whole pixels.
    /// </summary>
    public Rect Destination { get; }

    /// <summary>Index in the source string of the character drawn.</summary>
    public int CharacterIndex { get; }
}
