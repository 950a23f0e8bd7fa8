using Nimbo.Engine;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// Where content/builtin/demo.scene puts things, for the tests that look at it: an orthographic camera at 100
/// pixels per unit over a 1280x720 window, a checkerboard sprite on the left, a coloured quad on the right
/// and a line of text in four scripts below them.
/// </summary>
internal static class DemoSceneLayout
{
    public const string SceneName = "demo";
    public const float PixelsPerUnit = 100f;

    public static readonly Color32 Background = new(26, 31, 41, 255);

    /// <summary>The quad: a 1x1 white image tinted (51, 153, 255) and scaled to 2 x 1.5 units, centred here.</summary>
    public static readonly Color32 QuadColor = new(51, 153, 255, 255);
    public static readonly Vector3 QuadCenter = new(3f, 0.8f, 0f);
    public const string QuadImage = "demo/white.png";

    /// <summary>
    /// The sprite: the built-in image <see cref="CheckerImage"/>, a checkerboard of CheckerCells x CheckerCells cells
    /// of CheckerSize texels whose bottom-left cell is the marker colour (so any flip shows), centred here.
    /// </summary>
    public const string CheckerImage = "demo/checker.png";
    public static readonly Vector3 SpriteCenter = new(-3f, 0.8f, 0f);
    public const int CheckerSize = 16;
    public const int CheckerCells = 8;
    public static readonly Color32 CheckerLight = new(240, 240, 240, 255);
    public static readonly Color32 CheckerDark = new(230, 120, 30, 255);
    public static readonly Color32 CheckerMarker = new(40, 180, 90, 255);

    /// <summary>The text line, centred here, in the "TC" face of the system's Noto Sans CJK collection.</summary>
    public const string Text = "Nimbo 你好 こんにちは 안녕하세요";
    public static readonly Vector3 TextCenter = new(0f, -1.8f, 0f);
    public const string FontFamily = "Noto Sans CJK TC";
}
