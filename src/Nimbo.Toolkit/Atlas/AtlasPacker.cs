using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>One image to pack: its sprite name, pixels and optional sliced borders (left, bottom, right, top).</summary>
public readonly record struct AtlasPackerImage(string Name, Texture2D Image, int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0);

/// <summary>An atlas image and its sprite table.</summary>
public sealed record AtlasPackResult(Texture2D Texture, IReadOnlyList<UISpriteData> Sprites)
{
    public UIAtlas ToAtlas(string name)
    {
        var atlas = new UIAtlas(Texture, Sprites.Select(s => s.Clone())) { Name = name };
        return atlas;
    }
}

/// <summary>
/// Packs images into one power-of-two atlas image with shelf packing (tallest first), keeping
/// <c>padding</c> transparent pixels between sprites. The content tool calls it for a folder of images.
/// </summary>
public static class AtlasPacker
{
    /// <exception cref="ArgumentException">Two images share a name, or a name is empty.</exception>
    /// <exception cref="InvalidOperationException">The images do not fit in <paramref name="maxSize"/> squared.</exception>
    public static AtlasPackResult Pack(IEnumerable<AtlasPackerImage> images, int padding = 1, int maxSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        AtlasPackerImage[] list = images.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AtlasPackerImage i in list)
        {
            if (string.IsNullOrEmpty(i.Name)) throw new ArgumentException("Every image needs a sprite name.", nameof(images));
            if (!names.Add(i.Name)) throw new ArgumentException($"The sprite name '{i.Name}' is used twice.", nameof(images));
            ArgumentNullException.ThrowIfNull(i.Image);
        }
        int[] order = Enumerable.Range(0, list.Length)
            .OrderByDescending(i => list[i].Image.Height).ThenByDescending(i => list[i].Image.Width).ThenBy(i => list[i].Name, StringComparer.Ordinal)
            .ToArray();
        for (int size = 32; size <= maxSize; size *= 2)
        {
            foreach ((int w, int h) in new[] { (size, size / 2), (size, size) })
            {
                var places = TryPlace(list, order, w, h, padding);
                if (places is not null) return Build(list, places, w, h);
            }
        }
        throw new InvalidOperationException($"The {list.Length} images do not fit in a {maxSize}x{maxSize} atlas.");
    }

    private static (int X, int Y)[]? TryPlace(AtlasPackerImage[] list, int[] order, int width, int height, int padding)
    {
        var places = new (int X, int Y)[list.Length];
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            int w = list[i].Image.Width, h = list[i].Image.Height;
            if (x + w + padding > width)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (x + w + padding > width || y + h + padding > height) return null;
            places[i] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return places;
    }

    private static AtlasPackResult Build(AtlasPackerImage[] list, (int X, int Y)[] places, int width, int height)
    {
        var pixels = new Color32[width * height];
        var sprites = new List<UISpriteData>(list.Length);
        for (int i = 0; i < list.Length; i++)
        {
            Texture2D image = list[i].Image;
            Color32[] source = image.GetPixels32();
            int w = image.Width, h = image.Height;
            (int px, int py) = places[i];
            // Sprite rectangles count y from the top; texture rows run bottom-up.
            for (int row = 0; row < h; row++)
            {
                int targetRow = height - 1 - (py + (h - 1 - row));
                Array.Copy(source, row * w, pixels, targetRow * width + px, w);
            }
            var sprite = new UISpriteData(list[i].Name, px, py, w, h);
            sprite.SetBorder(list[i].BorderLeft, list[i].BorderBottom, list[i].BorderRight, list[i].BorderTop);
            sprites.Add(sprite);
        }
        var texture = new Texture2D(width, height, pixels) { Name = "Atlas" };
        return new AtlasPackResult(texture, sprites);
    }
}
