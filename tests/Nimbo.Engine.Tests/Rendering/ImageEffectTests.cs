/*
 * Checks how image effects on a camera are run and what Graphics.Blit sends to the device. The
 * nested Effect records the textures it is handed and then blits them, so a test can compare the
 * calls it received with the draws the RecordingDevice logged. Stepping the kit's world renders a
 * frame and triggers the effects; the last test calls Blit without stepping.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class ImageEffectTests
{
    private sealed class Effect : Behaviour, IImageEffect
    {
        /// <summary>
        /// While this is null, Blit falls back to the Nimbo/Hidden/Blit shader, as the chain test
        /// shows.
        /// </summary>
        public Material? material;
        /// <summary>
        /// -1 asks Blit to draw all passes in order; 0 and up picks a single pass.
        /// </summary>
        public int pass = -1;
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> calls = new();

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls.Add((source, destination));
            Graphics.Blit(source, destination, material, pass);
        }
    }

    /// <summary>
    /// Builds a shader whose passes differ in tint, name and blend mode, so that a draw can be
    /// traced back to its pass. Registering it makes it known by name, beside the material that
    /// holds it directly.
    /// </summary>
    private static Shader RegisterThreePass(string name)
    {
        string vertex = ShaderRegistry.StandardVertexSource;
        string Fragment(string tint) => "#version 330 core\nin vec2 v_uv;\nuniform sampler2D _MainTex;\nout vec4 fragColor;\nvoid main() { fragColor = texture(_MainTex, v_uv) * " + tint + "; }\n";
        var shader = new Shader(name, new[]
        {
            new ShaderPass(vertex, Fragment("vec4(1.0)"), BlendMode.Opaque, name: "Copy"),
            new ShaderPass(vertex, Fragment("vec4(0.5)"), BlendMode.Opaque, name: "Half"),
            new ShaderPass(vertex, Fragment("vec4(0.25)"), BlendMode.Additive, name: "Quarter"),
        }, Shader.TransparentQueue, new[] { ShaderProperty.Texture("_MainTex") });
        ShaderRegistry.Register(shader);
        return shader;
    }

    [Fact]
    public void Effects_chain_in_component_order_from_a_temporary_target_to_the_camera_viewport()
    {
        using var kit = new RenderTestKit();
        Camera camera = kit.AddCamera("cam");
        // Half the screen width, so targets and viewports should be 640 by 720 rather than 1280 by
        // 720.
        camera.rect = new Rect(0f, 0f, 0.5f, 1f);
        kit.AddSprite("s", Vector3.zero);
        Effect first = camera.SceneObject.AddComponent<Effect>();
        // Only the first effect gets a material, which lets the two blits be told apart by program
        // name.
        first.material = new Material("Nimbo/Unlit/Texture") { Name = "first" };
        Effect second = camera.SceneObject.AddComponent<Effect>();
        Effect skipped = camera.SceneObject.AddComponent<Effect>();
        skipped.Enabled = false;
        var log = new List<string>();
        camera.AddDrawHook(new HookProbe(log, kit.Device));

        kit.Step();

        var (source1, destination1) = Assert.Single(first.calls);
        var (source2, destination2) = Assert.Single(second.calls);
        Assert.Empty(skipped.calls);
        Assert.NotNull(destination1);
        // The link in the chain: what the first effect wrote is what the second reads.
        Assert.Same(destination1, source2);
        // A null destination stands for the camera's final output, here the screen, and only the
        // last enabled effect receives it.
        Assert.Null(destination2);
        Assert.Equal((640, 720), (source1.Width, source1.Height));

        RecordedDraw[] draws = kit.Device.LastFrameDraws.ToArray();
        // One draw for the sprite and one for each enabled effect, in that order.
        Assert.Equal(3, draws.Length);
        RenderTargetHandle cameraTarget = source1.GetDeviceTarget(kit.Device);
        Assert.Equal(cameraTarget, draws[0].Target);
        Assert.Equal(new PixelRect(0, 0, 640, 720), draws[0].Viewport);
        Assert.Equal("Nimbo/Unlit/Texture", draws[1].ProgramName);
        Assert.Equal(cameraTarget.ColorTexture.Id, draws[1].GetTextureId("_MainTex"));
        Assert.Equal(destination1!.GetDeviceTarget(kit.Device), draws[1].Target);
        Assert.Equal("Nimbo/Hidden/Blit", draws[2].ProgramName);
        Assert.True(draws[2].Target.IsScreen);
        Assert.Equal(new PixelRect(0, 0, 640, 720), draws[2].Viewport);
        Assert.Equal(destination1.GetDeviceTarget(kit.Device).ColorTexture.Id, draws[2].GetTextureId("_MainTex"));
        // The hook drew into the camera's temporary target, before the effects.
        Assert.Equal(new[] { $"hook:{cameraTarget.Id}:draws=1" }, log);
        // The blit places its geometry straight in clip space, so no camera matrix may leak into
        // it.
        Assert.Equal(Matrix4x4.identity, draws[2].GetMatrix("_MatrixMVP"));

        // The pool hands the same targets out next frame.
        kit.Step();
        // Index 1 is the call from the second frame.
        Assert.Same(source1, first.calls[1].Source);
        // Two targets over two frames: the camera's own and the one between the effects. A higher
        // count would mean the pool failed to reuse them.
        Assert.Equal(2, kit.Device.CountOf(RecordedCommandKind.CreateRenderTarget));
    }

    private sealed class HookProbe(List<string> log, RecordingDevice device) : ICameraDrawHook
    {
        /// <summary>
        /// Walks the history backwards to the latest BeginFrame and counts the draws on the way,
        /// giving the number already made in this frame when the hook runs. The chain test expects
        /// 1, the sprite alone.
        /// </summary>
        public void OnCameraDraw(RenderContext context)
            => log.Add($"hook:{context.Target.Id}:draws={device.History.Reverse().TakeWhile(c => c.Kind != RecordedCommandKind.BeginFrame).Count(c => c.Kind == RecordedCommandKind.Draw)}");
    }

    /// <summary>
    /// A program is named after its shader and pass index, so the names show which passes ran and
    /// in what order. Index 3 is one past the last pass and draws nothing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Test/ThreePass/Chain#0" })]
    [InlineData(1, new[] { "Test/ThreePass/Chain#1" })]
    [InlineData(2, new[] { "Test/ThreePass/Chain#2" })]
    [InlineData(-1, new[] { "Test/ThreePass/Chain#0", "Test/ThreePass/Chain#1", "Test/ThreePass/Chain#2" })]
    [InlineData(3, new string[0])]
    public void Blit_draws_the_chosen_pass_of_a_multi_pass_shader(int pass, string[] programs)
    {
        using var kit = new RenderTestKit();
        Shader shader = RegisterThreePass("Test/ThreePass/Chain");
        Camera camera = kit.AddCamera("cam");
        Effect effect = camera.SceneObject.AddComponent<Effect>();
        effect.material = new Material(shader);
        effect.pass = pass;
        kit.Step();

        // Filtering by shader name leaves out any draw of the frame that does not come from the
        // effect.
        RecordedDraw[] blits = kit.Device.LastFrameDraws.Where(d => d.ShaderName == shader.Name).ToArray();
        Assert.Equal(programs, blits.Select(d => d.ProgramName));
        // The blend mode comes from the pass that is drawn; pass 2 is the additive one.
        if (pass == 2) Assert.Equal(BlendMode.Additive, blits[0].Blend);
        Assert.Equal(1, shader.FindPass("Half"));
    }

    [Fact]
    public void Blit_between_render_textures_works_outside_the_frame()
    {
        using var kit = new RenderTestKit();
        var source = new Texture2D(4, 4);
        var destination = new RenderTexture(8, 8);
        Graphics.Blit(source, destination);
        // Nothing steps the world, so the blit has to reach the device at once for it to be the
        // last command recorded.
        RecordedDraw draw = Assert.IsType<RecordedDraw>(kit.Device.History.Last());
        Assert.Equal(destination.GetDeviceTarget(kit.Device), draw.Target);
        // The viewport follows the 8 by 8 destination, not the 4 by 4 source.
        Assert.Equal(new PixelRect(0, 0, 8, 8), draw.Viewport);
        Assert.Equal(BlendMode.Opaque, draw.Blend);
    }
}
