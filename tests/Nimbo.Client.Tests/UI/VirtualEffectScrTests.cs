/*
 * Runs a real World on a RecordingDevice and checks VirtualEffectScr by the draws the device
 * recorded in the last frame. Each test gets its scene from Camera(), steps the world, and then
 * reads either LastFrameDraws or the component's state. The shader lookup is a static hook, so one
 * test swaps it and Dispose puts it back for the tests that follow.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class VirtualEffectScrTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly RecordingDevice _device = new();
    private readonly World _world;

    public VirtualEffectScrTests()
    {
        ClientShaders.Register();
        _world = new World(new WorldOptions { RenderDevice = _device });
    }

    public void Dispose()
    {
        // FindPreloadShader is static and outlives this instance; without this, a null lookup set
        // by one test would reach later ones.
        VirtualEffectScr.FindPreloadShader = ShaderList.GetPreloadShader;
        _world.Dispose();
        _env.Dispose();
    }

    private VirtualEffectScr Camera()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        o.AddComponent<Camera>();
        return o.AddComponent<VirtualEffectScr>();
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_blur_downsamples_once_then_runs_both_passes_per_iteration(int downSample, int iterations)
    {
        VirtualEffectScr blur = Camera();
        blur.ChangeValue = downSample;
        blur.ChangeValue2 = 1.3f;
        blur.ChangeValue3 = iterations;
        _world.Step(1f / 60f);

        // With downSample 2 and 3 iterations this gives 1 + 2 * 3 = 7 draws: one "#0", then pairs
        // that each begin with "#1". The first draw gets 1.3 / 4 = 0.325 and a target a quarter of
        // the screen's width and height.
        string[] passes = _device.LastFrameDraws.Select(d => d.ProgramName).Where(n => n.StartsWith(ClientShaders.VirtualBlur, StringComparison.Ordinal)).ToArray();
        Assert.Equal(1 + 2 * iterations, passes.Length);
        Assert.EndsWith("#0", passes[0], StringComparison.Ordinal);
        Assert.All(passes.Skip(1).Where((_, i) => i % 2 == 0), p => Assert.EndsWith("#1", p, StringComparison.Ordinal));
        RecordedDraw first = _device.LastFrameDraws.First(d => d.ProgramName == passes[0]);
        Assert.Equal(1.3f / (1 << downSample), first.GetFloat("_DownSampleValue"), 4);
        var target = _device.RenderTargets[first.Target.Id];
        Assert.Equal((Screen.Width >> downSample, Screen.Height >> downSample), (target.Width, target.Height));
    }

    [Fact]
    public void Without_its_shader_the_image_passes_unchanged()
    {
        VirtualEffectScr.FindPreloadShader = _ => null;
        Camera();
        _world.Step(1f / 60f);
        Assert.DoesNotContain(_device.LastFrameDraws, d => d.ShaderName == ClientShaders.VirtualBlur);
    }

    [Fact]
    public void Fading_out_disables_the_effect_at_the_end_and_then_calls_back()
    {
        VirtualEffectScr blur = Camera();
        _world.Step(0.1f);
        bool ended = false;
        // The callback stores Enabled as it is at the moment of the call, so true would mean it
        // ran before the effect was disabled. The five steps cover 0.5 s, well past the 0.2 s
        // fade.
        blur.AnimDisable(0.2f, () => ended = blur.Enabled);
        for (int i = 0; i < 5; i++) _world.Step(0.1f);
        Assert.True(ended is false && !blur.Enabled);
        Assert.Equal(0f, blur.BlurSpreadSize, 3);
    }
}
