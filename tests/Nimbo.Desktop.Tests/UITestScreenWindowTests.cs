using StbImageSharp;
using Screen = Nimbo.Desktop.UITestScreen;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// Runs the UI test screen in the real window (under xvfb-run in CI) and checks its pixels: the soft-clipped
/// scroll view fades at its edges, the CJK labels print, the progress bar fills to its value, the toggle
/// shows its check and the button its body. Without a display the test is reported as skipped.
/// </summary>
public sealed class UITestScreenWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [SkippableFact]
    public void The_ui_test_screen_shows_a_fading_scroll_view_of_five_languages_and_the_controls()
    {
        string? noDisplay = DisplayCheck.WhyNoDisplay();
        Skip.If(noDisplay is not null, noDisplay + "; run the tests under xvfb-run");
        string path = Path.Combine(Path.GetTempPath(), $"nimbo-ui-{Guid.NewGuid():N}.png");
        try
        {
            ProgramProcess.Result result = ProgramProcess.Run(TimeSpan.FromMinutes(2), "--scene", Screen.SceneName, "--frames", "10", "--screenshot", path);
            Skip.If(result.ExitCode == 3, $"the window could not be opened: {result.Error.Trim()}");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; error output:\n{result.Error}");
            Assert.DoesNotContain("[Error]", result.Error + result.Output);
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var shot = new Shot(image);

            AssertColor(shot, 20, 20, 26, 31, 41);

            // The scroll view, in a column of backdrop without text: solid inside, fading over the soft edge, gone outside.
            const float column = -100f;
            float edge = Screen.ClipCentre.y + Screen.ClipSize.y * 0.5f;
            AssertColor(shot, column, 0f, Screen.Backdrop.r, Screen.Backdrop.g, Screen.Backdrop.b);
            AssertColor(shot, column, edge - Screen.ClipSoftness - 10f, Screen.Backdrop.r, Screen.Backdrop.g, Screen.Backdrop.b);
            AssertBetween(shot, column, edge - Screen.ClipSoftness * 0.5f);
            AssertBetween(shot, column, -(edge - Screen.ClipSoftness * 0.5f));
            AssertColor(shot, column, edge + 10f, Screen.FrameCentre.r, Screen.FrameCentre.g, Screen.FrameCentre.b);
            AssertColor(shot, column, -edge - 10f, Screen.FrameCentre.r, Screen.FrameCentre.g, Screen.FrameCentre.b);

            // Every visible row prints: the Chinese, Japanese and Korean rows as well as the English one.
            for (int row = 1; row <= 5; row++)
            {
                float y = Screen.FirstRowY - Screen.RowStep * row;
                int bright = CountBright(shot, Screen.LabelLeft, Screen.LabelRight, y - 18f, y + 18f);
                Assert.True(bright > 150, $"row {row} (\"{Screen.Lines[row]}\") has only {bright} bright pixels");
            }
            // The first row straddles the clip's top edge: it fades, so it is dimmer than a row inside.
            int inside = CountBright(shot, Screen.LabelLeft, Screen.LabelRight, Screen.FirstRowY - Screen.RowStep - 18f, Screen.FirstRowY - Screen.RowStep + 18f);
            int faded = CountBright(shot, Screen.LabelLeft, Screen.LabelRight, Screen.FirstRowY - 18f, Screen.FirstRowY + 18f);
            Assert.True(faded * 4 < inside, $"the row at the clip edge is not faded ({faded} bright pixels against {inside})");

            // The progress bar: filled up to its value, the background after it.
            float barLeft = Screen.BarCentre.x - Screen.BarSize.x * 0.5f;
            float filledEnd = barLeft + Screen.BarSize.x * Screen.BarValue;
            AssertColor(shot, (barLeft + filledEnd) * 0.5f, Screen.BarCentre.y, Screen.ButtonBody.r, Screen.ButtonBody.g, Screen.ButtonBody.b);
            AssertColor(shot, filledEnd + 60f, Screen.BarCentre.y, Screen.FrameCentre.r, Screen.FrameCentre.g, Screen.FrameCentre.b);

            // The toggle starts checked; the button shows its body beside its label.
            AssertColor(shot, Screen.ToggleCentre.x, Screen.ToggleCentre.y, Screen.CheckGreen.r, Screen.CheckGreen.g, Screen.CheckGreen.b);
            AssertColor(shot, Screen.ButtonCentre.x - Screen.ButtonSize.x * 0.5f + 15f, Screen.ButtonCentre.y - 15f,
                Screen.ButtonBody.r, Screen.ButtonBody.g, Screen.ButtonBody.b);
            float buttonTop = Screen.ButtonCentre.y + 20f, buttonBottom = Screen.ButtonCentre.y - 20f;
            Assert.True(CountBright(shot, Screen.ButtonCentre.x - 120f, Screen.ButtonCentre.x + 120f, buttonBottom, buttonTop) > 200,
                "the button label does not print");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Screen pixel of a UI point (one unit per pixel, origin at the centre, y up).</summary>
    private static (int X, int Y) ToPixel(float x, float y) => ((int)MathF.Round(Width / 2f + x), (int)MathF.Round(Height / 2f - y));

    private static int CountBright(Shot shot, float left, float right, float bottom, float top)
    {
        (int x0, int y0) = ToPixel(left, top);
        (int x1, int y1) = ToPixel(right, bottom);
        int count = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (r > 200 && g > 200 && b > 200) count++;
            }
        return count;
    }

    private static void AssertColor(Shot shot, float x, float y, int r, int g, int b)
    {
        (int px, int py) = ToPixel(x, y);
        (byte ar, byte ag, byte ab) = shot.At(px, py);
        bool close = Math.Abs(ar - r) <= 4 && Math.Abs(ag - g) <= 4 && Math.Abs(ab - b) <= 4;
        Assert.True(close, $"UI point ({x}, {y}) = pixel ({px}, {py}) is ({ar}, {ag}, {ab}), expected ({r}, {g}, {b})");
    }

    /// <summary>A pixel of the soft edge: clearly between the backdrop and the frame behind it.</summary>
    private static void AssertBetween(Shot shot, float x, float y)
    {
        (int px, int py) = ToPixel(x, y);
        (byte _, byte _, byte ab) = shot.At(px, py);
        int low = Screen.FrameCentre.b, high = Screen.Backdrop.b;
        int margin = (high - low) / 6;
        Assert.True(ab > low + margin && ab < high - margin,
            $"UI point ({x}, {y}) = pixel ({px}, {py}) has blue {ab}, expected a blend between {low} and {high}");
    }

    private sealed class Shot(ImageResult image)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }
}
