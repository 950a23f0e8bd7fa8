/*
 * Pins how a request target becomes a file path: Split separates and decodes it, Normalize turns a
 * path into a lookup key, and ResolveFile maps a path below a root or returns null.
 */
namespace Nimbo.Dev.Tests;

public sealed class RequestPathTests
{
    /// <summary>
    /// Only the path is percent-decoded: "%20" becomes a space there but stays "%20" in the query.
    /// </summary>
    [Theory]
    [InlineData("/a/b.txt?v=1", "/a/b.txt", "v=1")]
    [InlineData("/a//b.txt", "/a//b.txt", "")]
    [InlineData("/a%20b/c.txt?x=%20", "/a b/c.txt", "x=%20")]
    [InlineData("http://127.0.0.1:80/a/b?q", "/a/b", "q")]
    [InlineData("/a?", "/a", "")]
    public void Split_decodes_the_path_and_keeps_the_raw_query(string raw, string path, string query)
    {
        Assert.Equal((path, query), RequestPath.Split(raw));
    }

    /// <summary>
    /// Letter case is kept, a missing leading slash is added and a trailing one dropped.
    /// </summary>
    [Theory]
    [InlineData("//A//StreamingAssets/x", "/A/StreamingAssets/x")]
    [InlineData("/", "/")]
    [InlineData("", "/")]
    [InlineData("a/b/", "/a/b")]
    public void Normalize_collapses_slashes(string path, string key)
    {
        Assert.Equal(key, RequestPath.Normalize(path));
    }

    [Theory]
    [InlineData("/../x")]
    [InlineData("/a/../../x")]
    [InlineData("/a/./x")]
    [InlineData("/a\\..\\..\\x")]
    [InlineData("/a/x\0")]
    [InlineData("/")]
    public void ResolveFile_refuses_dot_segments_separators_and_the_root_itself(string path)
    {
        Assert.Null(RequestPath.ResolveFile(Path.GetTempPath(), path));
    }

    [Fact]
    public void ResolveFile_maps_into_the_root()
    {
        // The folder need not exist, since only the resulting path is compared.
        string root = Path.Combine(Path.GetTempPath(), "r");
        Assert.Equal(Path.Combine(root, "A", "b.txt"), RequestPath.ResolveFile(root, "//A//b.txt"));
    }
}
