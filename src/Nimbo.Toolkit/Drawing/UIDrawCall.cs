/*
 * Gathers the vertices of neighbouring widgets into one array, four to a quad, and draws them
 * through a private copy of their material. The panel calls Begin, then Append for each run of
 * vertices, and at draw time PrepareMaterial followed by Draw, which relies on the material
 * prepared just before. The panel keeps finished batches and starts them again with Begin, so the
 * vertex array and the material outlive a refill. Index arrays are static and shared by all
 * batches, since the index pattern depends only on the quad count.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// One batch of a panel: consecutive widgets (by depth) that share material, texture and shader,
/// drawn with one device draw through the clipping variant of their shader.
/// </summary>
[ScriptExport]
public sealed class UIDrawCall
{
    /// <summary>How a panel limits what it draws.</summary>
    public enum Clipping
    {
        None = 0,
        TextureMask = 1,
        SoftClip = 3,
        /// <summary>
        /// Picks the same shader as None, but the panel still takes its corners from the clip
        /// rectangle instead of the camera's view.
        /// </summary>
        ConstrainButDontClip = 4,
        TextureMaskGray = 5,
    }

    /// <summary>
    /// Grown but never shrunk; any prefix of whole quads is valid, so a batch uses just the part it
    /// needs.
    /// </summary>
    private static ushort[] s_indices16 = Array.Empty<ushort>();
    private static uint[] s_indices32 = Array.Empty<uint>();

    /// <summary>
    /// Only the first _count entries belong to the current batch; the rest is spare room or left
    /// from earlier fills.
    /// </summary>
    private RenderVertex[] _vertices = new RenderVertex[64];
    private int _count;
    private Material? _dynamic;
    /// <summary>
    /// What _dynamic was built from; PrepareMaterial compares these to decide whether it can be
    /// kept.
    /// </summary>
    private Material? _dynamicBase;
    private Shader? _dynamicShader;
    private Texture? _dynamicTexture;
    // The variant names last asked for, so a clipped draw does not build them again every frame.
    private string? _variantBase;
    private Clipping _variantClipping;
    private string _variantName = "";
    private string _defaultVariantName = "";

    internal UIDrawCall(UIPanel panel) => Panel = panel;

    public UIPanel Panel { get; }

    /// <summary>The widgets' own material (null for widgets drawn from a texture only).</summary>
    public Material? BaseMaterial { get; private set; }

    public Texture? MainTexture { get; private set; }

    /// <summary>The shader the widgets asked for; <see cref="DrawShader"/> is its clipping variant.</summary>
    public Shader? BaseShader { get; private set; }

    /// <summary>The shader of the last draw (null before the first).</summary>
    public Shader? DrawShader => _dynamic?.Shader;

    /// <summary>The material of the last draw: a copy of the base material on the variant shader.</summary>
    public Material? DynamicMaterial => _dynamic;

    public int DepthStart { get; private set; }
    public int DepthEnd { get; private set; }
    public int VertexCount => _count;
    public int WidgetCount { get; private set; }

    /// <summary>
    /// A view of the live array, so it holds only until the next Append or Begin.
    /// </summary>
    internal ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, _count);

    /// <summary>
    /// Compares by reference, and null matches only null.
    /// </summary>
    internal bool Matches(Material? material, Texture? texture, Shader? shader)
        => ReferenceEquals(material, BaseMaterial) && ReferenceEquals(texture, MainTexture) && ReferenceEquals(shader, BaseShader);

    /// <summary>
    /// Leaves _dynamic alone: a reused batch with the same base material and shader draws without
    /// building a new one.
    /// </summary>
    internal void Begin(Material? material, Texture? texture, Shader? shader, int depth)
    {
        BaseMaterial = material;
        MainTexture = texture;
        BaseShader = shader;
        DepthStart = DepthEnd = depth;
        WidgetCount = 0;
        _count = 0;
    }

    internal void Append(ReadOnlySpan<RenderVertex> vertices, int depth, bool newWidget)
    {
        int needed = _count + vertices.Length;
        // Doubles at least: 64 full entries plus 4 give 128, while 60 plus 100 give 160, as
        // doubling would not be enough.
        if (needed > _vertices.Length) Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
        vertices.CopyTo(_vertices.AsSpan(_count));
        _count = needed;
        DepthEnd = depth;
        if (newWidget) WidgetCount++;
    }

    /// <summary>The shader this batch is drawn with under <paramref name="clipping"/>.</summary>
    internal Shader? ResolveShader(Clipping clipping)
    {
        Shader? baseShader = BaseShader ?? BaseMaterial?.Shader ?? UIToolkit.FindShader(UIShaders.Default);
        if (baseShader is null) return null;
        // Neither mode cuts anything, so the plain shader serves.
        if (clipping is Clipping.None or Clipping.ConstrainButDontClip) return baseShader;
        // An equal name held in another string object merely rebuilds the names.
        if (!ReferenceEquals(_variantBase, baseShader.Name) || _variantClipping != clipping)
        {
            _variantBase = baseShader.Name;
            _variantClipping = clipping;
            _variantName = UIShaders.VariantName(baseShader.Name, clipping);
            _defaultVariantName = UIShaders.VariantName(UIShaders.Default, clipping);
        }
        // With no variant of its own the batch takes the default shader's variant, and failing
        // that draws with the unclipped shader.
        return UIToolkit.FindShader(_variantName) ?? UIToolkit.FindShader(_defaultVariantName) ?? baseShader;
    }

    internal Material? PrepareMaterial(Clipping clipping)
    {
        Shader? shader = ResolveShader(clipping);
        if (shader is null) return null;
        if (_dynamic is null || !ReferenceEquals(_dynamicBase, BaseMaterial) || !ReferenceEquals(_dynamicShader, shader))
        {
            ReleaseMaterial();
            _dynamic = BaseMaterial is not null ? new Material(BaseMaterial) { Shader = shader } : new Material(shader);
            _dynamic.Name = $"{Panel.Name} draw call ({shader.Name})";
            _dynamicBase = BaseMaterial;
            _dynamicShader = shader;
            // If MainTexture is null too, the check below is skipped and the copy keeps the base
            // material's texture.
            _dynamicTexture = null;
        }
        if (!ReferenceEquals(_dynamicTexture, MainTexture))
        {
            _dynamic.MainTexture = MainTexture;
            _dynamicTexture = MainTexture;
        }
        return _dynamic;
    }

    internal void Draw(RenderContext context, in Matrix4x4 model)
    {
        if (_count == 0 || _dynamic is null) return;
        int quads = _count / 4;
        // 65536 vertices still fit 16-bit indices, as the highest index is 65535.
        if (_count <= 65536)
        {
            EnsureIndices16(quads);
            context.DrawGeometry(Vertices, s_indices16.AsSpan(0, quads * 6), _dynamic, model);
        }
        else
        {
            EnsureIndices32(quads);
            context.DrawGeometry(Vertices, s_indices32.AsSpan(0, quads * 6), _dynamic, model);
        }
    }

    /// <summary>
    /// Clears the keys with the material, so repeated calls do nothing and the next PrepareMaterial
    /// builds afresh.
    /// </summary>
    internal void ReleaseMaterial()
    {
        if (_dynamic is not null) EngineObject.DestroyImmediate(_dynamic);
        _dynamic = null;
        _dynamicBase = null;
        _dynamicShader = null;
        _dynamicTexture = null;
    }

    private static void EnsureIndices16(int quads)
    {
        if (s_indices16.Length >= quads * 6) return;
        // The cap of 16384 quads ends at index 65535; one more quad would wrap in the ushort
        // casts. Draw asks for no more than that.
        int size = Math.Min(16384, Math.Max(quads, s_indices16.Length / 6 * 2));
        var indices = new ushort[size * 6];
        for (int q = 0; q < size; q++)
        {
            // Two triangles share the diagonal from v to v + 2: quad 1 gives 4, 5, 6 and 6, 7, 4.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)(v + 2);
            indices[i + 4] = (ushort)(v + 3);
            indices[i + 5] = (ushort)v;
        }
        s_indices16 = indices;
    }

    private static void EnsureIndices32(int quads)
    {
        if (s_indices32.Length >= quads * 6) return;
        // Needs no cap with 32-bit indices; doubling keeps a slowly growing batch from rebuilding
        // the array each time.
        int size = Math.Max(quads, s_indices32.Length / 6 * 2);
        var indices = new uint[size * 6];
        for (int q = 0; q < size; q++)
        {
            uint v = (uint)q * 4;
            int i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }
        s_indices32 = indices;
    }

    public override string ToString()
        => $"{Panel.Name}: {MainTexture?.Name ?? "(no texture)"} depth {DepthStart}..{DepthEnd}, {_count} vertices";
}
