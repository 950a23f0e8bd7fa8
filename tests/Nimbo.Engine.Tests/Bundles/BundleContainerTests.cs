/*
 * Covers the bundle container from writing to reading: the bytes and names BundleWriter accepts,
 * the input AssetBundle turns down, and a container file used as the store behind Resources.
 * Bundles are built in memory or written to a TempFolder, then read back through the engine's own
 * loaders. Refused names throw at the writer, while unreadable bundles and assets give null and a
 * logged error. Dispose closes the bundles and the world first and deletes the folder last.
 */
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Bundles;

[Collection("World")]
public sealed class BundleContainerTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Both writers get the same two assets and two dependencies in different orders. Equal arrays
    /// mean that neither the order of the calls nor the moment of writing shows in the output.
    /// </summary>
    [Fact]
    public void The_same_assets_give_the_same_bytes_whatever_the_order_they_were_added_in()
    {
        byte[] png = BundleKit.Png();
        var first = new BundleWriter("b");
        first.Add("z/last.txt", BundleKit.Utf8("z"));
        first.Add("a/first.png", png);
        first.AddDependency("y");
        first.AddDependency("x");
        var second = new BundleWriter("b");
        second.AddDependency("x");
        second.Add("a/first.png", png);
        second.AddDependency("y");
        second.Add("z/last.txt", BundleKit.Utf8("z"));
        Assert.Equal(first.ToArray(), second.ToArray());

        string path = Path.Combine(_folder.Root, "out/b.nimbo3d");
        Assert.True(first.WriteFile(path));
        DateTime written = File.GetLastWriteTimeUtc(path);
        // Moves the file's time back an hour so that a rewrite would show. The second WriteFile
        // finds identical content, returns false and leaves the file alone.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        Assert.False(second.WriteFile(path));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// The rows are a parent segment, an empty segment, an empty name, two names that would read as
    /// font face selectors, and a name with no extension to take the kind from.
    /// </summary>
    [Theory]
    [InlineData("a/../b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("")]
    [InlineData("fonts/x.ttc#2")]
    [InlineData("fonts/x.ttc#Noto Sans CJK TC")]
    [InlineData("README")]
    public void Unusable_asset_names_are_refused(string name)
        => Assert.Throws<ArgumentException>(() => new BundleWriter("b").Add(name, new byte[1]));

    [Fact]
    public void Names_that_differ_only_by_case_are_refused()
    {
        var writer = new BundleWriter("b");
        writer.Add("ui/Panel.txt", new byte[1]);
        Assert.Throws<ArgumentException>(() => writer.Add("UI/panel.TXT", new byte[1]));
        // "b" is the writer's own name: a bundle cannot depend on itself.
        Assert.Throws<ArgumentException>(() => writer.AddDependency("b"));
        // The name refused above for lacking an extension is accepted once the kind is passed
        // explicitly.
        writer.Add("README", new byte[1], ".txt");
    }

    [Fact]
    public void Files_that_are_not_bundles_do_not_open()
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(_folder.Write("junk.nimbo3d", BundleKit.Utf8("not a zip"))));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_folder.Root, "absent.nimbo3d")));
        Assert.Null(AssetBundle.LoadFromMemory(Array.Empty<byte>()));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("junk.nimbo3d"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("absent.nimbo3d"));
    }

    /// <summary>
    /// With 99 the index claims 99 bytes while the entry holds the two bytes "ab". With -1 the
    /// index gives a plausible size of 2, but the data entry is left out altogether.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void An_asset_whose_data_does_not_match_the_index_is_logged_and_not_loaded(int recordedSize)
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before buffer.ToArray(), because the zip directory is
        // written on disposal; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            string size = recordedSize < 0 ? "2" : recordedSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The index entry has to be closed before the data entry is created, since an archive
            // in Create mode allows one open entry at a time.
            using (var index = new StreamWriter(zip.CreateEntry("index.json").Open()))
                index.Write($$"""{ "format": 1, "bundle": "odd", "dependencies": [], "assets": [ { "name": "a.txt", "kind": ".txt", "size": {{size}} } ] }""");
            if (recordedSize >= 0)
                using (Stream data = zip.CreateEntry("assets/a.txt").Open()) data.Write(BundleKit.Utf8("ab"));
        }
        AssetBundle bundle = BundleKit.Open(buffer.ToArray());
        using var log = new LogCapture();
        // Contains answers from the index alone, so the mismatch comes to light only when the
        // asset is loaded.
        Assert.True(bundle.Contains("a.txt"));
        Assert.Null(bundle.LoadAsset<TextAsset>("a.txt"));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("'a.txt'"));
    }

    [Fact]
    public void A_container_file_serves_as_the_built_in_resources()
    {
        var writer = new BundleWriter("Resources");
        writer.Add("ui/logo.png", BundleKit.Png());
        writer.Add("ui/logo.prefab", BundleKit.Utf8("""{ "name": "Logo", "components": [ { "type": "BndHolder", "fields": { "texture": { "asset": "ui/logo.png" } } } ] }"""));
        writer.Add("main.scene", BundleKit.Utf8("""{ "roots": [ { "name": "Stage" } ] }"""));
        string path = Path.Combine(_folder.Root, ContainerResourceStore.DefaultFileName);
        writer.WriteFile(path);

        using var store = new ContainerResourceStore(path);
        try
        {
            Resources.Configure(store);
            // Sorted here so that the test does not depend on the order in which the store lists
            // its names.
            Assert.Equal(new[] { "main.scene", "ui/logo.png", "ui/logo.prefab" }, store.Names.Order(StringComparer.Ordinal));
            // Two assets share the stem "ui/logo"; the requested type picks the prefab over the
            // PNG.
            Template logo = Resources.Load<Template>("ui/logo")!;
            Assert.Same(Resources.Load<Texture2D>("ui/logo.png"), logo.Instantiate().GetComponent<BndHolder>()!.texture);
            _world.LoadSceneNow("main");
            Assert.Equal("Stage", _world.ActiveScene.GetRootObjects().Single().Name);
            Assert.Throws<FileNotFoundException>(() => store.Read("ui/none.png"));
        }
        finally { Resources.Configure(new FolderResourceStore(Path.Combine(_folder.Root, "none"))); }
    }
}
