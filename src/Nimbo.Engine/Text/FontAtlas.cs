namespace Nimbo.Engine;

/// <summary>
/// Glyph cache: rasterises glyphs on first use into fixed-size <see cref="GlyphAtlasPage"/>s with
/// shelf packing, opening a new page when the current ones are full. Glyphs of several fonts and
/// sizes can share one atlas. Main thread only.
/// </summary>
public sealed class FontAtlas
{
    public const int DefaultPageSize = 1024;

    private readonly List<GlyphAtlasPage> _pages = new();
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = new();

    public FontAtlas(int pageWidth = DefaultPageSize, int pageHeight = DefaultPageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageWidth, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageHeight, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageWidth, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pageHeight, 8192);
        PageWidth = pageWidth;
        PageHeight = pageHeight;
    }

    public int PageWidth { get; }

    public int PageHeight { get; }

    /// <summary>Pages in creation order. A glyph too large for a page gets a page of its own size.</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    /// <summary>Number of glyphs cached (each font, glyph and pixel size once).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph for a code point, rasterised on first use; the font's missing glyph when it has none.</summary>
    public Glyph GetGlyph(Font font, int codepoint, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(font);
        return GetGlyphByIndex(font, font.GetGlyphIndex(codepoint), pixelSize);
    }

    public Glyph GetGlyphByIndex(Font font, int glyphIndex, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(font);
        if ((uint)glyphIndex >= (uint)font.GlyphCount)
            throw new ArgumentOutOfRangeException(nameof(glyphIndex), glyphIndex, $"The font has {font.GlyphCount} glyphs.");
        float scale = font.GetScale(pixelSize);
        var key = new GlyphKey(font, glyphIndex, pixelSize);
        if (_glyphs.TryGetValue(key, out Glyph? cached)) return cached;

        float advance = font.GetAdvanceUnits(glyphIndex) * scale;
        (int left, int top, int right, int bottom) = font.GetGlyphBitmapBox(glyphIndex, scale);
        int width = right - left, height = bottom - top;
        Glyph glyph;
        if (width == 0 || height == 0)
        {
            glyph = new Glyph(glyphIndex, pixelSize, null, default, Vector2.zero, advance);
        }
        else
        {
            (GlyphAtlasPage page, int x, int y) = Allocate(width, height);
            font.RasterizeGlyph(glyphIndex, scale, page.PixelsFrom(x, y), width, height, page.Width);
            page.MarkChanged();
            glyph = new Glyph(glyphIndex, pixelSize, page, new Rect(x, y, width, height), new Vector2(left, -top), advance);
        }
        _glyphs[key] = glyph;
        return glyph;
    }

    private (GlyphAtlasPage Page, int X, int Y) Allocate(int width, int height)
    {
        foreach (GlyphAtlasPage page in _pages)
        {
            if (page.TryAllocate(width, height, out int x, out int y)) return (page, x, y);
        }
        int pageWidth = Math.Max(PageWidth, width + 2 * GlyphAtlasPage.Padding);
        int pageHeight = Math.Max(PageHeight, height + 2 * GlyphAtlasPage.Padding);
        var fresh = new GlyphAtlasPage(_pages.Count, pageWidth, pageHeight);
        _pages.Add(fresh);
        if (!fresh.TryAllocate(width, height, out int fx, out int fy))
            throw new InvalidOperationException("A fresh atlas page could not hold the glyph.");
        return (fresh, fx, fy);
    }

    private readonly record struct GlyphKey(Font Font, int GlyphIndex, int PixelSize);
}
