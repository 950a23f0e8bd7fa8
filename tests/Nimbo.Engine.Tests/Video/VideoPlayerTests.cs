/*
 * Checks video clips and the player that shows them: picking a frame for a time, ending once or
 * looping, drawing over a camera's image, and reading a clip from asset text. The playback tests
 * create a World, put a VideoPlayer on a scene object and step the world by hand, so the elapsed
 * time is exactly what the test passes in. The camera test uses a RenderTestKit instead and looks
 * for the frame's texture id among the recorded draws.
 */
using Nimbo.Engine;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.Video;

[Collection("World")]
public sealed class VideoPlayerTests
{
    /// <summary>
    /// Names the frames f0, f1 and so on, so that a test can tell from a texture which frame is
    /// shown. The clip lasts frames / fps seconds, for example 3 / 10 = 0.3 s.
    /// </summary>
    private static VideoClip Clip(int frames, float fps) =>
        new(Enumerable.Range(0, frames).Select(i => new Texture2D(2, 2) { Name = "f" + i }), fps);

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.099, 0)]
    [InlineData(0.1, 1)]
    [InlineData(0.45, 4)]
    [InlineData(0.5, 4)]   // past the end: the last frame
    [InlineData(9.0, 4)]
    [InlineData(-1.0, 0)]
    public void Frame_at_a_time_is_clamped_to_the_clip(double time, int expected)
    {
        // The index is time * fps rounded down and then clamped: 0.099 s gives 0.99 and so frame
        // 0, 0.5 s gives 5 and is held at 4, and -1 s is raised to 0.
        Clip(5, 10f).FrameAt(time, out int index);
        Assert.Equal(expected, index);
    }

    [Fact]
    public void A_clip_plays_to_its_end_once_stops_on_its_last_frame_and_reports_the_end_once()
    {
        using var world = new World();
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        player.clip = Clip(3, 10f); // 0.3 s
        int ends = 0;
        player.loopPointReached += _ => ends++;

        world.Step(0.1f); // Start plays, then the first frame step
        Assert.True(player.IsPlaying);
        // Another second runs far past the 0.3 s clip, so an end that was reported again on later
        // frames would show in the count.
        for (int i = 0; i < 10; i++) world.Step(0.1f);

        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, player.Frame);
        Assert.Equal("f2", player.Texture!.Name);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_reports_each_end()
    {
        using var world = new World();
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        player.clip = Clip(2, 10f); // 0.2 s
        player.isLooping = true;
        int ends = 0;
        player.loopPointReached += _ => ends++;
        for (int i = 0; i < 5; i++) world.Step(0.1f); // 0.5 s
        // Ends fall at 0.2 s and 0.4 s.
        Assert.Equal(2, ends);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, player.Frame); // 0.1 s into the third round
    }

    [Fact]
    public void Without_frames_nothing_plays()
    {
        using var world = new World();
        var player = new SceneObject("v").AddComponent<VideoPlayer>();
        player.clip = new VideoClip();
        world.Step(0.1f);
        // The step above has already given the player its chance to start by itself; the explicit
        // call must be refused as well.
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void On_a_camera_the_playing_frame_covers_the_image_and_a_stopped_player_passes_it_through()
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam");
        var frame = new Texture2D(4, 4) { Name = "frame" };
        VideoPlayer player = camera.SceneObject.AddComponent<VideoPlayer>();
        player.clip = new VideoClip(new[] { frame }, 1f);
        kit.Step();
        int frameId = kit.IdOf(frame);
        Assert.Contains(kit.Device.LastFrameDraws, d => d.TextureIds.Contains(frameId));

        player.Stop();
        kit.Step();
        Assert.DoesNotContain(kit.Device.LastFrameDraws, d => d.TextureIds.Contains(frameId));
    }

    [Fact]
    public void A_clip_reads_from_a_data_asset_with_frame_references()
    {
        var f0 = new Texture2D(1, 1);
        var f1 = new Texture2D(1, 1);
        var resolver = new Resolver(new() { ["intro/f0.png"] = f0, ["intro/f1.png"] = f1 });
        var clip = (VideoClip)ScriptableData.Parse(
            """{"type": "VideoClip", "fields": {"frameRate": 12, "frames": [{"asset": "intro/f0.png"}, {"asset": "intro/f1.png"}]}}""",
            "intro.asset", resolver);
        Assert.Equal(12f, clip.FrameRate);
        Assert.Same(f1, clip.frames[1]);
        Assert.Equal(2 / 12d, clip.Length, 6);
    }

    /// <summary>
    /// Looks assets up by file name and ignores the requested type; an unknown name gives null.
    /// </summary>
    private sealed class Resolver(Dictionary<string, EngineObject> assets) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string fileName, Type assetType) => assets.GetValueOrDefault(fileName);
    }
}
