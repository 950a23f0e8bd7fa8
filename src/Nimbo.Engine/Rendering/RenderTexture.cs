namespace Nimbo.Engine;

/// <summary>
/// A texture cameras and blits draw into. The device target is made on first use (or by <see cref="Create"/>).
/// Short-lived targets come from <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private IRenderDevice? _device;
    private RenderTargetHandle _target;

    internal bool isTemporary;
    internal bool temporaryInUse;
    internal int lastUsedFrame;

    /// <param name="depth">Depth buffer bits: 0 for none, 16 or 24 for one.</param>
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width}x{height} is not possible.");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth is 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        Depth = depth;
    }

    public override int Width { get; }
    public override int Height { get; }
    public int Depth { get; }

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public bool IsCreated => _device is not null && _target.Id != 0;

    /// <summary>Makes the device target now (on the current world's device).</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        GetDeviceTarget(World.Current.RenderDevice);
        return true;
    }

    /// <summary>Frees the device target; it is made again when next used.</summary>
    public void Release()
    {
        if (_device is not null && _target.Id != 0) _device.DestroyRenderTarget(_target);
        _device = null;
        _target = default;
    }

    /// <summary>
    /// A target of this size from the world's pool, made if none is free. Give it back with
    /// <see cref="ReleaseTemporary"/>; pooled targets unused for a while are freed.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        if (World.HasCurrent) return World.Current.Rendering.Temporaries.Get(width, height, depth);
        return new RenderTexture(width, height, depth) { isTemporary = true, temporaryInUse = true };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.isTemporary) return;
        if (World.HasCurrent) World.Current.Rendering.Temporaries.Release(texture);
        else texture.temporaryInUse = false;
    }

    internal RenderTargetHandle GetDeviceTarget(IRenderDevice device)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Render texture '{Name}' is destroyed.");
        if (!ReferenceEquals(_device, device) || _target.Id == 0)
        {
            _target = device.CreateRenderTarget(Width, Height, Depth > 0, Filter, Wrap);
            _device = device;
            samplingDirty = false;
        }
        else if (samplingDirty)
        {
            device.SetTextureSampling(_target.ColorTexture, Filter, Wrap);
            samplingDirty = false;
        }
        return _target;
    }

    internal override TextureHandle GetDeviceTexture(IRenderDevice device) => GetDeviceTarget(device).ColorTexture;

    protected internal override void OnObjectDestroyed()
    {
        Release();
        if (ReferenceEquals(Active, this)) Active = null;
    }
}
