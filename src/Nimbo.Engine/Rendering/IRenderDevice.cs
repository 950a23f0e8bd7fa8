using System.Runtime.InteropServices;

namespace Nimbo.Engine;

// The drawing device contract. The engine is the only caller, always on the main thread.
//
// Conventions every device follows:
// - Pixel rows run bottom-up: row 0 of texture data, of a viewport, a scissor rectangle or read-back
//   pixels is the bottom row (v = 0), as OpenGL stores it. Window coordinates have their origin at
//   the bottom-left corner, +y up.
// - Vertices: layout(location = 0) vec3 a_position, layout(location = 1) vec2 a_uv,
//   layout(location = 2) vec4 a_color (Color32 read as normalised unsigned bytes). Shaders are
//   GLSL 330 core and declare these inputs with explicit locations.
// - Matrices arrive as Matrix4x4 (column vectors); upload with ToColumnMajor(). Clip space is
//   OpenGL's (-1..1 on every axis), produced by Matrix4x4.Ortho/Perspective.
// - Uniforms a program does not declare are ignored. Texture uniforms name the texture unit to bind.
// - Triangles only; front faces are counter-clockwise in window coordinates (GL default).
//
// Changes:
// - BeginFrame's remarks: clears, draws and read-backs of render targets may also come outside a frame
//   (Camera.Render, Graphics.Blit between render textures from a script step); the screen only inside.

/// <summary>Texture sampling filter.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>Texture addressing outside 0..1.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// How a draw mixes with the target. Colour / alpha factors:
/// Opaque: no blending. Alpha: SRC_ALPHA, ONE_MINUS_SRC_ALPHA / ONE, ONE_MINUS_SRC_ALPHA.
/// Additive: SRC_ALPHA, ONE / ZERO, ONE. Premultiplied: ONE, ONE_MINUS_SRC_ALPHA for both.
/// Multiply: DST_COLOR, ZERO / ZERO, ONE. Screen: ONE, ONE_MINUS_SRC_COLOR / ZERO, ONE.
/// </summary>
public enum BlendMode
{
    Opaque,
    Alpha,
    Additive,
    Premultiplied,
    Multiply,
    Screen,
}

/// <summary>Which faces a draw discards.</summary>
public enum CullMode
{
    None,
    Back,
    Front,
}

/// <summary>A device texture; <see cref="None"/> (id 0) is no texture.</summary>
public readonly record struct TextureHandle(int Id)
{
    public static TextureHandle None => default;
    public bool IsValid => Id != 0;
}

/// <summary>A device program (linked vertex + fragment shader); id 0 is none.</summary>
public readonly record struct ShaderProgramHandle(int Id)
{
    public static ShaderProgramHandle None => default;
    public bool IsValid => Id != 0;
}

/// <summary>
/// Where a draw or clear goes: <see cref="Screen"/> (id 0) is the window's back buffer, otherwise a render
/// target made by <see cref="IRenderDevice.CreateRenderTarget"/>, whose colour texture can be sampled.
/// </summary>
public readonly record struct RenderTargetHandle(int Id, TextureHandle ColorTexture)
{
    public static RenderTargetHandle Screen => default;
    public bool IsScreen => Id == 0;
}

/// <summary>A rectangle in whole pixels, origin bottom-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}

/// <summary>One vertex as the device takes it: 24 bytes, position, uv, colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct RenderVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public RenderVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }

    public const int SizeInBytes = 24;
}

/// <summary>Type of a <see cref="ShaderUniform"/>.</summary>
public enum UniformKind
{
    Float,
    Vector4,
    Matrix4x4,
    Texture,
}

/// <summary>
/// One uniform value of a draw. A texture uniform binds <see cref="Texture"/> to unit <see cref="Slot"/> and
/// sets the sampler uniform to that unit.
/// </summary>
public readonly struct ShaderUniform
{
    public string Name { get; }
    public UniformKind Kind { get; }
    public float FloatValue { get; }
    public Vector4 VectorValue { get; }
    public Matrix4x4 MatrixValue { get; }
    public TextureHandle Texture { get; }
    public int Slot { get; }

    private ShaderUniform(string name, UniformKind kind, float f, Vector4 v, Matrix4x4 m, TextureHandle t, int slot)
    {
        Name = name;
        Kind = kind;
        FloatValue = f;
        VectorValue = v;
        MatrixValue = m;
        Texture = t;
        Slot = slot;
    }

    public static ShaderUniform Float(string name, float value) => new(name, UniformKind.Float, value, default, default, default, 0);
    public static ShaderUniform Vector(string name, Vector4 value) => new(name, UniformKind.Vector4, 0f, value, default, default, 0);
    public static ShaderUniform Matrix(string name, Matrix4x4 value) => new(name, UniformKind.Matrix4x4, 0f, default, value, default, 0);
    public static ShaderUniform Sampler(string name, TextureHandle texture, int slot) => new(name, UniformKind.Texture, 0f, default, default, texture, slot);

    public override string ToString() => Kind switch
    {
        UniformKind.Float => $"{Name}={FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        UniformKind.Vector4 => $"{Name}={VectorValue}",
        UniformKind.Matrix4x4 => $"{Name}=mat4",
        _ => $"{Name}=tex#{Texture.Id}@{Slot}",
    };
}

/// <summary>
/// One draw: an indexed triangle list through a program, into a target. Exactly one of
/// <see cref="Indices16"/> and <see cref="Indices32"/> is used: 32-bit indices when non-empty, else 16-bit.
/// The spans are only valid during the call.
/// </summary>
public ref struct DrawCall
{
    public ReadOnlySpan<RenderVertex> Vertices;
    public ReadOnlySpan<ushort> Indices16;
    public ReadOnlySpan<uint> Indices32;
    public ShaderProgramHandle Program;
    public ReadOnlySpan<ShaderUniform> Uniforms;
    public BlendMode Blend;
    public bool DepthTest;
    public bool DepthWrite;
    public CullMode Cull;
    public RenderTargetHandle Target;
    public PixelRect Viewport;
    /// <summary>Pixels outside this rectangle are left alone; null draws the whole viewport.</summary>
    public PixelRect? Scissor;

    public readonly int IndexCount => Indices32.Length > 0 ? Indices32.Length : Indices16.Length;
}

/// <summary>A shader program that did not compile or link; the message carries the driver's log.</summary>
public sealed class ShaderCompileException(string programName, string log)
    : Exception($"Shader '{programName}' did not compile: {log}")
{
    public string ProgramName { get; } = programName;
    public string Log { get; } = log;
}

/// <summary>
/// The backend the engine draws through: textures, render targets, GLSL programs and one draw call. Desktop
/// builds implement it over OpenGL 3.3; headless runs use <see cref="RecordingDevice"/>.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Largest texture or render target side the device accepts.</summary>
    int MaxTextureSize { get; }

    /// <summary>
    /// Starts a frame drawn to a back buffer of the given size (the window's drawable size). Clears, draws and
    /// read-backs of the screen come between this and <see cref="EndFrame"/>; resource calls and clears, draws
    /// and read-backs of render targets may also come outside a frame (e.g. <c>Camera.Render</c> from a script),
    /// always on the main thread.
    /// </summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Ends the frame (the desktop presents it).</summary>
    void EndFrame();

    /// <summary>
    /// Makes an RGBA8 texture. <paramref name="pixels"/> is width*height colours, bottom row first, or empty for
    /// a cleared (transparent black) texture.
    /// </summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter, TextureWrap wrap);

    /// <summary>Replaces a region of a texture; <paramref name="pixels"/> is width*height colours, bottom row first.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels);

    /// <summary>Changes how a texture (or a render target's colour texture) is sampled.</summary>
    void SetTextureSampling(TextureHandle texture, TextureFilter filter, TextureWrap wrap);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Makes an offscreen target with an RGBA8 colour texture and, when asked, a depth buffer.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool withDepth, TextureFilter filter, TextureWrap wrap);

    /// <summary>Destroys a render target and its colour texture.</summary>
    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Compiles and links a program; throws <see cref="ShaderCompileException"/> with the driver's log.</summary>
    ShaderProgramHandle CreateProgram(string name, string vertexSource, string fragmentSource);

    void DestroyProgram(ShaderProgramHandle program);

    /// <summary>
    /// Clears the <paramref name="area"/> of a target (the scissor is set to it): the colour when
    /// <paramref name="clearColor"/>, depth to 1 when <paramref name="clearDepth"/>.
    /// </summary>
    void Clear(RenderTargetHandle target, PixelRect area, bool clearColor, Color color, bool clearDepth);

    /// <summary>Draws an indexed triangle list.</summary>
    void Draw(in DrawCall call);

    /// <summary>
    /// Reads back the pixels of a target's <paramref name="area"/> into <paramref name="destination"/>
    /// (area.Width*area.Height colours, bottom row first).
    /// </summary>
    void ReadPixels(RenderTargetHandle target, PixelRect area, Span<Color32> destination);
}
