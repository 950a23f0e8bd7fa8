using VT_Studio;

namespace Tessarin;

/// <summary>
/// Turns a path read from an update list into a data-folder path. A list comes from the network, so a
/// path that is empty, rooted, has a drive or a colon, a backslash, an empty, "." or ".." segment, or that
/// resolves outside the data folder is refused (logged, never written or deleted).
/// </summary>
internal static class UpdateListPath
{
    public static bool IsSafe(string listPath)
    {
        string path = listPath.Trim();
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.StartsWith('/')) return false;
        if (Path.IsPathRooted(path)) return false;
        foreach (string segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length == 0) return false;
        foreach (char c in path)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>The full path of <paramref name="listPath"/> under <paramref name="dataFolder"/>, or null (logged) when it is refused.</summary>
    public static string? Resolve(string dataFolder, string listPath)
    {
        string path = listPath.Trim();
        if (IsSafe(path))
        {
            string root = Path.GetFullPath(dataFolder);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, path));
            if (full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length) return (dataFolder + path).Trim();
        }
        VT_Debug.LogError("Refused update list path (not a plain path inside the data folder): " + listPath);
        return null;
    }
}
