namespace Nimbo.Engine;

/// <summary>A glyph rasterised at one pixel size, and where its bitmap sits in a <see cref="FontAtlas"/>.</summary>
public sealed class Glyph
{
    internal Glyph(int glyphIndex, int pixelSize, GlyphAtlasPage? page, Rect sourceRect, Vector2 bearing, float advance)
    {
        GlyphIndex = glyphIndex;
        PixelSize = pixelSize;
        Page = page;
        SourceRect = sourceRect;
        Bearing = bearing;
        Advance = advance;
    }

    /// <summary>Index of the glyph in its font (0 is the font's "missing" glyph).</summary>
    public int GlyphIndex { get; }

    public int PixelSize { get; }

    /// <summary>The page holding the bitmap; null for glyphs without pixels (spaces).</summary>
    public GlyphAtlasPage? Page { get; }

    /// <summary>
    /// Bitmap area in <see cref="Page"/>, in whole pixels of the page buffer: x to the right,
    /// y downwards from the page's top row (the row stored first).
    /// </summary>
    public Rect SourceRect { get; }

    /// <summary>
    /// Offset from the pen position on the baseline to the bitmap's top-left corner, +y up:
    /// x is the left bearing, y the height of the bitmap's top above the baseline.
    /// </summary>
    public Vector2 Bearing { get; }

    /// <summary>Horizontal pen advance in pixels, before kerning and letter spacing.</summary>
    public float Advance { get; }

    public bool HasPixels => Page is not null;
}
