/*
 * Checks how an asset name such as "x.ttc#2" is split into the stored file name and the font face
 * it selects. TrySplit decides whether a suffix is a selector at all, and WithoutSelector and
 * HasSelector must agree with it. FaceIndexIn then turns the selector into an index, using the
 * bytes of a real font collection.
 */
namespace Nimbo.Engine.Tests.Bundles;

public sealed class FontFaceSelectorTests
{
    /// <summary>
    /// The last '#' is the one that counts, as "odd#name.ttf#Sans" shows. Numbers lose their
    /// leading zeros, so "0007" gives "7", and they work on a name without an extension, where a
    /// family would not.
    /// </summary>
    [Theory]
    [InlineData("fonts/x.ttc#2", "fonts/x.ttc", "2")]
    [InlineData("x.ttc#0007", "x.ttc", "7")]
    [InlineData("x#3", "x", "3")]
    [InlineData("fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK TC", "fonts/NotoSansCJK-Regular.ttc", "Noto Sans CJK TC")]
    [InlineData("a.OTF#Some Family", "a.OTF", "Some Family")]
    [InlineData("odd#name.ttf#Sans", "odd#name.ttf", "Sans")]
    public void A_suffix_after_the_stored_name_selects_a_face(string name, string stored, string selector)
    {
        Assert.True(FontFaceSelector.TrySplit(name, out string storedName, out string face));
        Assert.Equal((stored, selector), (storedName, face));
        Assert.Equal(stored, FontFaceSelector.WithoutSelector(name));
        Assert.Equal(".ttc", AssetDecoders.ExtensionOf("f.ttc#" + selector));
    }

    /// <summary>
    /// Besides the two cases noted below, a selector fails when nothing stands before or after the
    /// '#', when it is blank, or when it contains a path separator. The whole name then comes back
    /// as the stored name.
    /// </summary>
    [Theory]
    [InlineData("fonts/x.ttc")]
    [InlineData("x.ttc#")]
    [InlineData("#2")]
    [InlineData("x.ttc#12345")] // more digits than any index: not a selector, nor a family
    [InlineData("art/C#Major.png")] // a family selector follows a font file only
    [InlineData("x#Family")]
    [InlineData("x.ttc#a/b.txt")]
    [InlineData("x.ttc#   ")]
    public void Other_names_have_no_selector(string name)
    {
        Assert.False(FontFaceSelector.TrySplit(name, out string stored, out _));
        Assert.Equal(name, stored);
        Assert.False(FontFaceSelector.HasSelector(name));
    }

    [Theory]
    [InlineData("NotoSansCJK-Regular.ttc", "")]
    [InlineData("NotoSansCJK-Regular.ttc#3", "3")]
    [InlineData("NotoSansCJK-Regular.ttc#Noto Sans CJK TC", "Noto Sans CJK TC")]
    [InlineData("NotoSansCJK-Regular.ttc#noto sans cjk kr", "Noto Sans CJK KR")]
    public void The_face_index_comes_from_the_number_or_the_family(string name, string expected)
    {
        byte[] noto = Text.TestFonts.NotoBytes;
        // An empty expectation means face 0, a digit is the index itself, and a family is looked
        // up with Font.FindFace. The lower-case row must reach the same index as "Noto Sans CJK
        // KR", so families match regardless of case.
        int face = expected.Length == 0 ? 0 : char.IsAsciiDigit(expected[0]) ? int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture) : Font.FindFace(noto, expected);
        Assert.Equal(face, FontFaceSelector.FaceIndexIn(noto, name));
    }

    [Fact]
    public void An_unknown_family_names_the_families_the_file_has()
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFaceSelector.FaceIndexIn(Text.TestFonts.NotoBytes, "x.ttc#Noto Serif"));
        Assert.Contains("\"Noto Serif\"", e.Message);
        Assert.Contains("Noto Sans CJK TC", e.Message);
    }
}
