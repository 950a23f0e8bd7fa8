/*
 * Checks the container level of a font file and reads its face names, so that the rasteriser is
 * only handed a face whose directory and main tables hold together. Font.FromBytes calls
 * ReadFaceInfo first, which locates the face through FaceOffset and runs ValidateFace before it
 * looks up a name. That order matters, because TryFindTable and ReadUnitsPerEm trust offsets and
 * lengths that ValidateFace has already proved. Structural faults surface as InvalidDataException
 * built by NotAFont, while damaged name records are skipped because names are optional. No state
 * is kept between calls, so callers pass the file bytes each time.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// Reads the container level of TrueType / OpenType files and collections: the faces, their table
/// directories and the name table. Everything read here is bounds-checked, so a file that passes
/// <see cref="ValidateFace"/> has a directory and header tables the rasteriser can rely on.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// Tags are four ASCII bytes compared as one big-endian number, the same packing that ReadTag
    /// and TryFindTable produce.
    /// </summary>
    private const uint TagTtcf = 0x74746366;      // "ttcf"
    private const uint TagTrue = 0x74727565;      // "true"
    private const uint TagOtto = 0x4F54544F;      // "OTTO"
    private const uint SfntVersion1 = 0x00010000;

    private const ushort NameIdFamily = 1;
    private const ushort NameIdFullName = 4;
    private const ushort NameIdTypographicFamily = 16;

    /// <summary>Number of faces: the collection's count, or 1 for a single font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        // ReadTag throws when fewer than four bytes are left, so an empty file is rejected here.
        uint tag = ReadTag(data, 0);
        if (tag != TagTtcf)
        {
            if (!IsSfntVersion(tag)) throw NotAFont("unknown file signature");
            return 1;
        }
        if (data.Length < 12) throw NotAFont("truncated collection header");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (version != 0x00010000 && version != 0x00020000) throw NotAFont("unsupported collection version");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0) throw NotAFont("collection without faces");
        // Dividing the space left avoids the wrap that count * 4 could suffer in 32 bits. A
        // 20-byte file has room for (20 - 12) / 4 = 2 offsets, so a count of 3 fails. The bound
        // also makes the cast to int lossless.
        if (count > (uint)(data.Length - 12) / 4) throw NotAFont("collection face table runs past the end of the file");
        return (int)count;
    }

    /// <summary>Byte offset of the face's table directory.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int faceIndex)
    {
        int count = FaceCount(data);
        // The unsigned cast turns a negative index into a huge value, so one comparison covers
        // both ends of the range.
        if ((uint)faceIndex >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"The font has {count} face(s).");
        if (ReadTag(data, 0) != TagTtcf) return 0;
        // Offsets follow the 12-byte header, four bytes each, so face 2 is read at byte 20.
        // FaceCount has already proved that the whole offset table lies in the file.
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * faceIndex)..]);
        // Only the start is checked here; ValidateFace checks that a directory fits behind it.
        if (offset > int.MaxValue || offset >= (uint)data.Length) throw NotAFont($"face {faceIndex} starts past the end of the file");
        return (int)offset;
    }

    /// <summary>
    /// Checks the face's table directory and the tables the rasteriser reads without bounds checks
    /// of its own (head, hhea, hmtx, maxp, cmap, loca). Throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static void ValidateFace(ReadOnlySpan<byte> data, int faceOffset)
    {
        if (faceOffset < 0 || data.Length - faceOffset < 12) throw NotAFont("truncated table directory");
        if (!IsSfntVersion(ReadTag(data, faceOffset))) throw NotAFont("unknown face signature");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(faceOffset + 4)..]);
        if (numTables == 0) throw NotAFont("face without tables");
        // The directory is a 12-byte header plus 16 bytes per table, so 10 tables need 172 bytes
        // from the face offset. This must pass before the loop below reads any record.
        if ((long)faceOffset + 12 + 16L * numTables > data.Length) throw NotAFont("table directory runs past the end of the file");
        for (int i = 0; i < numTables; i++)
        {
            int record = faceOffset + 12 + 16 * i;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 12)..]);
            // Widening to 64 bits keeps the sum of two 32-bit values from wrapping to a small
            // number. Since the end is within data.Length, offset and length both fit an int,
            // which the casts in TryFindTable depend on.
            if ((ulong)offset + length > (ulong)data.Length)
                throw NotAFont($"table '{TagName(ReadTag(data, record))}' runs past the end of the file");
        }

        // The minimum of 54 bytes covers the fixed reads at 18 and 50 below.
        ReadOnlySpan<byte> head = RequireTable(data, faceOffset, "head", 54);
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw NotAFont("units per em out of range");
        int indexToLocFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (indexToLocFormat is not (0 or 1)) throw NotAFont("bad glyph location format");

        ReadOnlySpan<byte> hhea = RequireTable(data, faceOffset, "hhea", 36);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (longMetrics == 0) throw NotAFont("no horizontal metrics");
        ReadOnlySpan<byte> hmtx = RequireTable(data, faceOffset, "hmtx", 4 * longMetrics);

        // Without 'maxp' the count stays at 65535, so the 'hmtx' and 'loca' checks below demand
        // room for that many glyphs.
        int glyphCount = 0xFFFF;
        if (TryFindTable(data, faceOffset, "maxp", out ReadOnlySpan<byte> maxp))
        {
            if (maxp.Length < 6) throw NotAFont("table 'maxp' too short");
            glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
            if (glyphCount == 0) throw NotAFont("face without glyphs");
        }
        // Glyphs past the long metrics store only a 2-byte side bearing. With 3 long metrics and 5
        // glyphs the table needs 4 * 3 + 2 * 2 = 16 bytes.
        if (glyphCount > longMetrics && hmtx.Length < 4 * longMetrics + 2 * (glyphCount - longMetrics))
            throw NotAFont("table 'hmtx' too short");

        ValidateCmap(RequireTable(data, faceOffset, "cmap", 4));

        bool hasCff = TryFindTable(data, faceOffset, "CFF ", out _);
        bool hasGlyf = TryFindTable(data, faceOffset, "glyf", out ReadOnlySpan<byte> glyf);
        if (!hasCff)
        {
            if (!hasGlyf) throw NotAFont("no glyph outlines (neither 'glyf' nor 'CFF ')");
            // The minimum is 0 because the needed length depends on entry size and glyph count,
            // which ValidateLoca checks itself.
            ValidateLoca(RequireTable(data, faceOffset, "loca", 0), indexToLocFormat, glyphCount, glyf.Length);
        }
    }

    /// <summary>Units per em of a face checked by <see cref="ValidateFace"/>.</summary>
    public static int ReadUnitsPerEm(ReadOnlySpan<byte> data, int faceOffset)
    {
        // The result is ignored because ValidateFace has proved that 'head' exists and is long
        // enough. It also limited the value to 16..16384, so Font.GetScale never divides by zero.
        TryFindTable(data, faceOffset, "head", out ReadOnlySpan<byte> head);
        return BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
    }

    /// <summary>Family and full name from the face's name table; empty strings when absent.</summary>
    public static FontFaceInfo ReadFaceInfo(ReadOnlySpan<byte> data, int faceIndex)
    {
        int faceOffset = FaceOffset(data, faceIndex);
        // Must come before the table lookup below, which slices the data by the directory's own
        // numbers.
        ValidateFace(data, faceOffset);
        string legacyFamily = "", typographicFamily = "", fullName = "";
        if (TryFindTable(data, faceOffset, "name", out ReadOnlySpan<byte> name))
        {
            legacyFamily = ReadName(name, NameIdFamily);
            typographicFamily = ReadName(name, NameIdTypographicFamily);
            fullName = ReadName(name, NameIdFullName);
        }
        string family = typographicFamily.Length > 0 ? typographicFamily : legacyFamily;
        return new FontFaceInfo(faceIndex, family, fullName, legacyFamily);
    }

    /// <summary>
    /// The best record for <paramref name="nameId"/>: Windows English first, then any Windows
    /// English variant, Unicode, Macintosh English, and finally any record that decodes.
    /// </summary>
    internal static string ReadName(ReadOnlySpan<byte> table, ushort nameId)
    {
        if (table.Length < 6) return "";
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        int bestRank = int.MaxValue;
        string best = "";
        for (int i = 0; i < count; i++)
        {
            int record = 6 + 12 * i;
            // A truncated record list ends the search but keeps the best name found so far.
            if (record + 12 > table.Length) break;
            if (BinaryPrimitives.ReadUInt16BigEndian(table[(record + 6)..]) != nameId) continue;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(table[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(table[(record + 2)..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(table[(record + 4)..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(table[(record + 8)..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(table[(record + 10)..]);
            int rank = RankNameRecord(platform, encoding, language);
            // Lower ranks win, and on a tie the earlier record stays.
            if (rank >= bestRank) continue;
            int start = storage + offset;
            // All three parts are 16-bit values, so the int sums cannot overflow. An empty or
            // out-of-range record is passed over instead of failing the font.
            if (length == 0 || start + length > table.Length) continue;
            string? text = DecodeName(table.Slice(start, length), platform, encoding);
            if (string.IsNullOrWhiteSpace(text)) continue;
            // The rank is taken only after the text has decoded, so an unreadable record of high
            // preference cannot shut out a readable one of lower preference.
            bestRank = rank;
            best = text.Trim();
        }
        return best;
    }

    /// <summary>
    /// The order of the arms matters: the low 10 bits hold the primary language, so 0x0809 gives
    /// 0x09 and rank 1, while 0x0409 is caught earlier as rank 0. Other Windows languages fall
    /// through to rank 4.
    /// </summary>
    private static int RankNameRecord(int platform, int encoding, int language) => platform switch
    {
        3 when language == 0x0409 => 0,
        3 when (language & 0x3FF) == 0x09 => 1,
        0 => 2,
        1 when encoding == 0 && language == 0 => 3,
        3 => 4,
        _ => 5,
    };

    /// <summary>
    /// Returns null for an encoding it does not handle or for UTF-16 text with an odd byte count;
    /// ReadName then tries the next record. The encoding condition applies to platform 3 only, so
    /// platform 0 is decoded whatever its encoding.
    /// </summary>
    private static string? DecodeName(ReadOnlySpan<byte> bytes, int platform, int encoding)
    {
        switch (platform)
        {
            case 0:
            case 3 when encoding is 0 or 1 or 10:
                return bytes.Length % 2 == 0 ? Encoding.BigEndianUnicode.GetString(bytes) : null;
            case 1 when encoding == 0:
                return s_macRoman.GetString(bytes);
            default:
                return null;
        }
    }

    /// <summary>
    /// Asking the provider directly works without registering it for the whole process.
    /// </summary>
    private static readonly Encoding s_macRoman =
        CodePagesEncodingProvider.Instance.GetEncoding(10000) ?? Encoding.Latin1;

    private static void ValidateCmap(ReadOnlySpan<byte> cmap)
    {
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + 8 * subtables > cmap.Length) throw NotAFont("table 'cmap' too short");
        for (int i = 0; i < subtables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            // RequireTable guaranteed at least 4 bytes, so the subtraction cannot wrap, and the
            // format field can be read at any offset that passes.
            if (offset > (uint)cmap.Length - 4) throw NotAFont("character map subtable past the end of 'cmap'");
            ReadOnlySpan<byte> sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            // The declared subtable length is not trusted (large format 4 tables overflow it);
            // what matters is that the arrays the rasteriser reads lie inside 'cmap'.
            long needed = format switch
            {
                0 => 6 + 256,
                4 => sub.Length < 14 ? long.MaxValue : 16 + 4L * BinaryPrimitives.ReadUInt16BigEndian(sub[6..]),
                6 => sub.Length < 10 ? long.MaxValue : 10 + 2L * BinaryPrimitives.ReadUInt16BigEndian(sub[8..]),
                12 or 13 => sub.Length < 16 ? long.MaxValue : 16 + 12L * BinaryPrimitives.ReadUInt32BigEndian(sub[12..]),
                _ => 0, // formats the rasteriser does not read
            };
            // A subtable too short to hold its own count field got long.MaxValue and fails here. A
            // format 4 subtable with 8 in the field at byte 6 needs 16 + 4 * 8 = 48 bytes.
            if (needed > sub.Length) throw NotAFont($"character map subtable (format {format}) runs past the end of 'cmap'");
        }
    }

    /// <summary>
    /// Glyph i occupies the bytes from entry i to entry i + 1, hence one entry more than there are
    /// glyphs. Equal neighbours mean an empty glyph.
    /// </summary>
    private static void ValidateLoca(ReadOnlySpan<byte> loca, int format, int glyphCount, int glyfLength)
    {
        int entrySize = format == 0 ? 2 : 4;
        if ((long)(glyphCount + 1) * entrySize > loca.Length) throw NotAFont("table 'loca' too short");
        long previous = 0;
        for (int i = 0; i <= glyphCount; i++)
        {
            // The short format stores half the offset, so a stored 150 means byte 300.
            long offset = format == 0
                ? BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]) * 2L
                : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]);
            // Requiring offsets that never fall keeps every glyph's length from being negative.
            if (offset < previous || offset > glyfLength) throw NotAFont("glyph locations outside 'glyf'");
            previous = offset;
        }
    }

    private static ReadOnlySpan<byte> RequireTable(ReadOnlySpan<byte> data, int faceOffset, string tag, int minLength)
    {
        if (!TryFindTable(data, faceOffset, tag, out ReadOnlySpan<byte> table)) throw NotAFont($"missing table '{tag}'");
        if (table.Length < minLength) throw NotAFont($"table '{tag}' too short");
        return table;
    }

    /// <summary>Finds a table in a directory already checked by <see cref="ValidateFace"/>.</summary>
    private static bool TryFindTable(ReadOnlySpan<byte> data, int faceOffset, string tag, out ReadOnlySpan<byte> table)
    {
        // Expects a tag of four characters, padded with a space where needed as in "CFF ".
        uint wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(faceOffset + 4)..]);
        for (int i = 0; i < numTables; i++)
        {
            int record = faceOffset + 12 + 16 * i;
            // When a tag occurs twice, the first record wins.
            if (ReadTag(data, record) != wanted) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 12)..]);
            table = data.Slice(offset, length);
            return true;
        }
        table = default;
        return false;
    }

    /// <summary>
    /// The collection tag is not accepted, so a collection's face offset cannot point at another
    /// collection.
    /// </summary>
    private static bool IsSfntVersion(uint tag) => tag is SfntVersion1 or TagTrue or TagOtto;

    private static uint ReadTag(ReadOnlySpan<byte> data, int offset)
    {
        // Subtracting instead of adding 4 to the offset avoids overflow near int.MaxValue.
        if (offset < 0 || data.Length - offset < 4) throw NotAFont("truncated file");
        return BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged tag cannot put control characters
    /// into the error message.
    /// </summary>
    private static string TagName(uint tag) => string.Create(4, tag, static (span, t) =>
    {
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((t >> (24 - 8 * i)) & 0xFF);
            span[i] = c is >= ' ' and <= '~' ? c : '?';
        }
    });

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stays at the call site and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException NotAFont(string reason) => new($"Not a usable TrueType/OpenType font: {reason}.");
}
