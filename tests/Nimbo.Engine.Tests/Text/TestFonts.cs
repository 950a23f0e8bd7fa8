/*
 * Finds and opens the installed fonts for the text tests and locates fields inside raw font data.
 * The Noto collection is read once and shared, and faces are opened from it by family name. The
 * offset helpers follow the big-endian layout of font files, so that tests can damage a chosen
 * field.
 */
using System.Buffers.Binary;

namespace Nimbo.Engine.Tests.Text;

/// <summary>Fonts of the machine used by the text tests.</summary>
internal static class TestFonts
{
    public const string NotoCollectionPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private static readonly string[] s_trueTypeCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>
    /// Reads the file at first use. Lazy also keeps a thrown exception, so a missing file fails
    /// later users with the same message.
    /// </summary>
    private static readonly Lazy<byte[]> s_noto = new(() =>
    {
        if (!File.Exists(NotoCollectionPath))
            throw new InvalidOperationException($"{NotoCollectionPath} is missing; the setup script installs it (Debian package fonts-noto-cjk).");
        return File.ReadAllBytes(NotoCollectionPath);
    });

    /// <summary>The Noto Sans CJK collection; shared and never written to.</summary>
    public static byte[] NotoBytes => s_noto.Value;

    /// <summary>
    /// Null when no candidate exists; otherwise the first one in list order.
    /// </summary>
    public static string? TrueTypePath => s_trueTypeCandidates.FirstOrDefault(File.Exists);

    /// <summary>
    /// The caller owns the returned font and must dispose it. An unknown family fails the test
    /// here, before -1 can reach FromBytes.
    /// </summary>
    public static Font OpenNoto(string family)
    {
        int face = Font.FindFace(NotoBytes, family);
        Assert.True(face >= 0, $"{family} not found in {NotoCollectionPath}");
        return Font.FromBytes(NotoBytes, face);
    }

    /// <summary>Byte offset of a table record in the directory of the face at <paramref name="faceOffset"/>.</summary>
    public static int TableRecord(byte[] data, int faceOffset, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header: for a face at 100, record 2 starts at
            // 100 + 12 + 32 = 144.
            int record = faceOffset + 12 + 16 * i;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3]) return record;
        }
        throw new InvalidOperationException($"no table {tag}");
    }

    public static int FirstFaceOffset(byte[] ttc) => (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
}
