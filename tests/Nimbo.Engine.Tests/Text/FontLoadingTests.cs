/*
 * Checks how font files are opened: listing and finding faces, reading names and metrics, and
 * refusing damaged data. Valid cases use the shared Noto collection or an installed TrueType file.
 * Damaged cases are built by cutting the collection short or by overwriting single fields in a
 * copy, with table positions looked up through TestFonts. They must end in InvalidDataException,
 * while bad indexes and disposed fonts have their own exception types.
 */
using System.Buffers.Binary;

namespace Nimbo.Engine.Tests.Text;

public class FontLoadingTests
{
    [Fact]
    public void NotoCollectionListsItsFacesByFamily()
    {
        byte[] data = TestFonts.NotoBytes;
        IReadOnlyList<FontFaceInfo> faces = Font.DescribeFaces(data);

        Assert.Equal(Font.FaceCount(data), faces.Count);
        Assert.True(faces.Count >= 5);
        string[] families = faces.Select(f => f.FamilyName).ToArray();
        foreach (string region in new[] { "JP", "KR", "SC", "TC", "HK" })
            Assert.Contains($"Noto Sans CJK {region}", families);
        Assert.All(faces, f => Assert.StartsWith(f.FamilyName, f.FullName));
        // A face's Index must match its place in the list, because that number is what
        // Font.FromBytes takes.
        Assert.Equal(Enumerable.Range(0, faces.Count), faces.Select(f => f.Index));
    }

    /// <summary>
    /// The lower-case row shows that the family lookup ignores case, which is why the name
    /// comparison below does too.
    /// </summary>
    [Theory]
    [InlineData("Noto Sans CJK TC")]
    [InlineData("Noto Sans CJK JP")]
    [InlineData("noto sans cjk kr")]
    [InlineData("Noto Sans Mono CJK SC")]
    public void FindFaceOpensTheFaceOfThatFamily(string family)
    {
        int index = Font.FindFace(TestFonts.NotoBytes, family);

        Assert.True(index >= 0);
        using Font font = Font.FromBytes(TestFonts.NotoBytes, index);
        Assert.Equal(family, font.FamilyName, ignoreCase: true);
        Assert.Equal(index, font.FaceIndex);
        Assert.Equal(font.FullName, font.Name);
    }

    [Fact]
    public void FindFaceGivesMinusOneForAnUnknownFamily()
    {
        Assert.Equal(-1, Font.FindFace(TestFonts.NotoBytes, "Noto Sans CJK XX"));
    }

    [Fact]
    public void FaceIndexOutsideTheCollectionIsRejected()
    {
        int count = Font.FaceCount(TestFonts.NotoBytes);

        // Valid indexes run from 0 to count - 1, so count is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Font.FromBytes(TestFonts.NotoBytes, count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Font.FromBytes(TestFonts.NotoBytes, -1));
    }

    [Fact]
    public void NotoMetricsAreThoseOfItsHeaderTables()
    {
        using Font font = TestFonts.OpenNoto("Noto Sans CJK JP");

        Assert.Equal(1000, font.UnitsPerEm);
        Assert.True(font.Ascent > 0 && font.Descent < 0 && font.LineGap >= 0);
        // Pixels per font unit are 32 / 1000 = 0.032. Descent is negative, so subtracting it adds
        // to the height: 900, -100 and 0 would give 1000 * 0.032 = 32.
        Assert.Equal((font.Ascent - font.Descent + font.LineGap) * 0.032f, font.GetLineHeight(32), 3);
        Assert.True(font.HasCharacter('A') && font.HasCharacter('語') && font.HasCharacter('한'));
    }

    /// <summary>
    /// Needs a TrueTypePath that is not null, as the body reads the file without checking.
    /// </summary>
    [TrueTypeFact]
    public void PlainTrueTypeFontLoadsWithItsNames()
    {
        byte[] data = File.ReadAllBytes(TestFonts.TrueTypePath!);

        Assert.Equal(1, Font.FaceCount(data));
        using Font font = Font.FromBytes(data);
        Assert.False(string.IsNullOrWhiteSpace(font.FamilyName));
        // A plain font file counts as a collection of one, so its only face is 0.
        Assert.Equal(0, Font.FindFace(data, font.FamilyName));
        Assert.NotEqual(0, font.GetGlyphIndex('g'));
        Glyph glyph = font.Atlas.GetGlyph(font, 'g', 20);
        Assert.True(glyph.HasPixels);
        // Bearing.y measures from the baseline up to the top of the bitmap; a bitmap taller than
        // that continues below the baseline.
        Assert.True(glyph.Bearing.y > 0 && glyph.SourceRect.height > glyph.Bearing.y, "'g' reaches below the baseline");
    }

    /// <summary>
    /// Yields a label and bytes per row. The first rows are not fonts or stop too early; the later
    /// ones keep a believable structure with one contradiction, so the loader gets further before
    /// it must refuse.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFonts()
    {
        byte[] noto = TestFonts.NotoBytes;
        int face = TestFonts.FirstFaceOffset(noto);
        // The last cut keeps 200 bytes of the face: its 12-byte header and room for 11 whole
        // 16-byte table records.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "this is not a font at all"u8.ToArray() },
            { "noise", NoiseBytes(4096) },
            { "sfnt signature only", [0, 1, 0, 0] },
            { "collection header only", noto[..64] },
            { "truncated collection", noto[..(face + 200)] },
        };
        // The face count is at byte 8 of the collection header and the first face offset at byte
        // 12, so 4096 bytes are enough for both rows. 0x7FFFFFFF is the largest int, a count no
        // file of this length could hold.
        data.Add("huge face count", Patched(noto[..4096], b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 0x7FFFFFFF)));
        // This offset still fits an int, but adding 256 to it overflows, so a bounds check that
        // adds first could be fooled.
        data.Add("face offset past end", Patched(noto[..4096], b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x7FFFFF00)));
        // A table record holds tag, checksum, offset and length, four bytes each; byte 12 is
        // therefore the length and byte 8, used below, the offset.
        data.Add("table past end", Patched(noto, b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(TestFonts.TableRecord(b, face, "cmap") + 12), 0x7FFFFFFF)));
        // Changing the first letter of the tag hides the table from lookup and leaves the rest of
        // the directory as it was.
        data.Add("missing cmap", Patched(noto, b => b[TestFonts.TableRecord(b, face, "cmap")] = (byte)'x'));
        data.Add("missing outlines", Patched(noto, b => b[TestFonts.TableRecord(b, face, "CFF ")] = (byte)'x'));
        data.Add("cmap subtables past table", Patched(noto, b =>
        {
            // Follows the record to the table itself, whose subtable count is at byte 2. 65535
            // records of 8 bytes would need 524280 bytes.
            int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(TestFonts.TableRecord(b, face, "cmap") + 8));
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 2), 0xFFFF);
        }));
        data.Add("metrics count past hmtx", Patched(noto, b =>
        {
            // The metrics count is at byte 34 of hhea. At 4 bytes each, 65535 metrics need 262140
            // bytes, while hmtx is cut to 64 below, enough for 16; changing both makes the
            // contradiction certain.
            int hhea = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(TestFonts.TableRecord(b, face, "hhea") + 8));
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(hhea + 34), 0xFFFF);
            int hmtxRecord = TestFonts.TableRecord(b, face, "hmtx");
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(hmtxRecord + 12), 64);
        }));
        return data;
    }

    /// <summary>
    /// Discovery enumeration is off because several rows carry a copy of the whole collection.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFonts), DisableDiscoveryEnumeration = true)]
    public void BrokenFontBytesGiveInvalidDataException(string _, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes));
        Assert.Contains("font", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void FaceCountOfNonFontBytesIsInvalidData()
    {
        Assert.Throws<InvalidDataException>(() => Font.FaceCount("PK\u0003\u0004 zip"u8.ToArray()));
    }

    /// <summary>
    /// Shortens glyf to 16 bytes in its record while the glyph locations still point past that. The
    /// array is freshly read, so it can be changed in place, and a plain file has its directory at
    /// offset 0.
    /// </summary>
    [TrueTypeFact]
    public void TrueTypeGlyphLocationsOutsideGlyfAreRejected()
    {
        byte[] data = File.ReadAllBytes(TestFonts.TrueTypePath!);
        int glyfRecord = TestFonts.TableRecord(data, 0, "glyf");
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(glyfRecord + 12), 16);

        Assert.Throws<InvalidDataException>(() => Font.FromBytes(data));
    }

    /// <summary>
    /// Opens a font of its own, because disposing a shared one would break other tests.
    /// </summary>
    [Fact]
    public void DisposedFontRefusesGlyphWork()
    {
        Font font = TestFonts.OpenNoto("Noto Sans CJK TC");
        font.Dispose();

        Assert.True(font.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => font.GetGlyphIndex('A'));
        Assert.Throws<ObjectDisposedException>(() => TextLayout.Measure(font, "A", new TextLayoutSettings(12)));
    }

    private static byte[] NoiseBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on repeated runs with the same runtime, so a failure
        // can be reproduced.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Patches a clone, since the source may be the array that all text tests share.
    /// </summary>
    private static byte[] Patched(byte[] source, Action<byte[]> patch)
    {
        byte[] copy = (byte[])source.Clone();
        patch(copy);
        return copy;
    }
}
