using System.Text;
using VT_Studio;

namespace Tessarin;

/// <summary>Writes of the data folder's files that an interrupted process never leaves half done.</summary>
internal static class DataFiles
{
    public const string TemporarySuffix = ".tmp";

    private static readonly UTF8Encoding Utf8Bom = new(encoderShouldEmitUTF8Identifier: true);

    public static byte[] Utf8WithBom(string text)
    {
        byte[] preamble = Utf8Bom.GetPreamble();
        byte[] body = Encoding.UTF8.GetBytes(text);
        byte[] bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        return bytes;
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over the file.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = path + TemporarySuffix;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Creates the folder of a data-folder file. One that cannot be made (a file in its place) is logged and
    /// the file's transfer then fails, so its pass reports the failure instead of ending without a word.
    /// </summary>
    public static void MakeFolderOf(string local)
    {
        string? folder = Path.GetDirectoryName(local);
        if (string.IsNullOrEmpty(folder)) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("Cannot create the folder of " + local + ": " + e.Message);
        }
    }

    /// <summary>The text's lines as a file reader sees them: split at line feeds, carriage returns dropped, no entry after a final line feed.</summary>
    public static string[] Lines(string text)
    {
        string[] lines = text.TrimStart('\uFEFF').Replace("\r", "", StringComparison.Ordinal).Split('\n');
        return lines.Length > 1 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }
}
