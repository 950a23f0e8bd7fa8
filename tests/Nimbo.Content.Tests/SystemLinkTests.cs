/*
 * Writes .syslink files into the content and checks what the build makes of them: the linked bytes
 * stored under the name without the suffix, or one error naming the link. Targets are created by
 * Outside in a folder of the fixture's root, except for the font collection, which has to be
 * installed on the machine. The successful link test builds twice from the same content and
 * compares the outputs byte for byte.
 */
using System.Text;

namespace Nimbo.Content.Tests;

/// <summary>Link files: files of the building machine stored under the link's name.</summary>
public sealed class SystemLinkTests : IDisposable
{
    private const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Creates a link target and returns its path for the caller to write into the link. That path
    /// has to be absolute, since a relative one is refused. The folder is created first because
    /// WriteAllText does not create it.
    /// </summary>
    private string Outside(string name, string text)
    {
        string path = Path.Combine(_content.Root, "outside", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_link_stores_the_linked_file_under_its_own_name_in_the_resources_and_in_bundles()
    {
        string notes = Outside("notes.txt", "linked notes");
        string rules = Outside("rules.txt", "linked rules");
        // This link uses the whole format: a comment, a blank line, the target path and a package
        // line. The next one has the path alone, so the package line is optional.
        _content.Write("builtin/docs/notes.txt.syslink", $"# from the machine\n\n{notes}\npackage: some-package\n");
        _content.Write("bundles/common/rules.txt.syslink", $"{rules}\n");
        Assert.Equal(0, _content.Build("out-1").Code);
        Assert.Equal(0, _content.Build("out-2").Code);

        var (_, builtIn) = ContentFixture.ReadBundle(Path.Combine(_content.Out("out-1"), "Resources.nimbo3d"));
        Assert.Equal("linked notes", Encoding.UTF8.GetString(builtIn["docs/notes.txt"]));
        Assert.DoesNotContain(builtIn.Keys, k => k.EndsWith(".syslink", StringComparison.Ordinal));
        var (index, common) = ContentFixture.ReadBundle(Path.Combine(_content.Out("out-1"), "StreamingAssets", "AssetBundles", "Windows", "common.nimbo3d"));
        Assert.Equal("linked rules", Encoding.UTF8.GetString(common["rules.txt"]));
        // The raw index text is searched as well, because the link's name could linger there even
        // when the stored file has the right name.
        Assert.DoesNotContain(index.GetRawText(), "syslink");

        var first = ContentFixture.Files(_content.Out("out-1"));
        var second = ContentFixture.Files(_content.Out("out-2"));
        // Comparing the keys first catches a file present in only one output and makes the lookup
        // in second below sure to succeed.
        Assert.Equal(first.Keys, second.Keys);
        foreach (string path in first.Keys) Assert.True(first[path].AsSpan().SequenceEqual(second[path]), $"{path} differs between the builds");
    }

    [Fact]
    public void A_link_to_a_missing_file_fails_naming_the_link_and_the_package()
    {
        // The package line does not affect which file is read; it reappears in the error, telling
        // the reader what to install.
        _content.Write("builtin/fonts/NotoSansCJK-Regular.ttc.syslink", "/no/such/folder/NotoSansCJK-Regular.ttc\npackage: fonts-noto-cjk\n");
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(ContentTool.ContentErrorExitCode, code);
        Assert.False(Directory.Exists(_content.Out("out")));
        string line = errors.Split('\n').Single(l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith("error: builtin/fonts/NotoSansCJK-Regular.ttc.syslink: links to /no/such/folder/NotoSansCJK-Regular.ttc, which is missing", line);
        Assert.Contains("fonts-noto-cjk", line);
    }

    /// <summary>
    /// After the path only a package line with a value is accepted, so a second path and an empty
    /// package are both unexpected lines. Comments and blank lines do not count as a path, which is
    /// why the second row names no file.
    /// </summary>
    [Theory]
    [InlineData("relative/notes.txt\n", "is not absolute")]
    [InlineData("# only a comment\n\n", "names no file")]
    [InlineData("/tmp/a.txt\n/tmp/b.txt\n", "unexpected line \"/tmp/b.txt\"")]
    [InlineData("/tmp/a.txt\npackage:\n", "unexpected line \"package:\"")]
    public void A_malformed_link_is_rejected_with_its_file(string link, string problem)
    {
        _content.Write("builtin/docs/notes.txt.syslink", link);
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(ContentTool.ContentErrorExitCode, code);
        // The format problem has to be the only error line, so a malformed link must not be
        // reported a second time for its target.
        string line = errors.Split('\n').Single(l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith("error: builtin/docs/notes.txt.syslink: ", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void References_to_a_face_of_a_linked_collection_are_checked_against_its_families()
    {
        // Fails with the package to install instead of skipping, so a machine without the font
        // cannot pass unnoticed.
        Assert.True(File.Exists(NotoPath), $"{NotoPath} is missing; the setup script installs it (package fonts-noto-cjk)");
        _content.Write("builtin/fonts/NotoSansCJK-Regular.ttc.syslink", NotoPath + "\n");
        // The part after # picks a face by family name or by index. The first two labels name
        // faces that exist and must stay silent; the unknown family and index 99 give the two
        // expected warnings.
        _content.Write("builtin/ui/labels.prefab", """
            { "name": "Labels", "children": [
              { "name": "Family", "components": [ { "type": "TextRenderer", "fields": { "font": { "asset": "fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK TC" } } } ] },
              { "name": "Index", "components": [ { "type": "TextRenderer", "fields": { "font": { "asset": "fonts/NotoSansCJK-Regular.ttc#3" } } } ] },
              { "name": "Lost", "components": [ { "type": "TextRenderer", "fields": { "font": { "asset": "fonts/NotoSansCJK-Regular.ttc#Noto Sans Klingon" } } } ] },
              { "name": "Far", "components": [ { "type": "TextRenderer", "fields": { "font": { "asset": "fonts/NotoSansCJK-Regular.ttc#99" } } } ] } ] }
            """);
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(0, code);
        string[] warnings = errors.Split('\n').Where(l => l.StartsWith("warning: builtin/ui/labels.prefab", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("#Noto Sans Klingon"));
        Assert.Contains(warnings, w => w.Contains("#99"));
    }
}
