namespace Nimbo.Engine;

/// <summary>
/// Where and how a camera (or a blit) is drawing right now: device, target, viewport and matrices, plus
/// draw helpers that apply materials the way renderers do. Draw hooks and sorted draw sources get the
/// camera's context for the duration of the call; the pipeline reuses it for later cameras and frames, so
/// keep the values, not the context.
/// </summary>
public sealed class RenderContext
{
    private readonly RenderPipeline _pipeline;

    internal RenderContext(RenderPipeline pipeline, Camera? camera, RenderTargetHandle target, PixelRect viewport, Matrix4x4 view, Matrix4x4 projection)
    {
        _pipeline = pipeline;
        Set(camera, target, viewport, view, projection);
    }

    internal RenderContext(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>Points a reused context at another camera or blit.</summary>
    internal void Set(Camera? camera, RenderTargetHandle target, PixelRect viewport, Matrix4x4 view, Matrix4x4 projection)
    {
        Camera = camera;
        Target = target;
        Viewport = viewport;
        ViewMatrix = view;
        ProjectionMatrix = projection;
        ViewProjectionMatrix = projection * view;
    }

    /// <summary>The camera being drawn; null for blits.</summary>
    public Camera? Camera { get; private set; }
    public IRenderDevice Device => _pipeline.Device;
    public RenderTargetHandle Target { get; private set; }
    /// <summary>The drawn area of <see cref="Target"/> in pixels (origin bottom-left).</summary>
    public PixelRect Viewport { get; private set; }
    public Matrix4x4 ViewMatrix { get; private set; }
    public Matrix4x4 ProjectionMatrix { get; private set; }
    public Matrix4x4 ViewProjectionMatrix { get; private set; }

    /// <summary>A new context with the same target and viewport and other matrices (e.g. a pixel-space projection for UI).</summary>
    public RenderContext WithMatrices(Matrix4x4 view, Matrix4x4 projection)
        => new(_pipeline, Camera, Target, Viewport, view, projection);

    /// <summary>Draws a submesh through every pass of the material (or only <paramref name="pass"/> when it is 0 or more).</summary>
    public void DrawMesh(Mesh mesh, int submesh, Material material, Matrix4x4 localToWorld, MaterialPropertyBlock? block = null,
        PixelRect? scissor = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)submesh >= (uint)mesh.SubMeshCount || mesh.GetIndexCount(submesh) == 0) return;
        if (mesh.TryGetIndices16(submesh, out ReadOnlySpan<ushort> small))
            _pipeline.Issue(this, mesh.GetRenderVertices(), small, default, material, localToWorld, block, scissor, pass, null);
        else
            _pipeline.Issue(this, mesh.GetRenderVertices(), default, mesh.GetIndices32(submesh), material, localToWorld, block, scissor, pass, null);
    }

    /// <summary>Draws vertices with 16-bit indices (three per triangle) through the material.</summary>
    public void DrawGeometry(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<ushort> indices, Material material, Matrix4x4 localToWorld,
        MaterialPropertyBlock? block = null, PixelRect? scissor = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (indices.IsEmpty) return;
        _pipeline.Issue(this, vertices, indices, default, material, localToWorld, block, scissor, pass, null);
    }

    /// <summary>Draws vertices with 32-bit indices through the material.</summary>
    public void DrawGeometry(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<uint> indices, Material material, Matrix4x4 localToWorld,
        MaterialPropertyBlock? block = null, PixelRect? scissor = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (indices.IsEmpty) return;
        _pipeline.Issue(this, vertices, default, indices, material, localToWorld, block, scissor, pass, null);
    }

    /// <summary>The device texture of an asset, uploading it first if needed.</summary>
    public TextureHandle GetDeviceTexture(Texture texture) => texture.GetDeviceTexture(Device);
}
