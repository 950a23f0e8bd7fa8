using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// A texture per glyph atlas page (white, coverage in alpha, rows bottom-up), copied again when the page
/// gained glyphs. Labels sample these; <see cref="RefreshAll"/> runs before the panels draw.
/// </summary>
internal static class GlyphPageTexture
{
    private sealed class Entry(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int Version = -1;
    }

    private static readonly ConditionalWeakTable<GlyphAtlasPage, Entry> s_entries = new();
    private static readonly List<WeakReference<GlyphAtlasPage>> s_pages = new();

    public static Texture2D Get(GlyphAtlasPage page)
    {
        if (!s_entries.TryGetValue(page, out Entry? entry))
        {
            entry = new Entry(new Texture2D(page.Width, page.Height) { Name = $"UI glyph page {page.Index}", Filter = TextureFilter.Bilinear });
            s_entries.Add(page, entry);
            s_pages.Add(new WeakReference<GlyphAtlasPage>(page));
        }
        Refresh(page, entry);
        return entry.Texture;
    }

    /// <summary>Brings every page texture up to date with its page.</summary>
    public static void RefreshAll()
    {
        for (int i = s_pages.Count - 1; i >= 0; i--)
        {
            if (!s_pages[i].TryGetTarget(out GlyphAtlasPage? page)) { s_pages.RemoveAt(i); continue; }
            if (s_entries.TryGetValue(page, out Entry? entry)) Refresh(page, entry);
        }
    }

    private static void Refresh(GlyphAtlasPage page, Entry entry)
    {
        if (entry.Version == page.Version) return;
        int w = page.Width, h = page.Height;
        var pixels = new Color32[w * h];
        ReadOnlySpan<byte> coverage = page.Pixels;
        for (int row = 0; row < h; row++)
        {
            int from = row * w, to = (h - 1 - row) * w;
            for (int x = 0; x < w; x++) pixels[to + x] = new Color32(255, 255, 255, coverage[from + x]);
        }
        entry.Texture.SetPixels32(pixels);
        entry.Texture.Apply();
        entry.Version = page.Version;
    }
}
