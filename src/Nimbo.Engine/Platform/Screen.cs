namespace Nimbo.Engine;

/// <summary>
/// The output surface as the game sees it. Headless it is 1280x720 at 96 dpi; the window reports its
/// size through <see cref="SetSize"/>.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static readonly object SizeLock = new();
    private static int currentWidth = DefaultWidth;
    private static int currentHeight = DefaultHeight;
    private static Rect? safeAreaOverride;
    private static float dotsPerInch = DefaultDpi;
    private static volatile int sleepAfter = Nimbo.Engine.SleepTimeout.SystemSetting;
    private static volatile ScreenOrientation currentOrientation = ScreenOrientation.LandscapeLeft;

    public static int Width { get { lock (SizeLock) return currentWidth; } }

    public static int Height { get { lock (SizeLock) return currentHeight; } }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels; the full screen unless set.</summary>
    public static Rect SafeArea
    {
        get { lock (SizeLock) return safeAreaOverride ?? new Rect(0, 0, currentWidth, currentHeight); }
    }

    public static float Dpi { get { lock (SizeLock) return dotsPerInch; } }

    /// <summary>Seconds of inactivity before the display dims, or <see cref="Nimbo.Engine.SleepTimeout.NeverSleep"/> / <see cref="Nimbo.Engine.SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout { get => sleepAfter; set => sleepAfter = value; }

    public static ScreenOrientation Orientation { get => currentOrientation; set => currentOrientation = value; }

    /// <summary>
    /// The window's drawable size. A size that is not positive (a minimised window) is ignored, so the
    /// last real size stays and aspect ratios never divide by zero.
    /// </summary>
    internal static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) return;
        lock (SizeLock)
        {
            currentWidth = newWidth;
            currentHeight = newHeight;
        }
    }

    /// <summary>Fixes the safe area; null goes back to the full screen.</summary>
    internal static void SetSafeArea(Rect? area)
    {
        lock (SizeLock) safeAreaOverride = area;
    }

    internal static void SetDpi(float value)
    {
        if (!(value > 0f) || float.IsInfinity(value)) return;
        lock (SizeLock) dotsPerInch = value;
    }

    internal static void Reset()
    {
        lock (SizeLock)
        {
            currentWidth = DefaultWidth;
            currentHeight = DefaultHeight;
            safeAreaOverride = null;
            dotsPerInch = DefaultDpi;
        }
        sleepAfter = Nimbo.Engine.SleepTimeout.SystemSetting;
        currentOrientation = ScreenOrientation.LandscapeLeft;
    }
}
