/*
 * Checks how a "#" suffix on a resource name picks one face of a stored font collection. The
 * constructor puts an in-memory store with the collection and one scene into the static Resources,
 * and points SceneManager at it. The tests then load fonts by name or through the scene. Both are
 * process-wide state, so Dispose configures an empty store and puts the earlier scene source back.
 */
using Nimbo.Engine.Tests.Text;

namespace Nimbo.Engine.Tests.Templates;

/// <summary>Faces of a font collection in the built-in resources, by index or family name.</summary>
[Collection("World")]
public sealed class ResourcesFontFaceTests : IDisposable
{
    private const string Collection = "fonts/NotoSansCJK-Regular.ttc";

    private readonly World _world = new();
    /// <summary>
    /// Read by a field initialiser, so it holds the value from before the constructor body replaces
    /// the source.
    /// </summary>
    private readonly ISceneSource? _previousSource = SceneManager.Source;

    public ResourcesFontFaceTests()
    {
        Resources.Configure(new MemoryStore(
            (Collection, TestFonts.NotoBytes),
            ("demo.scene", Utf8("""
                { "roots": [ { "name": "Label", "components": [ { "type": "TextRenderer", "fields": {
                    "font": { "asset": "fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK KR" } } } ] } ] }
                """))));
        SceneManager.Source = Resources.SceneSource;
    }

    public void Dispose()
    {
        _world.Dispose();
        Resources.Configure(new MemoryStore());
        SceneManager.Source = _previousSource;
    }

    /// <summary>
    /// The file extension may be left out, a family name matches in any letter case, and no
    /// selector means face 0.
    /// </summary>
    [Theory]
    [InlineData(Collection + "#2", "2")]
    [InlineData("fonts/NotoSansCJK-Regular#2", "2")]
    [InlineData(Collection + "#Noto Sans CJK TC", "Noto Sans CJK TC")]
    [InlineData(Collection + "#NOTO SANS CJK JP", "Noto Sans CJK JP")]
    [InlineData(Collection, "0")]
    [InlineData(Collection + "#0", "0")]
    public void A_selector_loads_that_face_of_the_stored_collection(string name, string face)
    {
        // A digit means the index itself, so "2" expects 2. A family name is looked up in the same
        // bytes, which keeps the test free of assumptions about the order of faces.
        int expected = char.IsAsciiDigit(face[0]) ? int.Parse(face, System.Globalization.CultureInfo.InvariantCulture) : Font.FindFace(TestFonts.NotoBytes, face);
        Font font = Resources.Load<Font>(name)!;
        Assert.NotNull(font);
        Assert.Equal(expected, font.FaceIndex);
        Assert.Same(font, Resources.Load<Font>(name));
        Assert.True(Resources.Exists(name));
    }

    [Fact]
    public void The_plain_name_and_face_zero_share_one_font_and_a_family_is_its_own()
    {
        Font first = Resources.Load<Font>(Collection)!;
        Assert.Same(first, Resources.Load<Font>(Collection + "#0"));
        Font tc = Resources.Load<Font>(Collection + "#Noto Sans CJK TC")!;
        Assert.NotSame(first, tc);
        Assert.NotEqual(first.FaceIndex, tc.FaceIndex);
    }

    [Theory]
    [InlineData(Collection + "#Noto Serif CJK TC", "Noto Serif CJK TC")]
    [InlineData(Collection + "#999", "999")]
    public void A_face_the_collection_lacks_gives_null_and_an_error(string name, string face)
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Load<Font>(name));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains(Collection) && m.Contains(face));
    }

    [Fact]
    public void A_scene_refers_to_a_face_by_family()
    {
        _world.LoadSceneNow("demo");
        TextRenderer label = SceneObject.Find("Label")!.GetComponent<TextRenderer>()!;
        Assert.Equal("Noto Sans CJK KR", label.font!.FamilyName);
        // The reference in the scene and the direct load must end at one cached font.
        Assert.Same(label.font, Resources.Load<Font>(Collection + "#Noto Sans CJK KR"));
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private sealed class MemoryStore(params (string Name, byte[] Bytes)[] entries) : IResourceStore
    {
        /// <summary>
        /// Ordinal keys make names case-sensitive, and a repeated name throws here.
        /// </summary>
        private readonly Dictionary<string, byte[]> _entries = entries.ToDictionary(e => e.Name, e => e.Bytes, StringComparer.Ordinal);

        public IReadOnlyCollection<string> Names => _entries.Keys;

        public bool Contains(string name) => _entries.ContainsKey(name);

        /// <summary>
        /// Throws KeyNotFoundException for an absent name.
        /// </summary>
        public byte[] Read(string name) => _entries[name];
    }
}
