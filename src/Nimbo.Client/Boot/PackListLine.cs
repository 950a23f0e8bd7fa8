using System.Globalization;

namespace Tessarin;

/// <summary>
/// One line of the pack list "otherPacket.txt": path|md5|size|pack. The list has no header: every
/// non-empty line is a pack line; a line with fewer than four fields is skipped.
/// </summary>
internal sealed record PackListLine(string Text, string Path, string Md5, float Size, string Pack)
{
    /// <summary>The pack lines of a list text, in list order.</summary>
    public static List<PackListLine> Parse(string text)
    {
        var lines = new List<PackListLine>();
        foreach (string raw in DataFiles.Lines(text))
        {
            if (raw.Trim().Length == 0) continue;
            string[] fields = raw.Split('|');
            if (fields.Length < 4) continue;
            float size = float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0f;
            lines.Add(new PackListLine(raw.Trim(), fields[0].Trim(), fields[1], size, fields[3].Trim()));
        }
        return lines;
    }
}
