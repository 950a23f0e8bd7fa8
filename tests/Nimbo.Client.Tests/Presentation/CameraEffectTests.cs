/*
 * Runs the gray and blur camera effects in a World whose render device records draws and clears,
 * so assertions read shader names, uniforms, targets and textures in place of pixels. A test
 * builds an effect with OnCamera, may start a fade on it, advances the world with Step and then
 * reads the device's last frame, so a draw has to be checked before the next Step. Fades live as
 * TweenFloatArray components on the shared host Tween.Obj, and the fade tests check that none is
 * left there. The constructor registers the client shaders before it makes the world, and Dispose
 * clears the shader list tables that one test fills.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>The gray and blur camera effects on a camera of a world that records its draws.</summary>
[Collection("World")]
public sealed class CameraEffectTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Fade lengths are chosen against it: 0.5 s moves the fade factor by 0.2 a
    /// frame, 0.2 s by 0.5.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// The environment makes no world of its own, because the constructor builds one that renders
    /// to the recording device.
    /// </summary>
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly RecordingDevice _device = new();
    private readonly World _world;

    public CameraEffectTests()
    {
        ClientShaders.Register();
        _world = new World(new WorldOptions { RenderDevice = _device });
    }

    /// <summary>
    /// The shader list tables outlive a test instance, so they are reset here; the world then goes
    /// before the environment, the reverse of the order they were made in.
    /// </summary>
    public void Dispose()
    {
        ShaderList.ResetTables();
        _world.Dispose();
        _env.Dispose();
    }

    /// <summary>An effect on a camera, its template fields set before its creation step.</summary>
    private static T OnCamera<T>(Action<T>? template = null) where T : Behaviour
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        o.AddComponent<Camera>();
        // A component added to an inactive object does not run its creation step yet. That gives
        // the template time to set the fields, and SetActive(true) then runs the step with those
        // values in place.
        o.SetActive(false);
        T effect = o.AddComponent<T>();
        template?.Invoke(effect);
        o.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Filters the last frame by shader name into a new list; the result describes that one frame
    /// and has to be asked for again after a Step.
    /// </summary>
    private List<RecordedDraw> Draws(string shader) => _device.LastFrameDraws.Where(d => d.ShaderName == shader).ToList();

    /// <summary>
    /// A disabled gray effect with full strengths 1 and 0.5, the values that a fade in must reach.
    /// The show curve is eased and the hide curve linear, so a fade that followed the wrong one
    /// would give other values in between.
    /// </summary>
    private static CameraGrayEffectScr Gray() => OnCamera<CameraGrayEffectScr>(g =>
    {
        g.graySize = 1f;
        g.grayGraphSize = 0.5f;
        g.showCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        g.hideCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        g.Enabled = false;
    });

    /// <summary>
    /// Checks the route of the image: the camera renders off screen, and the effect reads that
    /// texture and draws it to the screen.
    /// </summary>
    [Fact]
    public void The_gray_effect_draws_the_camera_image_to_the_screen_with_its_strengths()
    {
        CameraGrayEffectScr gray = OnCamera<CameraGrayEffectScr>(g => { g.graySize = 0.8f; g.grayGraphSize = 0.3f; });
        _world.Step(Frame);

        RecordedDraw draw = Assert.Single(Draws(ClientShaders.CameraGray));
        Assert.True(draw.Target.IsScreen);
        Assert.Equal((1280, 720), (draw.Viewport.Width, draw.Viewport.Height));
        // The frame's first clear is the camera's. Its target must be off screen, and the effect's
        // _MainTex must be that target's colour texture, which ties the draw to the camera image.
        RecordedClear cameraClear = _device.LastFrameClears.First();
        Assert.False(cameraClear.Target.IsScreen);
        Assert.Equal(cameraClear.Target.ColorTexture.Id, draw.GetTextureId("_MainTex"));
        Assert.Equal(0.8f, draw.GetFloat("_GraySize"));
        Assert.Equal(0.3f, draw.GetFloat("_GrayGraphSize"));

        // With the effect off the off-screen target is gone too: the one clear of the frame goes
        // straight to the screen.
        gray.Enabled = false;
        _world.Step(Frame);
        Assert.Empty(Draws(ClientShaders.CameraGray));
        Assert.True(_device.LastFrameClears.Single().Target.IsScreen);
    }

    /// <summary>
    /// An unknown shader name must not lose the picture: the frame's single draw is the engine's
    /// plain copy, aimed at the screen.
    /// </summary>
    [Fact]
    public void The_gray_effect_without_its_shader_copies_the_image_unchanged()
    {
        OnCamera<CameraGrayEffectScr>(g => g.ShaderName = "Unlit/No Such Gray");
        _world.Step(Frame);
        RecordedDraw copy = Assert.Single(_device.LastFrameDraws);
        Assert.Equal("Nimbo/Hidden/Blit", copy.ShaderName);
        Assert.True(copy.Target.IsScreen);
    }

    [Fact]
    public void Fading_the_gray_in_enables_the_effect_at_once_and_follows_the_show_curve_frame_by_frame()
    {
        CameraGrayEffectScr gray = Gray();
        _world.Step(Frame);
        Assert.Empty(Draws(ClientShaders.CameraGray));
        int ends = 0;

        gray.AnimEnable(0.5f, () => ends++);
        Assert.True(gray.Enabled);
        // Both strengths drop to zero inside AnimEnable itself, before a frame is drawn, so the
        // newly enabled effect does not flash at full strength.
        Assert.Equal((0f, 0f), (gray.graySize, gray.grayGraphSize));

        // The tweener's first frame counts twice (its start step and its frame step): factors 0.4, 0.6, 0.8, 1.
        foreach (float factor in new[] { 0.4f, 0.6f, 0.8f, 1f })
        {
            _world.Step(Frame);
            // One curve value scales both strengths, each towards its own full value from Gray():
            // at factor 1 they are 1 and 0.5.
            float k = gray.showCurve!.Evaluate(factor);
            Assert.Equal(k, gray.graySize, 4);
            Assert.Equal(0.5f * k, gray.grayGraphSize, 4);
            RecordedDraw draw = Assert.Single(Draws(ClientShaders.CameraGray));
            Assert.Equal(gray.graySize, draw.GetFloat("_GraySize"));
            Assert.Equal(gray.grayGraphSize, draw.GetFloat("_GrayGraphSize"));
            // Even on the frame that reaches factor 1 the callback has not run; it comes with the
            // step after the loop.
            Assert.Equal(0, ends);
        }
        _world.Step(Frame);
        Assert.Equal(1, ends);
        Assert.Equal((1f, 0.5f), (gray.graySize, gray.grayGraphSize));
        Assert.True(gray.Enabled);

        // The end callback took the place of the tween's own finish action; the finished tween still goes.
        _world.Step(Frame);
        Assert.Empty(Tween.Obj.GetComponents<TweenFloatArray>());
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Fading_the_gray_out_runs_to_zero_then_disables_the_effect_before_the_callback()
    {
        CameraGrayEffectScr gray = Gray();
        gray.AnimEnable(0.2f);
        // Three frames finish a 0.2 s fade: the first counts twice and reaches 2 * 0.5 = 1, the
        // second runs the end action and the third leaves time for the tween to be removed.
        for (int i = 0; i < 3; i++) _world.Step(Frame);
        Assert.Equal((1f, 0.5f), (gray.graySize, gray.grayGraphSize));

        // Stays null until the callback runs, then holds the enabled state the callback saw.
        // Assert.False fails on null as well, so the later check proves both that it ran and that
        // the effect was already off.
        bool? enabledAtEnd = null;
        gray.AnimDisable(0.5f, () => enabledAtEnd = gray.Enabled);
        foreach (float factor in new[] { 0.4f, 0.6f, 0.8f, 1f })
        {
            _world.Step(Frame);
            // The hide curve is linear, so the strengths fall evenly from full: factor 0.4 leaves
            // 0.6 and 0.3.
            Assert.Equal(1f - factor, gray.graySize, 4);
            Assert.Equal(0.5f * (1f - factor), gray.grayGraphSize, 4);
            Assert.True(gray.Enabled);
            Assert.Null(enabledAtEnd);
        }
        _world.Step(Frame);
        Assert.False(enabledAtEnd);
        Assert.False(gray.Enabled);
        _world.Step(Frame);
        Assert.Empty(Draws(ClientShaders.CameraGray));
    }

    [Fact]
    public void A_fade_without_callback_removes_its_tween_when_it_ends()
    {
        CameraGrayEffectScr gray = Gray();
        gray.AnimEnable(0.2f);
        // The tween is taken while it runs, so that its destruction can be checked through this
        // reference once the fade has ended.
        TweenFloatArray tween = Assert.Single(Tween.Obj.GetComponents<TweenFloatArray>());
        for (int i = 0; i < 3; i++) _world.Step(Frame);
        Assert.True(EngineObject.IsNullOrDestroyed(tween));
        Assert.True(gray.Enabled);
    }

    /// <summary>
    /// The fade to run and whether it gets a callback. The test's last assertion reads the effect
    /// from the start of the name and the direction from its end, so new names must keep that form.
    /// </summary>
    public static TheoryData<string, bool> Fades => new()
    {
        { "gray in", true }, { "gray out", true }, { "gray out", false },
        { "blur in", true }, { "blur out", true }, { "blur out", false },
    };

    /// <summary>
    /// Repeats the same fade three times on the same effects, because a tween left over from one
    /// round would be found together with the next one's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fades))]
    public void Every_finished_fade_leaves_no_tween_on_the_host_after_its_end_actions(string fade, bool withCallback)
    {
        CameraGrayEffectScr gray = Gray();
        VirtualEffectScr blur = OnCamera<VirtualEffectScr>(b => { b.BlurSpreadSize = 2f; b.Enabled = false; });
        int ends = 0;
        Action? onEnd = withCallback ? () => ends++ : null;

        for (int round = 1; round <= 3; round++)
        {
            switch (fade)
            {
                case "gray in": gray.AnimEnable(0.2f, onEnd); break;
                case "gray out": gray.AnimDisable(0.2f, onEnd); break;
                case "blur in": blur.AnimEnable(0.2f, onEnd); break;
                default: blur.AnimDisable(0.2f, onEnd); break;
            }
            Assert.Single(Tween.Obj.GetComponents<TweenFloatArray>());
            // A 0.2 s fade reaches its end value in the first frame; the others cover the end
            // action and the removal of the tween.
            for (int i = 0; i < 4; i++) _world.Step(Frame);
            Assert.Empty(Tween.Obj.GetComponents<TweenFloatArray>());
            Assert.Equal(withCallback ? round : 0, ends);
        }
        Assert.Equal(fade.EndsWith("in", StringComparison.Ordinal), fade.StartsWith("gray", StringComparison.Ordinal) ? gray.Enabled : blur.Enabled);
    }

    /// <summary>
    /// The effect to fade, and whether the fade in is the one started first.
    /// </summary>
    public static TheoryData<string, bool> Overlaps => new()
    {
        { "gray", true }, { "gray", false }, { "blur", true }, { "blur", false },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_fade_started_while_another_runs_decides_the_end_state_and_both_callbacks_run_once(string effect, bool inThenOut)
    {
        CameraGrayEffectScr gray = Gray();
        VirtualEffectScr blur = OnCamera<VirtualEffectScr>(b => { b.BlurSpreadSize = 2f; b.Enabled = false; });
        var ends = new List<string>();
        // Starts a fade whose callback records its direction, so the order of the entries in ends
        // shows which fade finished first.
        void Fade(bool fadeIn, float dur)
        {
            string tag = fadeIn ? "in" : "out";
            if (effect == "gray")
            {
                if (fadeIn) gray.AnimEnable(dur, () => ends.Add(tag));
                else gray.AnimDisable(dur, () => ends.Add(tag));
            }
            else if (fadeIn) blur.AnimEnable(dur, () => ends.Add(tag));
            else blur.AnimDisable(dur, () => ends.Add(tag));
        }
        (bool Enabled, float Strength) State() => effect == "gray" ? (gray.Enabled, gray.graySize) : (blur.Enabled, blur.BlurSpreadSize);

        // The first fade lasts 1 s and is at factor 0.3 after two frames, its first counting
        // twice, when the 0.2 s fade starts. The 15 frames after that outlast both: the long fade
        // reaches factor 1 in its ninth frame.
        Fade(fadeIn: inThenOut, dur: 1f);
        for (int i = 0; i < 2; i++) _world.Step(Frame);
        Fade(fadeIn: !inThenOut, dur: 0.2f);
        for (int i = 0; i < 15; i++) _world.Step(Frame);

        // The short, later fade ends first; the longer, earlier one still calls back at its end.
        Assert.Equal(inThenOut ? ["out", "in"] : ["in", "out"], ends);
        // The fade started last decides the result although the other calls back after it: off
        // with strength 0, or on with the full strength, 1 for gray and 2 for blur.
        Assert.Equal(inThenOut ? (false, 0f) : (true, effect == "gray" ? 1f : 2f), State());
        Assert.Empty(Tween.Obj.GetComponents<TweenFloatArray>());
    }

    [Fact]
    public void A_fade_whose_callback_throws_still_disables_the_effect_and_removes_its_tween()
    {
        CameraGrayEffectScr gray = Gray();
        gray.AnimEnable(0.1f);
        for (int i = 0; i < 3; i++) _world.Step(Frame);

        // The exception must not come out of Step, which would fail the test, nor skip the two
        // actions checked below.
        gray.AnimDisable(0.2f, () => throw new InvalidOperationException("script failed"));
        for (int i = 0; i < 5; i++) _world.Step(Frame);

        Assert.False(gray.Enabled);
        Assert.Empty(Tween.Obj.GetComponents<TweenFloatArray>());
    }

    [Fact]
    public void The_blur_takes_its_shader_from_the_shader_list_and_the_gray_from_the_engine()
    {
        var swapped = new Shader("Test/Swapped Effect", new[] { new ShaderPass(ShaderRegistry.StandardVertexSource, ShaderRegistry.TextureFragmentSource) });
        // Both effects have their key in the shader list. The blur must take the listed shader,
        // while "gray" is no engine shader name, so the gray effect ends up without a material and
        // its image is copied plainly.
        ShaderListTests.Make(new List<ReplaceShader>(), new List<PreloadShader>
        {
            new() { shaderKey = ClientShaders.VirtualBlur, shader = swapped },
            new() { shaderKey = "gray", shader = ShaderRegistry.Find(ClientShaders.CameraGray) },
        });
        VirtualEffectScr blur = OnCamera<VirtualEffectScr>();
        CameraGrayEffectScr gray = OnCamera<CameraGrayEffectScr>(g => g.ShaderName = "gray");
        _world.Step(Frame);
        Assert.Same(swapped, blur.CurShader);
        Assert.Null(gray.material);
        Assert.Equal("Nimbo/Hidden/Blit", _device.LastFrameDraws.Last().ShaderName);
    }

    // Blur

    private static VirtualEffectScr Blur(int downSample, float spread, int iterations) => OnCamera<VirtualEffectScr>(b =>
    {
        b.DownSampleNum = downSample;
        b.BlurSpreadSize = spread;
        b.BlurIterations = iterations;
    });

    /// <summary>
    /// The first value is spread / 2^downSample, for the downsample pass; iteration i, from 0, uses
    /// that plus i * spread. With 2 and 1.3 this is 1.3 / 4 = 0.325, then 0.325, 1.625 and 2.925.
    /// Without iterations the downsample pass stands alone.
    /// </summary>
    [Theory]
    [InlineData(2, 1.3f, 3, new[] { 0.325f, 0.325f, 1.625f, 2.925f })]
    [InlineData(1, 2f, 1, new[] { 1f, 1f })]
    [InlineData(2, 1.3f, 0, new[] { 0.325f })]
    public void The_blur_downsamples_once_then_blurs_each_iteration_in_two_passes(int downSample, float spread, int iterations, float[] spreads)
    {
        // The target sizes expected below are computed from this screen size.
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Blur(downSample, spread, iterations);
        _world.Step(Frame);

        List<RecordedDraw> draws = _device.LastFrameDraws.ToList();
        RecordedDraw[] passes = draws.Where(d => d.ShaderName == ClientShaders.VirtualBlur).ToArray();
        // Pass #0 downsamples once, then #1 and #2 run in turn for each iteration: three
        // iterations make seven passes.
        string[] expectedPrograms = new[] { "#0" }.Concat(Enumerable.Repeat(new[] { "#1", "#2" }, iterations).SelectMany(p => p))
            .Select(p => ClientShaders.VirtualBlur + p).ToArray();
        Assert.Equal(expectedPrograms, passes.Select(p => p.ProgramName));
        // Both passes of an iteration share one value, so those entries are doubled: four listed
        // values become seven.
        float[] perPass = new[] { spreads[0] }.Concat(spreads.Skip(1).SelectMany(s => new[] { s, s })).ToArray();
        Assert.Equal(perPass.Length, passes.Length);
        for (int i = 0; i < passes.Length; i++) Assert.Equal(perPass[i], passes[i].GetFloat("_DownSampleValue"), 4);
        foreach (RecordedDraw pass in passes)
        {
            RecordingDevice.RenderTargetRecord target = _device.RenderTargets[pass.Target.Id];
            // Each downsample step halves both sides: 2 gives 320 x 180, 1 gives 640 x 360. The
            // blur targets carry no depth buffer.
            Assert.Equal((1280 >> downSample, 720 >> downSample, false), (target.Width, target.Height, target.WithDepth));
        }
        // Each pass reads what the one before it wrote; the last copy takes the result to the screen without the blur shader.
        for (int i = 1; i < passes.Length; i++) Assert.Equal(passes[i - 1].Target.ColorTexture.Id, passes[i].GetTextureId("_MainTex"));
        RecordedDraw final = draws[^1];
        Assert.Equal("Nimbo/Hidden/Blit", final.ShaderName);
        Assert.True(final.Target.IsScreen);
        Assert.Equal(passes[^1].Target.ColorTexture.Id, final.GetTextureId("_MainTex"));
    }

    [Fact]
    public void The_update_screen_values_set_the_blur_through_the_change_values()
    {
        VirtualEffectScr blur = Blur(0, 5f, 1);
        // The change values start out equal to the fields the template set; assigning the
        // properties then writes through to the blur fields.
        Assert.Equal((0, 5f, 1), (blur.changeValue, blur.changeValue2, blur.changeValue3));
        blur.ChangeValue = 2;
        blur.ChangeValue2 = 1.3f;
        blur.ChangeValue3 = 3;
        Assert.Equal((2, 1.3f, 3), (blur.DownSampleNum, blur.BlurSpreadSize, blur.BlurIterations));
        _world.Step(Frame);
        // One downsample pass and two passes for each of the three iterations, which shows that
        // the new values reach the renderer.
        Assert.Equal(7, Draws(ClientShaders.VirtualBlur).Count);
    }

    [Fact]
    public void The_blur_without_its_shader_copies_the_image_unchanged()
    {
        VirtualEffectScr blur = OnCamera<VirtualEffectScr>(b => b.ShaderName = "No/Such Blur");
        _world.Step(Frame);
        Assert.Null(blur.CurShader);
        RecordedDraw copy = Assert.Single(_device.LastFrameDraws);
        Assert.Equal("Nimbo/Hidden/Blit", copy.ShaderName);
        Assert.True(copy.Target.IsScreen);
    }

    [Fact]
    public void The_blur_fades_its_spread_in_and_out_and_makes_its_material_again_after_being_disabled()
    {
        VirtualEffectScr blur = OnCamera<VirtualEffectScr>(b => { b.BlurSpreadSize = 2f; b.Enabled = false; });
        bool enabledEnd = false;
        blur.AnimEnable(0.5f, () => enabledEnd = true);
        Assert.True(blur.Enabled);
        foreach (float factor in new[] { 0.4f, 0.6f, 0.8f, 1f })
        {
            _world.Step(Frame);
            // No curve is set here, so the spread follows the factor directly: 2 * 0.4 = 0.8 in
            // the first frame.
            Assert.Equal(2f * factor, blur.BlurSpreadSize, 4);
        }
        _world.Step(Frame);
        Assert.True(enabledEnd);
        // Kept from before the fade out, because disabling the effect destroys this material and
        // enabling it again must give a different one.
        Material first = blur.CurMaterial!;

        bool? enabledAtEnd = null;
        blur.AnimDisable(0.2f, () => enabledAtEnd = blur.Enabled);
        for (int i = 0; i < 3; i++) _world.Step(Frame);
        Assert.False(enabledAtEnd);
        Assert.Equal(0f, blur.BlurSpreadSize);
        Assert.True(first.IsDestroyed);

        blur.Enabled = true;
        _world.Step(Frame);
        Assert.NotSame(first, blur.CurMaterial);
        Assert.NotEmpty(Draws(ClientShaders.VirtualBlur));
    }
}
