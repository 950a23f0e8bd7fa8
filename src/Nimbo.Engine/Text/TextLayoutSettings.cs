namespace Nimbo.Engine;

/// <summary>How <see cref="TextLayout"/> sets a string. All lengths are pixels.</summary>
/// <param name="PixelSize">Em size in pixels, 1..<see cref="Font.MaxPixelSize"/>.</param>
public readonly record struct TextLayoutSettings(int PixelSize)
{
    /// <summary>Added between neighbouring characters of a line (not after the last one).</summary>
    public float LetterSpacing { get; init; }

    /// <summary>Added between neighbouring lines (not after the last one).</summary>
    public float LineSpacing { get; init; }

    /// <summary>
    /// Wrap width; 0 or less sets every paragraph on one line. Spaces at the very end of a
    /// paragraph are kept and may reach past it.
    /// </summary>
    public float MaxWidth { get; init; }

    public TextAlignment Alignment { get; init; }

    /// <summary>Applies the font's pair kerning when it has any.</summary>
    public bool UseKerning { get; init; } = true;

    /// <summary>Height of a line box; 0 or less uses the font's own (ascent - descent + line gap).</summary>
    public float LineHeight { get; init; }
}
