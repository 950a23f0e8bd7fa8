/*
 * Checks the built-in shaders' sources and how their programs are compiled. The first test only
 * reads the registry, the second warms up every registered shader on a recording device, and the
 * last runs a world on a device whose compiler always fails. That device, FailingCompiler,
 * forwards its other work to a RecordingDevice, so frames still run and their draws can be
 * counted.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class ShaderTests
{
    [Theory]
    [InlineData("Nimbo/Unlit/Texture")]
    [InlineData("Nimbo/Unlit/Color")]
    [InlineData("Nimbo/Unlit/Text")]
    [InlineData("Nimbo/UI/Default")]
    [InlineData("Nimbo/Hidden/Blit")]
    public void Built_in_shaders_are_registered_with_glsl_330_sources(string name)
    {
        Shader? shader = Shader.Find(name);
        Assert.NotNull(shader);
        ShaderPass pass = shader.Passes[0];
        // GLSL wants the version directive ahead of any other code, so the start of the source is
        // checked, not just its presence.
        Assert.StartsWith("#version 330 core", pass.VertexSource);
        Assert.StartsWith("#version 330 core", pass.FragmentSource);
        // Position is fixed at attribute slot 0, which vertex data has to match.
        Assert.Contains("layout(location = 0) in vec3 a_position", pass.VertexSource);
    }

    /// <summary>
    /// Each pass becomes a program of its own, so the expected number is the sum of passes, not of
    /// shaders. The second call must find them all compiled and create none.
    /// </summary>
    [Fact]
    public void WarmupAll_compiles_every_registered_program_once()
    {
        using var kit = new RenderTestKit();
        Assert.Equal(0, Shader.WarmupAll());
        Assert.Equal(0, Shader.WarmupAll());
        // Counted from the registry at run time, because other tests may register shaders of their
        // own.
        int programs = ShaderRegistry.All.Sum(s => s.PassCount);
        Assert.Equal(programs, kit.Device.CountOf(RecordedCommandKind.CreateProgram));
        Assert.Contains(kit.Device.Programs.Values, p => p.Name == "Nimbo/Unlit/Texture");
    }

    private sealed class FailingCompiler : IRenderDevice
    {
        private readonly RecordingDevice _inner = new();
        public int MaxTextureSize => _inner.MaxTextureSize;
        public void BeginFrame(int w, int h) => _inner.BeginFrame(w, h);
        public void EndFrame() => _inner.EndFrame();
        public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<Color32> p, TextureFilter f, TextureWrap r) => _inner.CreateTexture(w, h, p, f, r);
        public void UpdateTexture(TextureHandle t, int x, int y, int w, int h, ReadOnlySpan<Color32> p) => _inner.UpdateTexture(t, x, y, w, h, p);
        public void SetTextureSampling(TextureHandle t, TextureFilter f, TextureWrap w) => _inner.SetTextureSampling(t, f, w);
        public void DestroyTexture(TextureHandle t) => _inner.DestroyTexture(t);
        public RenderTargetHandle CreateRenderTarget(int w, int h, bool d, TextureFilter f, TextureWrap r) => _inner.CreateRenderTarget(w, h, d, f, r);
        public void DestroyRenderTarget(RenderTargetHandle t) => _inner.DestroyRenderTarget(t);
        public int compileAttempts;
        public ShaderProgramHandle CreateProgram(string name, string v, string f)
        {
            // Counted before the throw, so failed attempts are included.
            compileAttempts++;
            throw new ShaderCompileException(name, "0:1: syntax error");
        }
        /// <summary>
        /// Has nothing to release, since CreateProgram never hands out a handle.
        /// </summary>
        public void DestroyProgram(ShaderProgramHandle p) { }
        public void Clear(RenderTargetHandle t, PixelRect a, bool c, Color color, bool d) => _inner.Clear(t, a, c, color, d);
        public void Draw(in DrawCall call) => _inner.Draw(call);
        public void ReadPixels(RenderTargetHandle t, PixelRect a, Span<Color32> d) => _inner.ReadPixels(t, a, d);
        /// <summary>
        /// Covers the last finished frame only, not the whole run.
        /// </summary>
        public int Draws => _inner.LastFrameDraws.Count();
    }

    [Fact]
    public void A_program_that_does_not_compile_is_skipped_and_tried_once()
    {
        var device = new FailingCompiler();
        // The world is built by hand because RenderTestKit always brings its own recording device.
        using var world = new World(new WorldOptions { RenderDevice = device });
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        o.AddComponent<Camera>().orthographic = true;
        var s = new SceneObject("s").AddComponent<SpriteRenderer>();
        s.texture = new Texture2D(2, 2);
        world.Step(1f / 60f);
        // The second frame is the point of the test: the failure must be remembered, so attempts
        // stay at 1 instead of rising each frame, and the exception must not escape from Step.
        world.Step(1f / 60f);
        Assert.Equal(0, device.Draws);
        Assert.Equal(1, device.compileAttempts);
    }
}
