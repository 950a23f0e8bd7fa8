namespace Nimbo.Engine;

/// <summary>What a window backend reports about its display; <see cref="Screen"/> serves it to the rest.</summary>
public static class ScreenFeed
{
    /// <summary>The drawable size in pixels; sizes of zero or less are ignored.</summary>
    public static void Size(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Dots per inch; a value that is not a positive finite number is ignored.</summary>
    public static void Dpi(float dpi) => Screen.SetDpi(dpi);
}
