using System.Text;

namespace Nimbo.Content;

/// <summary>
/// A link file ("fonts/NotoSansCJK-Regular.ttc.syslink") stands for a file of the building machine that is
/// not committed, such as a system font: the content holds the linked file's bytes under the link's name
/// without ".syslink". The link is UTF-8 text: blank lines and lines starting with '#' are skipped, the
/// first other line is the file's absolute path, and an optional line "package: &lt;name&gt;" names the
/// system package that installs it (named in the error when the file is missing).
/// </summary>
internal static class SystemLink
{
    public const string Extension = ".syslink";
    private const string PackageKey = "package:";

    public static bool IsLink(string path) => path.EndsWith(Extension, StringComparison.Ordinal) && path.Length > Extension.Length;

    /// <summary>
    /// The bytes a content file gives and the name they are stored under: a plain file as it is, a link as
    /// the linked file under the link's name without its extension. Null, with an error reported, when a
    /// link is malformed or its file cannot be read.
    /// </summary>
    public static byte[]? Read(ContentSource source, string path, ContentReport report, out string storedPath)
    {
        storedPath = path;
        if (!IsLink(path)) return source.Read(path);
        storedPath = path[..^Extension.Length];
        string described = source.Describe(path);
        if (Parse(source.Read(path), out string? target, out string? package) is { } problem)
        {
            report.Error(described, problem);
            return null;
        }
        try
        {
            return File.ReadAllBytes(target!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            string install = package is null ? "install the file on this machine" : $"install the system package \"{package}\" (apt-get install {package})";
            report.Error(described, $"links to {target}, which is missing; {install}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Error(described, $"links to {target}, which cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Null when the link is well formed, else what is wrong with it.</summary>
    internal static string? Parse(byte[] bytes, out string? target, out string? package)
    {
        target = null;
        package = null;
        string text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (target is null)
            {
                if (!Path.IsPathFullyQualified(line)) return $"the linked path \"{line}\" is not absolute";
                target = line;
            }
            else if (package is null && line.StartsWith(PackageKey, StringComparison.Ordinal) && line[PackageKey.Length..].Trim().Length > 0)
            {
                package = line[PackageKey.Length..].Trim();
            }
            else
            {
                return $"unexpected line \"{line}\" (a link holds an absolute path and optionally \"{PackageKey} <name>\")";
            }
        }
        return target is null ? "the link names no file (its first line is the linked file's absolute path)" : null;
    }
}
