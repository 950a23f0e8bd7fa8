/*
 * Holds an image as a CPU pixel array and mirrors it to a device texture on demand. Pixel writes
 * change only the array; Apply, LoadImage and Reinitialize mark an upload as pending, and
 * GetDeviceTexture later creates, replaces or updates the device copy. The lock covers size, array
 * and pending flag there, so an upload sees a matching set. Decoding works on local data until the
 * result is stored.
 */
using StbImageSharp;

namespace Nimbo.Engine;

/// <summary>
/// A texture with its pixels on the CPU (RGBA32, bottom row first). Pixel edits show on screen after
/// <see cref="Apply"/>; the upload itself happens on the main thread when the texture is first drawn.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>
    /// The shared solid textures are built on first access.
    /// </summary>
    private static readonly Lazy<Texture2D> s_white = new(() => Solid("White", new Color32(255, 255, 255, 255)));
    private static readonly Lazy<Texture2D> s_black = new(() => Solid("Black", new Color32(0, 0, 0, 255)));
    private static readonly Lazy<Texture2D> s_clear = new(() => Solid("Clear", new Color32(0, 0, 0, 0)));
    private static readonly Lazy<Texture2D> s_gray = new(() => Solid("Gray", new Color32(128, 128, 128, 255)));

    private int _width;
    private int _height;
    private Color32[] _pixels;
    /// <summary>
    /// Held while size, pixels and the pending flag are swapped or uploaded, so the device is not
    /// given a new size with an old array.
    /// </summary>
    private readonly object _gate = new();
    private bool _uploadPending = true;
    private IRenderDevice? _device;
    private TextureHandle _handle;
    /// <summary>
    /// Size the device texture was created with; a difference from the current size means it must
    /// be recreated, not updated.
    /// </summary>
    private int _uploadedWidth, _uploadedHeight;
    /// <summary>
    /// Makes CheckWritable throw, because the solid textures are shared by all their users.
    /// </summary>
    private bool _builtIn;

    public Texture2D(int width, int height)
    {
        // Runs before the multiplication below, which could otherwise overflow.
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Takes <paramref name="pixels"/> (width*height, bottom row first) without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        // Pixel indexing relies on the array holding exactly width*height entries.
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    /// <summary>Opaque white, 4x4; the default for texture properties.</summary>
    public static Texture2D WhiteTexture => s_white.Value;
    public static Texture2D BlackTexture => s_black.Value;
    public static Texture2D ClearTexture => s_clear.Value;
    public static Texture2D GrayTexture => s_gray.Value;

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>True once the device holds the pixels of the last <see cref="Apply"/>.</summary>
    public bool IsUploaded => _device is not null && !_uploadPending;

    /// <summary>
    /// Decodes a PNG or JPEG (any stb-readable image) into a new texture. Pure: safe on any thread.
    /// Throws <see cref="InvalidDataException"/> when the data is not an image.
    /// </summary>
    public static Texture2D Decode(byte[] data, string? name = null)
    {
        (int width, int height, Color32[] pixels) = DecodePixels(data);
        return new Texture2D(width, height, pixels) { Name = name ?? "" };
    }

    /// <summary>Replaces size and pixels with a decoded image and schedules the upload; false (texture unchanged) if it is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        (int width, int height, Color32[] pixels) decoded;
        // Decoding comes before the lock and before any field is touched, so a bad image leaves
        // the texture as it was. Null data is not caught here: it throws ArgumentNullException.
        try { decoded = DecodePixels(data); }
        catch (InvalidDataException e)
        {
            Log.Error($"Texture '{Name}': {e.Message}");
            return false;
        }
        lock (_gate)
        {
            _width = decoded.width;
            _height = decoded.height;
            _pixels = decoded.pixels;
            _uploadPending = true;
        }
        return true;
    }

    internal static (int Width, int Height, Color32[] Pixels) DecodePixels(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        // Whatever the decoder throws becomes InvalidDataException, the one type LoadImage
        // handles; running out of memory passes through unchanged.
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The data is not a readable image ({e.Message}).", e);
        }
        // The cast below reads four bytes per pixel, so a shorter buffer is rejected first.
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("The data is not a readable image.");
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        // stb gives rows top-down; textures keep them bottom-up.
        ReadOnlySpan<Color32> source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, w * h * 4));
        // Copies whole rows in reverse order: with h = 3, target row 0 comes from source row 2,
        // row 1 from row 1 and row 2 from row 0.
        for (int row = 0; row < h; row++)
            source.Slice((h - 1 - row) * w, w).CopyTo(pixels.AsSpan(row * w, w));
        return (w, h, pixels);
    }

    public Color32 GetPixel32(int x, int y)
    {
        CheckPixel(x, y);
        // Rows lie one after another from the bottom: in a texture 4 wide, pixel (1, 2) is at
        // index 2 * 4 + 1 = 9.
        return _pixels[y * _width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>
    /// Changes the CPU array only; call Apply after the last edit to get it to the device.
    /// </summary>
    public void SetPixel(int x, int y, Color color)
    {
        CheckPixel(x, y);
        CheckWritable();
        _pixels[y * _width + x] = color.ToColor32();
    }

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckWritable();
        // The array must cover the whole texture. Its contents are copied, so the caller may go on
        // using it.
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    /// <summary>
    /// Delegates to the block overload, which makes the checks and converts each color.
    /// </summary>
    public void SetPixels(Color[] pixels) => SetPixels(0, 0, _width, _height, pixels);

    /// <summary>Writes a block of pixels (width*height, bottom row first) at (x, y).</summary>
    public void SetPixels(int x, int y, int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckWritable();
        // The block must lie wholly inside the texture. A zero width or height passes with an
        // empty array and writes nothing.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > _width || y + height > _height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Block ({x}, {y}, {width}x{height}) is outside the {_width}x{_height} texture.");
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
                _pixels[(y + row) * _width + x + col] = pixels[row * width + col].ToColor32();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        // Both checks precede any change, so a refused call keeps the old size and pixels.
        CheckSize(width, height);
        CheckWritable();
        lock (_gate)
        {
            _width = width;
            _height = height;
            _pixels = new Color32[width * height];
            _uploadPending = true;
        }
    }

    /// <summary>Schedules the pixels for upload; the device gets them when the texture is next drawn.</summary>
    public void Apply()
    {
        // Sets a flag only, so several calls before the next draw cost one upload.
        lock (_gate) _uploadPending = true;
    }

    /// <summary>Copies pixels of <see cref="RenderTexture.Active"/> (or the screen) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        // The pixels read land in the CPU array; Apply is still needed before this texture shows
        // them.
        CheckWritable();
        IRenderDevice device = World.Current.RenderDevice;
        RenderTexture? active = RenderTexture.Active;
        RenderTargetHandle target = active is null ? RenderTargetHandle.Screen : active.GetDeviceTarget(device);
        // The casts drop fractions, so a width of 10.7 reads 10 pixels.
        var area = new PixelRect((int)source.x, (int)source.y, (int)source.width, (int)source.height);
        // An empty area returns before the destination is checked, so it does not throw even for a
        // bad destX or destY.
        if (area.Width <= 0 || area.Height <= 0) return;
        if (destX < 0 || destY < 0 || destX + area.Width > _width || destY + area.Height > _height)
            throw new ArgumentOutOfRangeException(nameof(source), "The area does not fit in the texture at the destination.");
        // The device fills a tightly packed block, whose rows are then spread out to this
        // texture's own row width.
        var read = new Color32[area.Width * area.Height];
        device.ReadPixels(target, area, read);
        for (int row = 0; row < area.Height; row++)
            read.AsSpan(row * area.Width, area.Width).CopyTo(_pixels.AsSpan((destY + row) * _width + destX, area.Width));
    }

    internal override TextureHandle GetDeviceTexture(IRenderDevice device)
    {
        lock (_gate)
        {
            // First use, or use with another device: creation already carries the current pixels,
            // filter and wrap, so both flags are cleared and nothing else is left to do.
            if (!ReferenceEquals(_device, device) || !_handle.IsValid)
            {
                _handle = device.CreateTexture(_width, _height, _pixels, Filter, Wrap);
                _device = device;
                _uploadedWidth = _width;
                _uploadedHeight = _height;
                _uploadPending = false;
                samplingDirty = false;
                return _handle;
            }
            // With an unchanged size the existing device texture is overwritten; after a resize it
            // is destroyed and created anew, which also applies the sampling settings.
            if (_uploadPending)
            {
                if (_uploadedWidth != _width || _uploadedHeight != _height)
                {
                    device.DestroyTexture(_handle);
                    _handle = device.CreateTexture(_width, _height, _pixels, Filter, Wrap);
                    _uploadedWidth = _width;
                    _uploadedHeight = _height;
                    samplingDirty = false;
                }
                else device.UpdateTexture(_handle, 0, 0, _width, _height, _pixels);
                _uploadPending = false;
            }
            // A change of filter or wrap alone gets here without sending the pixels again.
            if (samplingDirty)
            {
                device.SetTextureSampling(_handle, Filter, Wrap);
                samplingDirty = false;
            }
            return _handle;
        }
    }

    protected internal override void OnObjectDestroyed()
    {
        // Clearing the device and handle afterwards makes IsUploaded false and prevents a second
        // destroy of the same handle.
        if (_device is not null && _handle.IsValid) _device.DestroyTexture(_handle);
        _device = null;
        _handle = default;
    }

    /// <summary>
    /// The clone gets its own pixel array, including edits not yet applied, and its own device
    /// texture when first drawn. It is writable even when cloned from a built-in texture.
    /// </summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
        => new Texture2D(_width, _height, (Color32[])_pixels.Clone()) { Name = Name, Filter = Filter, Wrap = Wrap };

    private static Texture2D Solid(string name, Color32 color)
    {
        var pixels = new Color32[16];
        Array.Fill(pixels, color);
        return new Texture2D(4, 4, pixels) { Name = name, _builtIn = true };
    }

    private void CheckWritable()
    {
        if (_builtIn) throw new InvalidOperationException($"The built-in texture '{Name}' cannot be changed.");
    }

    private void CheckPixel(int x, int y)
    {
        // The unsigned casts fold the negative test into the upper one: -1 becomes 4294967295,
        // which exceeds any width.
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {_width}x{_height} texture.");
    }

    private static void CheckSize(int width, int height)
    {
        // Multiplies as long to avoid overflow and allows at most 536870911 pixels, so the size at
        // four bytes each still fits an int. 16384x16384 passes; 16384x32768 is one pixel too
        // many.
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not possible.");
    }
}
