using System.Runtime.InteropServices;
using Nimbo.Engine;
using Raylib_cs;
using BlendMode = Nimbo.Engine.BlendMode;
using Color = Nimbo.Engine.Color;
using DrawCall = Nimbo.Engine.DrawCall;
using TextureFilter = Nimbo.Engine.TextureFilter;
using TextureWrap = Nimbo.Engine.TextureWrap;

namespace Nimbo.Desktop.Rendering;

/// <summary>
/// The engine's drawing device over raylib's OpenGL 3.3 layer (rlgl). Textures, targets and programs are
/// plain GL objects; a draw expands its indexed triangles into a dynamic stream vertex buffer and issues
/// glDrawArrays with the draw's program, uniforms, blend, depth, cull, viewport and scissor. Needs the
/// window (and so the GL context) to exist; create it after the window opens and dispose it before the
/// window closes. Handle ids are the GL object names.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int FallbackMaxTextureSize = 4096;
    private const int GlMaxTextureSizeParameter = 0x0D33;
    private const int GlCullFaceFront = 0;
    private const int GlCullFaceBack = 1;
    private const int DefaultStreamVertices = 65536;
    private const int InitialExpandCapacity = 4096;

    private readonly Dictionary<int, TextureInfo> _textures = new();
    private readonly Dictionary<int, TargetInfo> _targets = new();
    private readonly Dictionary<int, ProgramInfo> _programs = new();
    private RenderVertex[] _expanded = new RenderVertex[InitialExpandCapacity];
    private uint _vertexArray;
    private uint _vertexBuffer;
    private int _streamCapacity;
    private int _streamCursor;
    private int _screenWidth;
    private int _screenHeight;
    private bool _disposed;

    // What this device last set on the GL state during the frame, so repeated draws skip redundant calls.
    private BlendMode? _blend;
    private CullMode? _cull;
    private bool? _depthTest;
    private bool? _depthWrite;
    private int _boundProgram = -1;
    private int _boundFramebuffer = -1;

    public RaylibRenderDevice() : this(DefaultStreamVertices) { }

    /// <param name="streamVertices">Vertices the draw stream holds before it wraps (grows for larger draws).</param>
    internal RaylibRenderDevice(int streamVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(streamVertices, 3);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The raylib render device needs an open window (its GL context).");
        MaxTextureSize = QueryMaxTextureSize();
        _screenWidth = Raylib.GetRenderWidth();
        _screenHeight = Raylib.GetRenderHeight();
        CreateVertexStream(streamVertices);
    }

    public int MaxTextureSize { get; }

    /// <summary>Textures, targets and programs alive on the device (for leak checks).</summary>
    internal int LiveObjectCount => _textures.Count + _targets.Count + _programs.Count;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ThrowIfDisposed();
        if (screenWidth <= 0 || screenHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(screenWidth), $"Screen size {screenWidth}x{screenHeight} is not positive.");
        // raylib may hold queued immediate-mode geometry; it must land before the frame's draws.
        Rlgl.DrawRenderBatchActive();
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        ForgetState();
    }

    public void EndFrame()
    {
        ThrowIfDisposed();
        RestoreRaylibState();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter, TextureWrap wrap)
    {
        ThrowIfDisposed();
        CheckSize(width, height);
        int count = width * height;
        if (pixels.Length != 0 && pixels.Length != count)
            throw new ArgumentException($"A {width}x{height} texture takes {count} pixels, not {pixels.Length}.", nameof(pixels));

        uint id;
        if (pixels.Length == 0)
        {
            // GL leaves a texture made without data undefined; the contract says transparent black.
            var clear = new Color32[count];
            fixed (Color32* data = clear) id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else
        {
            fixed (Color32* data = pixels) id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0) throw new InvalidOperationException($"The GL driver could not create a {width}x{height} texture.");
        Rlgl.ActiveTextureSlot(0);
        ApplySampling(id, filter, wrap);
        _textures[(int)id] = new TextureInfo(width, height, OwnerTarget: 0);
        return new TextureHandle((int)id);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        ThrowIfDisposed();
        TextureInfo info = GetTexture(texture);
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > info.Width || y + height > info.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Region ({x}, {y}, {width}x{height}) is outside the {info.Width}x{info.Height} texture.");
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width}x{height} region takes {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        Rlgl.ActiveTextureSlot(0);
        fixed (Color32* data = pixels)
            Rlgl.UpdateTexture((uint)texture.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, data);
    }

    public void SetTextureSampling(TextureHandle texture, TextureFilter filter, TextureWrap wrap)
    {
        ThrowIfDisposed();
        GetTexture(texture);
        Rlgl.ActiveTextureSlot(0);
        ApplySampling((uint)texture.Id, filter, wrap);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (_disposed || !_textures.TryGetValue(texture.Id, out TextureInfo info)) return;
        if (info.OwnerTarget != 0)
            throw new InvalidOperationException($"Texture {texture.Id} belongs to render target {info.OwnerTarget}; destroy the target instead.");
        _textures.Remove(texture.Id);
        Rlgl.UnloadTexture((uint)texture.Id);
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool withDepth, TextureFilter filter, TextureWrap wrap)
    {
        ThrowIfDisposed();
        CheckSize(width, height);
        var clear = new Color32[width * height];
        uint color;
        fixed (Color32* data = clear) color = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (color == 0) throw new InvalidOperationException($"The GL driver could not create a {width}x{height} target texture.");
        Rlgl.ActiveTextureSlot(0);
        ApplySampling(color, filter, wrap);

        uint framebuffer = Rlgl.LoadFramebuffer();
        uint depth = 0;
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (withDepth)
            {
                depth = Rlgl.LoadTextureDepth(width, height, true);
                if (depth != 0)
                    Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
        }
        // Completeness checks bind the framebuffer; the next draw binds what it needs.
        _boundFramebuffer = -1;
        if (framebuffer == 0 || (withDepth && depth == 0) || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(color);
            Rlgl.DisableFramebuffer();
            throw new InvalidOperationException($"The GL driver could not create a complete {width}x{height} render target.");
        }
        Rlgl.DisableFramebuffer();

        _targets[(int)framebuffer] = new TargetInfo(width, height, (int)color);
        _textures[(int)color] = new TextureInfo(width, height, OwnerTarget: (int)framebuffer);
        return new RenderTargetHandle((int)framebuffer, new TextureHandle((int)color));
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (_disposed || target.IsScreen || !_targets.Remove(target.Id, out TargetInfo info)) return;
        _textures.Remove(info.ColorTexture);
        // Unloading the framebuffer also deletes its attachments (colour texture and depth buffer).
        Rlgl.UnloadFramebuffer((uint)target.Id);
        if (_boundFramebuffer == target.Id) _boundFramebuffer = -1;
    }

    public ShaderProgramHandle CreateProgram(string name, string vertexSource, string fragmentSource)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);

        uint id;
        string log;
        using (RaylibLog.Capture capture = RaylibLog.BeginCapture())
        {
            using var vertex = new NativeText(vertexSource);
            using var fragment = new NativeText(fragmentSource);
            id = Rlgl.LoadShaderCode(vertex.Pointer, fragment.Pointer);
            log = capture.Text;
        }
        // rlgl answers a failed link with its own default program; that is not the program asked for.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new ShaderCompileException(name, log.Length == 0 ? "the driver gave no log" : log);
        _programs[(int)id] = new ProgramInfo(name);
        return new ShaderProgramHandle((int)id);
    }

    public void DestroyProgram(ShaderProgramHandle program)
    {
        if (_disposed || !_programs.Remove(program.Id)) return;
        if (_boundProgram == program.Id) _boundProgram = -1;
        Rlgl.UnloadShaderProgram((uint)program.Id);
    }

    public void Clear(RenderTargetHandle target, PixelRect area, bool clearColor, Color color, bool clearDepth)
    {
        ThrowIfDisposed();
        if (!clearColor && !clearDepth) return;
        BindTarget(target);
        if (area.Width <= 0 || area.Height <= 0) return;

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
        Rlgl.ClearColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        // glClear honours the colour and depth write masks: mask out what is not cleared.
        if (!clearColor) Rlgl.ColorMask(false, false, false, false);
        if (clearDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        if (!clearColor) Rlgl.ColorMask(true, true, true, true);
        _depthWrite = clearDepth;
    }

    public void Draw(in DrawCall call)
    {
        ThrowIfDisposed();
        int indexCount = call.IndexCount;
        if (indexCount == 0) return;
        if (indexCount % 3 != 0)
            throw new ArgumentException($"A triangle list needs a multiple of 3 indices, not {indexCount}.", nameof(call));
        if (!_programs.ContainsKey(call.Program.Id))
            throw new ArgumentException($"Program {call.Program.Id} is not a program of this device.", nameof(call));
        if (call.Viewport.Width <= 0 || call.Viewport.Height <= 0) return;

        ReadOnlySpan<RenderVertex> vertices = call.Vertices;
        if (_expanded.Length < indexCount) _expanded = new RenderVertex[Math.Max(indexCount, _expanded.Length * 2)];
        if (call.Indices32.Length > 0) Expand(vertices, call.Indices32, _expanded);
        else Expand(vertices, call.Indices16, _expanded);

        BindTarget(call.Target);
        Rlgl.Viewport(call.Viewport.X, call.Viewport.Y, call.Viewport.Width, call.Viewport.Height);
        if (call.Scissor is PixelRect scissor)
        {
            if (scissor.Width <= 0 || scissor.Height <= 0) return;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        ApplyBlend(call.Blend);
        ApplyDepth(call.DepthTest, call.DepthWrite);
        ApplyCull(call.Cull);
        if (_boundProgram != call.Program.Id)
        {
            Rlgl.EnableShader((uint)call.Program.Id);
            _boundProgram = call.Program.Id;
        }
        ApplyUniforms(_programs[call.Program.Id], call.Uniforms);

        int first = UploadVertices(_expanded.AsSpan(0, indexCount));
        Rlgl.DrawVertexArray(first, indexCount);
        Rlgl.DisableVertexArray();
    }

    public void ReadPixels(RenderTargetHandle target, PixelRect area, Span<Color32> destination)
    {
        ThrowIfDisposed();
        int width, height;
        if (target.IsScreen)
        {
            width = _screenWidth;
            height = _screenHeight;
        }
        else if (_targets.TryGetValue(target.Id, out TargetInfo info))
        {
            width = info.Width;
            height = info.Height;
        }
        else
        {
            throw new ArgumentException($"Render target {target.Id} is not a target of this device.", nameof(target));
        }
        if (area.Width <= 0 || area.Height <= 0 || area.X < 0 || area.Y < 0 || area.XMax > width || area.YMax > height)
            throw new ArgumentOutOfRangeException(nameof(area), $"Area {area} is outside the {width}x{height} target.");
        if (destination.Length < area.Width * area.Height)
            throw new ArgumentException($"Area {area} needs {area.Width * area.Height} pixels of room, not {destination.Length}.", nameof(destination));

        if (target.IsScreen)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            _boundFramebuffer = 0;
            // rlgl hands screen pixels back top row first; the contract is bottom row first.
            byte* pixels = Rlgl.ReadScreenPixels(width, height);
            if (pixels == null) throw new InvalidOperationException("The GL driver returned no screen pixels.");
            try
            {
                var source = new ReadOnlySpan<Color32>(pixels, width * height);
                for (int row = 0; row < area.Height; row++)
                {
                    int sourceRow = height - 1 - (area.Y + row);
                    source.Slice(sourceRow * width + area.X, area.Width).CopyTo(destination.Slice(row * area.Width, area.Width));
                }
            }
            finally { Raylib.MemFree(pixels); }
        }
        else
        {
            TargetInfo info = _targets[target.Id];
            Rlgl.ActiveTextureSlot(0);
            void* pixels = Rlgl.ReadTexturePixels((uint)info.ColorTexture, width, height, PixelFormat.UncompressedR8G8B8A8);
            if (pixels == null) throw new InvalidOperationException("The GL driver returned no target pixels.");
            try
            {
                var source = new ReadOnlySpan<Color32>(pixels, width * height);
                for (int row = 0; row < area.Height; row++)
                    source.Slice((area.Y + row) * width + area.X, area.Width).CopyTo(destination.Slice(row * area.Width, area.Width));
            }
            finally { Raylib.MemFree(pixels); }
        }
    }

    /// <summary>Releases every GL object the device made. Call while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib.IsWindowReady()) return;
        foreach (int framebuffer in _targets.Keys) Rlgl.UnloadFramebuffer((uint)framebuffer);
        foreach ((int id, TextureInfo info) in _textures)
            if (info.OwnerTarget == 0) Rlgl.UnloadTexture((uint)id);
        foreach (int program in _programs.Keys) Rlgl.UnloadShaderProgram((uint)program);
        _targets.Clear();
        _textures.Clear();
        _programs.Clear();
        if (_vertexBuffer != 0) Rlgl.UnloadVertexBuffer(_vertexBuffer);
        if (_vertexArray != 0) Rlgl.UnloadVertexArray(_vertexArray);
        _vertexBuffer = 0;
        _vertexArray = 0;
        RestoreRaylibState();
    }

    // Draw helpers

    private static void Expand(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<ushort> indices, Span<RenderVertex> into)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            if (index >= vertices.Length) throw IndexPastVertices(index, i, vertices.Length);
            into[i] = vertices[index];
        }
    }

    private static void Expand(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<uint> indices, Span<RenderVertex> into)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            uint index = indices[i];
            if (index >= (uint)vertices.Length) throw IndexPastVertices(index, i, vertices.Length);
            into[i] = vertices[(int)index];
        }
    }

    private static ArgumentException IndexPastVertices(long index, int position, int vertexCount) =>
        new($"Index {index} at {position} is past the {vertexCount} vertices of the draw.", "call");

    /// <summary>
    /// Appends the vertices to the stream buffer and gives the index of the first. Draws fill the buffer one
    /// after another, so a draw rarely overwrites vertices the GPU may still be reading; at the end the
    /// stream wraps to the start.
    /// </summary>
    private int UploadVertices(ReadOnlySpan<RenderVertex> vertices)
    {
        if (vertices.Length > _streamCapacity)
        {
            int capacity = _streamCapacity;
            while (capacity < vertices.Length) capacity *= 2;
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
            Rlgl.UnloadVertexArray(_vertexArray);
            CreateVertexStream(capacity);
        }
        if (_streamCursor + vertices.Length > _streamCapacity) _streamCursor = 0;
        int first = _streamCursor;
        Rlgl.EnableVertexArray(_vertexArray);
        fixed (RenderVertex* data = vertices)
            Rlgl.UpdateVertexBuffer(_vertexBuffer, data, vertices.Length * RenderVertex.SizeInBytes, first * RenderVertex.SizeInBytes);
        _streamCursor += vertices.Length;
        return first;
    }

    private void CreateVertexStream(int vertexCapacity)
    {
        _vertexArray = Rlgl.LoadVertexArray();
        if (_vertexArray == 0) throw new InvalidOperationException("The GL driver has no vertex arrays (OpenGL 3.3 is required).");
        Rlgl.EnableVertexArray(_vertexArray);
        _streamCapacity = vertexCapacity;
        _streamCursor = 0;
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity * RenderVertex.SizeInBytes, true);
        // Locations fixed by the device contract: 0 position, 1 uv, 2 colour (normalised bytes).
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, RenderVertex.SizeInBytes, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, RenderVertex.SizeInBytes, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, Rlgl.UNSIGNED_BYTE, true, RenderVertex.SizeInBytes, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void ApplyUniforms(ProgramInfo program, ReadOnlySpan<ShaderUniform> uniforms)
    {
        bool boundOtherUnit = false;
        foreach (ref readonly ShaderUniform uniform in uniforms)
        {
            int location = program.Location((uint)_boundProgram, uniform.Name);
            if (uniform.Kind == UniformKind.Texture)
            {
                // The texture is bound even when the sampler is not declared: harmless, and keeps units predictable.
                if (uniform.Slot < 0 || uniform.Slot > 15)
                    throw new ArgumentOutOfRangeException(nameof(uniforms), $"Texture unit {uniform.Slot} of '{uniform.Name}' is outside 0..15.");
                Rlgl.ActiveTextureSlot(uniform.Slot);
                if (uniform.Texture.IsValid) GetTexture(uniform.Texture);
                Rlgl.EnableTexture((uint)uniform.Texture.Id);
                boundOtherUnit |= uniform.Slot != 0;
                if (location >= 0)
                {
                    int slot = uniform.Slot;
                    Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
                }
                continue;
            }
            if (location < 0) continue;
            switch (uniform.Kind)
            {
                case UniformKind.Float:
                {
                    float value = uniform.FloatValue;
                    Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
                    break;
                }
                case UniformKind.Vector4:
                {
                    Vector4 value = uniform.VectorValue;
                    float* v = stackalloc float[4] { value.x, value.y, value.z, value.w };
                    Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }
                case UniformKind.Matrix4x4:
                    Rlgl.SetUniformMatrix(location, ToRaylibMatrix(uniform.MatrixValue));
                    break;
            }
        }
        // rlgl's own batches draw on unit 0.
        if (boundOtherUnit) Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// raylib's matrix has the same rows as the engine's (column vectors, translation in the last column) and
    /// is uploaded column-major by rlgl; System.Numerics row R column C carries engine row R column C.
    /// </summary>
    internal static System.Numerics.Matrix4x4 ToRaylibMatrix(Nimbo.Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    private void BindTarget(RenderTargetHandle target)
    {
        if (!target.IsScreen && !_targets.ContainsKey(target.Id))
            throw new ArgumentException($"Render target {target.Id} is not a target of this device.", nameof(target));
        if (_boundFramebuffer == target.Id) return;
        if (target.IsScreen) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer((uint)target.Id);
        _boundFramebuffer = target.Id;
    }

    private void ApplyBlend(BlendMode blend)
    {
        if (_blend == blend) return;
        _blend = blend;
        if (blend == BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        (int srcColor, int dstColor, int srcAlpha, int dstAlpha) = blend switch
        {
            BlendMode.Alpha => (Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
            BlendMode.Additive => (Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE),
            BlendMode.Premultiplied => (Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA),
            BlendMode.Multiply => (Rlgl.DST_COLOR, Rlgl.ZERO, Rlgl.ZERO, Rlgl.ONE),
            BlendMode.Screen => (Rlgl.ONE, Rlgl.ONE_MINUS_SRC_COLOR, Rlgl.ZERO, Rlgl.ONE),
            _ => throw new ArgumentOutOfRangeException(nameof(blend), blend, "Unknown blend mode."),
        };
        Rlgl.SetBlendFactorsSeparate(srcColor, dstColor, srcAlpha, dstAlpha, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private void ApplyDepth(bool test, bool write)
    {
        if (_depthTest != test)
        {
            if (test) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
            _depthTest = test;
        }
        if (_depthWrite != write)
        {
            if (write) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            _depthWrite = write;
        }
    }

    private void ApplyCull(CullMode cull)
    {
        if (_cull == cull) return;
        _cull = cull;
        switch (cull)
        {
            case CullMode.None:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullFaceBack);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullFaceFront);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(cull), cull, "Unknown cull mode.");
        }
    }

    private static void ApplySampling(uint id, TextureFilter filter, TextureWrap wrap)
    {
        int glFilter = filter switch
        {
            TextureFilter.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            TextureFilter.Bilinear => Rlgl.TEXTURE_FILTER_LINEAR,
            _ => throw new ArgumentOutOfRangeException(nameof(filter), filter, "Unknown filter."),
        };
        int glWrap = wrap switch
        {
            TextureWrap.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrap.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
            _ => throw new ArgumentOutOfRangeException(nameof(wrap), wrap, "Unknown wrap mode."),
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, glFilter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, glFilter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, glWrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, glWrap);
    }

    /// <summary>Leaves GL as raylib's own drawing expects it: screen bound, full viewport, alpha blending, no depth.</summary>
    private void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullFaceBack);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        ForgetState();
    }

    private void ForgetState()
    {
        _blend = null;
        _cull = null;
        _depthTest = null;
        _depthWrite = null;
        _boundProgram = -1;
        _boundFramebuffer = -1;
    }

    private TextureInfo GetTexture(TextureHandle texture) =>
        _textures.TryGetValue(texture.Id, out TextureInfo info)
            ? info
            : throw new ArgumentException($"Texture {texture.Id} is not a texture of this device.", nameof(texture));

    private void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxTextureSize || height > MaxTextureSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Size {width}x{height} is outside 1..{MaxTextureSize}.");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>GL_MAX_TEXTURE_SIZE through the system GL library; rlgl does not expose it.</summary>
    private static int QueryMaxTextureSize()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetIntegerv", out IntPtr export)) continue;
            var getIntegerv = (delegate* unmanaged<int, int*, void>)export;
            int value = 0;
            getIntegerv(GlMaxTextureSizeParameter, &value);
            if (value >= 64) return value;
        }
        return FallbackMaxTextureSize;
    }

    private readonly record struct TextureInfo(int Width, int Height, int OwnerTarget);

    private readonly record struct TargetInfo(int Width, int Height, int ColorTexture);

    private sealed class ProgramInfo(string name)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public string Name { get; } = name;

        public int Location(uint programId, string uniform)
        {
            if (_locations.TryGetValue(uniform, out int location)) return location;
            using var text = new NativeText(uniform);
            location = Rlgl.GetLocationUniform(programId, text.Pointer);
            _locations[uniform] = location;
            return location;
        }
    }

    /// <summary>A NUL-terminated UTF-8 copy of a string for native calls.</summary>
    private readonly struct NativeText : IDisposable
    {
        public NativeText(string text) => Pointer = (sbyte*)Marshal.StringToCoTaskMemUTF8(text);

        public sbyte* Pointer { get; }

        public void Dispose() => Marshal.FreeCoTaskMem((IntPtr)Pointer);
    }
}
