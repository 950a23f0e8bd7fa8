/*
 * Starts the desktop program as a separate process through ProgramProcess and judges it by its
 * exit code and the PNG it leaves in the temp folder. One test runs ten frames and checks the
 * whole demo scene; the other gives no frame count, ends the process through RunAndSignal and
 * checks a single pixel. Both convert world positions with ToPixel, read colours through Shot and
 * compare them in AssertColor. The expected places and checker colours come from DemoSceneLayout,
 * while the background and quad colours are literals here.
 */
using StbImageSharp;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// Opens the real window (under the X display in DISPLAY; CI runs inside xvfb-run), runs the demo scene for a
/// few frames and checks the screenshot's pixels. Without a display the test is reported as skipped.
/// </summary>
public sealed class WindowSmokeTests
{
    /// <summary>
    /// ToPixel and the text scan assume this size, so the first test compares the decoded image
    /// with it before it looks at pixels.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [SkippableFact]
    public void The_demo_scene_shows_its_sprite_quad_and_text()
    {
        string? noDisplay = DisplayCheck.WhyNoDisplay();
        Skip.If(noDisplay is not null, noDisplay + "; run the tests under xvfb-run");
        // The new GUID keeps runs in parallel from sharing a screenshot file.
        string path = Path.Combine(Path.GetTempPath(), $"nimbo-smoke-{Guid.NewGuid():N}.png");
        try
        {
            ProgramProcess.Result result = ProgramProcess.Run(TimeSpan.FromMinutes(2), "--scene", "demo", "--frames", "10", "--screenshot", path);
            // Exit code 3 is tested before the general check, because otherwise a machine that
            // can't open a window would fail the test instead of skipping it.
            Skip.If(result.ExitCode == 3, $"the window could not be opened: {result.Error.Trim()}");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; error output:\n{result.Error}");
            Assert.True(File.Exists(path), "no screenshot was written");

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);
            var shot = new Shot(image);

            // Background away from everything.
            AssertColor(shot, 20, 20, 26, 31, 41);

            // The quad's centre (world 3, 0.8) and well inside its edges.
            (int qx, int qy) = ToPixel(DemoSceneLayout.QuadCenter.x, DemoSceneLayout.QuadCenter.y);
            AssertColor(shot, qx, qy, 51, 153, 255);
            // Pixel y grows downwards, so this point lies left of and below the centre. Together
            // with the next check it brackets the size: the quad reaches at least 90 pixels to the
            // left and less than 110 to the right.
            AssertColor(shot, qx - 90, qy + 65, 51, 153, 255);
            AssertColor(shot, qx + 110, qy, 26, 31, 41);

            // The checkerboard: the marker in the bottom-left cell, light and dark cells around it; any flip moves the marker.
            (int sx, int sy) = ToPixel(DemoSceneLayout.SpriteCenter.x, DemoSceneLayout.SpriteCenter.y);
            // Half the board's side in pixels; from the centre it gives the left and bottom edges
            // that the cell positions below count from.
            int half = DemoSceneLayout.CheckerSize * DemoSceneLayout.CheckerCells / 2;
            int cell = DemoSceneLayout.CheckerSize;
            int left = sx - half, bottom = sy + half;
            // Adding cell / 2 samples the middle of a cell, away from its borders. Counting
            // columns and rows from the bottom left, an even sum is light and an odd sum dark:
            // (1,1) and (7,7) are light, (7,0) and (0,7) dark. The marker takes the place of
            // (0,0).
            AssertColor(shot, left + cell / 2, bottom - cell / 2, DemoSceneLayout.CheckerMarker);
            AssertColor(shot, left + cell + cell / 2, bottom - cell / 2, DemoSceneLayout.CheckerDark);
            AssertColor(shot, left + cell / 2, bottom - cell - cell / 2, DemoSceneLayout.CheckerDark);
            AssertColor(shot, left + cell + cell / 2, bottom - cell - cell / 2, DemoSceneLayout.CheckerLight);
            AssertColor(shot, left + 7 * cell + cell / 2, bottom - 7 * cell - cell / 2, DemoSceneLayout.CheckerLight);
            AssertColor(shot, left + 7 * cell + cell / 2, bottom - cell / 2, DemoSceneLayout.CheckerDark);
            AssertColor(shot, left + cell / 2, bottom - 7 * cell - cell / 2, DemoSceneLayout.CheckerDark);

            // The text row: bright glyph pixels over a dark background, spread across the whole line.
            (int _, int ty) = ToPixel(0f, DemoSceneLayout.TextCenter.y);
            // The extremes start reversed so that the first bright pixel sets both. With no bright
            // pixel they keep these values, but the count assertion fails before the span is used.
            int bright = 0, darkCount = 0, minX = int.MaxValue, maxX = -1;
            for (int y = ty - 60; y <= ty + 40; y++)
                for (int x = 100; x < Width - 100; x++)
                {
                    (byte r, byte g, byte b) = shot.At(x, y);
                    if (r > 200 && g > 200 && b > 200)
                    {
                        bright++;
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                    }
                    else if (r < 60 && g < 60 && b < 60)
                    {
                        // Half-bright pixels, such as smoothed glyph edges, fall in neither count.
                        // The background (26, 31, 41) is under 60 in all three channels and counts
                        // as dark.
                        darkCount++;
                    }
                }
            Assert.True(bright > 2000, $"only {bright} bright pixels in the text row");
            Assert.True(darkCount > bright, $"the text row is not mostly background ({darkCount} dark, {bright} bright)");
            Assert.True(maxX - minX > 500, $"the text spans only {maxX - minX} pixels");
            // The span is over 500 here, so each quarter is at least 125 pixels wide. Checking
            // them one by one catches a line with a gap that the total count would let through.
            int quarter = (maxX - minX) / 4;
            for (int q = 0; q < 4; q++)
            {
                int from = minX + q * quarter, to = from + quarter;
                Assert.True(CountBright(shot, from, to, ty - 60, ty + 40) > 150, $"no glyphs between x {from} and {to}");
            }
        }
        finally
        {
            // Runs after a skip or a failed assertion too, since both are exceptions; File.Delete
            // accepts a file that was never written.
            File.Delete(path);
        }
    }

    [SkippableFact]
    public void Asked_to_quit_without_a_frame_count_the_window_saves_its_last_frame_and_exits_cleanly()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is POSIX");
        string? noDisplay = DisplayCheck.WhyNoDisplay();
        Skip.If(noDisplay is not null, noDisplay + "; run the tests under xvfb-run");
        string path = Path.Combine(Path.GetTempPath(), $"nimbo-last-{Guid.NewGuid():N}.png");
        try
        {
            // No --frames argument is passed, so the run isn't bounded by a frame count. The
            // quad's pixel below then shows that the saved image holds a drawn scene.
            ProgramProcess.Result result = ProgramProcess.RunAndSignal(TimeSpan.FromMinutes(2), WindowHost.FirstFrameMessage, "--scene", "demo", "--screenshot", path);
            Skip.If(result.ExitCode == 3, $"the window could not be opened: {result.Error.Trim()}");
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; error output:\n{result.Error}");
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            (int qx, int qy) = ToPixel(DemoSceneLayout.QuadCenter.x, DemoSceneLayout.QuadCenter.y);
            AssertColor(new Shot(image), qx, qy, 51, 153, 255);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The world origin is the image centre, pixel (640, 360). World y points up and pixel y down,
    /// hence the subtraction.
    /// </summary>
    private static (int X, int Y) ToPixel(float worldX, float worldY) =>
        ((int)MathF.Round(Width / 2f + worldX * DemoSceneLayout.PixelsPerUnit), (int)MathF.Round(Height / 2f - worldY * DemoSceneLayout.PixelsPerUnit));

    /// <summary>
    /// Counts pixels with all three channels above 200. toX is exclusive and toY inclusive, so
    /// neighbouring quarters of the text row share no column.
    /// </summary>
    private static int CountBright(Shot shot, int fromX, int toX, int fromY, int toY)
    {
        int count = 0;
        for (int y = fromY; y <= toY; y++)
            for (int x = fromX; x < toX; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (r > 200 && g > 200 && b > 200) count++;
            }
        return count;
    }

    private static void AssertColor(Shot shot, int x, int y, Nimbo.Engine.Color32 expected) =>
        AssertColor(shot, x, y, expected.r, expected.g, expected.b);

    private static void AssertColor(Shot shot, int x, int y, int r, int g, int b)
    {
        (byte ar, byte ag, byte ab) = shot.At(x, y);
        // Allows three steps per channel for rounding: an expected 26 accepts 23 to 29. The bytes
        // widen to int, so a negative difference is handled by Abs.
        bool close = Math.Abs(ar - r) <= 3 && Math.Abs(ag - g) <= 3 && Math.Abs(ab - b) <= 3;
        Assert.True(close, $"pixel ({x}, {y}) from the top-left is ({ar}, {ag}, {ab}), expected ({r}, {g}, {b})");
    }

    /// <summary>The screenshot, row 0 at the top as PNG stores it.</summary>
    private sealed class Shot(ImageResult image)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            // Four bytes per pixel, as the image is decoded to RGBA; alpha is left out. At width
            // 1280, pixel (20, 20) starts at (20 * 1280 + 20) * 4 = 102480. x must be below the
            // width, or the index lands in a later row.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }
}
