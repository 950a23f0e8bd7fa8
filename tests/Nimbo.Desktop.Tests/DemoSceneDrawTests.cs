using Nimbo.Engine;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// The demo scene as the program loads it (the built-in resources built beside the tests, the scene loaded
/// by name), drawn headless into a recording device: the same draws the window shows.
/// </summary>
public sealed class DemoSceneDrawTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_recording_device_records_the_sprite_quad_and_text_of_the_demo_scene()
    {
        string file = Path.Combine(AppContext.BaseDirectory, Application.DataFolderName, ContainerResourceStore.DefaultFileName);
        Application.Configure(new ApplicationOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var store = new ContainerResourceStore(file);
        Resources.Configure(store);
        var device = new RecordingDevice();
        using var world = new World(new WorldOptions { RenderDevice = device });
        var error = new StringWriter();

        Assert.True(SceneLauncher.TryLoad(world, DemoSceneLayout.SceneName, error), error.ToString());
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        Assert.Equal(DemoSceneLayout.Background, Assert.Single(device.LastFrameClears).Color.ToColor32());
        List<RecordedDraw> draws = device.LastFrameDraws.ToList();
        Assert.Equal(3, draws.Count);

        // The checkerboard: 128x128 texels at one texel per pixel, marker in the bottom-left cell.
        RecordedDraw sprite = Assert.Single(draws, d => TextureOf(device, d) is { Width: 128 });
        RecordingDevice.TextureRecord checker = TextureOf(device, sprite)!;
        Assert.Equal(DemoSceneLayout.CheckerMarker, checker.Pixels[0]);
        Assert.Equal(DemoSceneLayout.CheckerLight, checker.Pixels[checker.Pixels.Length - 1]);
        int half = DemoSceneLayout.CheckerSize * DemoSceneLayout.CheckerCells / 2;
        (float sx, float sy) = ToPixel(DemoSceneLayout.SpriteCenter);
        AssertCovers(sprite, sx - half, sy - half, sx + half, sy + half);

        // The quad: the 1x1 white image tinted and stretched to 2 x 1.5 units.
        RecordedDraw quad = Assert.Single(draws, d => TextureOf(device, d) is { Width: 1, Height: 1 });
        Assert.Equal(new Color32(255, 255, 255, 255), TextureOf(device, quad)!.Pixels[0]);
        Assert.All(quad.Vertices, v => Assert.Equal(DemoSceneLayout.QuadColor, v.color));
        (float qx, float qy) = ToPixel(DemoSceneLayout.QuadCenter);
        AssertCovers(quad, qx - 100, qy - 75, qx + 100, qy + 75);

        // The text: one quad per printed character, in the TC face, spread across the line.
        RecordedDraw text = Assert.Single(draws, d => d.ShaderName == "Nimbo/Unlit/Text");
        int printed = DemoSceneLayout.Text.Count(c => !char.IsWhiteSpace(c));
        Assert.Equal(4 * printed, text.VertexCount);
        Font font = SceneObject.Find("Greeting")!.GetComponent<TextRenderer>()!.font!;
        Assert.Equal(DemoSceneLayout.FontFamily, font.FamilyName);
        (float left, float top, float right, float bottom) = ScreenRect(text);
        (float tx, float ty) = ToPixel(DemoSceneLayout.TextCenter);
        Assert.True(right - left > 500, $"the text spans only {right - left} pixels");
        Assert.InRange((left + right) / 2, tx - 20, tx + 20);
        Assert.InRange((top + bottom) / 2, ty - 20, ty + 20);
    }

    private static RecordingDevice.TextureRecord? TextureOf(RecordingDevice device, RecordedDraw draw)
        => device.Textures.TryGetValue(draw.GetTextureId(Material.MainTextureProperty), out RecordingDevice.TextureRecord? texture) ? texture : null;

    /// <summary>World xy to window pixels, from the top-left.</summary>
    private static (float X, float Y) ToPixel(Vector3 world)
        => (Width / 2f + world.x * DemoSceneLayout.PixelsPerUnit, Height / 2f - world.y * DemoSceneLayout.PixelsPerUnit);

    private static void AssertCovers(RecordedDraw draw, float left, float top, float right, float bottom)
    {
        (float l, float t, float r, float b) = ScreenRect(draw);
        const float Slack = 0.5f;
        Assert.True(Math.Abs(l - left) < Slack && Math.Abs(t - top) < Slack && Math.Abs(r - right) < Slack && Math.Abs(b - bottom) < Slack,
            $"the draw covers ({l}, {t})-({r}, {b}), expected ({left}, {top})-({right}, {bottom})");
    }

    /// <summary>The window rectangle the draw's vertices land on, through its model-view-projection matrix.</summary>
    private static (float Left, float Top, float Right, float Bottom) ScreenRect(RecordedDraw draw)
    {
        Matrix4x4 mvp = draw.GetMatrix("_MatrixMVP");
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (RenderVertex v in draw.Vertices)
        {
            Vector4 clip = mvp.Multiply(new Vector4(v.position.x, v.position.y, v.position.z, 1f));
            float x = (clip.x / clip.w + 1f) / 2f * Width;
            float y = (1f - clip.y / clip.w) / 2f * Height;
            (left, right) = (Math.Min(left, x), Math.Max(right, x));
            (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
        }
        return (left, top, right, bottom);
    }
}
