/*
 * Checks textures from decoding to the device: pixel layout, rejected data, upload timing,
 * resizing, built-in textures and the pool of temporary render textures. Decoding needs no device,
 * so those tests call Texture2D directly, while the others open a RenderTestKit and read its
 * recorded commands and textures. Pixel edits live in the Texture2D until Apply marks them for
 * upload, and device resources are created, updated and freed as the kit steps or asks for an id.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 HalfWhite = new(255, 255, 255, 128);

    [Fact]
    public void Decode_reads_a_png_with_rows_bottom_up()
    {
        // File order: top row red, green; bottom row blue, half-transparent white.
        byte[] png = RenderTestKit.EncodePng(2, 2, new[] { Red, Green, Blue, HalfWhite });

        Texture2D texture = Texture2D.Decode(png, "tiny");

        Assert.Equal(2, texture.Width);
        Assert.Equal(2, texture.Height);
        // Pixel (0, 0) is the bottom left, which is the third pixel in file order.
        Assert.Equal(Blue, texture.GetPixel32(0, 0));
        Assert.Equal(HalfWhite, texture.GetPixel32(1, 0));
        Assert.Equal(Red, texture.GetPixel32(0, 1));
        Assert.Equal(Green, texture.GetPixel32(1, 1));
        Assert.Equal("tiny", texture.Name);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void Decode_rejects_data_that_is_not_an_image(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(data));
        var texture = new Texture2D(3, 5);
        // LoadImage reports bad data by returning false where Decode throws, and the texture keeps
        // its 3 by 5 size.
        Assert.False(texture.LoadImage(data));
        Assert.Equal((3, 5), (texture.Width, texture.Height));
    }

    [Fact]
    public async Task Decode_runs_off_the_main_thread()
    {
        byte[] png = RenderTestKit.EncodePng(2, 2, new[] { Red, Green, Blue, HalfWhite });
        // Eight pool threads decode the same byte array at once, so decoding must not depend on
        // the main thread or on unguarded shared state.
        Texture2D[] results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Texture2D.Decode(png))));
        Assert.All(results, t => Assert.Equal(Red, t.GetPixel32(0, 1)));
    }

    [Fact]
    public void Pixels_upload_on_first_draw_and_edits_after_Apply()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.red);
        SpriteRenderer sprite = kit.AddSprite("s", Vector3.zero, texture: texture);
        Assert.Equal(0, kit.Device.CountOf(RecordedCommandKind.CreateTexture));

        kit.Step();
        int id = kit.IdOf(texture);
        // Index 3 is pixel (1, 1): row 1 times width 2, plus column 1.
        Assert.Equal(Red, kit.Device.Textures[id].Pixels[3]);

        // Without Apply the edit stays out of the device, so the next step records no update.
        texture.SetPixel(0, 0, Color.green);
        kit.Step();
        Assert.Equal(0, kit.Device.CountOf(RecordedCommandKind.UpdateTexture));
        texture.Apply();
        kit.Step();
        Assert.Equal(1, kit.Device.CountOf(RecordedCommandKind.UpdateTexture));
        Assert.Equal(Green, kit.Device.Textures[id].Pixels[0]);

        // Unlike pixel edits, a filter change reaches the device without Apply.
        texture.Filter = TextureFilter.Point;
        kit.Step();
        Assert.Equal(TextureFilter.Point, kit.Device.Textures[id].Filter);

        // The next step frees the device texture; the sprite that used it then draws nothing and
        // reports itself invisible.
        EngineObject.Destroy(texture);
        kit.Step();
        Assert.False(kit.Device.Textures.ContainsKey(id));
        kit.Step();
        Assert.Empty(kit.Device.LastFrameDraws);
        Assert.False(sprite.IsVisible);
    }

    [Fact]
    public void A_resized_texture_gets_a_new_device_texture()
    {
        using var kit = new RenderTestKit();
        var texture = new Texture2D(2, 2);
        // No frame is stepped here: asking for the id is enough to create the device texture.
        int first = kit.IdOf(texture);
        texture.Reinitialize(4, 8);
        texture.Apply();
        int second = kit.IdOf(texture);
        Assert.NotEqual(first, second);
        Assert.False(kit.Device.Textures.ContainsKey(first));
        // 4 by 8 gives 32 pixels, against 4 before the resize.
        Assert.Equal(32, kit.Device.Textures[second].Pixels.Length);
    }

    [Fact]
    public void Built_in_textures_are_read_only()
    {
        Assert.Equal(new Color32(255, 255, 255, 255), Texture2D.WhiteTexture.GetPixel32(0, 0));
        Assert.Throws<InvalidOperationException>(() => Texture2D.WhiteTexture.SetPixel(0, 0, Color.black));
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_freed_when_idle()
    {
        using var kit = new RenderTestKit();
        RenderTexture a = RenderTexture.GetTemporary(128, 64);
        Assert.True(a.Create());
        RenderTexture.ReleaseTemporary(a);
        RenderTexture again = RenderTexture.GetTemporary(128, 64);
        RenderTexture other = RenderTexture.GetTemporary(64, 64);
        // The released texture is already handed out again, so a third request of the same size
        // has to get another instance.
        RenderTexture second = RenderTexture.GetTemporary(128, 64);

        Assert.Same(a, again);
        Assert.NotSame(a, other);
        Assert.NotSame(a, second);
        // GetTemporary alone makes no device target; the one counted comes from the explicit
        // Create above.
        Assert.Equal(1, kit.Device.CountOf(RecordedCommandKind.CreateRenderTarget));

        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(again); // twice is harmless
        // Runs KeepFrames + 2 steps, enough for the released texture to pass its idle limit and
        // leave the pool.
        for (int i = 0; i <= TemporaryRenderTextures.KeepFrames + 1; i++) kit.Step();
        Assert.False(a.IsCreated);
        Assert.Equal(1, kit.Device.CountOf(RecordedCommandKind.DestroyRenderTarget));
        Assert.NotSame(a, RenderTexture.GetTemporary(128, 64));
    }
}
