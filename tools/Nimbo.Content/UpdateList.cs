using System.Security.Cryptography;
using System.Text;

namespace Nimbo.Content;

/// <summary>"files.txt": a header line, then one "path|md5|size" line per file (MD5 as 32 lower-case hex digits), each ended by a line feed.</summary>
internal static class UpdateList
{
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Write(string header, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var text = new StringBuilder();
        text.Append(header).Append('\n');
        foreach ((string path, byte[] bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            text.Append(path).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.LongLength.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
