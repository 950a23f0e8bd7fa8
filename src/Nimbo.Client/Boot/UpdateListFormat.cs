using System.Globalization;

namespace Tessarin;

/// <summary>
/// The shape of the update lists a content server sends. A reply that does not have it (a captive
/// portal's page, an empty body, a cut transfer) is no list and is handled as an unreachable one.
/// </summary>
internal static class UpdateListFormat
{
    /// <summary>
    /// "files.txt": a version line, then at least one data line; every non-empty data line is
    /// "path|md5|size" with a 32-digit lower-case hexadecimal MD5 and a size in bytes.
    /// </summary>
    public static bool IsFilesList(string text, out string problem)
    {
        string[] lines = DataFiles.Lines(text);
        if (!GameManager.TryReadVersion(lines[0], out _))
        {
            problem = "line 1 is not a version text";
            return false;
        }
        int data = 0;
        for (int i = GameManager.FileStartLine; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            if (!IsDataLine(lines[i].Split('|'), 3, out problem))
            {
                problem = "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + problem;
                return false;
            }
            data++;
        }
        problem = data == 0 ? "no file lines" : "";
        return data > 0;
    }

    /// <summary>"otherPacket.txt": no header; every non-empty line is "path|md5|size|pack". An empty list is valid.</summary>
    public static bool IsPackList(string text, out string problem)
    {
        string[] lines = DataFiles.Lines(text);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            string[] fields = lines[i].Split('|');
            if (!IsDataLine(fields, 4, out problem) || fields[3].Trim().Length == 0)
            {
                problem = "line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + (problem.Length > 0 ? problem : "no pack name");
                return false;
            }
        }
        problem = "";
        return true;
    }

    private static bool IsDataLine(string[] fields, int count, out string problem)
    {
        problem = "";
        if (fields.Length < count) problem = "fewer than " + count.ToString(CultureInfo.InvariantCulture) + " fields separated by '|'";
        else if (fields[0].Trim().Length == 0) problem = "empty path";
        else if (!IsMd5(fields[1].Trim())) problem = "the MD5 is not 32 lower-case hexadecimal digits";
        else if (!float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size) || size < 0)
            problem = "the size is not a number of bytes";
        return problem.Length == 0;
    }

    private static bool IsMd5(string text) => text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
