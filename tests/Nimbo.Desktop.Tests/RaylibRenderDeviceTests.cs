/*
 * Runs RaylibRenderDevice against a real OpenGL context and judges it by the pixels it reads back.
 * WithDevice hands each test to the fixture's GL thread, with a fresh device inside a begun frame.
 * A typical test creates a texture, a target and a program, clears the target, draws through
 * DrawQuad and compares the pixels from Read. Coordinates start at the bottom left throughout, so
 * At(pixels, width, 0, 0) is the bottom-left pixel. Other tests cover shader errors, refused
 * draws, disposal and the growth of the vertex stream.
 */
using Nimbo.Desktop.Rendering;
using Nimbo.Engine;
using BlendMode = Nimbo.Engine.BlendMode;
using Color = Nimbo.Engine.Color;
using Matrix4x4 = Nimbo.Engine.Matrix4x4;
using TextureFilter = Nimbo.Engine.TextureFilter;
using TextureWrap = Nimbo.Engine.TextureWrap;
using Vector2 = Nimbo.Engine.Vector2;
using Vector3 = Nimbo.Engine.Vector3;
using Vector4 = Nimbo.Engine.Vector4;

namespace Nimbo.Desktop.Tests;

/// <summary>The GL device against real pixels: draws go into small targets (or the hidden window) and are read back.</summary>
[Collection("Raylib")]
public sealed class RaylibRenderDeviceTests(GlWindowFixture gl) : IClassFixture<GlWindowFixture>
{
    /// <summary>
    /// The locations 0, 1 and 2 carry position, texture coordinate and colour of a RenderVertex;
    /// the matrix stands left of the vector, so it has to arrive laid out for column vectors.
    /// </summary>
    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec2 a_uv;
        layout(location = 2) in vec4 a_color;
        uniform mat4 u_mvp;
        out vec2 v_uv;
        out vec4 v_color;
        void main() { v_uv = a_uv; v_color = a_color; gl_Position = u_mvp * vec4(a_position, 1.0); }
        """;

    /// <summary>
    /// The result is the product of texel, vertex colour and tint. The gain scales red, green and
    /// blue only, so alpha shows whether the other factors came through.
    /// </summary>
    private const string FragmentSource = """
        #version 330 core
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_tex;
        uniform vec4 u_tint;
        uniform float u_gain;
        out vec4 o_color;
        void main() { o_color = texture(u_tex, v_uv) * v_color * u_tint * vec4(vec3(u_gain), 1.0); }
        """;

    /// <summary>
    /// Channels of only 0 or 255 survive the trip through floating point unchanged, so tests can
    /// compare these colours exactly.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    [SkippableFact]
    public void Clears_fill_only_their_area_and_rows_are_read_bottom_first()
    {
        WithDevice(device =>
        {
            RenderTargetHandle target = device.CreateRenderTarget(8, 8, false, TextureFilter.Point, TextureWrap.Clamp);
            device.Clear(target, new PixelRect(0, 0, 8, 8), true, new Color(1, 0, 0, 1), false);
            // Covers x 2 to 4 and y 1 to 2. glClear ignores the viewport, so the device has to
            // limit the area by other means; the checks below take two corners inside it and
            // pixels just outside on the right, top and left.
            device.Clear(target, new PixelRect(2, 1, 3, 2), true, new Color(0, 1, 0, 1), false);
            Color32[] pixels = Read(device, target, 8, 8);
            Assert.Equal(Red, pixels[0]);
            Assert.Equal(Green, At(pixels, 8, 2, 1));
            Assert.Equal(Green, At(pixels, 8, 4, 2));
            Assert.Equal(Red, At(pixels, 8, 5, 1));
            Assert.Equal(Red, At(pixels, 8, 2, 3));
            Assert.Equal(Red, At(pixels, 8, 1, 1));

            // A sub-area read starts at its own bottom-left corner.
            var area = new Color32[2];
            // Two pixels from (1, 1): the first lies left of the green area, the second is its
            // corner.
            device.ReadPixels(target, new PixelRect(1, 1, 2, 1), area);
            Assert.Equal(new[] { Red, Green }, area);
        });
    }

    [SkippableFact]
    public void A_textured_quad_keeps_the_texture_bottom_row_at_the_bottom()
    {
        WithDevice(device =>
        {
            // Rows bottom first: red, green / blue, white.
            TextureHandle texture = device.CreateTexture(2, 2, new[] { Red, Green, Blue, White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(4, 4, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            // Transparent black is none of the four texel colours, so a pixel the quad missed
            // cannot pass.
            device.Clear(target, new PixelRect(0, 0, 4, 4), true, new Color(0, 0, 0, 0), false);
            // Each texel covers 2x2 pixels of the 4x4 target, so the four corner pixels show one
            // texel each; a vertical flip would swap red with blue.
            DrawQuad(device, program, texture, target, 4, 4, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), new Color32(255, 255, 255, 255), BlendMode.Opaque);

            Color32[] pixels = Read(device, target, 4, 4);
            Assert.Equal(Red, At(pixels, 4, 0, 0));
            Assert.Equal(Green, At(pixels, 4, 3, 0));
            Assert.Equal(Blue, At(pixels, 4, 0, 3));
            Assert.Equal(White, At(pixels, 4, 3, 3));
        });
    }

    [SkippableFact]
    public void Uniforms_and_vertex_colours_reach_the_program()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1),
                new Color32(255, 128, 255, 255), BlendMode.Opaque, tint: new Vector4(1f, 1f, 0f, 1f), gain: 0.5f);
            Color32 pixel = Read(device, target, 2, 2)[0];
            // Red is 255 * 0.5 = 127.5, green 128 * 0.5 = 64, and blue is removed by the tint's
            // zero. Alpha stays 255 because the gain leaves it alone.
            AssertClose(new Color32(128, 64, 0, 255), pixel);
        });
    }

    /// <summary>
    /// The source is red with alpha 128, about 0.5, over opaque mid grey. Alpha blending gives red
    /// 0.5 + 0.5 * 0.5 = 0.75, or 191, and green 0.5 * 0.5 = 0.25, or 64. Premultiplied adds red at
    /// full strength, so it saturates at 255. Opaque stores the source as it is, alpha 128
    /// included, while the other modes leave the target's alpha at 255.
    /// </summary>
    [SkippableTheory]
    [InlineData(BlendMode.Opaque, 255, 0, 0, 128)]
    [InlineData(BlendMode.Alpha, 191, 64, 64, 255)]
    [InlineData(BlendMode.Additive, 255, 128, 128, 255)]
    [InlineData(BlendMode.Premultiplied, 255, 64, 64, 255)]
    [InlineData(BlendMode.Multiply, 128, 0, 0, 255)]
    [InlineData(BlendMode.Screen, 255, 128, 128, 255)]
    public void Blend_modes_mix_with_the_target_as_documented(BlendMode blend, int r, int g, int b, int a)
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            device.Clear(target, new PixelRect(0, 0, 2, 2), true, new Color(0.5f, 0.5f, 0.5f, 1f), false);
            // Multiply takes the product, so red halves to 128 and green drops to 0. Screen is 1 -
            // (1 - s)(1 - d): red gives 1, green keeps the target's 128. Additive only adds to the
            // grey, so green stays 128 as well.
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), new Color32(255, 0, 0, 128), blend);
            AssertClose(new Color32((byte)r, (byte)g, (byte)b, (byte)a), Read(device, target, 2, 2)[0]);
        });
    }

    [SkippableFact]
    public void The_scissor_keeps_a_draw_inside_its_rectangle()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(4, 4, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            device.Clear(target, new PixelRect(0, 0, 4, 4), true, new Color(0, 0, 1, 1), false);
            // The scissor spans x 0 to 1 and y 1 to 2, while the quad would fill all 16 pixels;
            // the blue checks sit below, above and to the right of it.
            DrawQuad(device, program, texture, target, 4, 4, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), Red, BlendMode.Opaque, scissor: new PixelRect(0, 1, 2, 2));
            Color32[] pixels = Read(device, target, 4, 4);
            Assert.Equal(Red, At(pixels, 4, 0, 1));
            Assert.Equal(Red, At(pixels, 4, 1, 2));
            Assert.Equal(Blue, At(pixels, 4, 0, 0));
            Assert.Equal(Blue, At(pixels, 4, 0, 3));
            Assert.Equal(Blue, At(pixels, 4, 2, 1));

            // The next draw without a scissor covers the whole viewport again.
            DrawQuad(device, program, texture, target, 4, 4, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), Green, BlendMode.Opaque);
            // Scissor state in OpenGL lasts until it is changed, so a device that left it on would
            // keep some pixels red or blue here.
            Assert.All(Read(device, target, 4, 4), p => Assert.Equal(Green, p));
        });
    }

    [SkippableFact]
    public void The_viewport_maps_the_quad_onto_its_part_of_the_target()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(4, 4, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            device.Clear(target, new PixelRect(0, 0, 4, 4), true, new Color(0, 0, 1, 1), false);
            // The quad still fills its whole clip space; only the viewport moves it to pixels 2
            // and 3 on both axes. Pixel (3, 1) shares a column with it but lies one row too low.
            DrawQuad(device, program, texture, target, 4, 4, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), Red, BlendMode.Opaque, viewport: new PixelRect(2, 2, 2, 2));
            Color32[] pixels = Read(device, target, 4, 4);
            Assert.Equal(Red, At(pixels, 4, 2, 2));
            Assert.Equal(Red, At(pixels, 4, 3, 3));
            Assert.Equal(Blue, At(pixels, 4, 1, 1));
            Assert.Equal(Blue, At(pixels, 4, 3, 1));
        });
    }

    [SkippableFact]
    public void Depth_test_and_write_decide_which_draw_stays()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            // The third argument asks for a depth buffer, which the other small targets here do
            // without.
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, true, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            // The last argument clears the depth too; without that the first depth test would
            // compare against undefined values.
            device.Clear(target, new PixelRect(0, 0, 2, 2), true, new Color(0, 0, 0, 1), true);
            // Identity: clip z is the vertex z; -0.5 is nearer than 0.5.
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.identity, Red, BlendMode.Opaque, z: -0.5f, depthTest: true, depthWrite: true, unitQuad: false);
            // Drawn later but farther away, so the depth test rejects it and red stays.
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.identity, Green, BlendMode.Opaque, z: 0.5f, depthTest: true, depthWrite: true, unitQuad: false);
            Assert.Equal(Red, Read(device, target, 2, 2)[0]);
            // The same far quad with the test off wins by draw order alone. It writes no depth, so
            // the near value of the red quad remains in the buffer.
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.identity, Green, BlendMode.Opaque, z: 0.5f, depthTest: false, depthWrite: false, unitQuad: false);
            Assert.Equal(Green, Read(device, target, 2, 2)[0]);

            // Clearing only depth keeps the colour and lets a far draw pass again.
            device.Clear(target, new PixelRect(0, 0, 2, 2), false, new Color(1, 1, 1, 1), true);
            Assert.Equal(Green, Read(device, target, 2, 2)[0]);
            // At 0.9 this quad lies behind the red one's stored -0.5 and can only pass because the
            // depth was cleared.
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.identity, Blue, BlendMode.Opaque, z: 0.9f, depthTest: true, depthWrite: true, unitQuad: false);
            Assert.Equal(Blue, Read(device, target, 2, 2)[0]);
        });
    }

    /// <summary>
    /// The columns are the cull mode, whether the quad is wound clockwise, and whether it should
    /// appear. Counter-clockwise is the front: Back keeps it and drops the clockwise quad, and
    /// Front does the reverse.
    /// </summary>
    [SkippableTheory]
    [InlineData(CullMode.None, false, true)]
    [InlineData(CullMode.None, true, true)]
    [InlineData(CullMode.Back, false, true)]
    [InlineData(CullMode.Back, true, false)]
    [InlineData(CullMode.Front, false, false)]
    [InlineData(CullMode.Front, true, true)]
    public void Culling_drops_the_faces_it_names(CullMode cull, bool clockwise, bool drawn)
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            device.Clear(target, new PixelRect(0, 0, 2, 2), true, new Color(0, 0, 0, 1), false);
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), Red, BlendMode.Opaque, cull: cull, clockwise: clockwise);
            // A culled quad leaves the opaque black of the clear, which is why the clear colour is
            // spelled out here.
            Assert.Equal(drawn ? Red : new Color32(0, 0, 0, 255), Read(device, target, 2, 2)[0]);
        });
    }

    [SkippableFact]
    public void A_render_target_texture_samples_what_was_drawn_into_it()
    {
        WithDevice(device =>
        {
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            RenderTargetHandle first = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            // Two partial clears paint the bottom row red and the top row blue, so a flip between
            // drawing into a target and sampling it would swap the two checks below.
            device.Clear(first, new PixelRect(0, 0, 2, 1), true, new Color(1, 0, 0, 1), false);
            device.Clear(first, new PixelRect(0, 1, 2, 1), true, new Color(0, 0, 1, 1), false);
            RenderTargetHandle second = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            DrawQuad(device, program, first.ColorTexture, second, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), White, BlendMode.Opaque);
            Color32[] pixels = Read(device, second, 2, 2);
            Assert.Equal(Red, At(pixels, 2, 0, 0));
            Assert.Equal(Blue, At(pixels, 2, 1, 1));
            // The colour texture belongs to its render target and cannot be destroyed on its own.
            Assert.Throws<InvalidOperationException>(() => device.DestroyTexture(first.ColorTexture));
        });
    }

    [SkippableFact]
    public void Updating_a_region_changes_only_those_texels()
    {
        WithDevice(device =>
        {
            // An empty span creates the texture without pixel data; the check of pixel (0, 0)
            // below expects its texels to be transparent black.
            TextureHandle texture = device.CreateTexture(2, 2, ReadOnlySpan<Color32>.Empty, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            // Position (1, 1) and size 1x1, so only the top-right texel turns green.
            device.UpdateTexture(texture, 1, 1, 1, 1, new[] { Green });
            device.Clear(target, new PixelRect(0, 0, 2, 2), true, new Color(0, 0, 1, 1), false);
            DrawQuad(device, program, texture, target, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), White, BlendMode.Opaque);
            Color32[] pixels = Read(device, target, 2, 2);
            Assert.Equal(Green, At(pixels, 2, 1, 1));
            // Opaque blending copies the empty texel over the blue clear, alpha 0 included.
            Assert.Equal(new Color32(0, 0, 0, 0), At(pixels, 2, 0, 0));
            // A width of 2 from x = 1 would reach column 3 of a texture 2 wide. The pixel count
            // fits the region, so the range alone is at fault.
            Assert.Throws<ArgumentOutOfRangeException>(() => device.UpdateTexture(texture, 1, 1, 2, 1, new[] { Red, Red }));
        });
    }

    [SkippableFact]
    public void The_screen_is_read_back_bottom_row_first()
    {
        WithDevice(device =>
        {
            const int w = GlWindowFixture.Width, h = GlWindowFixture.Height;
            // With a height of 120 the red half is rows 0 to 59 and the blue half rows 60 to 119.
            device.Clear(RenderTargetHandle.Screen, new PixelRect(0, 0, w, h / 2), true, new Color(1, 0, 0, 1), false);
            device.Clear(RenderTargetHandle.Screen, new PixelRect(0, h / 2, w, h - h / 2), true, new Color(0, 0, 1, 1), false);
            var corner = new Color32[4];
            // Reads a column of four pixels at x = 158 from row 59 up, across the border: one red,
            // then three blue. A top-first read would put the red one last.
            device.ReadPixels(RenderTargetHandle.Screen, new PixelRect(w - 2, h / 2 - 1, 1, 4), corner);
            Assert.Equal(new[] { Red, Blue, Blue, Blue }, corner);
        });
    }

    [SkippableFact]
    public void A_shader_that_does_not_compile_names_the_program_and_carries_the_driver_log()
    {
        WithDevice(device =>
        {
            // Only the assignment in main matches the text with the equals sign. The output keeps
            // its declared name, so the driver meets an undeclared identifier and names it in its
            // log.
            string broken = FragmentSource.Replace("o_color =", "o_colour =");
            var e = Assert.Throws<ShaderCompileException>(() => device.CreateProgram("Nimbo/Broken", VertexSource, broken));
            Assert.Equal("Nimbo/Broken", e.ProgramName);
            Assert.Contains("o_colour", e.Log);
        });
    }

    [SkippableFact]
    public void Every_registered_program_compiles_on_the_driver()
    {
        Nimbo.Client.ClientRuntime.Initialize();
        WithDevice(device =>
        {
            // No assert is needed: a source the driver rejects makes CreateProgram throw. The name
            // ends in the pass index, such as "#0", so the exception tells which pass failed.
            foreach (Shader shader in ShaderRegistry.All)
                for (int i = 0; i < shader.PassCount; i++)
                    device.CreateProgram(shader.Name + "#" + i, shader.Passes[i].VertexSource, shader.Passes[i].FragmentSource);
        });
    }

    [SkippableFact]
    public void Malformed_draws_are_refused()
    {
        WithDevice(device =>
        {
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            var vertices = new RenderVertex[3];
            // Three vertices allow indices 0 to 2, so 3 points past the end.
            ushort[] outOfRange = [0, 1, 3];
            // Two indices do not make a whole triangle.
            ushort[] notTriangles = [0, 1];
            Assert.Throws<ArgumentException>(() => device.Draw(Call(vertices, outOfRange, program)));
            Assert.Throws<ArgumentException>(() => device.Draw(Call(vertices, notTriangles, program)));
            // Vertices and indices are valid here, so the refusal comes from a program handle the
            // device never gave out.
            Assert.Throws<ArgumentException>(() => device.Draw(Call(vertices, [0, 1, 2], new ShaderProgramHandle(999_999))));
            Assert.Throws<ArgumentOutOfRangeException>(() => device.CreateTexture(0, 4, ReadOnlySpan<Color32>.Empty, TextureFilter.Point, TextureWrap.Clamp));
            // A 2x2 texture needs four texels and gets one; the empty span used elsewhere is the
            // permitted exception.
            Assert.Throws<ArgumentException>(() => device.CreateTexture(2, 2, new[] { Red }, TextureFilter.Point, TextureWrap.Clamp));
        });

        // Builds a draw that differs between the cases only in vertices, indices and program, so a
        // refusal can be traced to one of them.
        static DrawCall Call(RenderVertex[] vertices, ushort[] indices, ShaderProgramHandle program) => new()
        {
            Vertices = vertices,
            Indices16 = indices,
            Program = program,
            Target = RenderTargetHandle.Screen,
            Viewport = new PixelRect(0, 0, 4, 4),
        };
    }

    [SkippableFact]
    public void Disposing_the_device_releases_what_it_made()
    {
        // Goes to the GL thread without WithDevice, because the test disposes the device itself
        // and then goes on using it.
        gl.Run(() =>
        {
            var device = new RaylibRenderDevice();
            device.CreateTexture(4, 4, ReadOnlySpan<Color32>.Empty, TextureFilter.Bilinear, TextureWrap.Repeat);
            device.CreateRenderTarget(4, 4, true, TextureFilter.Bilinear, TextureWrap.Clamp);
            device.CreateProgram("test", VertexSource, FragmentSource);
            // Three create calls give a count of four, so the count is not one per call; a change
            // in what the device allocates changes this number.
            Assert.Equal(4, device.LiveObjectCount);
            Assert.InRange(device.MaxTextureSize, 1024, 1 << 16);
            device.Dispose();
            Assert.Equal(0, device.LiveObjectCount);
            // After disposal a create call has to throw rather than make an object that nothing
            // would release.
            Assert.Throws<ObjectDisposedException>(() => device.CreateTexture(1, 1, ReadOnlySpan<Color32>.Empty, TextureFilter.Point, TextureWrap.Clamp));
        });
    }

    [SkippableFact]
    public void Large_draws_grow_the_vertex_stream()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(64, 64, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            // 64x64 one-pixel quads: 24576 indices into 16384 vertices, so 32-bit indices.
            var vertices = new List<RenderVertex>();
            var indices = new List<uint>();
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    uint first = (uint)vertices.Count;
                    // Neighbouring quads differ in colour, so a vertex or index read from the
                    // wrong place shows as a wrong pixel.
                    Color32 color = (x + y) % 2 == 0 ? Red : Green;
                    vertices.Add(new RenderVertex(new Vector3(x, y, 0), Vector2.zero, color));
                    vertices.Add(new RenderVertex(new Vector3(x + 1, y, 0), Vector2.zero, color));
                    vertices.Add(new RenderVertex(new Vector3(x + 1, y + 1, 0), Vector2.zero, color));
                    vertices.Add(new RenderVertex(new Vector3(x, y + 1, 0), Vector2.zero, color));
                    // Two triangles share the diagonal from the first to the third corner; first
                    // shifts the indices to this quad's own four vertices.
                    indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
                }
            ShaderUniform[] uniforms =
            [
                ShaderUniform.Matrix("u_mvp", Matrix4x4.Ortho(0, 64, 0, 64, -1, 1)),
                ShaderUniform.Sampler("u_tex", texture, 0),
                ShaderUniform.Vector("u_tint", new Vector4(1, 1, 1, 1)),
                ShaderUniform.Float("u_gain", 1f),
            ];
            // One draw needs 16384 vertices while the stream starts with room for 1000, so the
            // stream has to grow before the upload. No clear is needed, as the quads cover each
            // pixel.
            device.Draw(new DrawCall
            {
                Vertices = vertices.ToArray(),
                Indices32 = indices.ToArray(),
                Program = program,
                Uniforms = uniforms,
                Blend = BlendMode.Opaque,
                Target = target,
                Viewport = new PixelRect(0, 0, 64, 64),
            });
            Color32[] pixels = Read(device, target, 64, 64);
            // The first two checks look at the start of the vertex data and the last two at its
            // end: 63 + 63 is even and so red, 62 + 63 is odd and so green.
            Assert.Equal(Red, At(pixels, 64, 0, 0));
            Assert.Equal(Green, At(pixels, 64, 1, 0));
            Assert.Equal(Red, At(pixels, 64, 63, 63));
            Assert.Equal(Green, At(pixels, 64, 62, 63));
        }, streamVertices: 1000);
    }

    [SkippableFact]
    public void Many_draws_through_a_small_stream_wrap_and_grow_without_losing_any()
    {
        WithDevice(device =>
        {
            TextureHandle texture = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(8, 8, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            device.Clear(target, new PixelRect(0, 0, 8, 8), true, new Color(0, 0, 0, 1), false);
            // One draw per pixel, each colour unique; the 20-vertex stream wraps every few draws.
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    DrawQuad(device, program, texture, target, 8, 8, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1),
                        new Color32((byte)(x * 30), (byte)(y * 30), 200, 255), BlendMode.Opaque, viewport: new PixelRect(x, y, 1, 1));
            // Reads back only after the last draw, so a wrap that overwrote vertices still needed
            // by an earlier draw would show here.
            Color32[] pixels = Read(device, target, 8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    Assert.Equal(new Color32((byte)(x * 30), (byte)(y * 30), 200, 255), At(pixels, 8, x, y));
        }, streamVertices: 20);
    }

    [SkippableTheory]
    [InlineData(TextureFilter.Point, TextureWrap.Clamp)]
    [InlineData(TextureFilter.Point, TextureWrap.Repeat)]
    [InlineData(TextureFilter.Bilinear, TextureWrap.Clamp)]
    public void Sampling_follows_the_filter_and_wrap_set_last(TextureFilter filter, TextureWrap wrap)
    {
        WithDevice(device =>
        {
            // Two texels, red then blue, drawn with u running 0..2 across 8 pixels.
            TextureHandle texture = device.CreateTexture(2, 1, new[] { Red, Blue }, TextureFilter.Bilinear, TextureWrap.Repeat);
            // The texture starts as bilinear and repeating, and each row of the table changes at
            // least one of the two, so settings kept from creation would fail.
            device.SetTextureSampling(texture, filter, wrap);
            RenderTargetHandle target = device.CreateRenderTarget(8, 1, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle program = device.CreateProgram("test", VertexSource, FragmentSource);
            RenderVertex[] vertices =
            [
                new(new Vector3(0, 0, 0), new Vector2(0, 0), White),
                new(new Vector3(1, 0, 0), new Vector2(2, 0), White),
                new(new Vector3(1, 1, 0), new Vector2(2, 1), White),
                new(new Vector3(0, 1, 0), new Vector2(0, 1), White),
            ];
            ShaderUniform[] uniforms =
            [
                ShaderUniform.Matrix("u_mvp", Matrix4x4.Ortho(0, 1, 0, 1, -1, 1)),
                ShaderUniform.Sampler("u_tex", texture, 0),
                ShaderUniform.Vector("u_tint", new Vector4(1, 1, 1, 1)),
                ShaderUniform.Float("u_gain", 1f),
            ];
            device.Draw(new DrawCall
            {
                Vertices = vertices,
                Indices16 = new ushort[] { 0, 1, 2, 0, 2, 3 },
                Program = program,
                Uniforms = uniforms,
                Target = target,
                Viewport = new PixelRect(0, 0, 8, 1),
            });
            Color32[] pixels = Read(device, target, 8, 1);
            // Pixel centres sit at u = 0.25, 0.75, ... 3.75 texels.
            switch (filter, wrap)
            {
                case (TextureFilter.Point, TextureWrap.Clamp):
                    // Centres 0.25 and 0.75 fall in the red texel and 1.25 and 1.75 in the blue
                    // one; from 2.25 on, clamping stays at the last texel.
                    Assert.Equal(new[] { Red, Red, Blue, Blue, Blue, Blue, Blue, Blue }, pixels);
                    break;
                case (TextureFilter.Point, TextureWrap.Repeat):
                    // Past texel 2 the pattern starts over, so 2.25 is read as 0.25 and is red
                    // again.
                    Assert.Equal(new[] { Red, Red, Blue, Blue, Red, Red, Blue, Blue }, pixels);
                    break;
                default:
                    // Texel centres sit at 0.5 and 1.5. Pixel 0 at 0.25 lies before the first
                    // centre, where clamping gives pure red; repeating would mix in a quarter of
                    // blue.
                    Assert.Equal(Red, pixels[0]);
                    // 0.75 and 1.25 texels: a quarter of the way from red to blue, then three quarters.
                    AssertClose(new Color32(191, 0, 64, 255), pixels[1], tolerance: 8);
                    // The wider tolerance allows for the limited precision with which graphics
                    // hardware weighs neighbouring texels.
                    AssertClose(new Color32(64, 0, 191, 255), pixels[2], tolerance: 8);
                    Assert.Equal(Blue, pixels[7]);
                    break;
            }
        });
    }

    [SkippableFact]
    public void A_sampler_on_another_unit_binds_there_and_leaves_unit_0_to_the_next_draw()
    {
        // Multiplies two textures and leaves out the vertex colour, tint and gain, so the result
        // depends only on which texture each sampler sees.
        const string twoTextures = """
            #version 330 core
            in vec2 v_uv;
            in vec4 v_color;
            uniform sampler2D u_tex;
            uniform sampler2D u_mask;
            out vec4 o_color;
            void main() { o_color = texture(u_tex, v_uv) * texture(u_mask, v_uv); }
            """;
        WithDevice(device =>
        {
            TextureHandle white = device.CreateTexture(1, 1, new[] { White }, TextureFilter.Point, TextureWrap.Clamp);
            TextureHandle yellow = device.CreateTexture(1, 1, new[] { new Color32(255, 255, 0, 255) }, TextureFilter.Point, TextureWrap.Clamp);
            TextureHandle cyan = device.CreateTexture(1, 1, new[] { new Color32(0, 255, 255, 255) }, TextureFilter.Point, TextureWrap.Clamp);
            RenderTargetHandle target = device.CreateRenderTarget(2, 2, false, TextureFilter.Point, TextureWrap.Clamp);
            ShaderProgramHandle masked = device.CreateProgram("masked", VertexSource, twoTextures);
            ShaderProgramHandle plain = device.CreateProgram("test", VertexSource, FragmentSource);
            // The number after each texture is its unit: yellow goes to unit 0 and cyan to unit 1.
            ShaderUniform[] uniforms =
            [
                ShaderUniform.Matrix("u_mvp", Matrix4x4.Ortho(0, 1, 0, 1, -1, 1)),
                ShaderUniform.Sampler("u_tex", yellow, 0),
                ShaderUniform.Sampler("u_mask", cyan, 1),
            ];
            RenderVertex[] vertices =
            [
                new(new Vector3(0, 0, 0), new Vector2(0, 0), White),
                new(new Vector3(1, 0, 0), new Vector2(1, 0), White),
                new(new Vector3(1, 1, 0), new Vector2(1, 1), White),
                new(new Vector3(0, 1, 0), new Vector2(0, 1), White),
            ];
            device.Draw(new DrawCall
            {
                Vertices = vertices,
                Indices16 = new ushort[] { 0, 1, 2, 0, 2, 3 },
                Program = masked,
                Uniforms = uniforms,
                Target = target,
                Viewport = new PixelRect(0, 0, 2, 2),
            });
            // Yellow times cyan leaves only green. If both samplers read the same texture, the
            // result would be plain yellow or plain cyan.
            Assert.Equal(new Color32(0, 255, 0, 255), Read(device, target, 2, 2)[0]);

            // Binding goes to the active unit. Were unit 1 still active, white would land there,
            // u_tex would go on reading yellow, and blue times yellow would be black.
            DrawQuad(device, plain, white, target, 2, 2, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1), Blue, BlendMode.Opaque);
            Assert.Equal(Blue, Read(device, target, 2, 2)[0]);
        });
    }

    /// <summary>
    /// Gives the test a device of its own on the GL thread, between BeginFrame and EndFrame. The
    /// frame ends even when an assert throws, and the using disposes the device after that, still
    /// on the thread that owns the context. A small streamVertices forces the vertex stream to wrap
    /// or grow.
    /// </summary>
    private void WithDevice(Action<RaylibRenderDevice> test, int streamVertices = 65536)
    {
        gl.Run(() =>
        {
            using var device = new RaylibRenderDevice(streamVertices);
            device.BeginFrame(GlWindowFixture.Width, GlWindowFixture.Height);
            try { test(device); }
            finally { device.EndFrame(); }
        });
    }

    /// <summary>
    /// Draws one textured quad in a single colour. Width and height only serve as the default
    /// viewport, and a null scissor leaves the whole viewport open. The defaults switch depth and
    /// culling off, so a test names just the state it is about.
    /// </summary>
    private static void DrawQuad(
        RaylibRenderDevice device, ShaderProgramHandle program, TextureHandle texture, RenderTargetHandle target,
        int width, int height, Matrix4x4 mvp, Color32 color, BlendMode blend,
        Vector4? tint = null, float gain = 1f, PixelRect? scissor = null, PixelRect? viewport = null,
        float z = 0f, bool depthTest = false, bool depthWrite = false, CullMode cull = CullMode.None,
        bool clockwise = false, bool unitQuad = true)
    {
        // The quad from 0 to 1 goes with the Ortho(0, 1, 0, 1, -1, 1) of most tests; with an
        // identity matrix the corners are clip coordinates and need -1 to 1 to fill the target.
        float lo = unitQuad ? 0f : -1f;
        const float hi = 1f;
        // Counter-clockwise as seen on screen: bottom-left, bottom-right, top-right, top-left.
        RenderVertex[] vertices =
        [
            new(new Vector3(lo, lo, z), new Vector2(0, 0), color),
            new(new Vector3(hi, lo, z), new Vector2(1, 0), color),
            new(new Vector3(hi, hi, z), new Vector2(1, 1), color),
            new(new Vector3(lo, hi, z), new Vector2(0, 1), color),
        ];
        // Swapping the last two indices of each triangle reverses its winding, 0, 1, 2 into 0, 2,
        // 1, while the covered area stays the same.
        ushort[] indices = clockwise ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        // The last entry names a uniform that the shaders lack, so each quad also checks that the
        // device passes over unknown names instead of failing.
        ShaderUniform[] uniforms =
        [
            ShaderUniform.Matrix("u_mvp", mvp),
            ShaderUniform.Sampler("u_tex", texture, 0),
            ShaderUniform.Vector("u_tint", tint ?? new Vector4(1, 1, 1, 1)),
            ShaderUniform.Float("u_gain", gain),
            ShaderUniform.Float("u_not_declared", 3f),
        ];
        device.Draw(new DrawCall
        {
            Vertices = vertices,
            Indices16 = indices,
            Program = program,
            Uniforms = uniforms,
            Blend = blend,
            DepthTest = depthTest,
            DepthWrite = depthWrite,
            Cull = cull,
            Target = target,
            Viewport = viewport ?? new PixelRect(0, 0, width, height),
            Scissor = scissor,
        });
    }

    /// <summary>
    /// Reads the whole target into a new array, rows from the bottom up; width and height must be
    /// those the target was created with.
    /// </summary>
    private static Color32[] Read(RaylibRenderDevice device, RenderTargetHandle target, int width, int height)
    {
        var pixels = new Color32[width * height];
        device.ReadPixels(target, new PixelRect(0, 0, width, height), pixels);
        return pixels;
    }

    /// <summary>
    /// Rows follow one another from the bottom: with a width of 8, pixel (2, 1) is element 1 * 8 +
    /// 2 = 10.
    /// </summary>
    private static Color32 At(Color32[] pixels, int width, int x, int y) => pixels[y * width + x];

    /// <summary>
    /// Compares channel by channel, for blended or scaled values where drivers may round
    /// differently: 127.5 can come back as 127 or 128. The byte channels are subtracted as int, so
    /// a negative difference does not wrap.
    /// </summary>
    private static void AssertClose(Color32 expected, Color32 actual, int tolerance = 2)
    {
        bool close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
