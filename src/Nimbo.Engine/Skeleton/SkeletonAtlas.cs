using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>One texture page of a <see cref="SkeletonAtlas"/>.</summary>
public sealed record AtlasPage(string Name, int Width, int Height, bool PremultipliedAlpha)
{
    /// <summary>Position of the page in the atlas.</summary>
    public int Index { get; init; }
}

/// <summary>
/// A named rectangle of a page, in pixels with the origin at the image's top-left corner, and its texture
/// coordinates (v = 0 at the image's bottom, as textures are stored).
/// </summary>
public sealed record AtlasRegion(string Name, AtlasPage Page, int X, int Y, int Width, int Height)
{
    public float U0 => (float)X / Page.Width;
    public float U1 => (float)(X + Width) / Page.Width;
    /// <summary>v of the region's top edge.</summary>
    public float VTop => 1f - (float)Y / Page.Height;
    /// <summary>v of the region's bottom edge.</summary>
    public float VBottom => 1f - (float)(Y + Height) / Page.Height;
}

/// <summary>
/// Texture pages and named regions of a skeleton's images, read from the atlas document (see FORMAT.md).
/// </summary>
public sealed class SkeletonAtlas
{
    private readonly Dictionary<string, AtlasRegion> _regions;

    private SkeletonAtlas(AtlasPage[] pages, Dictionary<string, AtlasRegion> regions)
    {
        Pages = pages;
        _regions = regions;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public IEnumerable<AtlasRegion> Regions => _regions.Values;

    /// <summary>The region of that name, or null.</summary>
    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    /// <summary>Reads an atlas document; a <see cref="TemplateException"/> names the file and the place of a problem.</summary>
    public static SkeletonAtlas Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        var reader = new SkeletonJsonReader(fileName);
        using JsonDocument document = reader.Open(json);
        JsonElement root = document.RootElement;
        reader.CheckKeys(root, "", "pages", "regions");

        var pages = new List<AtlasPage>();
        if (!reader.TryGet(root, "pages", out JsonElement pagesElement)) throw reader.Fail("", "an atlas needs 'pages'");
        int i = 0;
        foreach (JsonElement p in reader.Array(pagesElement, ".pages"))
        {
            string path = $".pages[{i}]";
            reader.CheckKeys(p, path, "name", "width", "height", "premultipliedAlpha");
            string name = reader.RequiredString(p, "name", path);
            int width = reader.Int(p, "width", path, 0), height = reader.Int(p, "height", path, 0);
            if (width <= 0 || height <= 0) throw reader.Fail(path, "a page needs a positive 'width' and 'height' in pixels");
            if (pages.Any(other => other.Name == name)) throw reader.Fail($"{path}.name", $"page '{name}' is listed twice");
            pages.Add(new AtlasPage(name, width, height, reader.Bool(p, "premultipliedAlpha", path, false)) { Index = i });
            i++;
        }
        if (pages.Count == 0) throw reader.Fail(".pages", "an atlas needs at least one page");

        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        if (reader.TryGet(root, "regions", out JsonElement regionsElement))
        {
            i = 0;
            foreach (JsonElement r in reader.Array(regionsElement, ".regions"))
            {
                string path = $".regions[{i++}]";
                reader.CheckKeys(r, path, "name", "page", "x", "y", "width", "height");
                string name = reader.RequiredString(r, "name", path);
                AtlasPage page = PageOf(reader, r, path, pages);
                int x = reader.Int(r, "x", path, 0), y = reader.Int(r, "y", path, 0);
                int w = reader.Int(r, "width", path, 0), h = reader.Int(r, "height", path, 0);
                if (w <= 0 || h <= 0) throw reader.Fail(path, "a region needs a positive 'width' and 'height' in pixels");
                if (x < 0 || y < 0 || (long)x + w > page.Width || (long)y + h > page.Height)
                    throw reader.Fail(path, $"region '{name}' ({x}, {y}, {w}x{h}) is outside its {page.Width}x{page.Height} page '{page.Name}'");
                if (!regions.TryAdd(name, new AtlasRegion(name, page, x, y, w, h))) throw reader.Fail($"{path}.name", $"region '{name}' is listed twice");
            }
        }
        return new SkeletonAtlas(pages.ToArray(), regions);
    }

    private static AtlasPage PageOf(SkeletonJsonReader reader, JsonElement region, string path, List<AtlasPage> pages)
    {
        if (!reader.TryGet(region, "page", out JsonElement v))
        {
            if (pages.Count == 1) return pages[0];
            throw reader.Fail(path, "'page' is required when the atlas has several pages");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int index) && index >= 0 && index < pages.Count) return pages[index];
            throw reader.Fail($"{path}.page", $"page index is not in 0..{pages.Count - 1}");
        }
        string name = reader.String(v, $"{path}.page");
        return pages.Find(p => p.Name == name) ?? throw reader.Fail($"{path}.page", $"unknown page '{name}'");
    }
}
