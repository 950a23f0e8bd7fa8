using System.Runtime.CompilerServices;

namespace Nimbo.Engine;

/// <summary>The texture of each glyph atlas page, refreshed when the page's version moves on.</summary>
internal static class GlyphPageTextures
{
    private sealed class Entry
    {
        public required Texture2D Texture;
        public int Version = -1;
    }

    private static readonly ConditionalWeakTable<GlyphAtlasPage, Entry> s_entries = new();

    /// <summary>The page as a texture (white, coverage in alpha, rows bottom-up), current with the page's pixels.</summary>
    public static Texture2D Get(GlyphAtlasPage page)
    {
        Entry entry = s_entries.GetValue(page, p => new Entry
        {
            Texture = new Texture2D(p.Width, p.Height) { Name = $"Glyph page {p.Index}", Filter = TextureFilter.Bilinear },
        });
        if (entry.Version != page.Version)
        {
            Copy(page, entry.Texture);
            entry.Version = page.Version;
        }
        return entry.Texture;
    }

    private static void Copy(GlyphAtlasPage page, Texture2D texture)
    {
        int w = page.Width, h = page.Height;
        var pixels = new Color32[w * h];
        ReadOnlySpan<byte> coverage = page.Pixels;
        for (int row = 0; row < h; row++)
        {
            int from = row * w, to = (h - 1 - row) * w;
            for (int x = 0; x < w; x++) pixels[to + x] = new Color32(255, 255, 255, coverage[from + x]);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
    }
}
