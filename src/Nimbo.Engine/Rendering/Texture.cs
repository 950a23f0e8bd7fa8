namespace Nimbo.Engine;

/// <summary>An image the device can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture : EngineObject
{
    private TextureFilter _filter = TextureFilter.Bilinear;
    private TextureWrap _wrap = TextureWrap.Clamp;

    /// <summary>Set when filter or wrap changed since the device texture was made.</summary>
    internal bool samplingDirty;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureFilter Filter
    {
        get => _filter;
        set { if (_filter != value) { _filter = value; samplingDirty = true; } }
    }

    public TextureWrap Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; samplingDirty = true; } }
    }

    /// <summary>(1/width, 1/height, width, height), as shaders get it in "&lt;name&gt;_TexelSize".</summary>
    public Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    /// <summary>The device texture, made or brought up to date first. Main thread only.</summary>
    internal abstract TextureHandle GetDeviceTexture(IRenderDevice device);
}
