namespace Nimbo.Dev;

/// <summary>
/// Request targets as the server reads them: the raw target split into path and query, the path
/// decoded once, runs of "/" collapsed, and file lookups confined to the content root.
/// </summary>
internal static class RequestPath
{
    /// <summary>Splits a raw request target ("/a//b%20c?v=1", or an absolute URL) into the decoded path and the query without "?".</summary>
    public static (string Path, string Query) Split(string rawTarget)
    {
        string target = rawTarget;
        int schemeEnd = target.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd > 0 && !target.StartsWith('/'))
        {
            int pathStart = target.IndexOf('/', schemeEnd + 3);
            target = pathStart < 0 ? "/" : target[pathStart..];
        }
        int question = target.IndexOf('?');
        string path = question < 0 ? target : target[..question];
        string query = question < 0 ? "" : target[(question + 1)..];
        return (Uri.UnescapeDataString(path), query);
    }

    /// <summary>The lookup key of a decoded path: "/" joined non-empty segments ("//a//b/" gives "/a/b").</summary>
    public static string Normalize(string path)
    {
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return "/" + string.Join('/', segments);
    }

    /// <summary>
    /// The file under <paramref name="root"/> that a decoded path names, or null when the path has a
    /// "." or ".." segment, a backslash or NUL, or leads outside the root.
    /// </summary>
    public static string? ResolveFile(string root, string path)
    {
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        foreach (string segment in segments)
        {
            if (segment is "." or "..") return null;
            if (segment.Contains('\\') || segment.Contains('\0')) return null;
        }
        string fullRoot = System.IO.Path.GetFullPath(root);
        string rootWithSeparator = fullRoot.EndsWith(System.IO.Path.DirectorySeparatorChar)
            ? fullRoot
            : fullRoot + System.IO.Path.DirectorySeparatorChar;
        string candidate;
        try { candidate = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, System.IO.Path.Combine(segments))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? candidate : null;
    }
}
