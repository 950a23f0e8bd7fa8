using System.Text;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Nimbo.Engine;

/// <summary>
/// A font face loaded from a TrueType (.ttf), OpenType/CFF (.otf) or collection (.ttc) file.
/// Sizes are given as the em size in pixels ("pixel size"): a glyph drawn at pixel size 24 has an
/// em square 24 pixels tall. Glyph bitmaps are made on demand by a <see cref="FontAtlas"/>
/// (<see cref="Atlas"/> by default); measuring and layout (<see cref="TextLayout"/>) only read metrics.
/// </summary>
/// <remarks>
/// Main thread only. The font keeps a native copy of the face data until <see cref="Dispose"/>.
/// The container, table directory, character map and metrics are validated on load; glyph outlines
/// and kerning tables are read by the rasteriser as they are.
/// </remarks>
public sealed class Font : EngineObject, IDisposable
{
    /// <summary>Largest pixel size accepted by metrics, layout and rasterising.</summary>
    public const int MaxPixelSize = 1024;

    private stbtt_fontinfo? _info;
    private readonly Dictionary<int, int> _glyphByCodepoint = new();
    private readonly Dictionary<int, int> _advanceByGlyph = new();
    private readonly Dictionary<long, int> _kerningByPair = new();
    private FontAtlas? _atlas;

    private Font(stbtt_fontinfo info, FontFaceInfo face, int unitsPerEm)
    {
        _info = info;
        FaceIndex = face.Index;
        FamilyName = face.FamilyName;
        FullName = face.FullName;
        UnitsPerEm = unitsPerEm;
        GlyphCount = info.numGlyphs;
        HasKerning = info.kern != 0 || info.gpos != 0;
        int ascent, descent, lineGap;
        unsafe { stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap); }
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        Name = FullName.Length > 0 ? FullName : FamilyName;
    }

    /// <summary>Family name from the name table (typographic family preferred), e.g. "Noto Sans CJK TC".</summary>
    public string FamilyName { get; }

    /// <summary>Full name from the name table, e.g. "Noto Sans CJK TC Regular".</summary>
    public string FullName { get; }

    /// <summary>Index of this face in its file (0 unless the file is a collection).</summary>
    public int FaceIndex { get; }

    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the line box, in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Distance from the baseline to the bottom of the line box, in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>Extra space between lines recommended by the font, in font units.</summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>True when the face has a 'kern' or 'GPOS' table the layout may use.</summary>
    public bool HasKerning { get; }

    /// <summary>The glyph cache this font draws from unless a layout is given another one.</summary>
    public FontAtlas Atlas => _atlas ??= new FontAtlas();

    public bool IsDisposed => _info is null;

    /// <summary>Loads face <paramref name="faceIndex"/> of a font file held in memory.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable font.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The file has no face with that index.</exception>
    public static Font FromBytes(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        FontFaceInfo face = FontFile.ReadFaceInfo(data, faceIndex);
        int offset = FontFile.FaceOffset(data, faceIndex);
        int unitsPerEm = FontFile.ReadUnitsPerEm(data, offset);
        stbtt_fontinfo? info = CreateFont(data, offset);
        if (info is null) throw new InvalidDataException($"Not a usable TrueType/OpenType font: face {faceIndex} could not be opened.");
        return new Font(info, face, unitsPerEm);
    }

    /// <summary>Loads a face of the font file at <paramref name="path"/>.</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return FromBytes(File.ReadAllBytes(path), faceIndex);
    }

    /// <summary>Number of faces in the file: the collection size for a .ttc, else 1.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font file.</exception>
    public static int FaceCount(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FontFile.FaceCount(data);
    }

    /// <summary>Names of every face in the file.</summary>
    public static IReadOnlyList<FontFaceInfo> DescribeFaces(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int count = FontFile.FaceCount(data);
        var faces = new FontFaceInfo[count];
        for (int i = 0; i < count; i++) faces[i] = FontFile.ReadFaceInfo(data, i);
        return faces;
    }

    /// <summary>
    /// Index of the first face whose family name (typographic or style-linked) equals
    /// <paramref name="familyName"/>, else the first whose full name does, ignoring case; -1 if none.
    /// </summary>
    public static int FindFace(byte[] data, string familyName)
    {
        ArgumentNullException.ThrowIfNull(familyName);
        IReadOnlyList<FontFaceInfo> faces = DescribeFaces(data);
        foreach (FontFaceInfo face in faces)
        {
            if (string.Equals(face.FamilyName, familyName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(face.LegacyFamilyName, familyName, StringComparison.OrdinalIgnoreCase))
                return face.Index;
        }
        foreach (FontFaceInfo face in faces)
        {
            if (string.Equals(face.FullName, familyName, StringComparison.OrdinalIgnoreCase)) return face.Index;
        }
        return -1;
    }

    /// <summary>Factor from font units to pixels at <paramref name="pixelSize"/> (em size in pixels).</summary>
    public float GetScale(int pixelSize)
    {
        CheckPixelSize(pixelSize);
        return (float)pixelSize / UnitsPerEm;
    }

    /// <summary>Natural line advance in pixels: ascent - descent + line gap.</summary>
    public float GetLineHeight(int pixelSize) => (Ascent - Descent + LineGap) * GetScale(pixelSize);

    /// <summary>Glyph for a Unicode code point; 0 (the font's "missing" glyph) when the font lacks it.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        stbtt_fontinfo info = Info;
        if (!Rune.IsValid(codepoint)) return 0;
        if (_glyphByCodepoint.TryGetValue(codepoint, out int glyph)) return glyph;
        glyph = stbtt_FindGlyphIndex(info, codepoint);
        if (glyph < 0 || glyph >= GlyphCount) glyph = 0; // a character map pointing past the glyphs
        _glyphByCodepoint[codepoint] = glyph;
        return glyph;
    }

    public bool HasCharacter(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    internal int GetAdvanceUnits(int glyphIndex)
    {
        stbtt_fontinfo info = Info;
        if (_advanceByGlyph.TryGetValue(glyphIndex, out int advance)) return advance;
        int lsb;
        unsafe { stbtt_GetGlyphHMetrics(info, glyphIndex, &advance, &lsb); }
        _advanceByGlyph[glyphIndex] = advance;
        return advance;
    }

    /// <summary>Kerning adjustment between two glyphs in font units (usually negative or 0).</summary>
    internal int GetKerningUnits(int leftGlyph, int rightGlyph)
    {
        stbtt_fontinfo info = Info;
        if (!HasKerning) return 0;
        long key = (long)leftGlyph << 32 | (uint)rightGlyph;
        if (_kerningByPair.TryGetValue(key, out int kerning)) return kerning;
        kerning = stbtt_GetGlyphKernAdvance(info, leftGlyph, rightGlyph);
        _kerningByPair[key] = kerning;
        return kerning;
    }

    /// <summary>
    /// Pixel box of the glyph's bitmap relative to the pen on the baseline, with y pointing down
    /// (top is negative above the baseline). Empty glyphs give a zero box.
    /// </summary>
    internal (int Left, int Top, int Right, int Bottom) GetGlyphBitmapBox(int glyphIndex, float scale)
    {
        stbtt_fontinfo info = Info;
        int x0, y0, x1, y1;
        unsafe { stbtt_GetGlyphBitmapBox(info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1); }
        if (x1 <= x0 || y1 <= y0) return (0, 0, 0, 0);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph as 8-bit coverage into <paramref name="destination"/> (row stride <paramref name="stride"/>).</summary>
    internal void RasterizeGlyph(int glyphIndex, float scale, Span<byte> destination, int width, int height, int stride)
    {
        stbtt_fontinfo info = Info;
        if (width <= 0 || height <= 0) return;
        if (stride < width || destination.Length < (long)(height - 1) * stride + width)
            throw new ArgumentException("Destination too small for the glyph.", nameof(destination));
        unsafe
        {
            fixed (byte* target = destination)
                stbtt_MakeGlyphBitmap(info, target, width, height, stride, scale, scale, glyphIndex);
        }
    }

    internal static void CheckPixelSize(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"Pixel size must be 1..{MaxPixelSize}.");
    }

    private stbtt_fontinfo Info
    {
        get
        {
            ObjectDisposedException.ThrowIf(_info is null, this);
            return _info;
        }
    }

    /// <summary>Frees the native copy of the face. Glyphs already in an atlas stay usable.</summary>
    public void Dispose()
    {
        _info?.Dispose();
        _info = null;
    }

    protected internal override void OnObjectDestroyed() => Dispose();

    public override string ToString() => $"{Name} (Font)";
}
