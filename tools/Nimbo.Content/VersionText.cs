using System.Globalization;
using System.Text;

namespace Nimbo.Content;

/// <summary>"clientVersion.txt": its first line without '@' is five whole numbers joined by dots; the fourth is the resource revision.</summary>
internal static class VersionText
{
    /// <summary>The five numbers, or null when the text is not a version.</summary>
    public static long[]? Parse(string text)
    {
        string first = text.Split('\n')[0].TrimEnd('\r').Replace("@", "", StringComparison.Ordinal).Trim();
        if (first.Length > 0 && first[0] == '\uFEFF') first = first[1..];
        string[] parts = first.Split('.');
        if (parts.Length != 5) return null;
        var numbers = new long[5];
        for (int i = 0; i < 5; i++)
            if (!long.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return numbers;
    }

    public static string Format(long[] numbers) => string.Join(".", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    public static byte[] ToFile(long[] numbers) => Encoding.UTF8.GetBytes(Format(numbers) + "\n");
}
