namespace Nimbo.Engine;

/// <summary>
/// One CPU-side page of glyph bitmaps: 8-bit coverage, row-major, the top row first.
/// <see cref="Version"/> increases whenever pixels change, so a drawing device re-uploads the page
/// when the version differs from the one it uploaded last.
/// </summary>
public sealed class GlyphAtlasPage
{
    /// <summary>Empty pixels kept around every glyph so filtered sampling never picks up a neighbour.</summary>
    internal const int Padding = 1;

    private readonly byte[] _pixels;
    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY = Padding;

    internal GlyphAtlasPage(int index, int width, int height)
    {
        Index = index;
        Width = width;
        Height = height;
        _pixels = new byte[width * height];
    }

    /// <summary>Position of the page in <see cref="FontAtlas.Pages"/>.</summary>
    public int Index { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Starts at 0 for a blank page; increases with every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Coverage bytes, <see cref="Width"/> per row, <see cref="Height"/> rows, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Writes the page as RGBA32 (white, coverage in alpha) for devices without an alpha-only format.</summary>
    public void CopyToRgba32(Span<byte> destination)
    {
        if (destination.Length < _pixels.Length * 4)
            throw new ArgumentException($"Needs {_pixels.Length * 4} bytes.", nameof(destination));
        for (int i = 0; i < _pixels.Length; i++)
        {
            int o = i * 4;
            destination[o] = 255;
            destination[o + 1] = 255;
            destination[o + 2] = 255;
            destination[o + 3] = _pixels[i];
        }
    }

    /// <summary>Finds room for a bitmap on a shelf (best fitting height), opening a new shelf if needed.</summary>
    internal bool TryAllocate(int width, int height, out int x, out int y)
    {
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf shelf = _shelves[i];
            if (shelf.Height < height || shelf.NextX + width + Padding > Width) continue;
            if (best < 0 || shelf.Height < _shelves[best].Height) best = i;
        }
        // A much taller shelf wastes rows; prefer opening a fitting one while the page has room.
        if ((best < 0 || _shelves[best].Height > height + height / 2)
            && _nextShelfY + height + Padding <= Height && width + 2 * Padding <= Width)
        {
            _shelves.Add(new Shelf(_nextShelfY, height, Padding));
            _nextShelfY += height + Padding;
            best = _shelves.Count - 1;
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        Shelf chosen = _shelves[best];
        x = chosen.NextX;
        y = chosen.Y;
        _shelves[best] = chosen with { NextX = chosen.NextX + width + Padding };
        return true;
    }

    /// <summary>The pixels from (<paramref name="x"/>, <paramref name="y"/>) on, for writing one bitmap.</summary>
    internal Span<byte> PixelsFrom(int x, int y) => _pixels.AsSpan(y * Width + x);

    internal void MarkChanged() => Version++;

    private readonly record struct Shelf(int Y, int Height, int NextX);
}
