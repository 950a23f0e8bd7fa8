/*
 * Checks how glyphs are rasterised, cached and packed into atlas pages. The tests share one font
 * from the class fixture but build their own atlases, so page, version and glyph counts start from
 * nothing. They request glyphs by character or index, then read the returned source rectangle and
 * page. Two helpers do the pixel work: one sums the coverage inside a glyph's rectangle, the other
 * checks that rectangles stay inside their page and apart from each other.
 */
namespace Nimbo.Engine.Tests.Text;

public class FontAtlasTests : IClassFixture<NotoFixture>
{
    private readonly Font _font;

    public FontAtlasTests(NotoFixture fixture) => _font = fixture.Font;

    [Theory]
    [InlineData("Latin", "Ag")]
    [InlineData("simplified Chinese", "这个简体")]
    [InlineData("traditional Chinese", "這個繁體")]
    [InlineData("Japanese kana", "ひらがなカタカナ")]
    [InlineData("Korean hangul", "한국어글")]
    public void EveryScriptRasterisesWithCoverage(string script, string text)
    {
        // Both regional faces must cover the whole list, including scripts of other regions.
        foreach (string family in new[] { "Noto Sans CJK TC", "Noto Sans CJK JP" })
        {
            using Font font = TestFonts.OpenNoto(family);
            var atlas = new FontAtlas(256, 256);
            foreach (char c in text)
            {
                Assert.True(font.HasCharacter(c), $"{family} lacks {script} '{c}'");
                Glyph glyph = atlas.GetGlyph(font, c, 32);
                Assert.NotNull(glyph.Page);
                // A non-zero sum shows that something was drawn; an empty rectangle or blank
                // bitmap gives 0.
                Assert.True(Coverage(glyph) > 0, $"{family}: {script} '{c}' has no pixels");
                Assert.True(glyph.Advance > 0);
            }
        }
    }

    /// <summary>
    /// The cache key includes the pixel size. The first request draws and sets the version to 1,
    /// the repeat returns the same object and leaves it at 1, and size 25 draws again and makes it
    /// 2.
    /// </summary>
    [Fact]
    public void SameGlyphIsCachedAndOnlyNewGlyphsBumpTheVersion()
    {
        var atlas = new FontAtlas(256, 256);
        Assert.Empty(atlas.Pages);

        Glyph first = atlas.GetGlyph(_font, '字', 24);
        GlyphAtlasPage page = first.Page!;
        Assert.Equal(1, page.Version);

        Assert.Same(first, atlas.GetGlyph(_font, '字', 24));
        Assert.Equal(1, page.Version);

        Glyph otherSize = atlas.GetGlyph(_font, '字', 25);
        Assert.NotSame(first, otherSize);
        Assert.Same(page, otherSize.Page);
        Assert.Equal(2, page.Version);
        Assert.Equal(2, atlas.GlyphCount);
    }

    /// <summary>
    /// The 24 different characters take 24 * 24 * 24 = 13824 pixels as full em squares, against
    /// 4096 in one page, so the atlas has to open more pages.
    /// </summary>
    [Fact]
    public void FullPageRollsOverAndEveryPageVersionCountsItsGlyphs()
    {
        var atlas = new FontAtlas(64, 64);
        var glyphs = new List<Glyph>();
        foreach (char c in "天地玄黃宇宙洪荒日月盈昃辰宿列張寒來暑往秋收冬藏")
            glyphs.Add(atlas.GetGlyph(_font, c, 24));

        Assert.True(atlas.Pages.Count > 1, "a 64x64 page cannot hold 24 CJK glyphs of 24 px");
        // A page's version goes up once for each glyph drawn on it, so it must equal the number of
        // glyphs that point to that page.
        Assert.All(atlas.Pages, page => Assert.Equal(glyphs.Count(g => g.Page == page), page.Version));
        Assert.Equal(Enumerable.Range(0, atlas.Pages.Count), atlas.Pages.Select(p => p.Index));
        AssertPackedWithoutOverlap(glyphs);
        Assert.All(glyphs, g => Assert.True(Coverage(g) > 0));
    }

    [Fact]
    public void MixedSizesPackWithoutOverlapOnOnePage()
    {
        var atlas = new FontAtlas(512, 512);
        var glyphs = new List<Glyph>();
        int size = 8;
        foreach (char c in "The quick brown fox 中文日本語한국어 jumps 0123456789")
        {
            glyphs.Add(atlas.GetGlyph(_font, c, size));
            // Sizes run 8, 13, 18 and so on up to 43, then return to 8, so tall and short bitmaps
            // arrive mixed.
            size = size >= 40 ? 8 : size + 5;
        }

        Assert.Single(atlas.Pages);
        AssertPackedWithoutOverlap(glyphs);
    }

    /// <summary>
    /// A 96 px glyph cannot fit a 16x16 page, so the atlas must make a larger page instead of
    /// failing or clipping.
    /// </summary>
    [Fact]
    public void GlyphLargerThanAPageGetsAPageOfItsOwn()
    {
        var atlas = new FontAtlas(16, 16);

        Glyph glyph = atlas.GetGlyph(_font, '龍', 96);

        Assert.NotNull(glyph.Page);
        // Compares the far edges, not the width and height, so that an offset inside the page
        // counts too.
        Assert.True(glyph.Page.Width >= glyph.SourceRect.xMax && glyph.Page.Height >= glyph.SourceRect.yMax);
        Assert.True(Coverage(glyph) > 0);
    }

    /// <summary>
    /// Unknown characters and values that are not valid code points take the same path: no
    /// exception, but glyph 0 with a usable advance.
    /// </summary>
    [Theory]
    [InlineData(0xE000)]      // private use, not in the font
    [InlineData(0x1F600)]     // emoji, not in the font
    [InlineData(-5)]
    [InlineData(0xD800)]      // lone surrogate
    [InlineData(0x110000)]
    public void MissingCharacterFallsBackToTheMissingGlyph(int codepoint)
    {
        var atlas = new FontAtlas(128, 128);

        Glyph glyph = atlas.GetGlyph(_font, codepoint, 20);

        Assert.Equal(0, glyph.GlyphIndex);
        Assert.False(_font.HasCharacter(codepoint));
        Assert.True(glyph.Advance > 0);
    }

    [Fact]
    public void SpaceHasAnAdvanceButNoPixels()
    {
        var atlas = new FontAtlas(128, 128);

        Glyph space = atlas.GetGlyph(_font, ' ', 20);

        Assert.False(space.HasPixels);
        Assert.True(space.Advance > 0);
        // A glyph without pixels must not cause a page to be created.
        Assert.Empty(atlas.Pages);
    }

    /// <summary>
    /// The rows lie just below, further below and just above the allowed range; drawing and
    /// measuring must both refuse them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(Font.MaxPixelSize + 1)]
    public void PixelSizeOutOfRangeIsRejected(int pixelSize)
    {
        var atlas = new FontAtlas(128, 128);

        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.GetGlyph(_font, 'A', pixelSize));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextLayout.Measure(_font, "A", new TextLayoutSettings(pixelSize)));
    }

    [Fact]
    public void GlyphIndexOutsideTheFontIsRejected()
    {
        var atlas = new FontAtlas(128, 128);

        // Indexes run from 0 to GlyphCount - 1, so GlyphCount is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.GetGlyphByIndex(_font, _font.GlyphCount, 20));
    }

    [Fact]
    public void RgbaCopyIsWhiteWithCoverageInAlpha()
    {
        var atlas = new FontAtlas(64, 64);
        Glyph glyph = atlas.GetGlyph(_font, 'W', 30);
        GlyphAtlasPage page = glyph.Page!;
        var rgba = new byte[page.Width * page.Height * 4];

        page.CopyToRgba32(rgba);

        // Each coverage byte becomes four bytes: pixel 5 has its red at byte 20 and its alpha at
        // byte 23.
        for (int i = 0; i < page.Pixels.Length; i++)
        {
            Assert.Equal(page.Pixels[i], rgba[i * 4 + 3]);
            Assert.Equal(255, rgba[i * 4]);
        }
        // A destination even one byte too short is refused.
        Assert.Throws<ArgumentException>(() => page.CopyToRgba32(new byte[rgba.Length - 1]));
    }

    /// <summary>
    /// Adds up the coverage bytes in the glyph's rectangle, right and bottom edges excluded. Rows
    /// are page.Width bytes apart, so pixel (3, 2) of a 64-wide page is at 131. The glyph must have
    /// a page.
    /// </summary>
    private static int Coverage(Glyph glyph)
    {
        GlyphAtlasPage page = glyph.Page!;
        Rect r = glyph.SourceRect;
        int sum = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                sum += page.Pixels[y * page.Width + x];
        return sum;
    }

    /// <summary>Bitmaps lie inside their page with a blank pixel between any two of them.</summary>
    private static void AssertPackedWithoutOverlap(List<Glyph> glyphs)
    {
        // The cache may return one object several times, and without Distinct it would be reported
        // as overlapping itself. Glyphs without pixels take no room.
        var placed = glyphs.Where(g => g.HasPixels).Distinct().ToList();
        foreach (Glyph g in placed)
        {
            Rect r = g.SourceRect;
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= g.Page!.Width && r.yMax <= g.Page.Height, $"{r} outside its page");
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                // Rectangles on different pages may share coordinates.
                if (placed[i].Page != placed[j].Page) continue;
                Rect a = placed[i].SourceRect, b = placed[j].SourceRect;
                // Growing by one pixel on each side turns a mere touch into an overlap: x 10 with
                // width 5 becomes 9 to 16, so a neighbour starting at 15 fails.
                var grown = new Rect(a.x - 1, a.y - 1, a.width + 2, a.height + 2);
                Assert.False(grown.Overlaps(b), $"{a} and {b} touch on page {placed[i].Page!.Index}");
            }
    }
}
